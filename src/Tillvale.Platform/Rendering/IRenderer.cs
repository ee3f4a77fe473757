using System.Numerics;
using Tillvale.Platform.Pictures;

namespace Tillvale.Platform.Rendering;

/// <summary>
/// Where everything is drawn. Coordinates are draw space: reference-canvas units (750 x 1334), origin at the
/// canvas's top-left corner, y down. The desktop renderer maps them into the letterboxed window.
/// </summary>
public interface IRenderer
{
    ITextMeasurer TextMeasurer { get; }

    void FillRect(Rect rect, Color color);
    void StrokeRect(Rect rect, float thickness, Color color);
    void FillRoundedRect(Rect rect, float radius, Color color);
    void StrokeRoundedRect(Rect rect, float radius, float thickness, Color color);
    void FillCircle(Vector2 centre, float radius, Color color);
    void StrokeCircle(Vector2 centre, float radius, float thickness, Color color);
    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);

    /// <summary>A convex polygon, points in either winding.</summary>
    void FillPolygon(ReadOnlySpan<Vector2> points, Color color);

    /// <summary>One line of plain text with its top-left at <paramref name="topLeft"/>.</summary>
    void DrawText(string text, Vector2 topLeft, float fontSize, Color color);

    /// <summary>
    /// The picture painted for a sprite key ("Atlas[id]" or a bare id), fitted into the rect; greyed, its colours
    /// are taken to grey of the same lightness (a locked place, a card not yet earned).
    /// </summary>
    void DrawPicture(string key, Rect rect, Color tint, bool greyed = false);

    /// <summary>Restricts drawing to the rect (intersected with the current clip) until the matching pop.</summary>
    void PushClip(Rect rect);
    void PopClip();
}

/// <summary>Shared parts of renderers: pictures are painted from their recipes with the primitives.</summary>
public abstract class RendererBase : IRenderer
{
    private readonly Stack<Rect> _clips = new();

    protected RendererBase(ITextMeasurer measurer, PictureBook? pictures = null)
    {
        TextMeasurer = measurer;
        Pictures = pictures ?? PictureBook.Default;
    }

    public ITextMeasurer TextMeasurer { get; set; }

    public PictureBook Pictures { get; set; }

    public Rect? CurrentClip => _clips.Count == 0 ? null : _clips.Peek();

    public abstract void FillRect(Rect rect, Color color);
    public abstract void StrokeRect(Rect rect, float thickness, Color color);
    public abstract void FillRoundedRect(Rect rect, float radius, Color color);
    public abstract void StrokeRoundedRect(Rect rect, float radius, float thickness, Color color);
    public abstract void FillCircle(Vector2 centre, float radius, Color color);
    public abstract void StrokeCircle(Vector2 centre, float radius, float thickness, Color color);
    public abstract void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);
    public abstract void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);
    public abstract void FillPolygon(ReadOnlySpan<Vector2> points, Color color);
    public abstract void DrawText(string text, Vector2 topLeft, float fontSize, Color color);

    public virtual void DrawPicture(string key, Rect rect, Color tint, bool greyed = false) =>
        PicturePainter.Paint(this, Pictures.Resolve(key), rect, tint, greyed);

    public void PushClip(Rect rect)
    {
        var clip = _clips.Count == 0 ? rect : _clips.Peek().Intersect(rect);
        _clips.Push(clip);
        ApplyClip(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        ApplyClip(_clips.Count == 0 ? null : _clips.Peek());
    }

    /// <summary>Called with the new clip (null: none) whenever it changes.</summary>
    protected abstract void ApplyClip(Rect? clip);
}

/// <summary>Draws nothing; counts what it is asked to draw.</summary>
public sealed class NullRenderer(ITextMeasurer? measurer = null) : RendererBase(measurer ?? new ApproximateTextMeasurer())
{
    public int Calls { get; private set; }

    public override void FillRect(Rect rect, Color color) => Calls++;
    public override void StrokeRect(Rect rect, float thickness, Color color) => Calls++;
    public override void FillRoundedRect(Rect rect, float radius, Color color) => Calls++;
    public override void StrokeRoundedRect(Rect rect, float radius, float thickness, Color color) => Calls++;
    public override void FillCircle(Vector2 centre, float radius, Color color) => Calls++;
    public override void StrokeCircle(Vector2 centre, float radius, float thickness, Color color) => Calls++;
    public override void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Calls++;
    public override void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Calls++;
    public override void FillPolygon(ReadOnlySpan<Vector2> points, Color color) => Calls++;
    public override void DrawText(string text, Vector2 topLeft, float fontSize, Color color) => Calls++;
    protected override void ApplyClip(Rect? clip) { }
}

/// <summary>One drawing call as a <see cref="RecordingRenderer"/> kept it.</summary>
public sealed record DrawCommand(string Kind, Rect Bounds, Color Color, string? Text = null, Rect? Clip = null, bool Greyed = false);

/// <summary>Keeps every call, with its bounds and the clip in force: for tests of what a component draws.</summary>
public sealed class RecordingRenderer(ITextMeasurer? measurer = null) : RendererBase(measurer ?? new ApproximateTextMeasurer())
{
    public List<DrawCommand> Commands { get; } = new();

    /// <summary>When false, pictures are kept as one "picture" command instead of their painted primitives.</summary>
    public bool PaintPictures { get; set; }

    private void Add(string kind, Rect bounds, Color color, string? text = null) =>
        Commands.Add(new DrawCommand(kind, bounds, color, text, CurrentClip));

    public IEnumerable<string> Texts => Commands.Where(c => c.Kind == "text").Select(c => c.Text!);

    public override void FillRect(Rect rect, Color color) => Add("rect", rect, color);
    public override void StrokeRect(Rect rect, float thickness, Color color) => Add("rect-outline", rect, color);
    public override void FillRoundedRect(Rect rect, float radius, Color color) => Add("rounded", rect, color);
    public override void StrokeRoundedRect(Rect rect, float radius, float thickness, Color color) => Add("rounded-outline", rect, color);
    public override void FillCircle(Vector2 c, float r, Color color) => Add("circle", new Rect(c.X - r, c.Y - r, 2 * r, 2 * r), color);
    public override void StrokeCircle(Vector2 c, float r, float t, Color color) => Add("circle-outline", new Rect(c.X - r, c.Y - r, 2 * r, 2 * r), color);
    public override void DrawLine(Vector2 a, Vector2 b, float t, Color color) => Add("line", Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b)), color);
    public override void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Add("triangle", UI.RectTransform.Bounds([a, b, c]), color);
    public override void FillPolygon(ReadOnlySpan<Vector2> points, Color color) => Add("polygon", UI.RectTransform.Bounds(points), color);

    public override void DrawText(string text, Vector2 topLeft, float fontSize, Color color) =>
        Add("text", new Rect(topLeft.X, topLeft.Y, TextMeasurer.MeasureWidth(text, fontSize), TextMeasurer.LineHeight(fontSize)), color, text);

    public override void DrawPicture(string key, Rect rect, Color tint, bool greyed = false)
    {
        if (PaintPictures) base.DrawPicture(key, rect, tint, greyed);
        else Commands.Add(new DrawCommand("picture", rect, tint, key, CurrentClip, greyed));
    }

    protected override void ApplyClip(Rect? clip) { }
}
