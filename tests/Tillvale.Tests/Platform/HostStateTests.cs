/*
 * Checks how long values in static slots live. The slots are shared by the tests, but their values
 * belong to the current host, so each test makes its own HeadlessHost before touching them.
 * NewGame clears what belongs to the game and leaves what belongs to the host or to an explicit
 * scope.
 */
namespace Tillvale.Tests.Platform;

public class HostStateTests
{
    private static readonly GameSlot<List<string>> GameList = new("test game list", () => []);
    private static readonly HostSlot<List<string>> HostList = new("test host list", () => []);

    [Fact]
    public void ANewGameDropsTheGameSlotsAndKeepsTheHostsOwn()
    {
        using var host = new HeadlessHost();
        GameList.Value.Add("old game");
        HostList.Value.Add("host");

        host.State.NewGame();

        Assert.Empty(GameList.Value);
        Assert.Equal(["host"], HostList.Value);
    }

    [Fact]
    public void EachHostHasItsOwnSlotsAndTheNewestHostOfAFlowIsCurrent()
    {
        using var first = new HeadlessHost();
        GameList.Value.Add("first");
        using (var second = new HeadlessHost())
        {
            Assert.Empty(GameList.Value);
            // The outer host's list is still reachable by naming its host, though the plain Value
            // now reads the newer one.
            Assert.Equal(["first"], GameList.For(first));
            Assert.Same(second.State, HostState.Current);
        }
        // Disposing the inner host makes the outer one current again, with its values untouched.
        Assert.Equal(["first"], GameList.Value);
    }

    [Fact]
    public void ASlotWithoutAFactoryHoldsOnlyWhatIsSetInIt()
    {
        var slot = new GameSlot<string>("test text");
        using var host = new HeadlessHost();
        Assert.Null(slot.Peek());
        // Peek reports an unset slot as null, while Value throws because there is no factory to
        // fill it.
        Assert.Throws<InvalidOperationException>(() => slot.Value);
        slot.Set("set");
        Assert.Equal("set", slot.Value);
        Assert.Equal(["test text"], host.State.Game.Names);
        // Setting null removes the entry altogether, so the game's state counts as empty again.
        slot.Set(null);
        Assert.True(host.State.Game.IsEmpty);
    }

    [Fact]
    public void TheGamesContextAndDefaultMessengerGoWithItsGameAndAScopedOneStays()
    {
        using var host = new HeadlessHost();
        var game = new ApplicationContext();
        ApplicationContext.SetCurrent(game);
        var messenger = Messenger.Default;
        Assert.Same(messenger, Messenger.Default);

        host.State.NewGame();

        Assert.Null(ApplicationContext.Current);
        // Messenger.Default was stable within the game, so a different instance here shows that
        // NewGame dropped it.
        Assert.NotSame(messenger, Messenger.Default);

        var scoped = new ApplicationContext();
        using (ApplicationContext.Use(scoped))
        {
            var scopedMessenger = Messenger.Default;
            // Inside the scope the context was supplied by the caller, so NewGame must leave it
            // and its messenger alone.
            host.State.NewGame();
            Assert.Same(scoped, ApplicationContext.Current);
            Assert.Same(scopedMessenger, Messenger.Default);
        }
    }
}
