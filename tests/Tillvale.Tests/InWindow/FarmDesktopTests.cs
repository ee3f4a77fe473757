/*
 * Checks the farm page and the cow game in the desktop program, starting from savegames prepared
 * in code. Each test first writes a save into the temp data folder, then runs the program on it
 * through Run, and finally reads the node dumps and pictures taken at chosen frames. PrepareFarm
 * and the farm theory share the PlotState list: the one turns it into crops, the other into the
 * nodes that must be visible. Frame numbers act as times here, because the step is fixed at 60
 * frames to the second.
 */
using static Tillvale.Tests.InWindow.DesktopProgram;

namespace Tillvale.Tests.InWindow;

/// <summary>
/// The farm page in the real program, on savegames made by the game's own code: one, two and three plots in their
/// states (empty, growing, ripe), and the cow-dung game reached by a tap on the cow button, caught mid-play with
/// droppings in the air. Every run keeps its screenshot. Frames move the game on by 1/60 s each (--fixed-step).
/// </summary>
public sealed class FarmDesktopTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Node paths in the dump; renaming a node in the scene breaks the lookups built on them.
    /// </summary>
    private const string Field = "/FarmingScene/FarmingPage/Stage/Field";
    private const string CowGame = "/Entry/Canvas/Windows/CowGame";
    private readonly TempFolder _temp = new("tillvale-farm-");

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The fixed seed and step keep a frame number at the same game time from run to run, which the
    /// scripted taps and timed dumps rely on.
    /// </summary>
    private (int Exit, string Log) Run(string xvfb, string data, IEnumerable<string> options) =>
        DesktopProgram.Run(xvfb, ["--data-dir", data, "--seed", "5", "--fixed-step", .. options], output, DesktopProgram.GameEnvironment(_temp.Path));

    /// <summary>
    /// PrepareFarm sets the crop for each state, and the theory derives from it which child nodes
    /// of the plot are active.
    /// </summary>
    public enum PlotState
    {
        Empty,
        Growing,
        Ripe,
    }

    /// <summary>
    /// Each list must have as many states as the place has plots (one, two and three), or
    /// PrepareFarm fails before the program starts.
    /// </summary>
    public static TheoryData<LocationType, PlotState[]> Farms => new()
    {
        { LocationType.Village, [PlotState.Ripe] },
        { LocationType.Town, [PlotState.Growing, PlotState.Empty] },
        { LocationType.Country, [PlotState.Ripe, PlotState.Growing, PlotState.Empty] },
    };

    [SkippableTheory]
    [MemberData(nameof(Farms))]
    public void The_farm_lays_out_its_plots_by_their_count_and_shows_each_plots_state(LocationType location, PlotState[] states)
    {
        var xvfb = DesktopProgram.RequireXvfb();
        var data = Path.Combine(_temp.Path, "data");
        // The save must be complete before the program starts, as the two share nothing but the
        // data folder.
        SavedGame.Write(data, world => PrepareFarm(world, location, states));
        var dump = Path.Combine(_temp.Path, "farm.json");
        // The count goes into the name, so the three cases keep separate pictures, such as
        // farm-2-plots.
        var name = "farm-" + states.Length.ToString(CultureInfo.InvariantCulture) + "-plots";
        var loading = Path.Combine(_temp.Path, "loading.png");
        var (exit, log) = Run(xvfb, data, ["--frames", "240", "--screenshot-at", "20", loading, "--dump-ui", dump,
            "--screenshot", DesktopProgram.KeptScreenshot(name)]);
        Assert.True(exit == 0, "The desktop program ended with " + exit + ":\n" + log);
        // The gallery holds one picture of the farm, so only the fullest case supplies it; the
        // loading screen of the same run serves as the picture it must differ from.
        if (states.Length == 3) Gallery.Keep(Gallery.Farm, DesktopProgram.KeptScreenshot(name), loading);

        var nodes = DesktopProgram.Nodes(dump);
        // Goes through three plots even on a smaller farm, so a plot shown beyond the count fails
        // too. With two states, Farmland2 must be inactive.
        for (var i = 0; i < 3; i++)
        {
            var plot = Field + "/Farmland" + i.ToString(CultureInfo.InvariantCulture);
            Assert.Equal(i < states.Length, Active(nodes, plot));
            if (i >= states.Length) continue;
            Assert.Contains("Farmland" + i.ToString(CultureInfo.InvariantCulture), Tags(nodes, plot + "/Land"));
            var state = states[i];
            // A growing plot, for example, has Empty off, Crop on, the Ripe stage off and the
            // growth bar on. The bar is expected on a ripe plot as well.
            Assert.Equal(state == PlotState.Empty, Active(nodes, plot + "/Empty"));
            Assert.Equal(state != PlotState.Empty, Active(nodes, plot + "/Crop"));
            Assert.Equal(state == PlotState.Ripe, Active(nodes, plot + "/Crop/Stages/Ripe"));
            // A growing crop shows one of its green stages and its growth bar.
            if (state == PlotState.Growing)
                Assert.True(new[] { "Seedling", "Sprout", "Plant" }.Any(s => Active(nodes, plot + "/Crop/Stages/" + s)), "No growth stage on " + plot);
            Assert.Equal(state != PlotState.Empty, Active(nodes, plot + "/Growth"));
        }
    }

    [SkippableFact]
    public void The_cow_button_opens_the_cow_game_and_droppings_fall_towards_the_basket()
    {
        var xvfb = DesktopProgram.RequireXvfb();
        var data = Path.Combine(_temp.Path, "data");
        // The unlocked function makes the cow panel appear, and the two fertilizers are the "2"
        // read from its counter below.
        SavedGame.Write(data, world =>
        {
            var player = world.Service<BasicGameServices>()!.PlayerService;
            player.UnlockNewFunction(FunctionType.CowEvent);
            player.AddFertilizerCount(2);
        });
        var input = Path.Combine(_temp.Path, "input.txt");
        // The loading screen is gone by frame 200; the count-in takes 3.3 s, the game 10 s.
        File.WriteAllLines(input, ["230 tap CowEntry"]);
        var playing = Path.Combine(_temp.Path, "playing.json");
        var farm = Path.Combine(_temp.Path, "farm.json");
        // The first dump comes two frames before the tap at 230, the second 470 frames after it,
        // about 7.8 s. Less the count-in of 3.3 s, that is some 4.5 s into a game of 10 s, so
        // droppings are in the air and seconds remain. Moving the tap means moving frame 700 with
        // it.
        var (exit, log) = Run(xvfb, data,
        [
            "--input", input, "--dump-ui-at", "228", farm, "--screenshot-at", "228", DesktopProgram.KeptScreenshot("farm-cow-panel"),
            "--dump-ui-at", "700", playing, "--screenshot-at", "700", DesktopProgram.KeptScreenshot("cow-game"),
            "--frames", "760",
        ]);
        Assert.True(exit == 0, "The desktop program ended with " + exit + ":\n" + log);
        // Searching the log makes a tap reported as not reaching its target fail here, with its
        // cause, and not later as a window that did not open.
        Assert.DoesNotContain("does not reach it", log);
        Gallery.Keep(Basic.UI.WindowName.GetFertilizer, DesktopProgram.KeptScreenshot("cow-game"), DesktopProgram.KeptScreenshot("farm-cow-panel"));

        var before = DesktopProgram.Nodes(farm);
        Assert.True(Active(before, "/FarmingScene/FarmingPage/Stage/Tools/Cow"), "The cow panel is not shown");
        Assert.Equal("2", Text(before, "/FarmingScene/FarmingPage/Stage/Tools/Fertilizer/Count/Text"));

        var nodes = DesktopProgram.Nodes(playing);
        Assert.True(Active(nodes, CowGame), "The cow game is not open");
        Assert.Contains("Basket", Tags(nodes, CowGame + "/Field/Basket"));
        // In these rects y grows upwards, so YMax is the basket's upper edge and Y a dropping's
        // lower one.
        var basketTop = Rect(nodes[CowGame + "/Field/Basket"]).YMax;
        // Inactive dropping nodes are left out, since they also appear in the dump.
        var falling = nodes.Where(n => n.Key.StartsWith(CowGame + "/Field/Dung", StringComparison.Ordinal) && n.Value.GetProperty("active").GetBoolean())
            .Select(n => Rect(n.Value)).ToList();
        // One dropping wholly above the basket is enough; others may have fallen past its edge.
        Assert.Contains(falling, r => r.Y > basketTop);
        // The seconds left, not the count-in.
        Assert.True(int.TryParse(Text(nodes, CowGame + "/Count/Text"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var left) && left is > 0 and < 10,
            "The game is not under way: " + Text(nodes, CowGame + "/Count/Text"));
    }

    /// <summary>
    /// Brings the world to the place and plants its plots by hand. The move comes before the plots
    /// are read, because the place decides how many there are.
    /// </summary>
    private static void PrepareFarm(GameWorld world, LocationType location, PlotState[] states)
    {
        var player = world.Service<BasicGameServices>()!.PlayerService;
        foreach (var button in new[] { ButtonType.Navigation, ButtonType.Target }) player.UnlockNewButton(button);
        // The Village case needs no move. For the other places a refused move stops the test here.
        if (location != LocationType.Village) Assert.Equal(ErrorCode.None, player.GoToLocation(location));
        var farm = world.Service<FarmingService>()!;
        var lands = farm.FarmingModel.Farmlands;
        Assert.Equal(states.Length, lands.Count);
        for (var i = 0; i < states.Length; i++)
        {
            var land = lands[i];
            // Empty has no case: such a plot keeps what the world gave it.
            switch (states[i])
            {
                case PlotState.Ripe:
                    // A plot of the county may carry two crops: this one does.
                    var crops = (states.Length >= 3 ? new[] { 1001, 1004 } : [1002]).Select(id => ConfigManager.CropPropertyTable[id]).ToArray();
                    land.Crop = new CropInFarmland(crops, 1, FarmlandCropState.RipeForPick);
                    break;
                case PlotState.Growing:
                    // Growing plots carry a single crop, whatever the size of the farm.
                    land.Crop = new CropInFarmland([ConfigManager.CropPropertyTable[1003]], 0, FarmlandCropState.Growing);
                    break;
            }
        }
        // The plots changed by hand: the next save writes the farm.
        farm.WakeCowEvent();
    }
}
