/*
 * Plays prepared savegames through the desktop program and checks the proposal, goal, map and
 * ending windows from UI dumps. Each test hands Play a preparation callback, a script of timed
 * taps and the frames to capture. Play writes the save, runs the program once, checks its exit
 * code and log, and returns the dumped nodes by frame; the tests read them through Text, Active,
 * Tags and Centre. The frames of the taps and of the shots form one timeline: a dump has to fall
 * after the tap it observes and before the next tap that changes the screen.
 */
namespace Tillvale.Tests.InWindow;

/// <summary>
/// The goal chain in the real program, reached by taps on the main screen over savegames made by the game's own
/// code: the proposal refused, the goal window of the second chapter, the map in the middle of a long walk, and
/// the walk to the last place that opens the ending, whose taps restart the game. Each keeps its screenshots.
/// </summary>
[LongProof]
public sealed class GoalChainDesktopTests(ITestOutputHelper output) : IDisposable
{
    private const string Windows = "/Entry/Canvas/Windows";
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the fixed file names below do not
    /// collide between tests. Names given to KeptScreenshot carry no test name and have to be
    /// distinct.
    /// </summary>
    private readonly TempFolder _temp = new("tillvale-goals-");

    public void Dispose() => _temp.Dispose();

    /// <summary>The main screen a moment before the first tap, under the window each test opens.</summary>
    private string Before => Path.Combine(_temp.Path, "before.png");

    /// <summary>
    /// Play runs this on each save before the test's own preparation, because the scripts start by
    /// tapping the target or the map button on the main screen.
    /// </summary>
    private static void Buttons(GameWorld world)
    {
        var player = world.Service<BasicGameServices>()!.PlayerService;
        foreach (var button in new[] { ButtonType.Navigation, ButtonType.Target, ButtonType.Map }) player.UnlockNewButton(button);
    }

    /// <summary>
    /// Puts the player at one place while the map has been shown only up to another; the gap
    /// between the two is what the avatar still has to walk when the map opens.
    /// </summary>
    private static void ReachWithMapShown(GameWorld world, LocationType location, LocationType lastShown)
    {
        // The loop compares enum values, so it relies on LocationType being declared in travel
        // order and on each upgrade moving the player forward; otherwise it would not end.
        var player = world.Service<BasicGameServices>()!.PlayerService;
        while (player.GetCurrLocationId() < location) player.UpgradeLocation();
        // Counting starts at Town, so a lastShown ordered before Town marks nothing. With Galaxy,
        // the places from Town up to and including Galaxy are marked.
        for (var l = LocationType.Town; l <= lastShown; l++) world.Service<ViewData>()!.AddUnlockedLocationInMap(l);
    }

    /// <summary>Runs the program on a prepared savegame with the input script; the UI dumps asked for, by frame.</summary>
    private Dictionary<int, Dictionary<string, JsonElement>> Play(string xvfb, Action<GameWorld> prepare, string[] input, int frames,
        params (int Frame, string Shot)[] shots)
    {
        var data = Path.Combine(_temp.Path, "data");
        SavedGame.Write(data, world =>
        {
            Buttons(world);
            prepare(world);
        });
        var script = Path.Combine(_temp.Path, "input.txt");
        File.WriteAllLines(script, input);
        // The fixed seed keeps random draws the same from run to run. The "before" picture is
        // taken at frame 250, between the end of loading by frame 200 and the first tap, which
        // each script puts at 260.
        var args = new List<string>
        {
            "--data-dir", data, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--seed", "5", "--input", script, "--screenshot-at", "250", Before,
        };
        var dumps = new Dictionary<int, string>();
        // Each shot asks for a dump and a screenshot of the same frame, so the picture shows the
        // state the assertions read. The shot (340, "proposal-refused") writes ui-340.json in the
        // temp folder and a kept screenshot of that name.
        foreach (var (frame, shot) in shots)
        {
            var at = frame.ToString(CultureInfo.InvariantCulture);
            dumps[frame] = Path.Combine(_temp.Path, "ui-" + at + ".json");
            args.AddRange(["--dump-ui-at", at, dumps[frame], "--screenshot-at", at, DesktopProgram.KeptScreenshot(shot)]);
        }
        var (exit, log) = DesktopProgram.Run(xvfb, args, output, DesktopProgram.GameEnvironment(_temp.Path));
        Assert.True(exit == 0, "The desktop program ended with " + exit + ":\n" + log);
        // A clean exit does not prove that the script worked. These two checks fail the test on a
        // tap that missed, before a later assertion can report a puzzling screen.
        Assert.DoesNotContain("does not reach it", log);
        Assert.DoesNotContain("no node to tap", log);
        // Callers give a frame count above their last shot, for example 370 frames for a shot at
        // 340, so that the run gets as far as each dump read here.
        return dumps.ToDictionary(d => d.Key, d => DesktopProgram.Nodes(d.Value));
    }

