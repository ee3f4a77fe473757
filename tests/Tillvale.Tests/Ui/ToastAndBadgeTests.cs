/*
 * Covers two kinds of notice: toasts floated by FloatingWordService and red dots kept by
 * RedPointService. The toast tests build a service with Toasts(), step once, then call Show for
 * the queue or ShowNow for a separate copy, and step frames until the floats are over. The badge
 * test registers the services in an ApplicationContext, starts the red point service and then
 * builds badges, which follow the dots set for their tags.
 */
using Tillvale.Basic.Services;

namespace Tillvale.Tests.Ui;

public class ToastAndBadgeTests
{
    private static FloatingWordService Toasts()
    {
        var root = SceneObject.CreateUi("Toast");
        // The object stays inactive until its image, icon and text are assigned, so that the
        // service does not come alive with those fields unset.
        root.SetActive(false);
        var service = root.AddComponent<FloatingWordService>();
        var label = SceneObject.CreateUi("Label", root);
        service.FloatingImg = label.AddComponent<Image>();
        service.IconImg = SceneObject.CreateUi("Icon", label).AddComponent<Image>();
        service.FloatingText = SceneObject.CreateUi("Text", label).AddComponent<Text>();
        service.FloatingText.Color = new Color(1, 1, 1, 1);
        service.FloatingObj = root;
        root.SetActive(true);
        return service;
    }

    [Fact]
    public void QueuedToastsFloatOneAfterAnotherThenTheLabelHides()
    {
        using var host = new HeadlessHost();
        var toasts = Toasts();
        host.Step();
        var seen = new List<string>();
        toasts.Show("老板会发现你摸鱼的！一会儿再来吧！");
        toasts.Show("白菜价格上涨");
        toasts.Show("萝卜价格下跌");
        var start = toasts.FloatingImg!.RectTransform!.Position;
        var rose = false;
        // The limit of 400 frames, under seven seconds at 1/60 s, makes a queue that never empties
        // fail the test instead of hanging it.
        for (var i = 0; i < 400 && (toasts.IsFloating || toasts.Waiting > 0); i++)
        {
            host.Step(1f / 60);
            var text = toasts.FloatingText!.Value;
            // A text is noted only when it differs from the last one noted, so a toast that stays
            // for many frames counts once. The closing empty string shows that the label is
            // cleared after the last toast.
            if (seen.Count == 0 || seen[^1] != text) seen.Add(text);
            // Once true this stays true, because the label need not be above its start position
            // any more when the loop ends.
            rose |= toasts.FloatingImg.RectTransform.Position.Y > start.Y + 50;
        }
        Assert.Equal(["老板会发现你摸鱼的！一会儿再来吧！", "白菜价格上涨", "萝卜价格下跌", ""], seen);
        Assert.True(rose);
        Assert.False(toasts.FloatingImg.Enabled);
        Assert.False(toasts.IconImg!.Enabled);
    }

    [Fact]
    public void InstantToastFloatsOnACopyBesideTheQueuedOne()
    {
        using var host = new HeadlessHost();
        var toasts = Toasts();
        host.Step();
        toasts.Show("排队的");
        toasts.ShowNow("购买失败，金币不足");
        // The toast object has no parent, so its copy is looked for among the scene's root
        // objects. If it did have one, the empty list would fail the count below.
        var copies = toasts.SceneObject.Parent is null
            ? host.Scenes.ActiveScene.RootObjects.Where(o => o.Name.StartsWith("Toast")).ToList()
            : [];
        Assert.Equal(2, copies.Count);
        var copy = copies.Single(c => !ReferenceEquals(c, toasts.SceneObject));
        Assert.Equal("购买失败，金币不足", copy.GetComponent<FloatingWordService>()!.FloatingText!.Value);
        Assert.Equal("排队的", toasts.FloatingText!.Value);
        host.Step(200);
        Assert.True(copy.IsDestroyed);
        Assert.False(toasts.SceneObject.IsDestroyed);
    }

