using System.Numerics;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.UI;

namespace Tillvale.Basic.UI.Layouts;

/// <summary>
/// The loading screen: the game's name between a sprout and a coin under the logo, the "提示" button at the top
/// right, and one column below the middle (the bar, its percentage, the message line on a paper strip that
/// grows with a long notice, and the start button once loading is done), the age-rating notice on a dark band at
/// the bottom, and the tips panel over it all when opened. Tags: "LoadingStart", "LoadingTips", "LoadingTipsClose".
/// </summary>
public static class LoadingScreenLayout
{
    public const string GameName = "田园时光";
    public const string Notice = "抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。";
    public const string TipsTitle = "适龄提示";
    public const string TipsText = "本游戏适合8岁以上玩家。\n合理安排时间，享受健康生活。";

    public static SceneObject Build(SceneObject? parent)
    {
        var root = Kit.Root("LoadingScreen", parent);
        root.AddComponent<Panel>().Color = Palette.Meadow;
        var view = root.AddComponent<LoadingView>();

        view.TipsBtn = Kit.Button(root, "TipsBtn", "提示", size: new Vector2(150, 64), at: new Vector2(-24, -24), anchor: Anchor.TopRight,
            color: Palette.Neutral, font: FontSizes.Body, icon: StandardLayouts.Sprite("tips"), iconSize: 40).Tagged("LoadingTips");
        Kit.Image(root, "Logo", StandardLayouts.Sprite("logo"), size: new Vector2(260, 260), at: new Vector2(0, 330));
        var title = Kit.Row(root, "Title", size: new Vector2(600, 100), at: new Vector2(0, 140), spacing: 20);
        {
            Kit.Image(title, "Sprout", StandardLayouts.Sprite("sprout"), size: new Vector2(84, 84));
            Kit.Label(title, "GameName", GameName, size: new Vector2(0, 90), font: FontSizes.Display, color: Palette.Forest, fitWidth: true);
            Kit.Image(title, "Coin", StandardLayouts.Sprite("coin"), size: new Vector2(84, 84));
        }

        // Hung from the top, so that nothing moves when the start button appears below the message.
        var progress = Kit.Column(root, "Progress", size: new Vector2(680, 520), at: new Vector2(0, -840), anchor: Anchor.Top, spacing: 14);
        {
            view.Slider = Kit.Bar(progress, "Slider", size: new Vector2(600, 36));
            view.ProgressText = Kit.Label(progress, "ProgressText", "0%", size: new Vector2(200, 44), font: FontSizes.Heading, color: Palette.Forest);
            var strip = Kit.Panel(progress, "MessageStrip", size: new Vector2(660, 0), color: Palette.Paper.WithAlpha(0.92f), radius: 18)
                .AsColumn(padding: new Padding(20, 12), fitHeight: true);
            {
                view.MessageText = Kit.Label(strip, "MessageText", "", size: new Vector2(620, 0), fitHeight: true);
            }
            view.StartBtn = Kit.Button(progress, "StartBtn", "", size: new Vector2(380, 90)).Tagged("LoadingStart");
            view.StartText = view.StartBtn.SceneObject.GetComponentInChildren<Text>(includeInactive: true);
        }

        var band = Kit.Panel(root, "Tip", size: new Vector2(0, 84), anchor: Anchor.BottomStretch, color: Palette.Forest, radius: 0);
        {
            Kit.Label(band, "Notice", Notice, size: new Vector2(700, 60), font: FontSizes.Small, color: Palette.PaperText);
            view.Tip = band;
        }

        var tips = Kit.Panel(root, "TipsObj", size: new Vector2(620, 0)).AsColumn(spacing: 24, padding: new Padding(30, 36), fitHeight: true);
        {
            tips.Allow(LintAllow.Overlap | LintAllow.Cover);
            Kit.Label(tips, "TipsTitle", TipsTitle, size: new Vector2(560, 56), font: FontSizes.Title);
            Kit.Label(tips, "TipsText", TipsText, size: new Vector2(540, 0), fitHeight: true);
            view.CloseBtn = Kit.Button(tips, "CloseBtn", "关闭", size: new Vector2(200, 76), color: Palette.Cancel).Tagged("LoadingTipsClose");
            view.TipsObj = tips;
        }
        return root;
    }

    public static readonly LintSample[] Samples =
    [
        new("loading with a tip", root =>
        {
            var view = root.GetComponent<LoadingView>()!;
            view.WordsSource = () => ["多施肥，作物长得快；价格高的时候再把仓库里的作物卖出去"];
            view.Show();
            view.InitWordsList();
            view.HardSetProgress(0.6f);
        }),
        new("loading done", root =>
        {
            var view = root.GetComponent<LoadingView>()!;
            view.Show();
            view.Hide();
        }),
        new("start-up failed", root =>
        {
            var view = root.GetComponent<LoadingView>()!;
            view.Show();
            view.Message = "<color=red>启动失败：配置表 LoadingWords 读取失败：第 3 行的列数不对，请重新安装游戏后再试</color>";
        }),
        new("tips open", root =>
        {
            var view = root.GetComponent<LoadingView>()!;
            view.Show();
            view.TipsObj!.SetActive(true);
        }),
    ];
}
