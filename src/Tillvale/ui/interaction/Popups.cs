/*
 * Shows two popups, an award and a random event, each filled from a view model that its opener
 * assigns. Assigning ViewModel drops the old bindings, calls Bind for the texts, then Bound, which
 * loads the picture through the ShowIcon helper both windows share. They differ in when the view
 * model's Click runs: the award popup runs it from DoDismiss, the event popup from its button,
 * before dismissing. Bind uses the wired texts without a null check, so they must be wired before
 * a view model is assigned.
 */
using Tillvale.Basic.UI;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;

namespace Tillvale.Basic.Interaction;

/// <summary>A popup whose view model its opener sets; setting another drops the bindings to the one before.</summary>
public abstract class PopupWindow<TViewModel> : Window where TViewModel : class
{
    private TViewModel? _viewModel;
    private BindingSet? _viewModelBindings;

    public TViewModel? ViewModel
    {
        get => _viewModel;
        set
        {
            // Stored before Bind and Bound run, so an override that reads ViewModel already sees
            // the new value; assigning null stops once the old bindings are dropped.
            _viewModel = value;
            _viewModelBindings?.Dispose();
            _viewModelBindings = null;
            if (value is null) return;
            _viewModelBindings = Bind(value);
            Bound(value);
        }
    }

    /// <summary>The built bindings to <paramref name="value"/>.</summary>
    protected abstract BindingSet Bind(TViewModel value);

    /// <summary>After the bindings are in place.</summary>
    protected virtual void Bound(TViewModel value)
    {
    }
}

public class AwardPopupWindowViewModel : ViewModelBase
{
    private string? _message;

    /// <summary>
    /// Raises no change, unlike Message: the popup reads it once, in Bound, so it must be set
    /// before the view model is assigned to the window.
    /// </summary>
    public string? MainIcon { get; set; }

    public string? Message
    {
        get => _message;
        set => Set(ref _message, value);
    }

    public Action? Click { get; set; }
}

/// <summary>The award popup: a picture and a message; closing it, by any way, runs its click once.</summary>
public class AwardPopupWindow : PopupWindow<AwardPopupWindowViewModel>
{
    private const string SoundGroupName = "General";
    private bool _clicked;

    [Wired] public Image? MainIcon { get; set; }
    [Wired] public Text? MessageText { get; set; }

    /// <summary>Buttons that close the popup (its backdrop and its button).</summary>
    [Wired] public Button[] CloseButtons { get; set; } = [];

    protected override BindingSet Bind(AwardPopupWindowViewModel value)
    {
        var set = CreateBindingSet<AwardPopupWindow, AwardPopupWindowViewModel>(value);
        set.Bind(MessageText!, value, vm => vm.Message).Build();
        return set;
    }

    protected override void Bound(AwardPopupWindowViewModel value) => ShowIcon(this, MainIcon, value.MainIcon);

    protected override void OnCreate(Bundle? bundle)
    {
        // One command serves the close buttons and is bound here rather than in Bind, so they work
        // with no view model and stay bound when it is replaced.
        var close = new SimpleCommand(CloseOnClick);
        var set = CreateBindingSet<AwardPopupWindow, SimpleCommand>(close);
        foreach (var button in CloseButtons) set.Bind(button, close);
        set.Build();
    }

    private void CloseOnClick()
    {
        if (!IsDismissed) Dismiss();
    }

    /// <summary>Loads the picture into the icon, which shows nothing until it arrives.</summary>
    internal static void ShowIcon(Window window, Image? icon, string? key)
    {
        // Without a key the icon keeps whatever sprite and colour it had.
        if (string.IsNullOrEmpty(key)) return;
        window.LoadAssetAsync<Sprite>(key, sprite =>
        {
            if (icon is null) return;
            icon.Sprite = sprite;
            // White replaces the tint that hid the empty icon and shows the sprite in its own
            // colours.
            icon.Color = Color.White;
        });
    }

    protected override void Start()
    {
        base.Start();
        UiSound.Play(SoundGroupName, "m_reward");
    }

    protected override void DoDismiss()
    {
        if (!_clicked)
        {
            // Set before the call, so a Click that leads back into DoDismiss does not run a second
            // time. The flag is set even when there is no view model.
            _clicked = true;
            ViewModel?.Click?.Invoke();
        }
        base.DoDismiss();
    }
}

public class RandomEventWindowViewModel : ViewModelBase
{
    private string? _summary;
    private string? _message;
    private Action? _click;

    public string? MainIcon { get; set; }

    public string? Summary
    {
        get => _summary;
        set => Set(ref _summary, value);
    }

    public string? Message
    {
        get => _message;
        set => Set(ref _message, value);
    }

    public Action? Click
    {
        get => _click;
        set => Set(ref _click, value);
    }
}

/// <summary>The market's random-event popup: a picture, a summary, a message and one button.</summary>
public class RandomEventWindow : PopupWindow<RandomEventWindowViewModel>
{
    private const string SoundGroupName = "General";

    [Wired] public Image? MainIcon { get; set; }
    [Wired] public Text? SummaryText { get; set; }
    [Wired] public Text? MessageText { get; set; }
    [Wired] public Button? ClickButton { get; set; }

    protected override BindingSet Bind(RandomEventWindowViewModel value)
    {
        // The button runs the event's click, then closes the popup.
        var click = new SimpleCommand(() =>
        {
            // Click is read at the press, so a later change to it counts. It may dismiss the popup
            // itself, hence the check after it.
            value.Click?.Invoke();
            if (!IsDismissed) Dismiss();
        });
        var set = CreateBindingSet<RandomEventWindow, RandomEventWindowViewModel>(value);
        set.Bind(SummaryText!, value, vm => vm.Summary)
            .Bind(MessageText!, value, vm => vm.Message)
            .Bind(ClickButton!, click)
            .Build();
        return set;
    }

    protected override void Bound(RandomEventWindowViewModel value) => AwardPopupWindow.ShowIcon(this, MainIcon, value.MainIcon);

    protected override void OnEnable()
    {
        base.OnEnable();
        UiSound.Play(SoundGroupName, "s_event");
    }
}