    [Fact]
    public void ToastsGoOnAfterTheirObjectWasSwitchedOffMidFloat()
    {
        using var host = new HeadlessHost();
        var toasts = Toasts();
        host.Step();
        toasts.Show("第一条");
        toasts.ShowNow("立刻的");
        var copy = host.Scenes.ActiveScene.RootObjects.Single(o => o.Name.StartsWith("Toast") && !ReferenceEquals(o, toasts.SceneObject));
        // Five frames leave the first toast in the middle of its float when its object is switched
        // off.
        host.Step(5);

        toasts.SceneObject.SetActive(false);
        host.Step(5);
        toasts.SceneObject.SetActive(true);
        toasts.Show("第二条");
        var seen = new List<string>();
        for (var i = 0; i < 400 && (toasts.IsFloating || toasts.Waiting > 0); i++)
        {
            host.Step(1f / 60);
            if (seen.Count == 0 || seen[^1] != toasts.FloatingText!.Value) seen.Add(toasts.FloatingText!.Value);
        }

        // The interrupted toast is dropped, not resumed: the first text seen after switching on
        // again is the new one. A service still believing it was floating would have left that
        // toast waiting.
        Assert.Equal(["第二条", ""], seen);
        // The instant toast whose float was cut off does not stay on screen for ever.
        Assert.True(copy.IsDestroyed);
    }

    private sealed class Locator(IServiceContainer container) : IGameServiceLocator
    {
        /// <summary>
        /// Looks services up in the same container the test fills, so the locator and the context
        /// give the same instances.
        /// </summary>
        public T? GetService<T>() where T : class => container.Resolve<T>();
    }

    // How the badge's button is built: wired while inactive and then shown (the kit's way), or wired just after
    // the badge was added to a button already shown. Either way a badge whose tag is set starts red.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABadgeStartsRedFollowsItsTagAndATapClearsEveryDotOfIt(bool builtInactive)
    {
        using var host = new HeadlessHost();
        var context = new ApplicationContext();
        using var scope = ApplicationContext.Use(context);
        var messenger = new Messenger();
        context.Container.Register<IMessenger>(messenger);
        var service = new RedPointService();
        context.Container.Register(service);
        context.Container.Register<IGameServiceLocator>(new Locator(context.Container));
        context.Container.Register<Tillvale.Basic.Timer.ITimerService>(
            new Tillvale.Basic.Timer.TimerService(new ManualTimerClock(host.Clock, (ManualWallClock)host.Clock.Wall)));
        context.Container.Register<Tillvale.Conditional.IConditionService>(new Tillvale.Conditional.ConditionService());
        service.Start();
        // Market is set before any badge exists, so its badges must read the current state when
        // they start. Mail is set after its badge was built, which tests that a later change
        // reaches it.
        service.Set(RedPointName.Market);
        var canvas = Canvas.Create().SceneObject;

        RedPoint Badge(string tag, float x)
        {
            // The x in the name keeps the two Market badges apart. In the case built active, the
            // badge component is added to a live object, so its Tag and Target arrive only after
            // it was added.
            var root = builtInactive ? Kit.Root("Tab" + tag + x, canvas) : Kit.Fill(canvas, "Tab" + tag + x);
            var button = Kit.Button(root, "Button", tag, size: new System.Numerics.Vector2(120, 80), at: new System.Numerics.Vector2(x, 0));
            var badge = button.SceneObject.AddComponent<RedPoint>();
            badge.Tag = tag;
            badge.Target = Kit.Badge(button.SceneObject);
            root.SetActive(true);
            return badge;
        }

        var market = Badge(RedPointName.Market, -200);
        var marketToo = Badge(RedPointName.Market, 0);
        var mail = Badge(RedPointName.Mail, 200);
        host.Step();
        Assert.True(market.Target!.ActiveSelf);
        Assert.True(marketToo.Target!.ActiveSelf);
        Assert.False(mail.Target!.ActiveSelf);

        service.Set(RedPointName.Mail);
        Assert.True(mail.Target.ActiveSelf);

        // The dot belongs to the tag, not to the badge: tapping one Market button clears both
        // Market badges and leaves Mail red.
        host.Tap(market.SceneObject);
        Assert.False(market.Target.ActiveSelf);
        Assert.False(marketToo.Target.ActiveSelf);
        Assert.True(mail.Target.ActiveSelf);
    }
}
