using Tillvale.View.Ending;

namespace Tillvale.Tests.Screens.Ending;

public class GameEndOnHostTests
{
    // Writes end in milliseconds; the bound only ends a hang, so a slow machine still gets its verdict.
    private static readonly TimeSpan Hang = TimeSpan.FromMinutes(10);

    private static string[] OnDisk(string folder, out int weekNum)
    {
        using var disk = new FileKeyValueStore(folder, "preferences");
        weekNum = disk.GetInt(LocalSavegame.WeekNumKey, -1);
        return disk.Keys.Order(StringComparer.Ordinal).ToArray();
    }

    [Fact]
    public void TheRankingListsTenWithBadgesAndThePlayerNeverFirst()
    {
        using var world = ScreensOnHost.Prepared(w => w.Player().AddGold(5000));
        var end = world.Open<GameEndWindow>(WindowName.GameEnd);
        var rows = end.Rows.Where(r => r.SceneObject.ActiveSelf).ToList();
        Assert.Equal(10, rows.Count);
        var player = rows.FindIndex(r => r.NameText.Value == GameEndWindowModel.PlayerName);
        Assert.InRange(player, 1, 9);
        Assert.All(rows, r => Assert.EndsWith("财力", r.WealthText.Value));
        Assert.Equal(["", "", "", "4", "5", "6", "7", "8", "9", "10"], rows.Select(r => r.RankText.Value));
        Assert.Equal(["rank_1", "rank_2", "rank_3", "rank_n", "rank_n"], rows.Take(5).Select(r => r.RankImage.Sprite!.PictureId));
        Assert.Equal("you", rows[player].Icon.Sprite!.PictureId);
        Assert.Equal((player == 0 ? 1 : 0).ToString(System.Globalization.CultureInfo.InvariantCulture), rows[0].Icon.Sprite!.PictureId);
        // The ending's own tap waits for the ranking to be closed.
        Assert.False(world.Host.TryTap(end.End.SceneObject, out _));
    }

    [Theory]
    // a tap while the text runs (it completes the text, the next restarts), or the text left to finish (one tap restarts)
    [InlineData(true)]
    [InlineData(false)]
    public void AfterTheRankingAndTheTextATapRestartsAFreshGameOnTheRealStore(bool tapDuringText)
    {
        using var temp = new TempFolder("tillvale-ending-");
        using var store = new FileKeyValueStore(temp.Path, "preferences");
        store.SetInt(LocalSavegame.WeekNumKey, 3);
        store.Flush();
        using var world = ScreensOnHost.Prepared(w =>
        {
            w.Player().AddGold(5000);
            w.Player().AddDiamond(30, "test");
        }, store);
        var oldPlayer = world.Player();
        var oldSavegame = world.Service<ISavegame>()!;
        var oldScheduler = world.StartUpObject!.Scheduler!;
        Assert.Equal(LocationType.Town, oldPlayer.GetCurrLocationId());
        var end = world.Open<GameEndWindow>(WindowName.GameEnd);

        world.Host.Tap("GameEndClose");
        Assert.False(end.Leaderboard.ActiveSelf);
        Assert.True(end.IsTextRunning);
        Assert.StartsWith("恭喜\n", end.EndText.Value);
        if (tapDuringText)
        {
            world.Host.Tap("GameEndTap");
            Assert.False(end.IsTextRunning);
            Assert.Equal(GameEndWindow.EndingText, end.EndText.Value);
        }
        else
        {
            Assert.True(world.StepUntil(() => !end.IsTextRunning, 600));
            Assert.EndsWith("重启禾岭年华……</color>\n", end.EndText.Value);
        }
        Assert.True(store.WaitForWrites(Hang));
        Assert.Contains("Savegame.PlayerService", OnDisk(temp.Path, out _));

        // Loads take a few frames here, so that the store can be read between the wipe and the new game's first save.
        world.Host.Assets.LoadFrames = 10;
        world.Host.Tap("GameEndTap");

        Assert.Equal([LocalSavegame.WeekNumKey], OnDisk(temp.Path, out var counter));
        Assert.Equal(4, counter);
        Assert.True(oldScheduler.IsDrained);

        // Whatever of the old game still tries to save writes nothing back.
        oldPlayer.PlayerModel.Gold += 1;
        oldPlayer.MarkAsDirty();
        oldSavegame.Save();
        oldSavegame.SaveInBackground();
        oldScheduler.SavaGame();
        oldScheduler.SaveBeforeQuit();
        oldScheduler.StartAutoSave();
        Assert.False(oldScheduler.IsAutoSave);
        Assert.True(store.WaitForWrites(Hang));
        Assert.Equal([LocalSavegame.WeekNumKey], OnDisk(temp.Path, out _));
        Assert.True(world.StepUntil(() => world.Entry is { IsLoadingFinished: true }, 2000), "The new game did not start: " + world.Entry?.Failure);
        var fresh = world.Player();
        Assert.NotSame(oldPlayer, fresh);
        Assert.Equal((100, 12, LocationType.Village), (fresh.GetGold(), fresh.PlayerModel.Diamond, fresh.GetCurrLocationId()));
        Assert.Equal(4, LocalSavegame.WeekNum(store));
        Assert.Null(ScreensOnHost.Find<GameEndWindow>());
        world.Host.Step(400);
        Assert.True(store.WaitForWrites(Hang));
        // The new game saves beside the counter it started with.
        Assert.Contains(OnDisk(temp.Path, out counter), k => k.StartsWith("Savegame.", StringComparison.Ordinal));
        Assert.Equal(4, counter);
    }
}
