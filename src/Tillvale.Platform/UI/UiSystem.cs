using System.Numerics;
using System.Text.Json;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Rendering;

namespace Tillvale.Platform.UI;

/// <summary>
/// How the reference canvas sits in a window: scaled to fit whole, centred, the rest letterboxed.
/// </summary>
public readonly record struct CanvasView(float WindowWidth, float WindowHeight, float Scale, float OffsetX, float OffsetY, Vector2 Reference)
{
    public static CanvasView Fit(float windowWidth, float windowHeight, Vector2? reference = null)
    {
        var r = reference ?? Canvas.DefaultReference;
        var scale = Math.Max(1e-4f, Math.Min(windowWidth / r.X, windowHeight / r.Y));
        return new CanvasView(windowWidth, windowHeight, scale, (windowWidth - r.X * scale) / 2, (windowHeight - r.Y * scale) / 2, r);
    }

    /// <summary>A window pixel to canvas space (origin centre, y up).</summary>
    public Vector2 WindowToCanvas(Vector2 px)
    {
        var dx = (px.X - OffsetX) / Scale;
        var dy = (px.Y - OffsetY) / Scale;
        return new Vector2(dx - Reference.X / 2, Reference.Y / 2 - dy);
    }

    public Vector2 CanvasToWindow(Vector2 canvas) =>
        new(OffsetX + (canvas.X + Reference.X / 2) * Scale, OffsetY + (Reference.Y / 2 - canvas.Y) * Scale);

    /// <summary>A draw-space point (origin top-left, y down, canvas units) to window pixels.</summary>
    public Vector2 DrawToWindow(Vector2 p) => new(OffsetX + p.X * Scale, OffsetY + p.Y * Scale);

    /// <summary>The part of the window the canvas covers.</summary>
    public Rect CanvasArea => new(OffsetX, OffsetY, Reference.X * Scale, Reference.Y * Scale);
}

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

