using System.Text;
using Tillvale.Tests.InWindow;

namespace Tillvale.Tests.Game.Soak;

/// <summary>
/// Fails the soak when the screen stops moving: one window or dialog up for too long, the input blocked, nothing to
/// tap, or the popup queue running one request for too long.
/// </summary>
internal sealed class Watchdog(HeadlessHost host)
{
    /// <summary>The layers the windows, dialogs and tab windows open under.</summary>
    public static readonly string[] Layers = ["/Entry/Canvas/Windows", "/Entry/Canvas/Dialogs", "/Entry/Canvas/MainUI/TabWindows"];

    private string _screen = "";
    private double _screenSince;
    private int _tapsSince;
    private double _blockedSince = -1;
    private double _nothingSince = -1;
    private double _runningSince = -1;

    public string Screen => _screen.Length == 0 ? "the page" : _screen;

    /// <summary>Every window and dialog seen open, across the whole run.</summary>
    public static SortedSet<string> Seen { get; } = new(StringComparer.Ordinal);

    public void Check(double now, int taps)
    {
        var screen = string.Join(" + ", Layers.SelectMany(Open).Concat(host.Ui.BlockTags.Select(t => "blocked by " + t)));
        if (screen != _screen)
        {
            foreach (var layer in Layers)
                foreach (var name in Open(layer))
                    lock (Seen) Seen.Add(name);
            _screen = screen;
            _screenSince = now;
            _tapsSince = taps;
        }
        else if (screen.Length > 0 && now - _screenSince > Soak.StuckAfter.TotalSeconds && taps - _tapsSince > Soak.StuckTaps)
            throw new TimeoutException("Stuck: " + screen + " for " + (int)(now - _screenSince) + " s of game time and " + (taps - _tapsSince) + " taps");

        _blockedSince = Since(host.Ui.IsBlocked, _blockedSince, now, Soak.BlockedAfter, "The input stayed blocked by " + string.Join(", ", host.Ui.BlockTags));
        var queue = ApplicationContext.Current?.GetService<InteractionRequestQueueManager>()?.GetDefaultQueue();
        _runningSince = Since(queue is { State: InteractionRequestQueue.StateType.Executing }, _runningSince, now, Soak.StuckAfter,
            "The popup queue ran one request");
    }

    /// <summary>Each shown node that takes a click, and whether a tap on it would reach it (and if not, why).</summary>
    public IEnumerable<string> Buttons() => RandomPlayer.Clickable(host).Select(n =>
    {
        var check = host.Ui.CheckTap(n);
        return n.Path + ": " + (check.Reaches ? "reachable" : check.Problem);
    });

    /// <summary>Checked less often (it hit-tests every node): whether anything at all can be tapped.</summary>
    public void CheckSomethingToTap(double now, int tappable) =>
        _nothingSince = Since(tappable == 0, _nothingSince, now, Soak.BlockedAfter, "Nothing could be tapped");

    private static double Since(bool holds, double since, double now, TimeSpan limit, string what)
    {
        if (!holds) return -1;
        if (since < 0) return now;
        if (now - since > limit.TotalSeconds) throw new TimeoutException(what + " for " + (int)(now - since) + " s of game time");
        return since;
    }

    private IEnumerable<string> Open(string layer)
    {
        if (host.FindNode(layer) is not { ActiveInHierarchy: true } node) yield break;
        foreach (var child in node.Children)
            if (child.ActiveSelf)
                yield return child.Name;
    }
}
