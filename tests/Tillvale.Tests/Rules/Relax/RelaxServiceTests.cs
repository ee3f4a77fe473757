/*
 * Checks the relax break from the draw to the sale: which table row a random value picks, when a
 * break is refused, and how a find and the black house's diamonds are paid out once. RelaxWorld
 * starts a RelaxService in a RulesWorld, optionally from saved bytes, and its Break queues the
 * random value that TakeBreak will draw. A find stays in PendingFind until SellFind clears it, and
 * both that value and the cooldown can block the next break.
 */
using Tillvale.Scripts.Logic.Relax;
using Tillvale.Tests.Data.Savegame;

namespace Tillvale.Tests.Rules.Relax;

public class RelaxServiceTests
{
    private sealed class RelaxWorld : IDisposable
    {
        public readonly RulesWorld World = new();
        public readonly RelaxService Service;

        public RelaxWorld(byte[]? saved = null)
        {
            Service = new RelaxService(new RelaxService.RelaxConfig(), World.CalcPrice);
            World.StartBasics();
            World.Player.UnlockNewFunction(FunctionType.Relax);
            // The saved state is read after the basics are up and before the service starts, so
            // the start already sees it.
            if (saved != null) Records.Read(saved, s => Service.OnSerialize(s, "0.0.1"));
            World.StartServices(Service);
        }

        public RelaxModel Model => Service.RelaxModel;

        /// <summary>A break whose draw lands on <paramref name="u"/>.</summary>
        public ErrorCode Break(float u, out RelaxOutcome outcome)
        {
            // Queued before the call, because TakeBreak draws its random value while it runs.
            World.Random.Values.Enqueue(u);
            return Service.TakeBreak(out outcome);
        }

        /// <summary>
        /// One second more than the interval, so that the clock is past the end and not on it.
        /// </summary>
        public void WaitOutTheCoolDown() => World.Wall.Advance(TimeSpan.FromSeconds(Service.Config.EnableInterval + 1));

        public byte[] Save() => Records.Write(s => Service.OnSerialize(s, "0.0.1"));

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Pairs of row id and chance. The running sums are 0.5, 0.8 and 1.0.
    /// </summary>
    private static readonly (int, float)[] HalfThreeTwo = [(1, 0.5f), (2, 0.3f), (3, 0.2f)];

    /// <summary>
    /// A value equal to a running sum still belongs to that row: 0.5 gives row 1 and 0.8 gives row
    /// 2, while 0 falls to the first row.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 1)]
    [InlineData(0.8f, 2)]
    [InlineData(1f, 3)]
    public void TheDrawTakesTheFirstRowWhoseRunningSumReachesTheValue(float u, int expected) =>
        Assert.Equal(expected, RelaxService.Draw(HalfThreeTwo, u));

    /// <summary>
    /// The sums end at 0.8, so 0.9 reaches no row and the result is 0, which is no row's id here.
    /// </summary>
    [Fact]
    public void ADrawAboveTheSumFindsNoRow() => Assert.Equal(0, RelaxService.Draw([(1, 0.5f), (2, 0.3f)], 0.9f));

    // The value drawn, the table row it lands on in the shipped table, and what the break brings.
    [Theory]
    [InlineData(0.1f, 1, RelaxOutcomeKind.Find)]
    [InlineData(0.6f, 4, RelaxOutcomeKind.Find)]
    [InlineData(0.9f, 7, RelaxOutcomeKind.Caught)]
    public void ABreakStartsTheCoolDownAndKeepsAFindUntilItIsSold(float u, int row, RelaxOutcomeKind kind)
    {
        using var w = new RelaxWorld();
        Assert.Equal(ErrorCode.None, w.Break(u, out var outcome));
        Assert.Equal(new RelaxOutcome(kind, row), outcome);
        Assert.Equal(w.World.Clock.UnixSeconds + 180, w.Model.NextEnableTime.Value);
        // Being caught leaves nothing to sell, so the pending value stays 0, the mark for no find.
        Assert.Equal(kind == RelaxOutcomeKind.Find ? row : 0, w.Model.PendingFind.Value);
        Assert.True(w.Service.IsDirty);
    }

    [Fact]
    public void NoBreakWhileItCoolsDownOrWhileAFindWaits()
    {
        using var w = new RelaxWorld();
        Assert.Equal(ErrorCode.None, w.Break(0.1f, out _));
        var next = w.Model.NextEnableTime.Value;
        Assert.Equal(ErrorCode.InvalidOperation, w.Break(0.1f, out _));
        w.WaitOutTheCoolDown();
        // The cooldown is over by now, so the unsold find alone causes this refusal. The next line
        // shows that a refused break does not start the cooldown again.
        Assert.Equal(ErrorCode.InvalidOperation, w.Break(0.1f, out _));
        Assert.Equal(next, w.Model.NextEnableTime.Value);
        Assert.Equal(ErrorCode.None, w.Service.SellFind(out _));
        Assert.Equal(ErrorCode.None, w.Break(0.1f, out _));
    }