    [SkippableFact]
    public void TheProposalOpenedFromTheTargetButtonIsRefusedWithTheNextHouseNamed()
    {
        var xvfb = DesktopProgram.RequireXvfb();
        // A new game starts with 100 gold, so adding 4900 gives the 5000 that the message and the
        // house marks below depend on.
        var ui = Play(xvfb, w => w.Service<BasicGameServices>()!.PlayerService.AddGold(4900),
            ["# the loading screen is gone by frame 200", "260 tap TargetEntry", "300 tap ProposalPropose"], 370, (340, "proposal-refused"));
        // The pictures go to the gallery before the first assertion on the screen, so they are
        // there to look at even when one of those assertions fails.
        Gallery.Keep(WindowName.Proposal, DesktopProgram.KeptScreenshot("proposal-refused"), Before);

        var shown = ui[340];
        var proposal = Windows + "/Proposal";
        Assert.Equal("第 1 / 8 章求婚", Text(shown, proposal + "/Header/Title"));
        Assert.True(Active(shown, proposal + "/Refusal"), "The refusal is not shown");
        Assert.Contains("连一平米小木屋都买不起", Text(shown, proposal + "/Refusal/Text"));
        Assert.Equal("已经获得5000元金币了！\n继续种田，买最贵的房", Text(shown, proposal + "/Body/Message/MessageText"));
        // Only the cheapest house is affordable with 5000 gold.
        var marks = Enumerable.Range(1, 5).Select(id => Active(shown, proposal + "/Body/Houses/House" + id + "/Marks/CanOffer")).ToArray();
        // The array runs from House1 to House5. Only the first can be offered; the refusal above
        // names House2, the next one up.
        Assert.Equal([true, false, false, false, false], marks);
        Assert.Equal("小木屋", Text(shown, proposal + "/Body/Houses/House2/Texts/Name"));
        Assert.Contains("ProposalHouse2", Tags(shown, proposal + "/Body/Houses/House2"));
    }

    [SkippableFact]
    public void TheGoalWindowOfTheSecondChapterOpensFromTheTargetButtonOnTheBreedingFarm()
    {
        var xvfb = DesktopProgram.RequireXvfb();
        var ui = Play(xvfb, w =>
        {
            w.Service<BasicGameServices>()!.PlayerService.AddGold(150000);
            // Finishing the first achievement moves the goal on to chapter two, which the header
            // below shows as 2/8. Asserting the result makes a failed setup show up here and not
            // as a wrong title later.
            Assert.Equal(Logic.ErrorCodes.ErrorCode.None, w.Service<AchievementService>()!.FinishOneAchievement(1));
            w.Service<ViewData>()!.AddUnlockedLocationInMap(LocationType.Town);
            w.Service<ViewData>()!.AddUnlockedLocationInMap(LocationType.Country);
        }, ["# the loading screen is gone by frame 200", "260 tap TargetEntry"], 340, (320, "goal"));
        Gallery.Keep(WindowName.Goal, DesktopProgram.KeptScreenshot("goal"), Before);

        var shown = ui[320];
        var goal = Windows + "/Goal";
        Assert.Equal("第2/8章 进京", Text(shown, goal + "/Header/Title"));
        Assert.Equal("把小猪养到40斤", Text(shown, goal + "/Body/TargetCard/Target"));
        Assert.Equal("村长", Text(shown, goal + "/Body/Speaker/Words/PortraitName"));
        Assert.Equal("完成", Text(shown, goal + "/Body/Finish/Label"));
        Assert.Equal("奖励：5万", Text(shown, goal + "/Body/TargetCard/Awards/Gold/Text"));
        // This chapter pays gold only. Active is false for a hidden node and for a missing one, so
        // either way of leaving out the diamond award passes.
        Assert.False(Active(shown, goal + "/Body/TargetCard/Awards/Diamond"));
        Assert.Contains("GoalFinish", Tags(shown, goal + "/Body/Finish"));
        Assert.Contains("GoalClose", Tags(shown, goal + "/Header/Close"));
    }

