using System.Collections;
using System.Globalization;
using System.Numerics;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.UI;

namespace Tillvale.Tutorial.View;

/// <summary>
/// The dialogue box: the speaker's picture and name and a typed line. A tap completes the typing, the next tap
/// goes on to the next queued line or closes the box.
/// </summary>
public class TutorialDialogue : Behaviour
{
    public const string SpeakerFormat = "<color=orange>{0}:</color>";

    private readonly Queue<DialogContext> _contexts = new();
    private readonly Dictionary<DialogContext, Action> _callbacks = new(ReferenceEqualityComparer.Instance);
    private DialogContext? _currentContext;
    private bool _hasReceivedClick;

    [Wired] public Image? Avatar { get; set; }

    [Wired] public Text? AvatarNameText { get; set; }

    [Wired] public AnimationText? ContentText { get; set; }

    /// <summary>The pop-in; it grows the box from nothing.</summary>
    [Wired] public StateAnimation? StateAnimation { get; set; }

    /// <summary>The tap area over the whole box.</summary>
    [Wired] public Button? TapArea { get; set; }

    /// <summary>"点击继续 ▼" in the box's corner, shown once a line is typed out: the box is tapped to go on.</summary>
    [Wired] public SceneObject? Navigator { get; set; }

    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>The line shown now, if any.</summary>
    public DialogContext? CurrentContext => _currentContext;

    protected override void OnEnable() => TapArea?.OnClick.AddListener(OnClick);

    public void Show(DialogContext context, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(context);
        _contexts.Enqueue(context);
        if (callback is not null) _callbacks[context] = callback;
        if (IsShown) return;
        ShowPicture(Avatar, context.AvatarImage);
        Open();
    }

    public void Show(DialogContext[] contexts, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        if (contexts.Length == 0) return;
        foreach (var context in contexts) _contexts.Enqueue(context);
        if (callback is not null) _callbacks[contexts[^1]] = callback;
        if (IsShown) return;
        Open();
    }

    public void Hide() => SceneObject.SetActive(false);

    /// <summary>The box's tap: completes the typing, or asks for the next line.</summary>
    public void OnClick()
    {
        if (_currentContext is null) return;
        if (ContentText is { IsAnimating: true } typing) typing.Finish();
        else _hasReceivedClick = true;
    }

    protected override void OnDisable()
    {
        TapArea?.OnClick.RemoveListener(OnClick);
        // Hidden from outside: lines never shown are dropped with their callbacks.
        _contexts.Clear();
        _callbacks.Clear();
        _currentContext = null;
        Navigator?.SetActive(false);
        ContentText?.Stop();
    }

    private void Open()
    {
        SceneObject.SetActive(true);
        StartRoutine(Run(), "TutorialDialogue.Run");
    }

    private IEnumerator Run()
    {
        if (_contexts.TryPeek(out var first)) SetSpeaker(first);
        ContentText?.SetText("");
        PopIn();
        while (_contexts.TryDequeue(out var line))
        {
            _currentContext = line;
            SetSpeaker(line);
            Navigator?.SetActive(false);
            ContentText?.Animate(line.Content ?? "");
            while (ContentText is { IsAnimating: true }) yield return null;
            Navigator?.SetActive(true);
            _hasReceivedClick = false;
            while (!_hasReceivedClick) yield return null;
            if (_contexts.Count > 0) RunCallback(line);
            else break;
        }
        Close();
    }

    private void Close()
    {
        if (_currentContext is { } last)
        {
            _currentContext = null;
            RunCallback(last);
        }
        // A callback may have queued the next step's line already: then the box stays and pops in again.
        if (_contexts.Count == 0) Hide();
        else if (IsShown) StartRoutine(Run(), "TutorialDialogue.Run");
    }

    /// <summary>A line without a picture shows none, not an empty square.</summary>
    internal static void ShowPicture(Image? image, string? sprite)
    {
        if (image is null) return;
        image.SpriteKey = sprite;
        image.Enabled = !string.IsNullOrEmpty(sprite);
    }

    private void RunCallback(DialogContext context)
    {
        if (_callbacks.Remove(context, out var callback)) callback();
    }

    /// <summary>The speaker's name, and the speaker's picture when the line brings one (a batch may change speakers).</summary>
    private void SetSpeaker(DialogContext line)
    {
        if (!string.IsNullOrEmpty(line.AvatarImage)) ShowPicture(Avatar, line.AvatarImage);
        if (AvatarNameText is not null)
            AvatarNameText.Value = string.Format(CultureInfo.InvariantCulture, SpeakerFormat, line.AvatarName);
    }

    private void PopIn()
    {
        if (StateAnimation is null) return;
        StateAnimation.TargetRect.LocalScale = new Vector3(0, 0, 1);
        StateAnimation.Play();
    }
}
