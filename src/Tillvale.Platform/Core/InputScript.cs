using System.Globalization;
using System.Numerics;
using Tillvale.Platform.Logging;
using Tillvale.Platform.UI;

namespace Tillvale.Platform;

public enum PointerAction
{
    Down,
    Move,
    Up,
    /// <summary>A press and a release on the centre of a node found by tag or path.</summary>
    Tap,
}

/// <summary>One scripted pointer event at the start of a frame: at a canvas-space position, or a tap on a node.</summary>
/// <param name="Target">For a tap: the node's tag, or its path from a root starting with '/'.</param>
public readonly record struct ScriptedPointer(int Frame, Vector2 Position, PointerAction Action, string? Target = null);

/// <summary>
/// A script of pointer events, one a line: "frame x y down|move|up" with x and y in canvas units (origin at the
/// centre, y up), or "frame tap TARGET" to tap the node with that tag (or, starting with '/', at that path).
/// Blank lines and lines starting with '#' are skipped.
/// </summary>
public sealed class InputScript
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(InputScript));
    private readonly List<ScriptedPointer> _events;

    private InputScript(List<ScriptedPointer> events) => _events = events;

    public IReadOnlyList<ScriptedPointer> Events => _events;

    public static InputScript Parse(string text)
    {
        var events = new List<ScriptedPointer>();
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            events.Add(ParseLine(line) ?? throw new FormatException(string.Format(CultureInfo.InvariantCulture,
                "Input script line {0}: expected \"frame x y down|move|up\" or \"frame tap TAG|/PATH\", got \"{1}\"", lineNo, line)));
        }
        // Stable: events of one frame keep the script's order.
        return new InputScript(events.Select((e, i) => (e, i)).OrderBy(p => p.e.Frame).ThenBy(p => p.i).Select(p => p.e).ToList());
    }

    private static ScriptedPointer? ParseLine(string line)
    {
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 3 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame) || frame < 0)
            return null;
        if (parts[1] == "tap")
        {
            var target = line[(line.IndexOf("tap", StringComparison.Ordinal) + 3)..].Trim();
            return new ScriptedPointer(frame, default, PointerAction.Tap, target);
        }
        if (parts.Length != 4 ||
            !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) ||
            !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) ||
            !Enum.TryParse<PointerAction>(parts[3], true, out var action) || !Enum.IsDefined(action) || action == PointerAction.Tap)
            return null;
        return new ScriptedPointer(frame, new Vector2(x, y), action);
    }

    /// <summary>
    /// Queues the events of the given frame into the host's pointer input. A tap goes to the centre of its node as
    /// it stands now; a node that cannot be found, or that a player could not tap there, is logged.
    /// </summary>
    public void Feed(int frame, EngineHost host)
    {
        var input = host.Ui.Input;
        foreach (var e in _events)
        {
            if (e.Frame != frame) continue;
            switch (e.Action)
            {
                case PointerAction.Down: input.PointerDown(e.Position); break;
                case PointerAction.Move: input.PointerMove(e.Position); break;
                case PointerAction.Up: input.PointerUp(e.Position); break;
                case PointerAction.Tap: Tap(frame, e.Target!, host); break;
            }
        }
    }

    private static void Tap(int frame, string target, EngineHost host)
    {
        if (host.FindNode(target) is not { } node)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Input script, frame {0}: no node to tap at \"{1}\"", frame, target));
            return;
        }
        var check = host.Ui.CheckTap(node);
        if (check.Problem is { } problem)
            Log.Warn(string.Format(CultureInfo.InvariantCulture, "Input script, frame {0}: the tap on {1} does not reach it: it {2}",
                frame, node.Path, problem));
        host.Ui.Input.PointerDown(check.Point);
        host.Ui.Input.PointerUp(check.Point);
    }

    public int LastFrame => _events.Count == 0 ? 0 : _events[^1].Frame;
}
