using Tillvale.Basic.UI;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;

namespace Tillvale.Basic.Interaction;

public class AwardPopupWindowViewModel : ViewModelBase
{
    private string? _message;

    public string? MainIcon { get; set; }

    public string? Message
    {
        get => _message;
        set => Set(ref _message, value);
    }

    public Action? Click { get; set; }
}

/// <summary>The award popup: a picture and a message; closing it, by any way, runs its click once.</summary>
public class AwardPopupWindow : Window
{
    private const string SoundGroupName = "General";
    private AwardPopupWindowViewModel? _viewModel;
    private BindingSet? _viewModelBindings;
    private bool _clicked;

    [Wired] public Image? MainIcon { get; set; }
    [Wired] public Text? MessageText { get; set; }

    /// <summary>Buttons that close the popup (its backdrop and its button).</summary>
    [Wired] public Button[] CloseButtons { get; set; } = [];

    public AwardPopupWindowViewModel? ViewModel
    {
        get => _viewModel;
        set
        {
            _viewModel = value;
            _viewModelBindings?.Dispose();
            _viewModelBindings = null;
            if (value is null) return;
            var set = CreateBindingSet<AwardPopupWindow, AwardPopupWindowViewModel>(value);
            set.Bind(MessageText!, value, vm => vm.Message).Build();
            _viewModelBindings = set;
            ShowIcon(this, MainIcon, value.MainIcon);
        }
    }

    protected override void OnCreate(Bundle? bundle)
    {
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
        if (string.IsNullOrEmpty(key)) return;
        window.LoadAssetAsync<Sprite>(key, sprite =>
        {
            if (icon is null) return;
            icon.Sprite = sprite;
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
            _clicked = true;
            _viewModel?.Click?.Invoke();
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
public class RandomEventWindow : Window
{
    private const string SoundGroupName = "General";
    private RandomEventWindowViewModel? _viewModel;
    private BindingSet? _viewModelBindings;

    [Wired] public Image? MainIcon { get; set; }
    [Wired] public Text? SummaryText { get; set; }
    [Wired] public Text? MessageText { get; set; }
    [Wired] public Button? ClickButton { get; set; }

    public RandomEventWindowViewModel? ViewModel
    {
        get => _viewModel;
        set
        {
            _viewModel = value;
            _viewModelBindings?.Dispose();
            _viewModelBindings = null;
            if (value is null) return;
            // The button runs the event's click, then closes the popup.
            var click = new SimpleCommand(() =>
            {
                value.Click?.Invoke();
                if (!IsDismissed) Dismiss();
            });
            var set = CreateBindingSet<RandomEventWindow, RandomEventWindowViewModel>(value);
            set.Bind(SummaryText!, value, vm => vm.Summary)
                .Bind(MessageText!, value, vm => vm.Message)
                .Bind(ClickButton!, click)
                .Build();
            _viewModelBindings = set;
            AwardPopupWindow.ShowIcon(this, MainIcon, value.MainIcon);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UiSound.Play(SoundGroupName, "s_event");
    }
}
