using System.Diagnostics;
using System.Globalization;
using Tillvale.Basic.Savegame;
using Tillvale.Basic.UI;
using Tillvale.Logic.Player;
using Tillvale.Logic.Achievement;
using Tillvale.Platform.Mvvm;
using Xunit.Abstractions;

namespace Tillvale.Tests.Playthrough;

public sealed class PlaythroughBotTests(ITestOutputHelper output)
{
    [Fact]
    public void ABotPlaysTheWholeGameThroughItsScreens()
    {
        var wall = Stopwatch.StartNew();
        using var bot = new PlaythroughBot();
        try
        {
            bot.PlayUntil(() => bot.InBreeding, "the breeding farm", TimeSpan.FromHours(2));
            bot.PlayUntil(() => bot.Player.Player.GetCurrLocationId() >= LocationType.Mars, "Mars", TimeSpan.FromHours(6));
            bot.GoAway(TimeSpan.FromHours(1));
            bot.PlayUntil(() => bot.WindowsSeen.Contains(WindowName.Offline), "the offline earnings", TimeSpan.FromMinutes(5));
            bot.PlayUntil(() => ScreenWatchdog.OpenWindows().Contains(WindowName.GameEnd), "the ending", TimeSpan.FromHours(20));

            // The arc, as the ending finds it.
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
        }
        finally
        {
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0:F2} h of game time, {1} taps, {2:F1} s wall; the bot's frames: {3} short, {4} long", bot.GameTime.TotalHours, bot.Taps, wall.Elapsed.TotalSeconds, bot.ShortFrames, bot.LongFrames));
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0:F1} s of it in the game's frames stepped while waiting", bot.SteppingTime.TotalSeconds));
            output.WriteLine("places: " + string.Join(" ", bot.Places));
            output.WriteLine("windows: " + string.Join(" ", bot.WindowsSeen.Order()));
            output.WriteLine(string.Join(", ", bot.TapsByTag.OrderByDescending(kv => kv.Value).Select(kv => kv.Key + " " + kv.Value)));
        }
    }
}
