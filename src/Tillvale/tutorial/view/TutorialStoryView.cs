using System.Collections;
using System.Numerics;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.UI;

namespace Tillvale.Tutorial.View;

/// <summary>
/// The story panel: one page at a time slides in with its picture and typed text; a tap completes the page,
/// the next tap turns to the next one, and the panel closes after the last.
/// </summary>
public class TutorialStoryView : Behaviour
{
    public const float OriginPosX = -800.0f;

    private readonly Queue<StoryContext> _queue = new();
    private readonly Dictionary<StoryContext, Action> _callbacks = new(ReferenceEqualityComparer.Instance);
    private bool _hasReceivedClick;
    private Vector2 _home;
    private bool _homeKnown;

    [Wired] public Image? Image { get; set; }

    [Wired] public AnimationText? Text { get; set; }

    /// <summary>The "tap to go on" mark, shown once a page may be tapped away.</summary>
    [Wired] public SceneObject? Navigator { get; set; }

    /// <summary>The slide-in; it moves the page from <see cref="OriginPosX"/> to its place and fades it in.</summary>
    [Wired] public StateAnimation? StateAnimation { get; set; }

    [Wired] public Button? TapArea { get; set; }

    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>The text of the page shown now, line breaks in place.</summary>
    public string? CurrentText { get; private set; }

    protected override void OnEnable() => TapArea?.OnClick.AddListener(OnClick);

    public void Show(StoryContext[] contexts, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        if (contexts.Length == 0) return;
        foreach (var page in contexts) _queue.Enqueue(page);
        if (callback is not null) _callbacks[contexts[^1]] = callback;
        if (IsShown) return;
        SceneObject.SetActive(true);
        StartRoutine(Run(), "TutorialStoryView.Run");
    }

    public void Hide() => SceneObject.SetActive(false);

    public void OnClick()
    {
        if (CurrentText is null) return;
        if (Text is { IsAnimating: true } typing)
        {
            typing.Finish();
            SettleSlide();
        }
        else
        {
            _hasReceivedClick = true;
        }
    }

    protected override void OnDisable()
    {
        TapArea?.OnClick.RemoveListener(OnClick);
        // Pages still queued stay queued; the next show goes on with them.
        Navigator?.SetActive(false);
        CurrentText = null;
        Text?.Stop();
    }

    /// <summary>A page's text: the two characters backslash and n become a line break.</summary>
    public static string PageText(string? text) => (text ?? "").Replace("\\n", "\n", StringComparison.Ordinal);

    private IEnumerator Run()
    {
        while (_queue.TryDequeue(out var page))
        {
            Navigator?.SetActive(false);
            CurrentText = PageText(page.Text);
            TutorialDialogue.ShowPicture(Image, page.Image);
            SlideIn();
            Text?.Animate(CurrentText);
            while (Text is { IsAnimating: true }) yield return null;
            Navigator?.SetActive(true);
            _hasReceivedClick = false;
            while (!_hasReceivedClick) yield return null;
            if (_callbacks.Remove(page, out var callback)) callback();
        }
        CurrentText = null;
        Hide();
    }

    private void SlideIn()
    {
        if (StateAnimation is null) return;
        var rect = StateAnimation.TargetRect;
        if (!_homeKnown)
        {
            _home = rect.AnchoredPosition;
            _homeKnown = true;
        }
        StateAnimation.Stop();
        // The slide ends at the page's place whatever that is: the move is the distance from the start.
        if (StateAnimation.Animation is { Move.Enabled: true } slide) slide.Move.By = new Vector3(_home.X - OriginPosX, 0, 0);
        rect.AnchoredPosition = new Vector2(OriginPosX, _home.Y);
        rect.LocalZ = 0;
        if (StateAnimation.SceneObject.GetComponent<CanvasGroup>() is { } group) group.Alpha = 0.1f;
        StateAnimation.Play();
    }

    /// <summary>Stops the slide-in with the page in its place, not where the stop caught it.</summary>
    private void SettleSlide()
    {
        if (StateAnimation is null || !_homeKnown) return;
        StateAnimation.Stop();
        StateAnimation.TargetRect.AnchoredPosition = _home;
        if (StateAnimation.SceneObject.GetComponent<CanvasGroup>() is { } group) group.Alpha = 1f;
    }
}
