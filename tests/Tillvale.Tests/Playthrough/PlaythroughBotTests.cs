using System.Diagnostics;
using System.Globalization;
using Tillvale.Scenes;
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
        }
        finally
        {
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0:F2} h of game time, {1} taps, {2:F1} s wall, {3} frames", bot.GameTime.TotalHours, bot.Taps, wall.Elapsed.TotalSeconds, bot.Host.Clock.FrameCount));
            output.WriteLine(string.Join(", ", bot.TapsByTag.OrderByDescending(kv => kv.Value).Select(kv => kv.Key + " " + kv.Value)));
        }
    }
}
