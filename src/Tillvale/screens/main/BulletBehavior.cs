using Tillvale.Common;
using Tillvale.Platform;
using Tillvale.Platform.Tween;
using Tillvale.Platform.UI;

/// <summary>One item of the barrage: a picture and a comment that drift from the right edge to past the left one.</summary>
public class BulletBehavior : Behaviour
{
    /// <summary>The left edge of the 750-wide canvas, seen from its centre.</summary>
    public const float LeftEdge = -375;

    /// <summary>How far past the left edge an item travels, besides its comment's width.</summary>
    public const float Margin = 100;

    private Tween? _tw;

    [Wired] public Image? Icon { get; set; }

    /// <summary>The comment; its rectangle is fitted to the text.</summary>
    [Wired] public Text? Message { get; set; }

    /// <summary>The local x at which an item whose comment is <paramref name="messageWidth"/> wide has left the screen.</summary>
    public static float EndX(float messageWidth) => LeftEdge - messageWidth - Margin;

    public void SetIcon(Sprite? sprite)
    {
        if (Icon is not null) Icon.Sprite = sprite;
    }

    public void SetMessage(string str) => Util.SetTextSize(Message, str, 50, 2000, false);

    /// <summary>Moves the item's local x to its end over <paramref name="time"/> seconds, then calls back.</summary>
    public void DoMoveX(float time, Action? callback)
    {
        _tw?.Kill();
        var width = Message?.RectTransform?.Size.X ?? 0;
        var rect = RectTransform ?? throw new InvalidOperationException("A barrage item needs a UI rectangle");
        var tween = rect.DoLocalMoveX(EndX(width), time).SetAmbient();
        if (callback is not null) tween.OnComplete(callback);
        _tw = tween;
    }

    protected override void OnDestroy()
    {
        // Killed without completing: a destroyed item is not given back to its pool.
        _tw?.Kill();
        _tw = null;
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _tw = null;
    }
}
