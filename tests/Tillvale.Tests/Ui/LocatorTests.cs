/*
 * Covers how windows, views, sprites and scenes are loaded by key, and two small interface
 * behaviours. The locator tests register a tiny shop layout, load it with and without waiting, and
 * check its manager, its active state and how a failed load is reported. Async loads are started
 * first and read after stepping frames. The remaining tests cover the dismiss button and the
 * speech bubble's size and typing.
 */
namespace Tillvale.Tests.Ui;

public class LocatorTests
{
    /// <summary>
    /// Derives from the locator only to reach its Normalize method, which tests cannot call from
    /// outside.
    /// </summary>
    private sealed class Probe : KeyedUIViewLocator
    {
        public static string Cut(string name) => Normalize(name);
    }

    [Theory]
    [InlineData("Windows/Market", "Windows/Market")]
    [InlineData("Windows/Market.layout", "Windows/Market")]
    [InlineData("a.b.c", "a")]
    [InlineData(".hidden", "")]
    public void NormalizeCutsAtTheFirstDot(string name, string expected) => Assert.Equal(expected, Probe.Cut(name));

    private static void RegisterShop(UiFixture ui) => ui.Host.Assets.RegisterLayout("Windows/Shop", parent =>
    {
        var root = SceneObject.CreateUi("Shop", parent);
        root.AddComponent<Window>();
        return root;
    });

    [Fact]
    public void AsyncWindowArrivesInactiveWithTheDefaultManagerAndViewsWithNone()
    {
        using var ui = new UiFixture();
        RegisterShop(ui);
        var locator = new KeyedUIViewLocator();
        // The path built from "Shop" has to match the key "Windows/Shop" registered above, or the
        // load fails.
        var window = locator.LoadWindowAsync<Window>(WindowManagerPro.GetWindowAssetPath("Shop"));
        var view = locator.LoadViewAsync<Window>("Windows/Shop");
        ui.Step();
        Assert.True(window.IsSucceeded);
        Assert.Equal(1f, window.Progress);
        Assert.False(window.Result.SceneObject.ActiveSelf);
        Assert.Same(ui.Global, window.Result.WindowManager);
        // Loading as a view leaves the manager unset even though the same layout and component are
        // asked for.
        Assert.Null(view.Result.WindowManager);

        // The layout exists but carries no AwardPopupWindow. The failure is kept in the result and
        // not thrown by the call.
        var missing = locator.LoadWindowAsync<AwardPopupWindow>("Windows/Shop");
        ui.Step();
        Assert.IsType<NotFoundException>(missing.Exception);
    }

    [Fact]
    public void SyncLoadCopiesADeactivatedTemplate()
    {
        using var ui = new UiFixture();
        RegisterShop(ui);
        var locator = new KeyedUIViewLocator();
        // The ".layout" ending is cut off before the lookup, so both calls reach the same template
        // and must still return separate copies.
        var first = locator.LoadWindow<Window>("Windows/Shop.layout")!;
        var second = locator.LoadWindow<Window>(ui.Dialogs, "Windows/Shop")!;
        Assert.NotSame(first, second);
        Assert.False(ui.Host.Assets.LoadTemplate("Windows/Shop")!.ActiveSelf);
        Assert.Same(ui.Global, first.WindowManager);
        Assert.Same(ui.Dialogs, second.WindowManager);
        // The sync loads answer null both for a missing component and for an unknown key, where
        // the async load above reports a NotFoundException.
        Assert.Null(locator.LoadView<LoadingView>("Windows/Shop"));
        Assert.Null(locator.LoadView<Window>("Windows/Nowhere"));
    }

    [Fact]
    public void WithoutAGlobalManagerWindowLoadsThrowAtOnce()
    {
        using var host = new HeadlessHost();
        // No frame is stepped: the exception comes from the call itself. Its message names the
        // manager, so the missing manager is reported although the layout is not registered
        // either.
        var ex = Assert.Throws<NotFoundException>(() => new KeyedUIViewLocator().LoadWindowAsync<Window>("Windows/Shop"));
        Assert.Equal("GlobalWindowManager", ex.Message);
    }

    [Fact]
    public void CancelledLoadStaysCancelledWhenTheAssetArrives()
    {
        using var ui = new UiFixture();
        ui.Host.Assets.LoadFrames = 3;
        var load = new KeyedAssetLocator().LoadAssetAsync<Sprite>("FarmItemSpriteAtlas[1001]");
        Assert.True(load.Cancel());
        // Five frames go past the three the asset needs, so its arrival would overwrite the
        // cancelled result if the load did not guard against it.
        ui.Step(5);
        Assert.True(load.IsCancelled);
        Assert.Null(load.Result);
    }

    [Fact]
    public void SceneActionCallsBackAlsoWhenTheSceneIsMissing()
    {
        using var ui = new UiFixture();
        var done = 0;
        // No such scene is set up here, and the callback must still run exactly once, or a caller
        // waiting for it would hang.
        new OpenSceneAction().Action(new OpenSceneOption { Key = "BreedScene" }, () => done++);
        ui.Step(3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void CloseButtonDismissesItsParentWindow()
    {
        using var ui = new UiFixture();
        ui.Host.Assets.RegisterLayout("Windows/Shop", parent =>
        {
            var root = SceneObject.CreateUi("Shop", parent);
            root.SetActive(false);
            root.AddComponent<Window>();
            var close = Kit.Button(root, "Close", "关闭", size: new System.Numerics.Vector2(120, 64)).SceneObject;
            close.AddComponent<DismissWindowButton>().IgnoreAnimation = true;
            return root;
        });
        ui.Global.Open("Shop", null);
        ui.Step();
        var window = ui.Global.Find<Window>()!;
        var button = window.SceneObject.Find("Close")!.GetComponent<DismissWindowButton>()!;
        // The button was given no target when it was built; it finds the window on its parent.
        Assert.Same(window, button.TargetWindow);
        ui.Host.Tap(button.SceneObject);
        ui.Step();
        Assert.True(window.IsDismissed);
    }

    [Theory]
    [InlineData("好", false)]
    [InlineData("这是一段很长很长的对话，会让气泡变宽变高，一直到三百二十为止", true)]
    public void BubbleResizesOnlyForWideTexts(string text, bool resized)
    {
        using var host = new HeadlessHost();
        var obj = SceneObject.CreateUi("Bubble");
        var label = SceneObject.CreateUi("Text", obj).AddComponent<Text>();
        // A known starting width of 80 lets the assert below tell a resized bubble from an
        // untouched one; the long text may widen it up to 320.
        label.RectTransform!.SizeDelta = new System.Numerics.Vector2(80, 40);
        var typer = label.SceneObject.AddComponent<AnimationText>();
        var bubble = obj.AddComponent<BubbleDialogBehavious>();
        bubble.BubbleText = label;
        bubble.AnimationText = typer;
        bubble.SetBubbleDialogText(text, true);
        Assert.Equal(resized, label.RectTransform.SizeDelta.X != 80);
        Assert.True(label.RectTransform.SizeDelta.X <= 320);
        Assert.True(typer.IsAnimating);
        // Setting a text without animation while the first is still being typed must stop the
        // typing and show the new text whole.
        bubble.SetBubbleDialogText("再见", false);
        Assert.False(typer.IsAnimating);
        Assert.Equal("再见", label.Value);
    }
}
