/*
 * Tests what ties a view to its surroundings: the requests of a view model, the choice of window
 * manager, the view's own messenger, asset loads and the end notices of enter and exit animations.
 * Tests that need windows run on a UiFixture and mostly get a ShopWindow from OpenShop, whose
 * default bindings turn requests into dialogs and dismissals. The animation tests need just a
 * HeadlessHost and a UIAnimator installed before Play. Requests, loads and dismissals take effect
 * over frames, so the tests step before they check.
 */
using Tillvale.Platform.Tween;

namespace Tillvale.Tests.Ui;

public class ViewBaseTests
{
    /// <summary>
    /// Gives the tests public methods that raise the base class's requests, so that they can act as
    /// a view model without any buttons. Disposals is a count, not a flag, so that a second
    /// disposal would show.
    /// </summary>
    public sealed class ShopViewModel : ViewModel
    {
        public int Disposals;

        public void Close(bool ignoreAnimation) => RaiseDismissRequest(ignoreAnimation);

        public void OpenMap() => RaiseOpenWindowRequest(WindowName.Map, null);

        public void Alert() => RaiseOpenDialogRequest(new OpenDialogContext("提示", "金币不足", "好的", false));

        protected override void Dispose(bool disposing) => Disposals++;
    }

    public sealed class ShopWindow : Window<ShopViewModel>
    {
        protected override void OnCreate(Bundle? bundle)
        {
            // Without these bindings the requests would have no one to carry them out: they are
            // what makes Alert open a dialog and Close dismiss the window.
            var set = CreateBindingSet<ShopWindow, ShopViewModel>(ViewModel);
            set.AddDefaultBindings();
            set.Build();
        }
    }

    /// <summary>
    /// Registers the layout under "Windows/Shop" but opens it as "Shop", as the manager adds the
    /// folder itself. The step lets the opening finish; Find is asked only after it.
    /// </summary>
    private static ShopWindow OpenShop(UiFixture ui)
    {
        ui.Host.Assets.RegisterLayout("Windows/Shop", parent =>
        {
            var root = SceneObject.CreateUi("Shop", parent);
            root.SetActive(false);
            root.AddComponent<ShopWindow>();
            return root;
        });
        ui.Global.Open("Shop", null);
        ui.Step();
        return ui.Global.Find<ShopWindow>()!;
    }

    [Fact]
    public void DefaultBindingsCarryOutTheViewModelsRequests()
    {
        using var ui = new UiFixture();
        var shop = OpenShop(ui);
        var vm = shop.ViewModel;
        Assert.Same(vm, shop.ViewModel);

        vm.Alert();
        ui.Step();
        Assert.Equal("金币不足", ui.Dialogs.Find<AlertDialogWindow>()!.MessageText!.Value);

        vm.Close(true);
        ui.Step();
        Assert.True(shop.IsDismissed);
        Assert.Equal(1, vm.Disposals);
        // Reading ViewModel after the dismissal still gives the disposed instance; it must not
        // build a new one.
        Assert.Same(vm, shop.ViewModel);
    }

    [Fact]
    public void OpenWindowRequestWithoutANotificationIsIgnored()
    {
        using var ui = new UiFixture();
        var shop = OpenShop(ui);
        // The request's type admits no other context than a notification.
        shop.OnOpenWindowRequest(null, new InteractionEventArgs<ViewModel.OpenWindowNotification>(null!, null));
        ui.Step();
        // The one window left is the shop itself, so the null notification opened nothing and
        // threw nothing.
        Assert.Single(ui.Global.Windows);
    }

    [Fact]
    public void NameMappingDecidesTheManagerWhenTheActionIsMade()
    {
        using var ui = new UiFixture();
        var tabs = SceneObject.CreateUi("Tabs", ui.Canvas).AddComponent<WindowManagerPro>();
        // The name mapping is static and so shared by the whole process; a unique name keeps this
        // test from touching the mappings of others.
        var name = "Market" + Guid.NewGuid().ToString("N");
        ui.Host.Assets.RegisterLayout("Windows/" + name, parent =>
        {
            var root = SceneObject.CreateUi(name, parent);
            root.SetActive(false);
            root.AddComponent<Window>();
            return root;
        });
        // Three actions for one name, made before the mapping, during it, and after another
        // manager tried to remove it. All run once the mapping is gone, so where each opens shows
        // that the manager was picked in the constructor.
        var before = new OpenWindowAction(name, null);
        OpenWindowAction.SetWindowManager(tabs, [name]);
        var during = new OpenWindowAction(name, null);
        OpenWindowAction.UnsetWindowManager(ui.Dialogs, [name]); // another manager's unset leaves the mapping
        var stillMapped = new OpenWindowAction(name, null);
        OpenWindowAction.UnsetWindowManager(tabs, [name]);

        var opened = new List<string>();
        during.Action(null, () => opened.Add("tab"));
        stillMapped.Action(null, () => opened.Add("tab"));
        before.Action(null, () => opened.Add("global"));
        ui.Step();
        Assert.Equal(["tab", "tab", "global"], opened);
        // Two windows of the same name stand in the tabs manager, from the two actions made while
        // it was mapped; the global manager holds the one from the earlier action.
        Assert.Equal(2, tabs.Windows.Count);
        Assert.Single(ui.Global.Windows);
    }

