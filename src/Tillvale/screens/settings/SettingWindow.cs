using Tillvale.Basic.UI;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.Tween;
using Tillvale.Platform.UI;

namespace Tillvale.View.Setting;

/// <summary>
/// The settings window: the sound switch, whose knob slides and whose track turns green (on) or blue (off), and
/// the legal section wired by its <see cref="Setting"/> component.
/// </summary>
public class SettingWindow : Window<SettingViewModel>
{
    public const float KnobOnX = -31.5f;
    public const float KnobOffX = -106f;
    public const float KnobSeconds = 0.1f;

    private static readonly ILog Log = LogManager.GetLogger(typeof(SettingWindow));

    [Wired] public Toggle? VoiceToggle { get; set; }

    /// <summary>The switch's knob.</summary>
    [Wired] public SceneObject? Handle { get; set; }

    /// <summary>The track behind the knob.</summary>
    [Wired] public Image? HandleBg { get; set; }

    /// <summary>"开" or "关" on the track, on the side the knob left.</summary>
    [Wired] public Text? SwitchText { get; set; }

    public const string OnText = "开";
    public const string OffText = "关";

    [Wired] public Setting? Legal { get; set; }

    protected override void OnCreate(Bundle? bundle)
    {
        var vm = ViewModel;
        CreateBindingSet<SettingWindow, SettingViewModel>(vm).AddDefaultBindings().Build();
        Legal!.ViewModel = vm;
        VoiceToggle!.OnValueChanged.AddListener(OnVoiceChange);
        // After the listener: a saved choice other than the layout's turns the switch (and the sound) at once.
        VoiceToggle.IsOn = vm.GetIsOn();
    }

    private void OnVoiceChange(bool isOn)
    {
        Log.InfoFormat("Sound switched {0}", isOn ? "on" : "off");
        ViewModel.TurnSound(isOn);
        var knob = Handle!.RectTransform!;
        knob.DoKill();
        ShowSwitchText(isOn);
        knob.DoAnchorPosX(isOn ? KnobOnX : KnobOffX, KnobSeconds).SetTarget(Handle)
            .OnComplete(() => HandleBg!.Color = isOn ? Palette.SwitchOn : Palette.SwitchOff);
    }

    internal void ShowSwitchText(bool isOn)
    {
        if (SwitchText?.RectTransform is not { } rt) return;
        SwitchText.Value = isOn ? OnText : OffText;
        rt.AnchoredPosition = rt.AnchoredPosition with { X = isOn ? KnobOffX : KnobOnX };
    }

    protected override void OnDismiss()
    {
        VoiceToggle?.OnValueChanged.RemoveListener(OnVoiceChange);
        base.OnDismiss();
    }
}

/// <summary>The legal section of the settings: the six pages, the privacy sub-panel and the real-name panel.</summary>
public class Setting : Behaviour
{
    private SettingViewModel? _viewModel;

    /// <summary>Opens the privacy sub-panel.</summary>
    [Wired] public Button? Yinsi { get; set; }

    [Wired] public Button? Yonghu { get; set; }
    [Wired] public SceneObject? YinsiObj { get; set; }
    [Wired] public StateAnimation? YinsiAnimation { get; set; }
    [Wired] public Button? YinsiBtn { get; set; }
    [Wired] public Button? RenzhengBtn { get; set; }
    [Wired] public Button? SdkListBtn { get; set; }
    [Wired] public Button? XitongBtn { get; set; }
    [Wired] public Button? GerenBtn { get; set; }

    /// <summary>Shows the real-name panel.</summary>
    [Wired] public Button? ChaxunBtn { get; set; }

    [Wired] public SceneObject? ShimingObj { get; set; }

    /// <summary>Set by the window once it is created; the buttons are wired on the first frame.</summary>
    public SettingViewModel? ViewModel
    {
        get => _viewModel;
        set => _viewModel = value;
    }

    protected override void Start()
    {
        if (_viewModel is not { } vm) return;
        this.CreateBindingSet(vm)
            .Bind(Yinsi!, new SimpleCommand(OpenYinSiView))
            .Bind(Yonghu!, vm.PageCommand(SettingViewModel.YongHuXieYi))
            .Bind(YinsiBtn!, vm.PageCommand(SettingViewModel.YinSiZhengCe))
            .Bind(RenzhengBtn!, vm.PageCommand(SettingViewModel.RenZhengFuWu))
            .Bind(SdkListBtn!, vm.PageCommand(SettingViewModel.SDKList))
            .Bind(XitongBtn!, vm.PageCommand(SettingViewModel.XiTongQuanXian))
            .Bind(GerenBtn!, vm.PageCommand(SettingViewModel.GeRenXinXi))
            .Bind(ChaxunBtn!, new SimpleCommand(() => ShimingObj!.SetActive(true)))
            .Build();
    }

    private void OpenYinSiView()
    {
        YinsiObj!.SetActive(true);
        YinsiAnimation!.Stop();
        YinsiAnimation.TargetRect.LocalScale = System.Numerics.Vector3.Zero;
        YinsiAnimation.Play();
    }
}
