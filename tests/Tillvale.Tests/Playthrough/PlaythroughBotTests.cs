using System.Diagnostics;
using System.Globalization;
using Tillvale.Basic.Savegame;
using Tillvale.Basic.UI;
using Tillvale.Logic.Achievement;
using Tillvale.Logic.Player;
using Tillvale.Platform.Mvvm;
using Xunit.Abstractions;

namespace Tillvale.Tests.Playthrough;

/// <summary>What a whole playthrough by the bot took.</summary>
public sealed record PlaythroughFigures(TimeSpan Wall, TimeSpan GameTime, int Taps, int ShortFrames, int LongFrames, TimeSpan Stepping);

/// <summary>
/// The bot from a new game to the ending and the fresh game after it, asserting the arc on the way: the places in
/// their order, every goal finished, every function and button unlocked, every lesson finished and the windows of
/// the game met; the benchmark runs it too, for its wall time.
/// </summary>
public static class WholePlaythrough
{
    public static PlaythroughFigures Play(Action<string> print)
    {
        var wall = Stopwatch.StartNew();
        using var bot = new PlaythroughBot();
        try
        {
            bot.PlayUntil(() => bot.InBreeding, "the breeding farm", TimeSpan.FromHours(2));
            bot.PlayUntil(() => bot.Player.Player.GetCurrLocationId() >= LocationType.Mars, "Mars", TimeSpan.FromHours(6));
            // An hour away: the offline windows at the next start.
            bot.GoAway(TimeSpan.FromHours(1));
            bot.PlayUntil(() => bot.WindowsSeen.Contains(WindowName.Offline), "the offline earnings", TimeSpan.FromMinutes(5));
            bot.PlayUntil(() => ScreenWatchdog.OpenWindows().Contains(WindowName.GameEnd), "the ending", TimeSpan.FromHours(20));

            Assert.Equal(Enum.GetValues<LocationType>().Where(l => l is >= LocationType.Village and <= LocationType.Mystery).Distinct().Order(), bot.Places);
            Assert.True(bot.Service<AchievementService>().AchievementModel.IsAllFinished());
            var player = bot.Player.Player;
            Assert.All(Enum.GetValues<FunctionType>().Where(f => f != FunctionType.None), f => Assert.True(player.IsFunctionUnlocked(f), f + " is still locked"));
            Assert.All(Enum.GetValues<ButtonType>().Where(b => b != ButtonType.None), b => Assert.True(player.IsButtonUnlocked(b), b + " is still hidden"));
            Assert.All(Enumerable.Range(1, 10), id => Assert.True(bot.Player.System.IsTutorialFinished(id), "lesson " + id + " was not finished"));
            foreach (var window in new[] { WindowName.GetFertilizer, WindowName.Video, WindowName.Offline, WindowName.OfflineMail, WindowName.Investment,
                         WindowName.Leaderboard, WindowName.Relax, WindowName.BuyDiamond, WindowName.ADReward, WindowName.Map, WindowName.Proposal, WindowName.Goal })
                Assert.Contains(window, bot.WindowsSeen);

            // The last tap of the ending starts a fresh game, one playthrough on.
            Assert.Equal(1, LocalSavegame.WeekNum(bot.Store));
            bot.PlayUntil(() => LocalSavegame.WeekNum(bot.Store) == 2 && bot.Player.World.Entry is { IsLoadingFinished: true }
                && ApplicationContext.Current?.GetService<PlayerService>() is { } fresh && !fresh.IsFunctionUnlocked(FunctionType.Breed),
                "a fresh game", TimeSpan.FromMinutes(5));
            var again = bot.Player.Player;
            Assert.Equal(LocationType.Village, again.GetCurrLocationId());
            Assert.Equal(100, again.GetGold());
            Assert.Equal(2, bot.Store.GetInt(LocalSavegame.WeekNumKey, 0));
            return new PlaythroughFigures(wall.Elapsed, bot.GameTime, bot.Taps, bot.ShortFrames, bot.LongFrames, bot.SteppingTime);
        }
        finally
        {
            print(string.Format(CultureInfo.InvariantCulture, "{0:F2} h of game time, {1} taps, {2:F1} s wall; the bot's frames: {3} short, {4} long, {5:F1} s of the wall in them",
                bot.GameTime.TotalHours, bot.Taps, wall.Elapsed.TotalSeconds, bot.ShortFrames, bot.LongFrames, bot.SteppingTime.TotalSeconds));
            print("places: " + string.Join(" ", bot.Places));
            print("windows: " + string.Join(" ", bot.WindowsSeen.Order()));
            print(string.Join(", ", bot.TapsByTag.OrderByDescending(kv => kv.Value).Select(kv => kv.Key + " " + kv.Value)));
        }
    }
}

[LongProof(3)]
public sealed class PlaythroughBotTests(ITestOutputHelper output)
{
    [Fact]
    public void ABotPlaysTheWholeGameThroughItsScreens() => WholePlaythrough.Play(output.WriteLine);

    // A player who never answers the first lesson's story: nothing on the screens changes, and the watchdog stops
    // the play saying which lesson and step wait, and what could be tapped.
    [Fact]
    public void TheWatchdogStopsAPlayWhoseScreensStandStillAndSaysWhatWaits()
    {
        using var bot = new PlaythroughBot(answersLessons: false, stillStretch: TimeSpan.FromMinutes(1));
        var stuck = Assert.Throws<TimeoutException>(() => bot.PlayUntil(() => false, "nothing", TimeSpan.FromHours(1)));
        output.WriteLine(stuck.Message);
        Assert.StartsWith("No screen changed for", stuck.Message);
        Assert.Contains("tutorial: Tutorial [1]", stuck.Message);
        Assert.Contains("in step StoryAction", stuck.Message);
        Assert.Contains("TutorialStory", stuck.Message);
        Assert.True(bot.GameTime < TimeSpan.FromMinutes(2), "stopped at " + bot.GameTime);
    }
}