    private record Harvest(string Crop);

    private sealed record BigHarvest(string Crop) : Harvest(Crop);

    [Fact]
    public void ViewMessengerIsApartFromTheGlobalOne()
    {
        using var ui = new UiFixture();
        var view = SceneObject.CreateUi("Farm").AddComponent<UIView>();
        var seen = new List<string>();
        using var viewSub = view.Subscribe<Harvest>(h => seen.Add("view:" + h.Crop));
        using var globalSub = ui.Context.GetService<IMessenger>()!.Subscribe<Harvest>(h => seen.Add("global:" + h.Crop));
        // A message of a derived type must reach a subscriber to its base type. It goes out on the
        // view's messenger alone, so the global subscription stays silent.
        view.Publish(new BigHarvest("白菜"));
        ui.Context.GetService<IMessenger>()!.Publish(new Harvest("萝卜"));
        Assert.Equal(["view:白菜", "global:萝卜"], seen);
    }

    [Fact]
    public void DestroyingTheViewCancelsItsPendingLoadsSilently()
    {
        using var ui = new UiFixture();
        // The fixture sets this to 0; five frames keep both loads pending while the object is
        // destroyed.
        ui.Host.Assets.LoadFrames = 5;
        var obj = SceneObject.CreateUi("Row");
        var icon = obj.AddComponent<Image>();
        var label = obj.AddComponent<Text>();
        var arrived = new List<string>();
        icon.LoadAssetAsync<Sprite>("FarmItemSpriteAtlas[1001]", s => arrived.Add(s.Key));
        label.LoadAssetAsync<Sprite>("FarmItemSpriteAtlas[1002]", s => arrived.Add(s.Key));
        // Two components of one object share a single LoadAssetLifeCycle, which counts both loads,
        // so destroying the object cancels them together.
        Assert.Single(obj.GetComponents<LoadAssetLifeCycle>());
        Assert.Equal(2, obj.GetComponent<LoadAssetLifeCycle>()!.PendingCount);
        obj.Destroy();
        ui.Step(10);
        Assert.Empty(arrived);

        // The counter-check: an object left alive does get its sprite within the same ten frames,
        // so the empty list above comes from the destruction and not from too short a wait.
        var kept = SceneObject.CreateUi("Kept").AddComponent<Image>();
        kept.LoadAssetAsync<Sprite>("FarmItemSpriteAtlas[1003]", s => arrived.Add(s.Key));
        ui.Step(10);
        Assert.Equal(["FarmItemSpriteAtlas[1003]"], arrived);
        Assert.Equal(0, kept.GetComponent<LoadAssetLifeCycle>()!.PendingCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void SequenceAnimationEndsAfterItsLastAnimationOrAtOnceWhenEmpty(int count)
    {
        using var host = new HeadlessHost();
        using var animator = UIAnimator.Use(new UIAnimator(new TweenManager()));
        var obj = SceneObject.CreateUi("Panel");
        var sequence = obj.AddComponent<SequenceAnimation>();
        sequence.AnimationType = AnimationType.EnterAnimation;
        sequence.TargetAnimations = Enumerable.Range(0, count).Select(i =>
        {
            var a = SceneObject.CreateUi("Part" + i, obj).AddComponent<StateAnimation>();
            a.Animation!.Scale.Enabled = true;
            // The parts last 0.25, 0.5 and 0.75 s and run side by side, so three of them end at
            // 0.25 * 3 = 0.75 s; one after another they would take 1.5 s. With no parts the end is
            // due at 0.
            a.Animation.Scale.Duration = 0.25f * (i + 1);
            return a;
        }).ToArray();
        var start = host.Clock.RealtimeSinceStartup;
        double? ended = null;
        sequence.OnEnd(() => ended = host.Clock.RealtimeSinceStartup - start).Play();
        host.StepUntil(() => ended is not null, 200, 1f / 64);
        Assert.NotNull(ended);
        Assert.InRange(ended!.Value, 0.25 * count, 0.25 * count + 1.0 / 64 + 1e-6);
    }

    [Fact]
    public void ItemScaleAnimationStaggersItemsAndEndsAtOnce()
    {
        using var host = new HeadlessHost();
        using var animator = UIAnimator.Use(new UIAnimator(new TweenManager()));
        var list = SceneObject.CreateUi("List");
        var items = Enumerable.Range(0, 4).Select(i =>
        {
            var a = SceneObject.CreateUi("Item" + i, list).AddComponent<StateAnimation>();
            a.Animation!.Scale.Enabled = true;
            return a;
        }).ToArray();
        var enter = SceneObject.CreateUi("View").AddComponent<ItemScaleAnimation>();
        enter.AnimationType = AnimationType.EnterAnimation;
        enter.Root = list;
        enter.AnimationInterval = 0.1f;
        var ended = false;
        enter.OnEnd(() => ended = true).Play();
        // No frame has passed since Play, so the end notice comes from within the call and does
        // not wait for the staggered items.
        Assert.True(ended);
        // Item i starts i * 0.1 s after Play. Rounding removes the float error of the products
        // before the exact comparison.
        Assert.Equal([0f, 0.1f, 0.2f, 0.3f], items.Select(i => MathF.Round(i.Animation!.Scale.StartDelay, 3)));
        // The items are shrunk to nothing at once, although their delays are still running;
        // otherwise later items would show at full size before their turn.
        Assert.All(items, i => Assert.Equal(0f, i.TargetRect.LocalScale.X));
    }
    // Every adapter a window may wait on must send its end notice: when it finishes, or at once when it cannot play.
    // Each case: the adapter, its type, what its presets look like, and whether its object goes inactive mid-play.
    [Theory]
    [InlineData("items", AnimationType.ExitAnimation, "on on", false)]
    [InlineData("items", AnimationType.ExitAnimation, "", false)]
    [InlineData("sequence", AnimationType.EnterAnimation, "on off", false)]
    [InlineData("sequence", AnimationType.EnterAnimation, "off", false)]
    [InlineData("sequence", AnimationType.EnterAnimation, "on on", true)]
    public void EveryWindowAnimationSendsItsEndNotice(string kind, AnimationType type, string presets, bool deactivated)
    {
        using var host = new HeadlessHost();
        using var animator = UIAnimator.Use(new UIAnimator(new TweenManager()));
        var obj = SceneObject.CreateUi("Panel");
        // Removing empty entries turns "" into no parts at all, where a plain split would give one
        // part that is not "on".
        var parts = presets.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select((p, i) =>
        {
            var a = SceneObject.CreateUi("Part" + i, obj).AddComponent<StateAnimation>();
            a.Animation!.Enabled = p == "on";
            a.Animation.Scale.Enabled = true;
            a.Animation.Scale.Duration = 0.25f;
            return a;
        }).ToArray();
        ViewAnimation animation = kind switch
        {
            "items" => obj.AddComponent<ItemScaleAnimation>(),
            _ => obj.AddComponent<SequenceAnimation>(),
        };
        animation.AnimationType = type;
        switch (animation)
        {
            case ItemScaleAnimation items:
                // This adapter finds its items under Root, where the parts were created as
                // children, while the sequence is handed the array itself.
                items.Root = obj;
                break;
            case SequenceAnimation sequence:
                sequence.TargetAnimations = parts;
                break;
        }
        var ended = 0;
        animation.OnEnd(() => ended++).Play();
        // The object goes inactive before any frame has run, so the tweens cannot finish normally
        // and the notice has to come from the interruption.
        if (deactivated) obj.SetActive(false);
        host.StepUntil(() => ended > 0, 120, 1f / 60);
        // Thirty more frames after the first notice give a wrongly repeated one time to arrive, so
        // the count of 1 means exactly once.
        host.Step(30);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void WindowWithAnItemScaleExitAnimationIsDismissed()
    {
        using var ui = new UiFixture();
        using var animator = UIAnimator.Use(new UIAnimator(new TweenManager()));
        // The window is put together by hand under the global manager instead of being opened
        // through a layout, so that the exit animation and its row are in place before Create and
        // Show.
        var obj = SceneObject.CreateUi("List", ui.Global.SceneObject);
        obj.SetActive(false);
        var window = obj.AddComponent<ShopWindow>();
        SceneObject.CreateUi("Row", obj).AddComponent<StateAnimation>().Animation!.Scale.Enabled = true;
        var exit = obj.AddComponent<ItemScaleAnimation>();
        exit.AnimationType = AnimationType.ExitAnimation;
        exit.Root = obj;
        // The manager is assigned before Create, as the window did not come from Open, which would
        // have been given by a manager.
        window.WindowManager = ui.Global;
        window.Create(null);
        window.Show();
        ui.Step();

        var dismiss = window.Dismiss();
        ui.Step(5);

        // The dismissal waits for the exit animation's end notice. If that never came, the window
        // would stay undismissed and the manager busy.
        Assert.True(dismiss.IsDone);
        Assert.True(window.IsDismissed);
        Assert.False(ui.Global.IsBusy);
    }
}
