using Tillvale.Basic.Injection;
using Tillvale.Basic.UI;
using Tillvale.Platform.Mvvm;
using Tillvale.Tutorial.Actions;
using Tillvale.Tutorial.View;

namespace Tillvale.Tutorial;

/// <summary>
/// The two short tutorials that screens build themselves: the main screen's tip to visit the market once enough
/// has been sown, and the breeding page's lesson on its small field when the pig reaches level 30. Each is an
/// alert and then a guided tap on a tagged element; the screens' request handlers call the Start methods.
/// </summary>
public static class CodeBuiltTutorials
{
    /// <summary>The main screen's market tab.</summary>
    public const string MarketEntryTag = "MarketEntry";

    /// <summary>The breeding page's small field.</summary>
    public const string FarmlandTag = "Farmland";

    /// <summary>The enter-market tip: an alert, then a guided tap on the market tab until the market shows.</summary>
    public static TutorialSetting EnterMarketTips() => AlertThenTap("种了那么东西去市场逛逛吧", "确认", new ClickAndOpenWindowAction
    {
        Comment = "打开市场",
        Target = Tagged(MarketEntryTag),
        WindowName = WindowName.Market,
        Navigator = new ClickNavigatorContext { MaskTransparent = true },
    });

    /// <summary>The farming lesson of the breeding page: an alert, then a guided tap on its field.</summary>
    public static TutorialSetting FarmingTutorial() => AlertThenTap("这田好肥，来种田吧", "种！", new ClickButtonAction
    {
        Comment = "种田",
        Target = Tagged(FarmlandTag),
        Navigator = new ClickNavigatorContext(),
    });

    private static TutorialSetting AlertThenTap(string content, string buttonText, IAction tap) => new()
    {
        Id = TutorialSystem.CodeBuiltId,
        Steps =
        [
            new AlertAction { Alert = new AlertContext { Content = content, ButtonText = buttonText } },
            tap,
        ],
    };

    private static NodeSelector Tagged(string tag) => new() { Mode = NodeSelector.SearchingMode.Tagger, Tag = tag };

    /// <summary>For the main screen's view, on its enter-market request.</summary>
    public static bool StartEnterMarketTips() => Start(EnterMarketTips());

    /// <summary>For the breeding page's view, on its farming-tutorial request.</summary>
    public static bool StartFarmingTutorial() => Start(FarmingTutorial());

    /// <summary>
    /// Hands the tutorial to the tutorial system of the context the injection service exposes: it starts at once
    /// unless another runs, else after it. Without a tutorial system (a scene started on its own) nothing happens.
    /// </summary>
    public static bool Start(TutorialSetting setting)
    {
        var context = ApplicationContext.Current?.GetService<IInjectionService>()?.Context ?? ApplicationContext.Current;
        if (context?.GetService<TutorialSystem>() is not { } system) return false;
        system.StartSpecialTutorial(setting);
        return true;
    }
}
