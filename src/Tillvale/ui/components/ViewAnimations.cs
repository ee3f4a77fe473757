using System.Collections;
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

    protected override void OnDeactivated() => TargetAnimation?.Stop();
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

    protected override void OnDeactivated() => TargetAnimation?.Stop();
}

/// <summary>Plays several state animations together; the view waits for the last one's end.</summary>
public class SequenceAnimation : ViewAnimation
{
    private Routine? _notices;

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
        StopRoutine(_notices);
        foreach (var animation in animations) animation.Play(true);
        // The notices come from the presets that really play: a disabled one has nothing to wait for, and the
        // wait runs here, on the view's own object, so a preset elsewhere that cannot run does not stall the view.
        var playing = animations.Where(a => a.Animation is { Enabled: true }).ToArray();
        if (playing.Length == 0 || !IsActiveAndEnabled)
        {
            NotifyStart();
            NotifyEnd();
            return;
        }
        _notices = StartRoutine(Notices(playing[0].Animation!.StartDelay, playing[^1].Animation!.TotalDuration));
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _notices = null;
    }

    private IEnumerator Notices(float startDelay, float totalDuration)
    {
        yield return new WaitForSecondsRealtime(startDelay);
        NotifyStart();
        yield return new WaitForSecondsRealtime(totalDuration - startDelay);
        NotifyEnd();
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
                // Nothing plays on the way out: a view waiting for the end goes on at once.
                StopItems();
                NotifyEnd();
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

    protected override void OnDeactivated() => StopItems();
}

public static class TweenExtensions
{
    /// <summary>Fades an image's colour alpha to <paramref name="endValue"/>.</summary>
    public static Tweener<float> FadeTo(this Image image, float endValue, float duration) =>
        Tweens.To(() => image.Color.A, a => image.Color = image.Color.WithAlpha(a), endValue, duration).SetTarget(image);
}