    [Fact]
    public void TwoFindsInARowEachSellOnceForTheirOwnAmount()
    {
        using var w = new RelaxWorld();
        var player = w.World.Player;
        // Doubles gold but not diamonds: the first find pays 300 * 2 = 600, the second stays at 2.
        w.World.CalcPrice.SetCalcExpectedFuntion(() => 2f);
        w.Break(0.1f, out _); // a milk tea: 300 gold
        var gold = player.GetGold();
        Assert.Equal(ErrorCode.None, w.Service.SellFind(out var first));
        Assert.Equal(new RelaxFind(1, true, 600), first);
        Assert.Equal(gold + 600, player.GetGold());
        Assert.Equal(ErrorCode.InvalidOperation, w.Service.SellFind(out _));

        w.WaitOutTheCoolDown();
        w.Break(0.6f, out _); // a diamond: 2 diamonds
        var diamonds = player.PlayerModel.Diamond;
        Assert.Equal(ErrorCode.None, w.Service.SellFind(out var second));
        Assert.Equal(new RelaxFind(4, false, 2), second);
        Assert.Equal(gold + 600, player.GetGold());
        Assert.Equal(diamonds + 2, player.PlayerModel.Diamond);
        Assert.Equal(ErrorCode.InvalidOperation, w.Service.SellFind(out _));
        Assert.Equal(diamonds + 2, player.PlayerModel.Diamond);
    }

    /// <summary>
    /// Goes through three worlds: the first saves an unsold find, the second loads and sells it,
    /// and the third shows that the sale was saved as well, so a reload cannot bring the find back.
    /// </summary>
    [Fact]
    public void AnUnsoldFindIsKeptAcrossARestart()
    {
        byte[] saved;
        using (var w = new RelaxWorld())
        {
            w.Break(0.5f, out _); // a game console
            saved = w.Save();
        }

        using (var w = new RelaxWorld(saved))
        {
            Assert.Equal(3, w.Model.PendingFind.Value);
            Assert.Equal(ErrorCode.None, w.Service.GetPendingFind(out var find));
            Assert.Equal(new RelaxFind(3, true, ConfigManager.RelaxingRewardsTable[3].MoneyReward), find);
            var gold = w.World.Player.GetGold();
            w.Service.SellFind(out _);
            Assert.Equal(gold + find.Amount, w.World.Player.GetGold());
            saved = w.Save();
        }

        using (var w = new RelaxWorld(saved))
            Assert.Equal(ErrorCode.InvalidOperation, w.Service.GetPendingFind(out _));
    }

    [Fact]
    public void AFindThatNoRowHoldsIsDroppedWithAnError()
    {
        using var w = new RelaxWorld();
        // No reward row has this id. The find must still be cleared, since a pending one would
        // block further breaks.
        w.Model.PendingFind.Value = 999;
        Assert.Equal(ErrorCode.SystemError, w.Service.SellFind(out _));
        Assert.Equal(0, w.Model.PendingFind.Value);
    }

    [Fact]
    public void TheBlackHousesDiamondsAreTakenOncePerStayAndOnlyDuringIt()
    {
        using var w = new RelaxWorld();
        var player = w.World.Player;
        var diamonds = player.PlayerModel.Diamond;
        Assert.Equal(ErrorCode.InvalidOperation, w.Service.TakeBlackHouseDiamonds(3));
        w.Service.RefreshExitTime();
        Assert.Equal(ErrorCode.None, w.Service.TakeBlackHouseDiamonds(3));
        Assert.Equal(ErrorCode.InvalidOperation, w.Service.TakeBlackHouseDiamonds(3));
        Assert.Equal(diamonds + 3, player.PlayerModel.Diamond);

        var saved = w.Save();
        // The state is written and read back during the stay, to show that the mark for diamonds
        // already taken is part of the save.
        Records.Read(saved, s => w.Service.OnSerialize(s, "0.0.1"));
        Assert.Equal(ErrorCode.InvalidOperation, w.Service.TakeBlackHouseDiamonds(3));

        w.Service.RefreshExitTime();
        // A new stay would allow taking them again, but the clock now stands exactly at its end,
        // and that moment no longer counts as inside.
        w.World.Wall.Advance(TimeSpan.FromSeconds(RelaxService.BlackHouseSeconds));
        Assert.Equal(ErrorCode.InvalidOperation, w.Service.TakeBlackHouseDiamonds(3));
        Assert.Equal(diamonds + 3, player.PlayerModel.Diamond);
    }
}
