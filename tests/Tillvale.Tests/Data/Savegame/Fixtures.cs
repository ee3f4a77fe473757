/*
 * Supplies the modules and record helpers that the savegame tests run on. A module's OnSerialize
 * names its fields once, and the serializer passed in decides whether they are written, read or
 * exported. The modules clear IsDirty before they touch a field, so a flag still set shows that
 * OnSerialize has not run since. Records writes or reads one bare record, the version first and
 * then the fields, without a savegame or a store. A binary record holds no field names, so writer
 * and reader must go through the same fields in the same order.
 */
namespace Tillvale.Tests.Data.Savegame;

public sealed class Crop : ISaveCustomClass
{
    public int Id;
    public long RipeAt;

    public void OnSerialize(ISerializer serializer)
    {
        serializer.Serialize(ref Id, "Id");
        serializer.Serialize(ref RipeAt, "RipeAt");
    }
}

public sealed class Plot : ISaveCustomClass
{
    public int Index;
    /// <summary>
    /// Null is a valid value and has to come back as null; Filled leaves one plot in four without a
    /// crop, so its records hold both forms.
    /// </summary>
    public Crop? Crop;

    public void OnSerialize(ISerializer serializer)
    {
        serializer.Serialize(ref Index, "Index");
        serializer.Serialize(ref Crop, "Crop");
    }
}

/// <summary>A module of every kind of field, shaped like a game service's model.</summary>
public sealed class KitchenSinkModule : ISavegameModule
{
    public bool IsDirty { get; set; }
    public int Gold;
    public long Stamp;
    public bool Flag;
    public char Letter;
    public float Ratio;
    public double Precise;
    public string? Name;
    public LocationType Location = LocationType.Village;
    public FunctionType Functions;
    public Plot? Special;
    public readonly List<Plot> Plots = new();
    public int[] Levels = [];
    public readonly Dictionary<int, int> Items = new();
    public readonly Dictionary<string, int[]> Arrays = new();
    public readonly ObservableProperty<long> Diamonds = new();
    public readonly ObservableProperty<Crop?> Featured = new();
    public readonly List<string?> Notes = new();
    private int _backing;
    public int Backed { get => _backing; set => _backing = value; }

    public void OnSerialize(ISerializer serializer, string version)
    {
        IsDirty = false;
        // The order of these calls is the layout of the binary record and the property order the
        // JSON export test expects, so moving a line changes both.
        serializer.Serialize(ref Gold, "Gold");
        serializer.Serialize(ref Stamp, "Stamp");
        serializer.Serialize(ref Flag, "Flag");
        serializer.Serialize(ref Letter, "Letter");
        serializer.Serialize(ref Ratio, "Ratio");
        serializer.Serialize(ref Precise, "Precise");
        serializer.Serialize(ref Name, "Name");
        serializer.Serialize(ref Location, "Location");
        serializer.Serialize(ref Functions, "Functions");
        serializer.Serialize(ref Special, "Special");
        // A readonly list cannot be passed by ref, so the serializer works on the list itself;
        // Levels, an array of fixed length, goes by ref so that a load can put another array in
        // its place.
        serializer.Serialize(Plots, "Plots");
        serializer.Serialize(ref Levels, "Levels");
        serializer.Serialize(Items, "Items");
        serializer.Serialize(Arrays, "Arrays");
        serializer.Serialize(Diamonds, "Diamonds");
        serializer.Serialize(Featured, "Featured");
        serializer.Serialize(Notes, "Notes");
        // A property cannot be passed by ref either, so it travels as a getter for writing and a
        // setter for reading.
        serializer.Serialize(() => Backed, v => Backed = v, "Backed");
    }

    /// <summary>A late-game state: every field set, containers of some size.</summary>
    public static KitchenSinkModule Filled(int seed, int size = 20)
    {
        // Everything follows from seed and size, so equal arguments give equal modules. Seed 3
        // with size 2 gives Gold 21, Levels 3 and 4, Backed -3 and no Special, as 3 is divisible
        // by 3. The seed should not be negative: -1 would index the letters at -1 and throw.
        var m = new KitchenSinkModule
        {
            IsDirty = true,
            Gold = seed * 7,
            Stamp = 1_700_000_000L + seed,
            Flag = seed % 2 == 0,
            Letter = "田园牧歌"[seed % 4],
            Ratio = seed / 3f,
            Precise = seed * Math.PI,
            Name = "村民" + seed,
            Location = (LocationType)(2001 + seed % 9),
            Functions = (FunctionType)(seed % 64),
            Special = seed % 3 == 0 ? null : new Plot { Index = seed, Crop = new Crop { Id = 1000 + seed, RipeAt = seed } },
            Levels = Enumerable.Range(seed, size).ToArray(),
            Backed = -seed,
        };
        for (var i = 0; i < size; i++)
        {
            // With seed 3, plot 0 has a crop (3 % 4 is 3) and plot 1 has none (4 % 4 is 0).
            m.Plots.Add(new Plot { Index = i, Crop = (i + seed) % 4 == 0 ? null : new Crop { Id = 1000 + i, RipeAt = seed + i } });
            m.Items[1000 + i] = seed + i;
            m.Notes.Add(i % 5 == 0 ? null : "note " + i);
        }
        // The default size of 20 gives five arrays of growing length: a0 is 0, a1 is 1 and 2, a2
        // is 2, 3 and 4. A size below 4 gives none.
        for (var i = 0; i < size / 4; i++) m.Arrays["a" + i] = Enumerable.Range(i, i + 1).ToArray();
        m.Diamonds.Value = seed * 13L;
        m.Featured.Value = new Crop { Id = seed, RipeAt = -1 };
        return m;
    }

