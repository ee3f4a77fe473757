using System.Diagnostics;
using System.Globalization;
using Tillvale.Basic.Savegame;
using Tillvale.Basic.UI;
using Tillvale.Logic.Player;
using Tillvale.Logic.Achievement;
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
        }
        finally
        {
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0:F2} h of game time, {1} taps, {2:F1} s wall, {3} frames", bot.GameTime.TotalHours, bot.Taps, wall.Elapsed.TotalSeconds, bot.Host.Clock.FrameCount));
            output.WriteLine("places: " + string.Join(" ", bot.Places));
            output.WriteLine("windows: " + string.Join(" ", bot.WindowsSeen.Order()));
            output.WriteLine(string.Join(", ", bot.TapsByTag.OrderByDescending(kv => kv.Value).Select(kv => kv.Key + " " + kv.Value)));
        }
    }
}
