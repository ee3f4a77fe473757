using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.Assets;
using Tillvale.Platform.Tween;
using Tillvale.Platform.UI;

namespace Tillvale.View.Setting;

/// <summary>
/// The settings window's node tree, registered under "Windows/Setting". Tags: "SettingSound" (the switch),
/// "SettingClose", "SettingUserAgreement", "SettingPrivacy" (opens the privacy panel), "SettingRealName", and in
/// the privacy panel "SettingPrivacyPolicy", "SettingCertification", "SettingSdkList", "SettingPermissions",
/// "SettingPersonalInfo", "SettingPrivacyBack"; "SettingRealNameOk" closes the real-name panel.
/// </summary>
public static class SettingLayouts
{
    public const string Atlas = "SettingUI";
    public static readonly string Key = WindowDescriptor.KeyOf(WindowName.Setting);

    public const string RealNameText = "本游戏是单机游戏，不需要登录，也不收集你的身份信息。\n" +
                                        "请合理安排游戏时间：适度游戏益脑，沉迷游戏伤身。";

    public static string Sprite(string id) => AtlasName.SpriteKey(Atlas, id);

    /// <summary>The settings window as the game's list of windows describes it.</summary>
    public static void Register(AssetSystem assets) => GameWindows.Register(assets, WindowName.Setting);

    public static SceneObject Build(SceneObject? parent)
    {
        var root = Kit.Root(WindowName.Setting, parent);
        var window = root.AddComponent<SettingWindow>();
        var legal = root.AddComponent<Setting>();
        window.Legal = legal;
        Kit.Backdrop(root);
        var panel = Kit.Panel(root, "Panel", size: new Vector2(620, 0))
            .AsColumn(spacing: 22, padding: new Padding(40, 40, 40, 44), fitHeight: true);
        {
            Kit.Label(panel, "Title", "设置", size: new Vector2(540, 60), font: FontSizes.Title);
            var sound = Kit.Panel(panel, "Sound", size: new Vector2(540, 104), color: Palette.Station, radius: 22)
                .AsRow(spacing: 20, padding: new Padding(26, 26, 0, 0));
            {
                Kit.Image(sound, "Icon", Sprite("sound"), size: new Vector2(64, 64));
                Kit.Label(sound, "Label", "音效", size: new Vector2(250, 56), font: FontSizes.Heading, align: TextAnchor.MiddleLeft);
                BuildSwitch(sound, window);
            }
            var links = Kit.Column(panel, "Links", size: new Vector2(540, 0), spacing: 16, fitHeight: true);
            {
                legal.Yonghu = LinkButton(links, "UserAgreement", "用户协议").Tagged("SettingUserAgreement");
                legal.Yinsi = LinkButton(links, "Privacy", "隐私相关").Tagged("SettingPrivacy");
                legal.ChaxunBtn = LinkButton(links, "RealName", "实名认证").Tagged("SettingRealName");
            }
            var close = Kit.Button(panel, "Close", "关闭", size: new Vector2(240, 84), color: Palette.Cancel).Tagged("SettingClose");
            close.SceneObject.AddComponent<DismissWindowButton>();
        }
        BuildPrivacy(root, legal);
        BuildRealName(root, legal);
        return root;
    }

    /// <summary>The switch: a track and a knob that slides between the two ends.</summary>
    private static void BuildSwitch(SceneObject row, SettingWindow window)
    {
        var track = Kit.Image(row, "Switch", null, size: new Vector2(150, 64), color: Palette.SwitchOn, takesTaps: true);
        track.CornerRadius = 32;
        var toggle = track.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = track;
        toggle.SetIsOnWithoutNotify(true);
        track.SceneObject.Tagged("SettingSound");
        var knob = Kit.Image(track.SceneObject, "Knob", null, size: new Vector2(56, 56), at: new Vector2(SettingWindow.KnobOnX, 0),
            anchor: Anchor.Right, color: Palette.PaperText);
        knob.CornerRadius = 28;
        // The knob hangs from the track's right edge: its centre sits at -31.5 (on) or -106 (off) from there.
        knob.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        // The state in a word on the other side of the knob: the colour alone does not say which side is on.
        var word = Kit.Label(track.SceneObject, "State", SettingWindow.OnText, size: new Vector2(64, 56), at: new Vector2(SettingWindow.KnobOffX, 0),
            anchor: Anchor.Right, font: FontSizes.Body, color: Palette.Ink);
        word.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        window.SwitchText = word;
        window.VoiceToggle = toggle;
        window.Handle = knob.SceneObject;
        window.HandleBg = track;
    }