    /// <summary>
    /// Flattens the saved fields into one text, so that two modules can be compared with a single
    /// string equality. IsDirty is left out, as it differs between a filled module and a loaded
    /// one. Dictionaries are written as they enumerate, so their order counts too.
    /// </summary>
    public string Describe()
    {
        var sb = new System.Text.StringBuilder();
        sb.Append(System.FormattableString.Invariant($"{Gold}|{Stamp}|{Flag}|{(int)Letter}|{Ratio:R}|{Precise:R}|{Name}|{Location}|{Functions}|"));
        sb.Append(Special is null ? "-" : System.FormattableString.Invariant($"{Special.Index}:{Special.Crop?.Id}:{Special.Crop?.RipeAt}")).Append('|');
        foreach (var p in Plots) sb.Append(System.FormattableString.Invariant($"{p.Index}:{p.Crop?.Id}:{p.Crop?.RipeAt},"));
        sb.Append('|').Append(string.Join(",", Levels)).Append('|');
        foreach (var kv in Items) sb.Append(System.FormattableString.Invariant($"{kv.Key}={kv.Value},"));
        foreach (var kv in Arrays) sb.Append(kv.Key).Append('=').Append(string.Join(".", kv.Value)).Append(',');
        sb.Append(System.FormattableString.Invariant($"|{Diamonds.Value}|{Featured.Value?.Id}:{Featured.Value?.RipeAt}|"));
        sb.Append(string.Join(",", Notes.Select(n => n ?? "<null>"))).Append('|').Append(Backed);
        return sb.ToString();
    }
}

/// <summary>A module whose fields a test supplies.</summary>
public sealed class LambdaModule(Action<ISerializer> fields) : ISavegameModule
{
    public bool IsDirty { get; set; } = true;
    /// <summary>
    /// Counts the calls of OnSerialize, be it for a save, a load or an export; it goes up before
    /// the fields run, so a call that throws is counted as well.
    /// </summary>
    public int Serialized { get; private set; }

    public void OnSerialize(ISerializer serializer, string version)
    {
        IsDirty = false;
        Serialized++;
        fields(serializer);
    }
}

/// <summary>Shaped like the game's offline stamp model: one long.</summary>
public sealed class OfflineModel : ISavegameModule
{
    public long LastOfflineTime;
    public bool IsDirty { get; set; }

    public void OnSerialize(ISerializer serializer, string version)
    {
        IsDirty = false;
        serializer.Serialize(ref LastOfflineTime, "LastOfflineTime");
    }
}

public static class Records
{
    public static byte[] Write(Action<ISerializer> fields, string version = "0.0.1")
    {
        using var buffer = new MemoryStream();
        // The inner using ends the writer, and so flushes it, before the bytes are taken;
        // leaveOpen keeps the buffer open until then.
        using (var writer = new BinaryWriter(buffer, BinaryWriteSerializer.StrictUtf8, leaveOpen: true))
        {
            var s = new BinaryWriteSerializer(writer);
            var v = version;
            s.Serialize(ref v!, "GameVersion");
            fields(s);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Reads the version, lets the caller read its fields and returns the version. Nothing is
    /// caught here, so a serializer's exception reaches the test.
    /// </summary>
    public static string? Read(byte[] bytes, Action<ISerializer> fields)
    {
        using var reader = new BinaryReader(new MemoryStream(bytes), BinaryReaderSerializer.LenientUtf8);
        var s = new BinaryReaderSerializer(reader);
        string? v = "";
        s.Serialize(ref v, "GameVersion");
        fields(s);
        return v;
    }

    public static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

    /// <summary>
    /// Brings hand-spaced hex into the form Convert.ToHexString gives: "01 05·3a" becomes "01053A".
    /// </summary>
    public static string Hex(string spaced) => spaced.Replace(" ", "").Replace("·", "").ToUpperInvariant();

    /// <summary>
    /// The seven bytes Write puts before the fields for version 0.0.1: 01, 05, then the five
    /// characters in ASCII.
    /// </summary>
    public const string Version = "0105302E302E31";
}
