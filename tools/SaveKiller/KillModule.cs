using System.Globalization;
using Tillvale.Basic.Savegame;

namespace Tillvale.Tools.SaveKiller;

/// <summary>A module whose whole state follows from one number, so a reader can tell a whole state from a torn one.</summary>
public sealed class KillModule : ISavegameModule
{
    private long _n;
    private string? _text;
    private readonly List<int> _items = new();
    private readonly Dictionary<int, long> _stamps = new();

    public KillModule(int salt) => Salt = salt;

    public int Salt { get; }

    public long N => _n;

    public bool IsDirty { get; private set; }

    /// <summary>True once a read of this module ran to its last field.</summary>
    public bool LoadedWhole { get; private set; }

    public void Set(long n)
    {
        _n = n;
        _text = n == 0 ? null : string.Concat(Enumerable.Repeat("田" + n.ToString(CultureInfo.InvariantCulture) + ";", (int)((n + Salt) % 40)));
        _items.Clear();
        for (var i = 0; i < (n * 7 + Salt) % 50; i++) _items.Add((int)(n + i * Salt));
        _stamps.Clear();
        for (var i = 0; i < n % 20; i++) _stamps[i] = n * 1000 + i;
        IsDirty = true;
    }

    /// <summary>Tears the state: the number moves on, the rest stays (what a half-written record would give).</summary>
    public void Tear(long n)
    {
        _n = n;
        IsDirty = true;
    }

    public void OnSerialize(ISerializer serializer, string version)
    {
        IsDirty = false;
        serializer.Serialize(ref _n, "N");
        serializer.Serialize(ref _text, "Text");
        serializer.Serialize(_items, "Items");
        serializer.Serialize(_stamps, "Stamps");
        if (serializer.IsReading) LoadedWhole = true;
    }

    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"{_n}|{_text}|{string.Join(",", _items)}|{string.Join(",", _stamps.Select(p => p.Key + "=" + p.Value))}");

    /// <summary>What a module holding state <paramref name="n"/> looks like.</summary>
    public static string Expected(int salt, long n)
    {
        var m = new KillModule(salt);
        m.Set(n);
        return m.Describe();
    }
}
