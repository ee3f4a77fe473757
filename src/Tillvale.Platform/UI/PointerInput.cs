using System.Numerics;

namespace Tillvale.Platform.UI;

/// <summary>Pointer events waiting for the next frame, in canvas space.</summary>
public sealed class PointerInput
{
    internal enum Kind { Down, Move, Up, Scroll }

    internal readonly record struct Event(Kind Kind, Vector2 Position, Vector2 Screen, Vector2 Scroll = default);

    internal readonly Queue<Event> Pending = new();

    public void PointerDown(Vector2 canvasPosition) => Pending.Enqueue(new Event(Kind.Down, canvasPosition, default));

    public void PointerMove(Vector2 canvasPosition) => Pending.Enqueue(new Event(Kind.Move, canvasPosition, default));

    public void PointerUp(Vector2 canvasPosition) => Pending.Enqueue(new Event(Kind.Up, canvasPosition, default));

    /// <summary>A wheel turn at a canvas-space position; <paramref name="delta"/> in canvas units, y up.</summary>
    public void Scroll(Vector2 canvasPosition, Vector2 delta) => Pending.Enqueue(new Event(Kind.Scroll, canvasPosition, default, delta));

    internal void FromWindow(Kind kind, Vector2 px, CanvasView view) => Pending.Enqueue(new Event(kind, view.WindowToCanvas(px), px));
}
