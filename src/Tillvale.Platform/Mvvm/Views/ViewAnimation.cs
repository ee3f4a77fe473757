namespace Tillvale.Platform.Mvvm;

public enum AnimationType
{
    EnterAnimation = 0,
    ExitAnimation = 1,
    ActivationAnimation = 2,
    PassivationAnimation = 3,
}

/// <summary>An animation a view waits on: a start notice and an end notice around each play.</summary>
public interface IAnimation
{
    /// <summary>Runs once at the next start notice (at once when the animation is playing already).</summary>
    IAnimation OnStart(Action callback);

    /// <summary>Runs once at the next end notice.</summary>
    IAnimation OnEnd(Action callback);

    IAnimation Play();
}

/// <summary>
/// Base of view animations: a component on the view's object. When its object becomes active it offers
/// itself to the view there as the enter or exit animation, by its <see cref="AnimationType"/>. A derived
/// animation calls <see cref="NotifyStart"/> and <see cref="NotifyEnd"/> around each play.
/// </summary>
public abstract class ViewAnimation : Behaviour, IAnimation
{
    private List<Action> _onStart = [];
    private List<Action> _onEnd = [];
    private bool _playing;

    public AnimationType AnimationType { get; set; }

    public bool IsPlaying => _playing;

    public IAnimation OnStart(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_playing) callback();
        else _onStart.Add(callback);
        return this;
    }

    public IAnimation OnEnd(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _onEnd.Add(callback);
        return this;
    }

    public abstract IAnimation Play();

    protected void NotifyStart()
    {
        _playing = true;
        Run(ref _onStart);
    }

    protected void NotifyEnd()
    {
        if (!_playing) Run(ref _onStart);
        _playing = false;
        Run(ref _onEnd);
    }

    protected internal override void OnEnable()
    {
        var view = GetComponent<UIView>();
        if (view is null) return;
        switch (AnimationType)
        {
            case AnimationType.EnterAnimation:
                view.EnterAnimation = this;
                break;
            case AnimationType.ExitAnimation:
                view.ExitAnimation = this;
                break;
        }
    }

    /// <summary>
    /// The object went inactive: its routines have stopped, so an end notice waited for could never come. Whoever
    /// waits is told now; a derived animation stops what it plays in <see cref="OnDeactivated"/>.
    /// </summary>
    protected internal sealed override void OnDisable()
    {
        OnDeactivated();
        if (_playing || _onEnd.Count > 0) NotifyEnd();
    }

    protected virtual void OnDeactivated()
    {
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _onStart = [];
        _onEnd = [];
        _playing = false;
    }

    private static void Run(ref List<Action> callbacks)
    {
        if (callbacks.Count == 0) return;
        var list = callbacks;
        callbacks = [];
        foreach (var callback in list) callback();
    }
}