    [SkippableFact]
    public void TheMapOpenedFromItsButtonWalksTheAvatarToTheNewPlaces()
    {
        var xvfb = DesktopProgram.RequireXvfb();
        // The save stands at Galaxy but the map has been shown only as far as the village, which
        // leaves a long walk. Frame 320 is 60 frames after the tap, while the avatar is still on
        // its way.
        var ui = Play(xvfb, w => ReachWithMapShown(w, LocationType.Galaxy, LocationType.Village),
            ["# the loading screen is gone by frame 200", "260 tap MapEntry"], 330, (320, "map-walk"));
        Gallery.Keep(WindowName.Map, DesktopProgram.KeptScreenshot("map-walk"), Before);

        var shown = ui[320];
        var map = Windows + "/Map";
        Assert.True(Active(shown, map), "The map is not open");
        Assert.Equal("世界地图", Text(shown, map + "/Header/Title"));
        // In the middle of the walk: the avatar has left the village, the last places are still locked.
        var avatar = Centre(shown, map + "/Scroll/Content/Avatar");
        var village = Centre(shown, map + "/Scroll/Content/Icons/Icon0");
        // A greater y is higher up the map. The margin of 60 keeps a small offset between the
        // avatar and the icon it stands on from passing as a walk.
        Assert.True(avatar.Y > village.Y + 60, "The avatar has not left the village: " + avatar + " " + village);
        // The player has already reached Galaxy in the save, yet the card stays locked until the
        // avatar arrives; an unlocked card here would mean that the walk was skipped or had ended.
        Assert.True(Active(shown, map + "/Scroll/Content/Cards/Card7/Lock"), "The galaxy's card is not locked yet");
        Assert.Equal("攒够100亿可解锁", Text(shown, map + "/Scroll/Content/Cards/Card7/Lock/LockedText"));
    }

