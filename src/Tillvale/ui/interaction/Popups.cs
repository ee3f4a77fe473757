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
    private bool _clicked;

    public Image? MainIcon { get; set; }
    public Text? MessageText { get; set; }

    /// <summary>Buttons that close the popup (its backdrop and its button).</summary>
    public Button[] CloseButtons { get; set; } = [];

    public AwardPopupWindowViewModel? ViewModel
    {
        get => _viewModel;
        set
        {
            _viewModel = value;
            if (value is null) return;
            if (MessageText is not null) MessageText.Value = value.Message ?? "";
            if (!string.IsNullOrEmpty(value.MainIcon))
                this.LoadAssetAsync<Sprite>(value.MainIcon, sprite =>
                {
                    if (MainIcon is not null) MainIcon.Sprite = sprite;
                });
        }
    }

    protected override void OnCreate(Bundle? bundle)
    {
        WindowType = WindowType.DIALOG;
        foreach (var button in CloseButtons) button.OnClick.AddListener(CloseOnClick);
    }

    private void CloseOnClick()
    {
        if (!IsDismissed) Dismiss();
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

    public Image? MainIcon { get; set; }
    public Text? SummaryText { get; set; }
    public Text? MessageText { get; set; }
    public Button? ClickButton { get; set; }

    public RandomEventWindowViewModel? ViewModel
    {
        get => _viewModel;
        set
        {
            _viewModel = value;
            if (value is null) return;
            if (SummaryText is not null) SummaryText.Value = value.Summary ?? "";
            if (MessageText is not null) MessageText.Value = value.Message ?? "";
            if (!string.IsNullOrEmpty(value.MainIcon))
                this.LoadAssetAsync<Sprite>(value.MainIcon, sprite =>
                {
                    if (MainIcon is not null) MainIcon.Sprite = sprite;
                });
            if (value.Click is { } click) ClickButton?.OnClick.AddListener(click);
            // The button also closes the popup, after the click has run.
            ClickButton?.OnClick.AddListener(CloseOnClick);
        }
    }

    private void CloseOnClick()
    {
        if (!IsDismissed) Dismiss();
    }

    protected override void OnCreate(Bundle? bundle) => WindowType = WindowType.DIALOG;

    protected override void OnEnable()
    {
        base.OnEnable();
        UiSound.Play(SoundGroupName, "s_event");
    }
}
