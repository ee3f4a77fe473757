/*
 * Plays the farm page in a booted game: taps go through the host's hit-testing, and the results
 * are read from both the node tree and the farming model. The tests cover a crop from sowing to
 * harvest, plots held back by a locked queue, the pause under a full window, and the catching of
 * an animal. The static helpers find nodes by path and wait for crops. Growth and window changes
 * happen during steps, so assertions about them follow a Step or StepUntil.
 */
using Tillvale.Basic.Timer;
using Tillvale.View.Farm;

namespace Tillvale.Tests.Screens.Farm;

/// <summary>The shipped farm page in the real game, headless, under the main screen, driven by taps through hit-testing.</summary>
public class FarmScreenTests
{
    /// <summary>
    /// Root of the plots' node paths: PlotPath(0) gives
    /// /FarmingScene/FarmingPage/Stage/Field/Farmland0, and the parts of a plot hang below that.
    /// </summary>
    public const string Field = "/FarmingScene/FarmingPage/Stage/Field";

    internal static string PlotPath(int i) => Field + "/Farmland" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    internal static FarmingView Page() => SceneObject.FindObjectOfType<FarmingView>()!;

    internal static FarmingService Farm(GameWorld world) => world.Service<FarmingService>()!;

    internal static bool Shown(GameWorld world, string path) => GameScreens.Node(world, path).ActiveInHierarchy;

    /// <summary>Steps until every crop on the farm is ripe.</summary>
    internal static void UntilRipe(GameWorld world) =>
        Assert.True(world.StepUntil(() => Farm(world).FarmingModel.Farmlands.All(f => f.Crop is { State: FarmlandCropState.RipeForPick }), 900),
            "The crops did not ripen");

    [Fact]
    public void An_empty_plot_is_sown_by_a_tap_grows_through_its_stages_ignores_taps_and_is_harvested_when_ripe()
    {
        using var world = GameScreens.Boot(null, ButtonType.Navigation);
        var plot = PlotPath(0);
        Assert.True(Shown(world, plot + "/Empty"));
        Assert.False(Shown(world, plot + "/Crop"));
        Assert.Equal("Farmland", world.Host.FindNode("Farmland")!.GetComponent<Tillvale.Tutorial.NodeTagger>()!.Tag);
        Assert.Same(GameScreens.Node(world, plot + "/Land"), world.Host.FindNode("Farmland"));

        GameScreens.Tap(world, "Farmland0");
        var land = Farm(world).FarmingModel.Farmlands[0];
        var crop = land.Crop!;
        Assert.NotNull(crop);
        Assert.False(Shown(world, plot + "/Empty"));
        Assert.True(Shown(world, plot + "/Crop/Stages/Seedling"));
        Assert.True(Shown(world, plot + "/Growth"));
        // The farmer jumps to the plot he sows.
        Assert.Same(Page().CharacterAnimator!.SeedSkel, Page().CharacterAnimator!.CurrentSkeleton);

        GameScreens.Tap(world, "Farmland0");
        // A tap on a growing plot must leave the same crop object in place, so it neither harvests
        // nor sows again.
        Assert.Same(crop, land.Crop);
        // The sprout is expected from half growth on, and the bar must show the model's growth
        // unchanged.
        Assert.True(world.StepUntil(() => crop.Growth >= 0.5f, 300));
        Assert.True(Shown(world, plot + "/Crop/Stages/Sprout"));
        Assert.Equal(crop.Growth, GameScreens.Node(world, plot + "/Growth/Bar").GetComponent<Slider>()!.Value);
        UntilRipe(world);
        Assert.True(Shown(world, plot + "/Crop/Stages/Ripe"));
        Assert.True(Shown(world, plot + "/Crop/Stages/Ripe/Crops/Crop0"));
        // One crop was sown, so the first ripe picture is shown and the second stays hidden.
        Assert.False(Shown(world, plot + "/Crop/Stages/Ripe/Crops/Crop1"));
        Assert.Equal("FarmItemSpriteAtlas[" + crop.Propertys[0].PictureId + "]",
            GameScreens.Node(world, plot + "/Crop/Stages/Ripe/Crops/Crop0").GetComponent<Image>()!.SpriteKey);

        var id = crop.CropIds[0];
        // The count is read before the tap that harvests, so exactly one more item can be expected
        // after it.
        var before = GameScreens.Player(world).GetItemCount(id);
        GameScreens.Tap(world, "Farmland0");
        Assert.Null(land.Crop);
        Assert.Equal(before + 1, GameScreens.Player(world).GetItemCount(id));
        Assert.True(Shown(world, plot + "/Empty"));
        // The crop flies to the market tab.
        Assert.Contains(SceneObject.FindObjectOfType<MainUIView>()!.SceneObject.Children, c => c.Name.StartsWith("Crop", StringComparison.Ordinal) && c.ActiveSelf);
    }

