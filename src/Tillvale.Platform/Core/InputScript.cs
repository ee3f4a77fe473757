using System.Globalization;
using System.Numerics;
using Tillvale.Platform.UI;

namespace Tillvale.Platform;

public enum PointerAction
{
    Down,
    Move,
    Up,
}

/// <summary>One scripted pointer event: at the start of a frame, at a canvas-space position.</summary>
public readonly record struct ScriptedPointer(int Frame, Vector2 Position, PointerAction Action);

/// <summary>
/// A script of pointer events, one a line: frame number, x and y in canvas units (origin at the centre,
/// y up), and "down", "move" or "up". Blank lines and lines starting with '#' are skipped.
/// </summary>
public sealed class InputScript
{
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
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 4 ||
                !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame) || frame < 0 ||
                !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) ||
                !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) ||
                !Enum.TryParse<PointerAction>(parts[3], true, out var action) || !Enum.IsDefined(action))
                throw new FormatException(string.Format(CultureInfo.InvariantCulture,
                    "Input script line {0}: expected \"frame x y down|move|up\", got \"{1}\"", lineNo, line));
            events.Add(new ScriptedPointer(frame, new Vector2(x, y), action));
        }
        events.Sort((a, b) => a.Frame.CompareTo(b.Frame));
        return new InputScript(events);
    }

    /// <summary>Queues the events of the given frame into the pointer input.</summary>
    public void Feed(int frame, PointerInput input)
    {
        foreach (var e in _events)
        {
            if (e.Frame != frame) continue;
            switch (e.Action)
            {
                case PointerAction.Down: input.PointerDown(e.Position); break;
                case PointerAction.Move: input.PointerMove(e.Position); break;
                case PointerAction.Up: input.PointerUp(e.Position); break;
            }
        }
    }

    public int LastFrame => _events.Count == 0 ? 0 : _events[^1].Frame;
}
