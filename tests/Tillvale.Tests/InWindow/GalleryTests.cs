using System.Reflection;
using Tillvale.Tests.Screens.Breed;

using static Tillvale.Tests.InWindow.DesktopProgram;

namespace Tillvale.Tests.InWindow;

/// <summary>
/// The pictures of the gallery that no other window test makes on its way, each run reaching several screens: the
/// farm with every button and tab open (its loading screen, its main screen, a market event after a harvest), and
/// the breeding farm likewise (its main screen, the next place's popup after a goal). And the gallery's own rule:
/// every window and every screen has a test that keeps its picture.
/// </summary>
[LongProof]
public sealed class GalleryTests(ITestOutputHelper output) : IDisposable
{
    private const string Windows = "/Entry/Canvas/Windows";
    private readonly TempFolder _temp = new("tillvale-gallery-");

    public void Dispose() => _temp.Dispose();

    private string Shot(string name) => Path.Combine(_temp.Path, name + ".png");

    private string Dump(string name) => Path.Combine(_temp.Path, name + ".json");

    /// <summary>Runs the program on the data folder with the input; a dump and a screenshot of each named frame.</summary>
    private void Play(string data, string[] input, int frames, int seed, params (string Name, int Frame)[] shots)
    {
        var xvfb = DesktopProgram.RequireXvfb();
        var script = Path.Combine(_temp.Path, "input.txt");
        File.WriteAllLines(script, input);
        var args = new List<string>
        {
            "--data-dir", data, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--input", script,
        };
        foreach (var (name, frame) in shots)
        {
            var at = frame.ToString(CultureInfo.InvariantCulture);
            args.AddRange(["--dump-ui-at", at, Dump(name), "--screenshot-at", at, Shot(name)]);
        }
        var (exit, log) = DesktopProgram.Run(xvfb, args, output, new Dictionary<string, string?>
        {
            ["TILLVALE_ASSUME_NETWORK"] = "1",
            ["XDG_CACHE_HOME"] = Path.Combine(_temp.Path, "cache"),
            ["TILLVALE_SHOWCASE"] = null,
        });
        Assert.True(exit == 0, "The desktop program ended with " + exit + ":\n" + log);
        Assert.DoesNotContain("does not reach it", log);
    }

    private static PlayerService Player(GameWorld world) => world.Service<BasicGameServices>()!.PlayerService;

    private static void OpenEverything(PlayerService player)
    {
        foreach (var button in new[] { ButtonType.Navigation, ButtonType.Target, ButtonType.Map, ButtonType.Barrage }) player.UnlockNewButton(button);
        foreach (var function in new[] { FunctionType.Delivery, FunctionType.Relax, FunctionType.AnimalEvent, FunctionType.CowEvent })
            player.UnlockNewFunction(function);
    }

    [SkippableFact]
    public void TheFarmWithEverythingOpenShowsTheLoadingScreenTheMainScreenAndTheMarketsEvent()
    {
        var data = Path.Combine(_temp.Path, "data");
        SavedGame.Write(data, world =>
        {
            var player = Player(world);
            OpenEverything(player);
            player.GoToLocation(LocationType.Country);
            player.AddGold(20000);
            // Three ripe plots: the harvest rolls new prices, and with this seed (10) an event with them.
            foreach (var land in world.Service<FarmingService>()!.FarmingModel.Farmlands)
                land.Crop = new CropInFarmland([ConfigManager.CropPropertyTable[1001], ConfigManager.CropPropertyTable[1004]], 1, FarmlandCropState.RipeForPick);
        });
        Play(data, ["# the loading screen is gone by frame 200", "300 tap Farmland0"], 420, 10,
            ("loading", 40), ("main", 290), ("event", 400));

        var loading = Nodes(Dump("loading"));
        Assert.True(Active(loading, "/Entry/LoadingCanvas/LoadingScreen"), "The loading screen is not up at frame 40");
        Gallery.Keep(Gallery.Loading, Shot("loading"), Shot("main"));

        var main = Nodes(Dump("main"));
        foreach (var tag in new[] { "MainTab", "MailTab", "RelaxTab", "MarketEntry", "TargetEntry", "MapEntry", "RankEntry", "SettingEntry", "RankBadge" })
            Assert.Contains(main.Values, n => n.TryGetProperty("tags", out var t) && t.EnumerateArray().Any(x => x.GetString() == tag));
        Gallery.Keep(Gallery.MainScreen, Shot("main"), Shot("loading"));

        var shown = Nodes(Dump("event"));
        Assert.True(Active(shown, "/Entry/Canvas/Dialogs/RandomEvent"), "No market event shows after the harvest");
        Gallery.Keep(WindowName.RandomEvent, Shot("event"), Shot("main"));
    }

    [SkippableFact]
    public void TheBreedingFarmWithEverythingOpenShowsItsMainScreenAndTheNextPlacesPopup()
    {
        var data = Path.Combine(_temp.Path, "data");
        BreedSaves.Write(data, LocationType.Country, 30000, new Dictionary<int, int> { [3002] = 40, [3001] = 12 }, awaySeconds: -600, more: s =>
        {
            OpenEverything(s.Player);
            // The proposal behind: the chapter of the pig, whose target the pig at 40 holds.
            s.Player.PlayerModel.Gold = 200000;
            Assert.Equal(Logic.ErrorCodes.ErrorCode.None, s.Get<AchievementService>().FinishOneAchievement(1));
            s.Player.PlayerModel.Gold = 30000;
        });
        Play(data, ["# the loading screen is gone by frame 200", "320 tap TargetEntry", "380 tap GoalFinish"], 520, 5,
            ("main", 300), ("goal", 370), ("unlock", 500));

        var main = Nodes(Dump("main"));
        Assert.Equal("养殖", Text(main, "/Entry/Canvas/MainUI/BottomBar/MainTab/Board/Label"));
        Gallery.Keep(Gallery.MainScreenBreeding, Shot("main"), Shot("goal"));

        var unlock = Nodes(Dump("unlock"));
        Assert.True(Active(unlock, Windows + "/MapUnlock"), "The next place's popup is not up after the goal");
        Gallery.Keep(WindowName.MapUnlock, Shot("unlock"), Shot("main"));
    }

    [SkippableFact]
    public void EveryWindowAndScreenHasATestThatKeepsItsPicture()
    {
        var missing = Gallery.Names.Where(n => !Gallery.Producers.ContainsKey(n)).ToList();
        Assert.True(missing.Count == 0, "No test keeps the picture of " + string.Join(", ", missing));
        foreach (var (name, (test, method)) in Gallery.Producers)
        {
            Assert.Contains(name, Gallery.Names);
            var m = test.GetMethod(method, BindingFlags.Public | BindingFlags.Instance);
            Assert.True(m is not null && (m.GetCustomAttribute<FactAttribute>() is not null), "The picture of " + name + " is kept by no test " + test.Name + "." + method);
        }
    }
}
