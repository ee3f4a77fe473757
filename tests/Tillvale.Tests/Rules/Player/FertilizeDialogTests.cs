/*
 * Plays the Fertilize command through a real dialog in a headless host: the command opens the
 * alert, a tap on the backdrop must not close it, and the confirm button lets the tutorial go on.
 * The locators, the queue manager, the layouts and the window managers are set up before the
 * command runs.
 */
using Tillvale.Basic.UI.Layouts;
using Tillvale.Common;

namespace Tillvale.Tests.Rules.Player;

public class FertilizeDialogTests
{
    [Theory]
    [InlineData(0, "", "一个牛粪都没接到，送你一个吧～", 1)]
    [InlineData(3, "恭喜！", "你接了这么多牛粪！它可以施肥，让农作物快速收获。", 3)]
    public void TheTutorialGoesOnWhenTheFertilizeDialogIsConfirmed(int held, string title, string message, int after)
    {
        using var world = new RulesWorld();
        // The host shares the world's clock and random source, so both move on the same time.
        using var host = new HeadlessHost(world.Clock, world.Random);
        host.Assets.LoadFrames = 0;
        world.Container.Register<IUIViewLocator>(new KeyedUIViewLocator());
        world.Container.Register<IAssetLocator>(new KeyedAssetLocator());
        world.Container.Register(new InteractionRequestQueueManager());
        StandardLayouts.RegisterAll(host.Assets);
        var canvas = SceneObject.CreateUi("Canvas");
        canvas.AddComponent<Canvas>();
        Kit.Fill(canvas, "Windows").AddComponent<GlobalWindowManagerPro>();
        var dialogs = Kit.Fill(canvas, "Dialogs").AddComponent<DialogWindowManager>();
        world.StartBasics();
        world.Player.AddFertilizerCount(held);

        var done = 0;
        // The callback counts completions: it must stay at 0 while the dialog is open and reach 1
        // after the confirm.
        world.Container.Resolve<CommandManager>()!.FindCommand("Fertilize")!.Execute(() => done++);
        host.Step(3);
        var dialog = dialogs.Find<AlertDialogWindow>()!;
        Assert.Equal(title, dialog.TitleText!.Value ?? "");
        Assert.Equal(message, dialog.MessageText!.Value);
        Assert.Equal(0, done);
        host.TapAt(new System.Numerics.Vector2(0, 600)); // the backdrop: this dialog is not left that way
        host.Step(3);
        Assert.False(dialog.IsDismissed);
        host.Tap("AlertConfirm");
        host.Step(3);
        Assert.Equal(1, done);
        // A player with none is given one, 0 to 1; a player who holds 3 keeps 3.
        Assert.Equal(after, world.Player.PlayerModel.FertilizerCount);
    }
}
