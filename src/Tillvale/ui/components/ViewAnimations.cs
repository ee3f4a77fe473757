using Tillvale.Platform;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.Tween;
using Tillvale.Platform.UI;

namespace Tillvale.Common.UI;

/// <summary>Plays one state animation as a view's enter or exit animation; the view goes on at once.</summary>
public class SingleAnimation : ViewAnimation
{
    public StateAnimation? TargetAnimation { get; set; }

    public override IAnimation Play()
    {
        NotifyStart();
        TargetAnimation?.Play(true);
        NotifyEnd();
        return this;
    }

    protected override void OnDisable() => TargetAnimation?.Stop();
}

/// <summary>Grows a state animation's rectangle from nothing.</summary>
public class ScaleAnimation : ViewAnimation
{
    public StateAnimation? TargetAnimation { get; set; }

    public override IAnimation Play()
    {
        NotifyStart();
        if (TargetAnimation is not null)
        {
            TargetAnimation.TargetRect.LocalScale = System.Numerics.Vector3.Zero;
            TargetAnimation.Play(true);
        }
        NotifyEnd();
        return this;
    }

    protected override void OnDisable() => TargetAnimation?.Stop();
}

/// <summary>Plays several state animations together; the view waits for the last one's end.</summary>
public class SequenceAnimation : ViewAnimation
{
    public StateAnimation[] TargetAnimations { get; set; } = [];

    public override IAnimation Play()
    {
        switch (AnimationType)
        {
            case AnimationType.EnterAnimation:
                PlayAll();
                break;
            case AnimationType.ExitAnimation:
                foreach (var a in TargetAnimations) a.Stop();
                NotifyEnd();
                break;
        }
        return this;
    }

    private void PlayAll()
    {
        var animations = TargetAnimations;
        if (animations.Length == 0)
        {
            // Nothing to wait for: a view waiting on this must not wait forever.
            NotifyStart();
            NotifyEnd();
            return;
        }
        for (var i = 0; i < animations.Length; i++)
        {
            Action? onStart = i == 0 ? NotifyStart : null;
            Action? onEnd = i == animations.Length - 1 ? NotifyEnd : null;
            animations[i].Play(true, onStart, onEnd);
        }
    }
}

/// <summary>Grows a list's item views one after another, each a fixed interval after the one before.</summary>
public class ItemScaleAnimation : ViewAnimation
{
    public SceneObject? Root { get; set; }

    public float AnimationInterval { get; set; } = 0.1f;

    public override IAnimation Play()
    {
        switch (AnimationType)
        {
            case AnimationType.EnterAnimation:
                PlayItems();
                break;
            case AnimationType.ExitAnimation:
                StopItems();
                break;
        }
        return this;
    }

    private StateAnimation[] Items() => Root?.GetComponentsInChildren<StateAnimation>() ?? [];

    private void PlayItems()
    {
        NotifyStart();
        var items = Items();
        for (var i = 0; i < items.Length; i++)
        {
            var item = items[i];
            item.Stop();
            if (item.Animation is not null) item.Animation.Scale.StartDelay = AnimationInterval * i;
            item.TargetRect.LocalScale = System.Numerics.Vector3.Zero;
            item.Play(true);
        }
        NotifyEnd();
    }

    private void StopItems()
    {
        foreach (var item in Items()) item.Stop();
    }

    protected override void OnDisable() => StopItems();
}

public static class TweenExtensions
{
    /// <summary>Fades an image's colour alpha to <paramref name="endValue"/>.</summary>
    public static Tweener<float> FadeTo(this Image image, float endValue, float duration) =>
        Tweens.To(() => image.Color.A, a => image.Color = image.Color.WithAlpha(a), endValue, duration).SetTarget(image);
}