/// <summary>
/// The UI of a host: draws the canvases, hit-tests the pointer (top-most first) and sends the pointer
/// events to the handlers on the hit element or its ancestors.
/// </summary>
public sealed class UiSystem
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(UiSystem));
    private readonly EngineHost _host;
    private readonly HashSet<string> _blocks = new(StringComparer.Ordinal);
    private readonly List<Canvas> _canvases = new();
    private readonly List<SceneObject> _layoutQueue = new();
    private readonly List<(int Depth, SceneObject Node)> _layoutBatch = new();
    private PointerEventData? _press;
    private Vector2 _lastPosition;
    private Vector2 _closedAt;
    private double _closedTime = double.NegativeInfinity;

    internal UiSystem(EngineHost host)
    {
        _host = host;
        View = CanvasView.Fit(Canvas.DefaultReference.X, Canvas.DefaultReference.Y);
    }

    public PointerInput Input { get; } = new();

    /// <summary>Where the canvas sits in the window; the desktop sets it when the window changes size.</summary>
    public CanvasView View { get; set; }

    /// <summary>Distance in canvas units a pressed pointer moves before it starts a drag.</summary>
    public float DragThreshold { get; set; } = 10;

    public bool IsPointerDown => _press is not null;

    /// <summary>
    /// How long after a tap that closed what it was on (a dialog, a window) the next press at the same place is
    /// still that tap's: the second tap of a double tap must not reach what lay under the closed window.
    /// </summary>
    public double CloseGuardSeconds { get; set; } = 0.3;

    /// <summary>How near (canvas units) to the closing tap a press is taken as its second tap.</summary>
    public float CloseGuardDistance { get; set; } = 60;

    /// <summary>Whether the pointer is blocked: while any tag holds a block, presses reach nothing.</summary>
    public bool IsBlocked => _blocks.Count > 0;

    public void Block(string tag) => _blocks.Add(tag);

    public void Unblock(string tag) => _blocks.Remove(tag);

    public IReadOnlyCollection<string> BlockTags => _blocks;

    public void WindowPointerDown(Vector2 px) => Input.FromWindow(PointerInput.Kind.Down, px, View);

    public void WindowPointerMove(Vector2 px) => Input.FromWindow(PointerInput.Kind.Move, px, View);

    public void WindowPointerUp(Vector2 px) => Input.FromWindow(PointerInput.Kind.Up, px, View);

    /// <summary>How many rounds one layout pass may take before it gives up on a layout that never settles.</summary>
    public const int MaxLayoutRounds = 16;

    internal void QueueLayout(SceneObject node) => _layoutQueue.Add(node);

    /// <summary>Whether some layout waits for the next pass.</summary>
    public bool HasPendingLayout => _layoutQueue.Count > 0;

    /// <summary>
    /// Runs the layouts that changed: deepest first, so that a content-sized child has its size before its
    /// parent's group places it; a layout that changes another one's input queues it for the next round.
    /// Nothing to do costs nothing: the frame loop, input, drawing and the dump all call this.
    /// </summary>
    public void ApplyLayout()
    {
        var generation = _host.TextMeasurer.Generation;
        if (generation != _measuredGeneration)
        {
            // The font measures differently now (its glyphs arrived): texts that size their boxes size them again.
            _measuredGeneration = generation;
            foreach (var scene in _host.Scenes.LoadedScenes)
                foreach (var root in scene.RootObjects)
                    RefitTexts(root);
        }
        for (var round = 0; _layoutQueue.Count > 0; round++)
        {
            if (round == MaxLayoutRounds)
            {
                Log.Warn("The layout did not settle after " + MaxLayoutRounds + " rounds; still changing: " +
                         string.Join(", ", _layoutQueue.Take(5).Select(n => n.Path)));
                foreach (var n in _layoutQueue) n.LayoutQueued = false;
                _layoutQueue.Clear();
                return;
            }
            _layoutBatch.Clear();
            foreach (var node in _layoutQueue) _layoutBatch.Add((Depth(node), node));
            _layoutQueue.Clear();
            _layoutBatch.Sort((a, b) => b.Depth.CompareTo(a.Depth));
            foreach (var (_, node) in _layoutBatch)
            {
                node.LayoutQueued = false;
                if (node.IsDestroyed || !node.ActiveInHierarchy) continue;
                node.LayoutRunning = true;
                try
                {
                    node.Fitter?.Fit();
                    if (node.LayoutGroup is { } group && group.IsActiveAndEnabled) group.Arrange();
                }
                catch (Exception e)
                {
                    Log.Error("The layout of " + node.Path + " failed", e);
                }
                finally
                {
                    node.LayoutRunning = false;
                }
            }
        }
    }

    private int _measuredGeneration;

    private static void RefitTexts(SceneObject node)
    {
        if (node.Fitter is not null && node.GetComponent<Text>() is not null) node.MarkLayoutDirty();
        foreach (var child in node.Children) RefitTexts(child);
    }

    private static int Depth(SceneObject node)
    {
        var depth = 0;
        for (var p = node.Parent; p is not null; p = p.Parent) depth++;
        return depth;
    }

    internal void ProcessInput()
    {
        ApplyLayout();
        while (Input.Pending.Count > 0)
        {
            var e = Input.Pending.Dequeue();
            try
            {
                switch (e.Kind)
                {
                    case PointerInput.Kind.Down: Down(e.Position, e.Screen); break;
                    case PointerInput.Kind.Move: Move(e.Position, e.Screen); break;
                    case PointerInput.Kind.Up: Up(e.Position, e.Screen); break;
                    case PointerInput.Kind.Scroll: Wheel(e.Position, e.Scroll); break;
                }
            }
            catch (Exception ex)
            {
                Log.Error("A pointer handler failed", ex);
            }
        }
    }

    private void Down(Vector2 pos, Vector2 screen)
    {
        if (_press is not null) Up(pos, screen);
        _lastPosition = pos;
        if (IsBlocked) return;
        var hit = Raycast(pos);
        if (_host.Clock.RealtimeSinceStartup - _closedTime < CloseGuardSeconds && Vector2.Distance(pos, _closedAt) <= CloseGuardDistance)
        {
            // Spent on the window the last tap closed, until its release.
            _closedTime = double.NegativeInfinity;
            hit = null;
        }
        var data = new PointerEventData { Position = pos, PressPosition = pos, ScreenPosition = screen, RaycastTarget = hit, PointerEnter = hit };
        _press = data;
        if (hit is null) return;
        var downTarget = FindHandler<IPointerDownHandler>(hit);
        downTarget?.Handler.OnPointerDown(data);
        data.PointerPress = downTarget?.Owner ?? FindHandler<IPointerClickHandler>(hit)?.Owner;
        var drag = FindHandler<IDragHandler>(hit);
        data.PointerDrag = drag?.Owner;
        if (drag is not null)
            foreach (var h in drag.Value.Owner.GetComponents<IInitializePotentialDragHandler>()) h.OnInitializePotentialDrag(data);
    }

    private void Move(Vector2 pos, Vector2 screen)
    {
        var data = _press;
        var delta = pos - _lastPosition;
        _lastPosition = pos;
        if (data is null) return;
        data.Delta = delta;
        data.Position = pos;
        data.ScreenPosition = screen;
        if (data.PointerDrag is not { } dragObj || dragObj.IsDestroyed) return;
        if (!data.IsDragging)
        {
            if (Vector2.Distance(pos, data.PressPosition) < DragThreshold) return;
            data.IsDragging = true;
            foreach (var h in Handlers<IBeginDragHandler>(dragObj)) h.OnBeginDrag(data);
        }
        foreach (var h in Handlers<IDragHandler>(dragObj)) h.OnDrag(data);
    }

    private void Up(Vector2 pos, Vector2 screen)
    {
        if (pos != _lastPosition && _press is not null) Move(pos, screen);
        var data = _press;
        _press = null;
        _lastPosition = pos;
        if (data is null) return;
        data.Position = pos;
        data.ScreenPosition = screen;
        if (data.RaycastTarget is { IsDestroyed: false } pressed)
            FindHandler<IPointerUpHandler>(pressed)?.Handler.OnPointerUp(data);
        if (!data.IsDragging && !IsBlocked && data.RaycastTarget is { IsDestroyed: false } target)
        {
            var click = FindHandler<IPointerClickHandler>(target);
            var now = Raycast(pos);
            if (click is not null && now is not null && FindHandler<IPointerClickHandler>(now)?.Owner == click.Value.Owner && click.Value.Owner.ActiveInHierarchy)
            {
                data.ClickCount = 1;
                click.Value.Handler.OnPointerClick(data);
                if (!target.ActiveInHierarchy)
                {
                    _closedAt = pos;
                    _closedTime = _host.Clock.RealtimeSinceStartup;
                }
            }
        }
        if (data.IsDragging && data.PointerDrag is { IsDestroyed: false } dragObj)
            foreach (var h in Handlers<IEndDragHandler>(dragObj)) h.OnEndDrag(data);
    }

    private void Wheel(Vector2 pos, Vector2 delta)
    {
        if (IsBlocked || Raycast(pos) is not { } hit) return;
        FindHandler<IScrollHandler>(hit)?.Handler.OnScroll(new PointerEventData { Position = pos, PressPosition = pos, RaycastTarget = hit }, delta);
    }

    private static IEnumerable<T> Handlers<T>(SceneObject obj) where T : class =>
        obj.Components.OfType<T>().Where(h => h is not Behaviour b || b.IsActiveAndEnabled).ToArray();

    private static (SceneObject Owner, T Handler)? FindHandler<T>(SceneObject from) where T : class
    {
        for (var o = from; o is not null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is T t && (c is not Behaviour b || b.IsActiveAndEnabled)) return (o, t);
        return null;
    }

    /// <summary>The canvases to draw, lowest sorting order first (stable in scene order).</summary>
    public IReadOnlyList<Canvas> RootCanvases()
    {
        _canvases.Clear();
        foreach (var scene in _host.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects)
                FindCanvases(root);
        var ordered = _canvases.Select((c, i) => (c, i)).OrderBy(p => p.c.SortingOrder).ThenBy(p => p.i).Select(p => p.c).ToList();
        _canvases.Clear();
        return ordered;
    }

    private void FindCanvases(SceneObject obj)
    {
        if (!obj.ActiveSelf) return;
        var canvas = obj.GetComponent<Canvas>();
        if (canvas is not null && canvas.Enabled && obj.RectTransform is not null)
        {
            _canvases.Add(canvas);
            return;
        }
        foreach (var child in obj.Children) FindCanvases(child);
    }

    /// <summary>
    /// Where the node comes in the drawing, counted from the bottom (canvases by sorting order, then their nodes
    /// parents before children, earlier siblings first): a node with a higher rank is drawn over one with a lower
    /// rank wherever they overlap. -1 when the node is not drawn (hidden, or under no canvas).
    /// </summary>
    public int DrawRank(SceneObject node)
    {
        if (!node.ActiveInHierarchy) return -1;
        var rank = 0;
        foreach (var canvas in RootCanvases())
            if (RankIn(canvas.SceneObject, node, ref rank)) return rank;
        return -1;
    }

    private static bool RankIn(SceneObject obj, SceneObject wanted, ref int rank)
    {
        if (!obj.ActiveSelf) return false;
        if (ReferenceEquals(obj, wanted)) return true;
        rank++;
        foreach (var child in obj.Children)
            if (RankIn(child, wanted, ref rank)) return true;
        return false;
    }

    /// <summary>The top-most element under a canvas-space point that takes the pointer, or null.</summary>
    public SceneObject? Raycast(Vector2 canvasPoint)
    {
        ApplyLayout();
        var canvases = RootCanvases();
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var hit = HitIn(canvases[i].SceneObject, canvasPoint, true);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static SceneObject? HitIn(SceneObject obj, Vector2 p, bool groupsLetThrough)
    {
        if (!obj.ActiveSelf) return null;
        foreach (var c in obj.Components)
        {
            if (c is CanvasGroup { Enabled: true } g)
                groupsLetThrough = g.IgnoreParentGroups ? g.BlocksRaycasts : groupsLetThrough && g.BlocksRaycasts;
            else if (c is RectMask { Enabled: true } && obj.RectTransform is { } mrt && !mrt.ContainsCanvasPoint(p))
                return null;
        }
        var children = obj.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitIn(children[i], p, groupsLetThrough);
            if (hit is not null) return hit;
        }
        if (!groupsLetThrough) return null;
        foreach (var c in obj.Components)
            if (c is Graphic { RaycastTarget: true } g && g.IsActiveAndEnabled && g.HitTest(p))
                return obj;
        return null;
    }

    /// <summary>
    /// Whether a player's tap on the centre of <paramref name="target"/> would reach it: the node is shown, input is
    /// not blocked, nothing else takes the pointer there, and the control that would take the click is the
    /// target's own and can be used. A node without a click handler is reached when the hit lands in it.
    /// </summary>
    public TapCheck CheckTap(SceneObject target)
    {
        ApplyLayout();
        if (target.RectTransform is not { } rt) return new TapCheck(default, "has no rect");
        var point = rt.GetCanvasRect().Center;
        if (target.IsDestroyed) return new TapCheck(point, "is destroyed");
        if (!target.ActiveInHierarchy) return new TapCheck(point, "is hidden");
        if (IsBlocked) return new TapCheck(point, "input is blocked by " + string.Join(", ", _blocks));
        var hit = Raycast(point);
        if (hit is null) return new TapCheck(point, "nothing takes the pointer at its centre");
        var wanted = FindHandler<IPointerClickHandler>(target)?.Owner;
        if (wanted is null)
        {
            for (var o = hit; o is not null; o = o.Parent)
                if (ReferenceEquals(o, target)) return new TapCheck(point, null);
            return new TapCheck(point, "is covered by " + hit.Path);
        }
        if (!ReferenceEquals(FindHandler<IPointerClickHandler>(hit)?.Owner, wanted))
            return new TapCheck(point, "is covered by " + hit.Path);
        for (var o = target; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Selectable>() is not { } control) continue;
            if (!control.IsInteractable()) return new TapCheck(point, "is not interactable");
            break;
        }
        return new TapCheck(point, null);
    }

    /// <summary>Whether the canvas groups above an object let it be used.</summary>
    public static bool GroupsAllowInteraction(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g is { Enabled: true })
            {
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }

    public void Draw(IRenderer renderer)
    {
        ApplyLayout();
        foreach (var canvas in RootCanvases())
        {
            var ctx = new DrawContext(renderer, canvas.ReferenceResolution);
            // Nothing leaks into the letterbox bars.
            renderer.PushClip(ctx.Clip);
            DrawTree(canvas.SceneObject, ctx, 1f);
            renderer.PopClip();
        }
    }

    private static void DrawTree(SceneObject obj, DrawContext ctx, float alpha)
    {
        if (!obj.ActiveSelf) return;
        var comps = obj.Components;
        var clipped = false;
        var outerClip = ctx.Clip;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup { Enabled: true } g) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        }
        if (alpha <= 0.001f) return;
        ctx.Alpha = alpha;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is IDrawable d && (c is not Behaviour b || b.Enabled))
            {
                try
                {
                    d.Draw(ctx);
                }
                catch (Exception e)
                {
                    Log.Error("Drawing " + obj.Path + " failed", e);
                }
                ctx.Alpha = alpha;
            }
            else if (c is RectMask { Enabled: true } && obj.RectTransform is { } rt && !clipped)
            {
                var r = ctx.DrawRect(rt);
                ctx.Renderer.PushClip(r);
                outerClip = ctx.Clip;
                ctx.Clip = ctx.Clip.Intersect(r);
                clipped = true;
            }
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawTree(children[i], ctx, alpha);
            ctx.Alpha = alpha;
        }
        if (clipped)
        {
            ctx.Renderer.PopClip();
            ctx.Clip = outerClip;
        }
    }

    /// <summary>The UI tree as JSON: per node its path, active flag, rect in canvas units, shown text and tags.</summary>
    public string DumpJson()
    {
        ApplyLayout();
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", _host.Clock.FrameCount);
            w.WriteStartArray("nodes");
            foreach (var scene in _host.Scenes.LoadedScenes)
                foreach (var root in scene.RootObjects)
                    DumpNode(w, root);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    // The JSON writer refuses NaN and the infinities; a dump is read to find faults, so such a value is written as its name.
    private static void DumpNumber(Utf8JsonWriter w, string name, double value)
    {
        if (double.IsFinite(value)) w.WriteNumber(name, value);
        else w.WriteString(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static void DumpNode(Utf8JsonWriter w, SceneObject obj)
    {
        w.WriteStartObject();
        w.WriteString("path", obj.Path);
        w.WriteBoolean("active", obj.ActiveInHierarchy);
        if (obj.RectTransform is { } rt)
        {
            var r = rt.GetCanvasRect();
            w.WriteStartObject("rect");
            DumpNumber(w, "x", Math.Round(r.X, 2));
            DumpNumber(w, "y", Math.Round(r.Y, 2));
            DumpNumber(w, "w", Math.Round(r.Width, 2));
            DumpNumber(w, "h", Math.Round(r.Height, 2));
            w.WriteEndObject();
        }
        if (obj.GetComponent<Text>() is { } text) w.WriteString("text", text.ShownText);
        if (obj.GetComponent<Slider>() is { } slider) DumpNumber(w, "value", Math.Round(slider.Value, 4));
        if (obj.GetComponent<Toggle>() is { } toggle) w.WriteBoolean("isOn", toggle.IsOn);
        if (obj.GetComponent<Selectable>() is { } sel) w.WriteBoolean("interactable", sel.IsInteractable());
        if (obj.GetComponent<Image>() is { Sprite: { } sprite }) w.WriteString("sprite", sprite.Key);
        var tagged = false;
        foreach (var c in obj.Components)
        {
            if (c is not INodeTag { NodeTag: { Length: > 0 } tag }) continue;
            if (!tagged) w.WriteStartArray("tags");
            tagged = true;
            w.WriteStringValue(tag);
        }
        if (tagged) w.WriteEndArray();
        w.WriteEndObject();
        foreach (var child in obj.Children) DumpNode(w, child);
    }
}