    [SkippableFact]
    public void TheWalkToTheLastPlaceOpensTheEndingWhoseTapsRestartTheGame()
    {
        var xvfb = DesktopProgram.RequireXvfb();
        // The fortune of a playthrough at its end (about what feeding the giant to the last chapter's level costs).
        var ui = Play(xvfb, w =>
            {
                // With the map shown up to Galaxy, only the step to the last place remains, so the
                // walk is short and the ending follows it.
                ReachWithMapShown(w, LocationType.Mystery, LocationType.Galaxy);
                w.Service<BasicGameServices>()!.PlayerService.AddGold(1.2e12);
            },
            [
                "# the loading screen is gone by frame 200; the walk and the second before the ending take 3.5 s",
                "260 tap MapEntry", "560 tap GameEndClose", "640 tap GameEndTap", "680 tap GameEndTap",
            ], 1000, (550, "ending-ranking"), (660, "ending-text"), (990, "ending-restarted"));
        Gallery.Keep(WindowName.GameEnd, DesktopProgram.KeptScreenshot("ending-ranking"), Before);

        var ranking = ui[550];
        var end = Windows + "/GameEnd";
        // A closed window is expected to be gone from the dump, not just inactive, hence the key
        // lookup in place of Active.
        Assert.False(ranking.ContainsKey(Windows + "/Map"), "The map did not close");
        Assert.True(Active(ranking, end + "/Leaderboard"), "The ranking is not shown");
        // Rows are found by the start and end of their path, and inactive ones are left out. Their
        // order is that of the dump, so rows[0] stands for the top rank.
        var rows = ranking.Where(n => n.Key.StartsWith(end + "/Leaderboard/Rows/Row", StringComparison.Ordinal) && n.Key.EndsWith("/Name", StringComparison.Ordinal)
                                      && n.Value.GetProperty("active").GetBoolean()).Select(n => n.Value.GetProperty("text").GetString()).ToList();
        Assert.Equal(10, rows.Count);
        Assert.Contains("你", rows);
        Assert.NotEqual("你", rows[0]);
        // Scores of a few thousand, best first: no score below zero for a player who got this far.
        var scores = ranking.Where(n => n.Key.StartsWith(end + "/Leaderboard/Rows/Row", StringComparison.Ordinal) && n.Key.EndsWith("/Wealth", StringComparison.Ordinal)
                                        && n.Value.GetProperty("active").GetBoolean())
            .Select(n => int.Parse(n.Value.GetProperty("text").GetString()!.Replace("财力", "", StringComparison.Ordinal), CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(10, scores.Count);
        Assert.All(scores, score => Assert.InRange(score, 500, 5000));
        // Compares the dump's order with a sorted copy. Equal neighbours pass, since the sort is
        // stable: 3000, 3000, 2900 is accepted, 2900, 3000 is not.
        Assert.Equal(scores.OrderByDescending(x => x), scores);

        // Frame 660 lies between the two taps on the ending: the one at 640 completes the text,
        // the one at 680 restarts the game.
        var text = ui[660];
        Assert.False(Active(text, end + "/Leaderboard"));
        // The whole text at once after the tap (the dump shows it without its colour tag).
        Assert.Equal("恭喜\n你终于走到公司了！\n你努力工作，\n但你不快乐！\n所以还是决定……\n\n点击屏幕，重启禾岭年华……", Text(text, end + "/TapArea/EndText"));

        // A fresh game with the counter one higher: the village, the starting gold, and nothing of the old save.
        var fresh = ui[990];
        Assert.False(fresh.ContainsKey(end), "The ending is still open");
        Assert.Equal("100元", Text(fresh, "/Entry/Canvas/MainUI/TopBar/Gold/Text"));
        // The program has exited by now, so this opens the preferences it left on disk. The
        // counter has to be found there as 2 although the gold went back to 100.
        using var store = new FileKeyValueStore(Path.Combine(_temp.Path, "data"), TillvaleGame.PreferencesName);
        Assert.Equal(2, store.GetInt(LocalSavegame.WeekNumKey));
    }

    /// <summary>
    /// The assertion names the missing path, which a plain dictionary lookup would not do as
    /// clearly. A node that exists but has no text property still throws.
    /// </summary>
    private static string? Text(Dictionary<string, JsonElement> nodes, string path)
    {
        Assert.True(nodes.TryGetValue(path, out var node), "The dump lacks " + path);
        return node.GetProperty("text").GetString();
    }

    /// <summary>
    /// A node missing from the dump counts as inactive, so a False assertion accepts both; use
    /// ContainsKey where the node must be gone.
    /// </summary>
    private static bool Active(Dictionary<string, JsonElement> nodes, string path) =>
        nodes.TryGetValue(path, out var node) && node.GetProperty("active").GetBoolean();

    /// <summary>
    /// A missing node fails the test, but a node without tags gives an empty list, so the caller's
    /// Contains fails with the tag it looked for.
    /// </summary>
    private static IEnumerable<string?> Tags(Dictionary<string, JsonElement> nodes, string path)
    {
        Assert.True(nodes.TryGetValue(path, out var node), "The dump lacks " + path);
        return node.TryGetProperty("tags", out var tags) ? tags.EnumerateArray().Select(t => t.GetString()).ToList() : [];
    }

    /// <summary>
    /// The dump gives a corner and a size; half the size is added so that nodes of different sizes
    /// can be compared. An x of 10 and a width of 40 give 30.
    /// </summary>
    private static System.Numerics.Vector2 Centre(Dictionary<string, JsonElement> nodes, string path)
    {
        Assert.True(nodes.TryGetValue(path, out var node), "The dump lacks " + path);
        var rect = node.GetProperty("rect");
        return new System.Numerics.Vector2(rect.GetProperty("x").GetSingle() + rect.GetProperty("w").GetSingle() / 2,
            rect.GetProperty("y").GetSingle() + rect.GetProperty("h").GetSingle() / 2);
    }
}
