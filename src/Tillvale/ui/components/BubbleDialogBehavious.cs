using Tillvale.Common;
using Tillvale.Platform;
using Tillvale.Platform.UI;

namespace Tillvale.Common.UI;

/// <summary>The speech bubble: sets its text, sizes the bubble to it and may type it out.</summary>
public class BubbleDialogBehavious : Behaviour
{
    [Wired] public Text? BubbleText { get; set; }

    [Wired] public AnimationText? AnimationText { get; set; }

    /// <summary>Makes <paramref name="bubble"/> a speech bubble that writes into <paramref name="text"/>, typing it out when asked.</summary>
    public static BubbleDialogBehavious Attach(SceneObject bubble, Text text)
    {
        var dialog = bubble.AddComponent<BubbleDialogBehavious>();
        dialog.BubbleText = text;
        dialog.AnimationText = text.SceneObject.AddComponent<AnimationText>();
        return dialog;
    }

    public void SetBubbleDialogText(string text, bool isPlayAnimation)
    {
        if (AnimationText is { IsAnimating: true }) AnimationText.Finish();
        if (BubbleText is null) return;
        BubbleText.Value = text;
        Util.SetTextSize(BubbleText, text, 100, 320, true);
        if (isPlayAnimation) AnimationText?.Animate(text);
    }
}
