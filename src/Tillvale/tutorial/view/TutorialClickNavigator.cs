using System.Numerics;
using Tillvale.Platform;
using Tillvale.Platform.Media;
using Tillvale.Platform.Tween;
using Tillvale.Platform.UI;

namespace Tillvale.Tutorial.View;

/// <summary>
/// The pointing guide: four masks that tile the screen around the target like a pinwheel, leaving exactly the
/// target uncovered, a finger moving to and fro beside it, and an optional hint. The masks swallow every touch
/// outside the hole, so the target is the only thing the player can tap.
/// </summary>
public class TutorialClickNavigator : Behaviour
{
    /// <summary>How far the finger swings away from its resting place.</summary>
    public const float SwingDistance = 40f;

    public const float SwingSeconds = 1f;

    public static readonly Vector3 NavigatorContentInitPos = new(-10, -100, 0);

    private Rect _laidOut;
    private Vector2 _hintSize;
    private Vector3 _hintHome;
    private bool _maskTransparent;
    private Tween? _swing;

    /// <summary>Left and below: placed by its top-right corner.</summary>
    [Wired] public RectTransform? LbMask { get; set; }

    /// <summary>Below and right: placed by its top-left corner.</summary>
    [Wired] public RectTransform? RbMask { get; set; }

    /// <summary>Right and above: placed by its bottom-left corner.</summary>
    [Wired] public RectTransform? RtMask { get; set; }

    /// <summary>Above and left: placed by its bottom-right corner.</summary>
    [Wired] public RectTransform? LtMask { get; set; }

    /// <summary>Sits on the target's centre; the finger and the hint are placed relative to it.</summary>
    [Wired] public RectTransform? NavigatorRoot { get; set; }

    /// <summary>The finger.</summary>
    [Wired] public RectTransform? Navigator { get; set; }

    [Wired] public Text? NavigatorContent { get; set; }

    /// <summary>The hint's box, when the hint text sits on a ground of its own: it is placed and hidden with the text.</summary>
    public RectTransform? HintBox { get; set; }

    /// <summary>The group over the four masks: its alpha makes them visible or not.</summary>
    [Wired] public CanvasGroup? Mask { get; set; }

    private RectTransform? Hint => HintBox ?? NavigatorContent?.RectTransform;

    /// <summary>The target's rectangle while the guide is shown.</summary>
    public RectTransform? Target { get; private set; }

    /// <summary>The hole the masks leave, in canvas space.</summary>
    public Rect Hole => _laidOut;

    public void Show(RectTransform target, ClickNavigatorContext context)
    {
        ArgumentNullException.ThrowIfNull(target);
        context ??= new ClickNavigatorContext();
        Target = target;
        _maskTransparent = context.MaskTransparent;
        if (NavigatorContent is not null) NavigatorContent.Value = context.NavigatorContent ?? "";
        _hintHome = NavigatorContentInitPos + context.ContentOffset;
        if (Hint is { } hint)
        {
            hint.LocalPosition = _hintHome;
            if (HintBox is not null) HintBox.SceneObject.SetActive(!string.IsNullOrEmpty(context.NavigatorContent));
        }
        if (Navigator is not null)
        {
            Navigator.Rotation = context.Rotation.Z;
            Navigator.LocalPosition = context.Offset;
        }
        if (SceneObject.ActiveSelf) StartSwing();
        else SceneObject.SetActive(true);
        Layout();
    }

    public void Hide() => SceneObject.SetActive(false);

    protected override void OnEnable()
    {
        // Each mask is placed by one corner, so that the four tile the screen around the hole.
        if (LbMask is not null) LbMask.Pivot = new Vector2(1, 1);
        if (RbMask is not null) RbMask.Pivot = new Vector2(0, 1);
        if (RtMask is not null) RtMask.Pivot = new Vector2(0, 0);
        if (LtMask is not null) LtMask.Pivot = new Vector2(1, 0);
        StartSwing();
    }

    protected override void OnDisable()
    {
        StopSwing();
        Target = null;
    }

    protected override void LateUpdate()
    {
        if (Target is null) return;
        if (Target.IsDestroyed)
        {
            Target = null;
            return;
        }
        // Lay out again only when the target moved or changed size, or the hint's box took its text's size.
        if (Target.GetCanvasRect() != _laidOut) Layout();
        else if (Hint is { } hint && hint.Size != _hintSize) KeepHintOnScreen();
    }

    private void Layout()
    {
        if (Target is null) return;
        var r = Target.GetCanvasRect();
        _laidOut = r;
        if (Mask is not null) Mask.Alpha = _maskTransparent ? 0 : 1;
        var z = RectTransform?.Position.Z ?? 0;
        Place(LbMask, r.XMin, r.YMax, z);
        Place(RbMask, r.XMin, r.YMin, z);
        Place(RtMask, r.XMax, r.YMin, z);
        Place(LtMask, r.XMax, r.YMax, z);
        Place(NavigatorRoot, r.Center.X, r.Center.Y, z);
        KeepHintOnScreen();
    }

    /// <summary>
    /// The hint sits where the guide says, moved just enough to stay whole on the screen: a hint beside a target at
    /// the screen's edge would otherwise be cut off and unreadable.
    /// </summary>
    private void KeepHintOnScreen()
    {
        if (Hint is not { } hint || RectTransform is not { } screen) return;
        _hintSize = hint.Size;
        hint.LocalPosition = _hintHome;
        if (!hint.SceneObject.ActiveInHierarchy) return;
        var area = screen.GetCanvasRect();
        var box = hint.GetCanvasRect();
        var dx = box.XMin < area.XMin ? area.XMin - box.XMin : box.XMax > area.XMax ? area.XMax - box.XMax : 0;
        var dy = box.YMin < area.YMin ? area.YMin - box.YMin : box.YMax > area.YMax ? area.YMax - box.YMax : 0;
        if (dx != 0 || dy != 0) hint.LocalPosition = _hintHome + new Vector3(dx, dy, 0);
    }

    private static void Place(RectTransform? rt, float x, float y, float z)
    {
        if (rt is not null) rt.Position = new Vector3(x, y, z);
    }

    /// <summary>The finger swings from a point beside its resting place to it and back, once a second.</summary>
    private void StartSwing()
    {
        StopSwing();
        if (Navigator is null) return;
        var rest = Navigator.LocalPosition;
        var a = (Navigator.Rotation - 45f) * MathF.PI / 180f;
        var away = new Vector3(SwingDistance * MathF.Cos(a), SwingDistance * MathF.Sin(a), 0);
        Navigator.LocalPosition = away;
        _swing = Navigator.DoPath([rest, away], SwingSeconds, PathType.Linear, local: true).SetLoops(-1, LoopType.Restart).SetUpdate(true).SetAmbient();
    }

    private void StopSwing()
    {
        _swing?.Kill();
        _swing = null;
    }
}