    [Fact]
    public void New_plots_a_tutorial_holds_back_appear_when_it_lets_them_go_and_the_next_ones_at_once()
    {
        using var world = GameScreens.Boot();
        var queue = world.Service<InteractionRequestQueueManager>()!.GetQueue(FarmingViewModel.UpdateFarmlandsLayoutQueue);
        GameScreens.Tap(world, "Farmland0");
        var first = GameScreens.Node(world, PlotPath(0)).GetComponent<FarmlandView>()!.ViewModel;
        // With the queue locked, moving to the town leaves the second plot hidden even after two
        // steps. Unlocking lets the waiting layout through, and the queue must then be idle so
        // that the next move is not held back.
        queue.Lock(false);

        GameScreens.Player(world).GoToLocation(LocationType.Town);
        world.Host.Step(2);
        Assert.False(Shown(world, PlotPath(1)));
        queue.Unlock();
        world.Host.Step(2);
        Assert.True(Shown(world, PlotPath(1)));
        Assert.Equal(InteractionRequestQueue.StateType.Idle, queue.State);

        // The farmer is still busy with the sowing from the first tap. Waiting for him here makes
        // the later check meaningful: if he is busy then, binding the new plot set him off.
        Assert.True(world.StepUntil(() => !Page().CharacterAnimator!.IsBusyPlaying, 200));
        GameScreens.Player(world).GoToLocation(LocationType.Country);
        world.Host.Step(2);
        Assert.True(Shown(world, PlotPath(2)));
        // The plots that were there keep their bindings, and binding the new one sows nothing.
        Assert.Same(first, GameScreens.Node(world, PlotPath(0)).GetComponent<FarmlandView>()!.ViewModel);
        Assert.False(Page().CharacterAnimator!.IsBusyPlaying);
        // Index 2 is used twice: the third layout stage, and the third plot's position within it.
        Assert.Equal(FarmlandStageSettings.Shipped[2].FarmlandPosition[2], GameScreens.Node(world, PlotPath(2)).RectTransform!.LocalPosition);
    }

    [Theory]
    [InlineData("MarketClose")]
    [InlineData("MainTab")]
    public void A_full_window_pauses_the_farm_until_it_closes_whichever_way(string closeBy)
    {
        using var world = GameScreens.Boot(null, ButtonType.Navigation);
        // The controller's tags show what is pausing the farm: none under a dialog, the market's
        // window name under the full window.
        var controller = world.Service<TimerController>()!;
        GameScreens.Tap(world, "Farmland0");
        var crop = Farm(world).FarmingModel.Farmlands[0].Crop!;

        // A dialog covers the page but does not stop the farm.
        new OpenDialogAction().Action(new OpenDialogContext("提示", "庄稼照样长", "好", false), null);
        world.Host.Step(3);
        Assert.Empty(controller.Tags);
        GameScreens.Tap(world, "AlertConfirm");

        GameScreens.Tap(world, "MarketEntry");
        Assert.Equal([WindowName.Market], controller.Tags);
        var growth = crop.Growth;
        // 180 steps without any growth prove the pause. The crop is still growing at this point,
        // so the comparison is not with a finished one.
        world.Host.Step(180);
        Assert.Equal(growth, crop.Growth);

        // By its own button, or by the main tab, which closes every tab window at once.
        GameScreens.Tap(world, closeBy);
        world.Host.Step(30);
        Assert.Empty(controller.Tags);
        // The crop may ripen as soon as the farm goes on, so being ripe counts as resumed as well.
        Assert.True(world.StepUntil(() => crop.Growth > growth || crop.State == FarmlandCropState.RipeForPick, 120), "The farm did not resume");
    }

    [Fact]
    public void An_animal_is_caught_by_a_tap_on_it_the_farmer_kicks_once_even_after_a_rebinding_and_its_first_catch_is_told()
    {
        using var world = GameScreens.Boot();
        GameScreens.Player(world).UnlockNewFunction(FunctionType.AnimalEvent);
        GameScreens.Tap(world, "Farmland0");
        var view = GameScreens.Node(world, PlotPath(0)).GetComponent<FarmlandView>()!;
        var land = Farm(world).FarmingModel.Farmlands[0];
        Assert.True(world.StepUntil(() => !Page().CharacterAnimator!.IsBusyPlaying, 200));
        // The page lays its plots out again (a new count, a tutorial's release): the plot is bound anew.
        view.UnBind();
        view.Bind(land);
        var kicks = 0;
        // The page's own handler is kept and called from the counting one, so the farmer still
        // kicks while the calls are counted. More than one call for a single tap would show as a
        // count above 1.
        var kick = view.OnCatchAnimal!;
        view.OnCatchAnimal = animal =>
        {
            kicks++;
            kick(animal);
        };
        Assert.Equal(ErrorCode.None, world.Service<AnimalService>()!.AddAnimal(land.Id, 3001));
        Assert.True(world.StepUntil(() => Shown(world, PlotPath(0) + "/Animal"), 10));
        Assert.Equal("小鸟", GameScreens.Node(world, PlotPath(0) + "/Animal/Name/Text").GetComponent<Text>()!.Value);
        // While the animal is on the plot it takes the tap, so the land below cannot be hit. The
        // last assertion shows that the land is free again after the catch.
        Assert.False(world.Host.TryTap(GameScreens.Node(world, PlotPath(0) + "/Land"), out _));
        world.Host.Step(2);

        GameScreens.Tap(world, "Animal0");
        Assert.Equal(1, kicks);
        Assert.Same(Page().CharacterAnimator!.KickSkel, Page().CharacterAnimator!.CurrentSkeleton);
        Assert.False(Shown(world, PlotPath(0) + "/Animal"));
        // The drop (if any) is told at once, the first catch of the bird a second later.
        var told = new List<string?>();
        // The condition also acts: it notes each dialog's text and confirms it, so that a
        // following one can appear. It ends with the message about the first catch, and the noted
        // texts explain a failure.
        Assert.True(world.StepUntil(() =>
        {
            if (SceneObject.FindObjectOfType<AlertDialogWindow>() is not { ViewModel: { } alert }) return false;
            told.Add(alert.Message);
            world.Host.Tap("AlertConfirm");
            return alert.Message == "你抓住了小鸟！今后可以养殖它!";
        }, 300), "The first catch was not told: " + string.Join(" / ", told));
        Assert.True(world.Host.TryTap(GameScreens.Node(world, PlotPath(0) + "/Land"), out _));
    }
}
