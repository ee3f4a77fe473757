using Tillvale.Basic.Savegame;
using Tillvale.Basic.Services;

namespace Tillvale.Logic;

/// <summary>The saved set of red-point tags: something new waits behind a main-screen button.</summary>
public class RedPointService : BasicGameService
{
    private readonly List<string> _reds = [];

    public IReadOnlyList<string> Reds => _reds;

    public bool IsRed(string tag) => _reds.Contains(tag);

    public void Set(string tag)
    {
        if (_reds.Contains(tag)) return;
        _reds.Add(tag);
        MarkAsDirty();
        Publish(new RedPointOnMessage(tag));
    }

    public void Unset(string tag)
    {
        if (!_reds.Remove(tag)) return;
        MarkAsDirty();
        Publish(new RedPointOffMessage(tag));
    }

    public override void OnSerialize(ISerializer serializer, string version)
    {
        IsDirty = false;
        serializer.Serialize<string>(_reds, "reds");
        if (serializer.IsReading)
        {
            // A damaged record must not leave repeats or empty tags behind.
            var clean = _reds.Where(t => !string.IsNullOrEmpty(t)).Distinct().ToList();
            _reds.Clear();
            _reds.AddRange(clean);
        }
    }

    protected override void OnStart()
    {
    }

    protected override void OnStop()
    {
    }
}