    private static Button LinkButton(SceneObject parent, string name, string text) =>
        Kit.Button(parent, name, text, size: new Vector2(540, 84), color: Palette.Neutral);

    private static void BuildPrivacy(SceneObject root, Setting legal)
    {
        var (privacy, panel) = SubPanel(root, "PrivacyPanel", "隐私相关", spacing: 16);
        var pop = panel.AddComponent<StateAnimation>();
        pop.Animation!.Scale = new UIVectorPart { Enabled = true, By = new Vector3(1, 1, 0), Duration = 0.25f, Ease = Ease.OutBack };
        legal.YinsiAnimation = pop;
        {
            legal.YinsiBtn = LinkButton(panel, "PrivacyPolicy", "隐私政策").Tagged("SettingPrivacyPolicy");
            legal.RenzhengBtn = LinkButton(panel, "Certification", "认证服务").Tagged("SettingCertification");
            legal.SdkListBtn = LinkButton(panel, "SdkList", "第三方SDK列表").Tagged("SettingSdkList");
            legal.XitongBtn = LinkButton(panel, "Permissions", "系统权限说明").Tagged("SettingPermissions");
            legal.GerenBtn = LinkButton(panel, "PersonalInfo", "个人信息收集清单").Tagged("SettingPersonalInfo");
            var done = Kit.Button(panel, "Back", "返回", size: new Vector2(240, 84), color: Palette.Cancel).Tagged("SettingPrivacyBack");
            Hides(done.SceneObject, privacy);
        }
        privacy.SetActive(false);
        legal.YinsiObj = privacy;
    }

    private static void BuildRealName(SceneObject root, Setting legal)
    {
        var (realName, panel) = SubPanel(root, "RealNamePanel", "实名认证", spacing: 20);
        {
            Kit.Label(panel, "Text", RealNameText, size: new Vector2(520, 0), font: FontSizes.Body, fitHeight: true);
            var ok = Kit.Button(panel, "Ok", "知道了", size: new Vector2(240, 84)).Tagged("SettingRealNameOk");
            Hides(ok.SceneObject, realName);
        }
        realName.SetActive(false);
        legal.ShimingObj = realName;
    }

    /// <summary>A sub-panel over the settings: a backdrop that closes it under a titled column, to be hidden once built.</summary>
    private static (SceneObject SubPanel, SceneObject Column) SubPanel(SceneObject root, string name, string title, float spacing)
    {
        var sub = Kit.Fill(root, name);
        sub.Allow(LintAllow.Overlap | LintAllow.Cover);
        var back = Kit.Backdrop(sub);
        Hides(back.SceneObject, sub);
        var column = Kit.Panel(sub, "Panel", size: new Vector2(600, 0))
            .AsColumn(spacing: spacing, padding: new Padding(40, 40, 36, 40), fitHeight: true);
        Kit.Label(column, "Title", title, size: new Vector2(520, 56), font: FontSizes.Title);
        return (sub, column);
    }

    /// <summary>A button of the layout that closes a sub-panel; nothing of the view takes part.</summary>
    private static void Hides(SceneObject button, SceneObject panel) => button.AddComponent<HidePanelButton>().Panel = panel;

    public static readonly LintSample[] Samples =
    [
        new("the privacy panel", root => root.GetComponent<Setting>()!.YinsiObj!.SetActive(true)),
        new("the real-name panel", root => root.GetComponent<Setting>()!.ShimingObj!.SetActive(true)),
    ];
}

/// <summary>A button that hides a panel of its screen (the settings' sub-panels close this way).</summary>
public class HidePanelButton : Behaviour
{
    private Button? _button;

    [Wired] public SceneObject? Panel { get; set; }

    protected override void Start()
    {
        _button = GetComponent<Button>();
        _button?.OnClick.AddListener(Hide);
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(Hide);

    private void Hide() => Panel?.SetActive(false);
}
