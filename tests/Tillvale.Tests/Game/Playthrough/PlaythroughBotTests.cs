using System.Diagnostics;

namespace Tillvale.Tests.Game.Playthrough;

/// <summary>What a whole playthrough by the bot took.</summary>
public sealed record PlaythroughFigures(TimeSpan Wall, TimeSpan GameTime, int Taps, int ShortFrames, int LongFrames, TimeSpan Stepping);

/// <summary>
/// The bot from a new game to the ending and the fresh game after it, asserting the arc on the way: the places in
/// their order, every goal finished, every function and button unlocked, every lesson finished and the windows of
/// the game met; the benchmark runs it too, for its wall time.
/// </summary>
public static class WholePlaythrough
{
    public static PlaythroughFigures Play(Action<string> print) => Play(print, null);

    /// <param name="kills">When the game is killed on the way, or null for a play without kills.</param>
    internal static PlaythroughFigures Play(Action<string> print, KillPlan? kills)
    {
        var wall = Stopwatch.StartNew();
        using var bot = new PlaythroughBot(kills: kills);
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
            // A kill may take a window's moment away (the parcels of an absence paid while a lesson ran): only the
            // play without kills must meet them all.
            if (kills is null)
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
            print(string.Format(CultureInfo.InvariantCulture, "offline coins: {0:G6} offered for {1} absences that earned {2:G6}", bot.Ledger.Offered,
                bot.Ledger.Absences, bot.Ledger.Earned));
            if (kills is not null)
            {
                print(string.Format(CultureInfo.InvariantCulture, "seed {0} (TILLVALE_KILL_SEED={0}): {1} kills", kills.Seed, kills.Kills.Count));
                foreach (var kill in kills.Kills) print("  killed " + kill);
            }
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

/// <summary>The whole game played while it is killed again and again: beside the plain playthrough, not after it.</summary>
[LongProof(3)]
public sealed class PlaythroughWithKillsTests(ITestOutputHelper output)
{
    // The game killed at seeded random moments and in every lesson, window, the proposal's move and the ending, then
    // started again from its own file after a random time away: it still reaches its ending and the fresh game, no
    // lesson, window or queue holds it (the watchdog), everything is unlocked, and the offline earnings never pay
    // more than the time really away earned. Three seeds by default, ten in the long form; TILLVALE_KILL_SEEDS runs that
    // many from TILLVALE_KILL_SEED on.
    [Theory]
    [MemberData(nameof(KillSeeds))]
    public void ABotPlaysTheWholeGameWhileItIsKilledAgainAndAgain(int seed)
    {
        var kills = new KillPlan(seed);
        try
        {
            WholePlaythrough.Play(output.WriteLine, kills);
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("The play with kills failed with seed " + seed + " (TILLVALE_KILL_SEED=" + seed + " TILLVALE_KILL_SEEDS=1) after "
                + kills.Kills.Count + " kills; the last: " + (kills.Kills.Count > 0 ? kills.Kills[^1] : "none"), e);
        }
        // Killed in every lesson, in every window the bot met, during the proposal's move and under the ending.
        var targets = Enumerable.Range(1, 10).Select(id => PlaythroughBot.LessonTarget + id.ToString(CultureInfo.InvariantCulture))
            .Concat(Windows.Select(w => PlaythroughBot.WindowTarget + w)).Append(PlaythroughBot.MoveTarget).ToList();
        var missed = kills.Missed(targets).ToList();
        output.WriteLine("never killed " + (missed.Count == 0 ? "nowhere" : "in: " + string.Join(", ", missed)));
        Assert.True(missed.Count <= targets.Count / 4, "too few places killed in; never in: " + string.Join(", ", missed));
    }

    private static readonly string[] Windows =
    [
        WindowName.GetFertilizer, WindowName.Video, WindowName.Offline, WindowName.OfflineMail, WindowName.Investment, WindowName.Leaderboard,
        WindowName.Relax, WindowName.BuyDiamond, WindowName.ADReward, WindowName.Map, WindowName.Proposal, WindowName.Goal, WindowName.GameEnd,
    ];

    public static TheoryData<int> KillSeeds()
    {
        var data = new TheoryData<int>();
        var count = int.TryParse(Environment.GetEnvironmentVariable("TILLVALE_KILL_SEEDS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 0;
        var first = int.TryParse(Environment.GetEnvironmentVariable("TILLVALE_KILL_SEED"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) ? f : 0;
        if (count == 0)
        {
            for (var seed = 1; seed <= (LongProofs.LongForm ? 10 : 3); seed++) data.Add(seed);
            return data;
        }
        for (var i = 0; i < count; i++) data.Add(first + i);
        return data;
    }
}
