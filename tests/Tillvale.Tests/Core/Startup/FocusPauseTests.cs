using Tillvale.Desktop;

namespace Tillvale.Tests.Core.Startup;

public class FocusPauseTests
{
    // The player starts the game and switches away at once: the loading goes on, and the game pauses once it stands.
    [Fact]
    public void LoadingFinishesUnfocusedAndTheGamePausesOnceItStands()
    {
        using var world = new GameWorld();
        var focus = new FocusPause(true);
        world.BootEntry();
        world.Host.Step();
        focus.Update(world.Host, false);
        Assert.False(world.Host.IsPaused);

        Assert.True(world.StepUntil(() =>
        {
            focus.Update(world.Host, false);
            return world.Host.IsPaused;
        }, 2000), "the game never paused");
        Assert.True(world.Entry is { IsLoadingFinished: true }, "it paused before the loading finished");

        focus.Update(world.Host, true);
        Assert.False(world.Host.IsPaused);
    }

    // Back before the loading ended: nothing pauses at all.
    [Fact]
    public void FocusBackDuringTheLoadingCancelsThePause()
    {
        using var world = new GameWorld();
        var focus = new FocusPause(true);
        world.BootEntry();
        world.Host.Step();
        focus.Update(world.Host, false);
        focus.Update(world.Host, true);
        Assert.True(world.StepUntil(() =>
        {
            focus.Update(world.Host, true);
            return world.Entry is { IsLoadingFinished: true };
        }, 2000));
        world.Host.Step();
        focus.Update(world.Host, true);
        Assert.False(world.Host.IsPaused);
        Assert.False(focus.IsPending);
    }
}
