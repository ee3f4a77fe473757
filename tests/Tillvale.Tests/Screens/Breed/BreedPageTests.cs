/*
 * Tests the breeding page through the whole game, booted headless from a prepared savegame.
 * BreedPage fills the store, boots the world and waits until the view is ready and the loading
 * screen is gone; the tests then tap tagged nodes, step time and read both the model and the scene
 * objects. Time moves only when a test steps the host, so waits are exact counts of steps.
 * Disposing the page destroys its scene objects too, because lookups such as FindObjectOfType
 * could otherwise find them in the next test.
 */
using Tillvale.Logic.Achievement.Messages;
using Tillvale.View.Breed;

namespace Tillvale.Tests.Screens.Breed;

/// <summary>A plain full-screen window standing in for a tab window that covers the page.</summary>
internal sealed class CoverWindow : Window;

/// <summary>The whole game booted headless onto the breeding farm from a prepared savegame, with the page's view at hand.</summary>
internal sealed class BreedPage : IDisposable
{
    public const string CoverName = "Market";

    /// <summary>
    /// Boots with item 3002 at level 25, 3001 at level 6 and 5000 gold in Country unless told
    /// otherwise; the tests rely on these values. The away time is negative by default, and the
    /// time-away test passes 3600 to bring up the offline windows.
    /// </summary>
    public BreedPage(int awaySeconds = -600, IReadOnlyDictionary<int, int>? levels = null)
    {
        var store = new MemoryKeyValueStore("Savegame");
        BreedSaves.Fill(store, DateTime.UnixEpoch.AddSeconds(1_700_000_000), LocationType.Country, 5000,
            levels ?? new Dictionary<int, int> { [3002] = 25, [3001] = 6 }, awaySeconds);
        World = new GameWorld(store, register: host =>
        {
            // A window already registered under this path is kept; the plain cover is added only
            // if there is none.
            if (host.Assets.Contains(WindowManagerPro.WindowPathBase + CoverName)) return;
            Kit.Register(host.Assets, WindowManagerPro.WindowPathBase + CoverName, parent =>
            {
                var root = Kit.Root(CoverName, parent);
                root.AddComponent<CoverWindow>();
                Kit.Panel(root, "Cover", size: Vector2.Zero, anchor: Anchor.Fill);
                return root;
            });
        });
        Sounds = new RecordingAudio(World.Host.Clock);
        // The recorder is in place before the boot, so sounds of the boot are recorded as well.
        // Tests that count a sound that may have played by then compare with an earlier count.
        World.Host.Sound.Device = Sounds;
        World.BootEntryToTheEnd();
        Assert.True(World.StepUntil(() => View?.ViewModel is not null, 200), "the breeding page did not start");
        // Taps go through hit testing, so the loading screen has to be out of the way before a
        // test begins.
        Assert.True(World.StepUntil(() => World.Loading is not { SceneObject.ActiveInHierarchy: true }, 600), "the loading screen stays");
    }

    public GameWorld World { get; }

    public RecordingAudio Sounds { get; }

    public HeadlessHost Host => World.Host;

    /// <summary>
    /// Looked up anew on each read, and null until the scene holds the view.
    /// </summary>
    public BreedView? View => SceneObject.FindObjectOfType<BreedView>();

    public BreedService Breed => World.Service<BreedService>()!;

    public BreedModel Model => Breed.BreedModel;

    public PlayerService Player => World.Service<PlayerService>()!;

    /// <summary>
    /// Row objects are named after their item id; Single throws if the row is missing or appears
    /// twice.
    /// </summary>
    public SceneObject Row(int id) => View!.Rows.Single(r => r.Name == id.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Counts 60 steps to the second, so 1.5 seconds become 90 steps.
    /// </summary>
    public void StepSeconds(float seconds) => Host.Step((int)MathF.Round(seconds * 60));

    public int Played(string sound) => Sounds.Played.Count(n => n == sound);

    // Every scene object goes with the game: a window manager left alive would be found by the next game's windows.
    public void Dispose()
    {
        // Both lists are copied, since destroying objects can change them during the loop.
        foreach (var scene in Host.Scenes.LoadedScenes.ToList())
            foreach (var root in scene.RootObjects.ToList())
                root.Destroy();
        Host.Step();
        World.Dispose();
    }
}

public class BreedPageTests
{
    [Fact]
    public void TheCoinClocksKeepPayingWhileAFullScreenWindowCoversThePage()
    {
        using var page = new BreedPage();
        var produced = new List<double>();
        using var sub = page.World.Service<IMessenger>()!.Subscribe<GoldAddedMessage>(m => produced.Add(m.DeltaAmount));
        var perSecond = page.Breed.GetEarningsPerSecond();

        IWindow? cover = null;
        new OpenWindowAction(BreedPage.CoverName, null) { OnFinished = w => cover = w }.Action(null, null);
        page.Host.Step(5);
        Assert.True(cover is { Visible: true }, "the covering window is not shown");
        Assert.Equal(WindowType.FULL, ((Window)cover!).WindowType);
        // Drops the coins paid while the window was opening, so that the sum covers just the 20
        // seconds below.
        produced.Clear();

        page.StepSeconds(20);

        // The page must stay active under the cover, as its coin clocks run on it.
        Assert.True(page.View!.SceneObject.ActiveInHierarchy);
        // Pig: one batch a second; bird: one every four. The first and last batch may fall either side of the window.
        Assert.InRange(produced.Sum(), perSecond * 20 - perSecond * 4, perSecond * 20 + perSecond * 4);
    }

    [Fact]
    public void AFeedTapThroughHitTestingRaisesTheLevelAndBurstsCoinsOnce()
    {
        using var page = new BreedPage();
        var before = page.Played(BreedItemView.CoinSound);
        page.Host.Tap(BreedLayouts.FeedTag(3002));
        // The prepared savegame has this item at level 25.
        Assert.Equal(26, page.Breed.GetItemById(3002)!.Level);
        Assert.Equal("小猪26斤", page.Row(3002).Find("Unlock/Info/NameAndLevel")!.GetComponent<Text>()!.Value);
        Assert.Equal(before + 1, page.Played(BreedItemView.CoinSound));
        Assert.True(page.Row(3002).Find("IconFrame/Coins")!.GetComponent<Tillvale.Platform.Media.Particles.ParticleSystem>()!.IsPlaying);

        // The sunflower cannot be bought with 5000 gold: its button refuses the player's tap.
        Assert.False(page.Host.TryTap(NodeTaggerFind(BreedLayouts.UnlockTag(3004)), out var reason));
        Assert.NotNull(reason);
    }

    /// <summary>
    /// Throws instead of returning null, so a missing tag is reported by name.
    /// </summary>
    private static SceneObject NodeTaggerFind(string tag) => Tillvale.Tutorial.NodeTagger.Find(tag) ?? throw new InvalidOperationException("no node tagged " + tag);

    [Fact]
    public void UnlockingARowSwapsItsLayoutAndColoursItsPicture()
    {
        using var page = new BreedPage();
        // Exactly the unlock price; the step after it lets the page react before the tap.
        page.Player.PlayerModel.Gold = 60000;
        page.Host.Step();
        var row = page.Row(3004);
        Assert.Equal(Palette.Ink, row.Find("IconFrame/Icon")!.GetComponent<Image>()!.Color);

        page.Host.Tap(BreedLayouts.UnlockTag(3004));

        Assert.True(row.Find("Unlock")!.ActiveSelf);
        Assert.False(row.Find("Lock")!.ActiveSelf);
        Assert.Equal(Color.White, row.Find("IconFrame/Icon")!.GetComponent<Image>()!.Color);
        // Once unlocked, the row offers a node with the feed tag.
        Assert.NotNull(Tillvale.Tutorial.NodeTagger.Find(BreedLayouts.FeedTag(3004)));
        var clock = row.GetComponent<BreedItemView>()!.UnlockView!.Clock!;
        Assert.Equal(page.Breed.GetItemById(3004)!.Interval, clock.Interval);
    }

    [Fact]
    public void TheFarmersBubbleStaysTwoSecondsAfterTheLatestTap()
    {
        using var page = new BreedPage();
        var bubble = page.View!.BubbleDialog!;
        page.Host.Tap(BreedLayouts.FarmerTag);
        Assert.True(bubble.ActiveSelf);
        Assert.Equal("让我种田", page.View.BubbleDialogText!.Value);

        page.StepSeconds(1.5f);
        page.Host.Tap(BreedLayouts.FarmerTag);
        // By now 3.3 seconds have passed since the first tap but 1.8 since the second, so a timer
        // that was not restarted would have hidden the bubble. Another 0.3 makes 2.1 and hides it.
        page.StepSeconds(1.8f);
        Assert.True(bubble.ActiveSelf, "the second tap did not restart the two seconds");
        page.StepSeconds(0.3f);
        Assert.False(bubble.ActiveSelf);
    }

    [Fact]
    public void TheFieldShowsItsGrowthStageAndTheSlidersWhileTheFarmerWorks()
    {
        using var page = new BreedPage();
        var stages = page.View!.LandsNode;
        // Index of the visible growth stage on the first plot, or -1 when none is shown.
        int Shown() => stages[0].Children.ToList().FindIndex(c => c.ActiveSelf);
        Assert.Equal(-1, Shown());
        Assert.All(page.View.Sliders, s => Assert.False(s.SceneObject.ActiveSelf));

        page.Host.Tap(BreedLayouts.FieldTag);
        Assert.Equal(FarmingState.Farming, page.Model.CharState.Value);
        Assert.Equal(0, Shown());
        Assert.All(page.View.Sliders, s => Assert.True(s.SceneObject.ActiveSelf));
        Assert.True(page.View.CharaSkeleton!.SeedSkel!.SceneObject.ActiveSelf);
        // The model's crop count, which the visible crops of the view have to match.
        var planted = page.Model.lands.Values.Sum(c => c.Length);
        Assert.Equal(planted, page.View.Crops.Sum(plot => plot.Children.Count(c => c.ActiveSelf)));

        // About half of the roughly 30 seconds of growth, which puts the field at stage 2.
        page.StepSeconds(15.5f);
        Assert.InRange(page.Model.Growth.Value, 0.5f, 0.74f);
        Assert.Equal(2, Shown());
        Assert.All(stages, s => Assert.Equal(2, s.Children.ToList().FindIndex(c => c.ActiveSelf)));

        // 30.5 seconds in total: the field is ripe, shows its last stage and hides the sliders.
        page.StepSeconds(15);
        Assert.Equal(4, Shown());
        Assert.False(page.View.Sliders[0].SceneObject.ActiveSelf);
        // The same tag sows an empty field and harvests a ripe one.
        page.Host.Tap(BreedLayouts.FieldTag);
        Assert.Equal(-1, Shown());
        Assert.Equal(0, page.View.Crops.Sum(plot => plot.Children.Count(c => c.ActiveSelf)));
    }

    [Fact]
    public void TheHarvestOfTheRipeFieldFliesEachCropToTheMainScreensMarketTab()
    {
        using var page = new BreedPage();
        page.Host.Tap(BreedLayouts.FieldTag);
        var planted = page.Model.lands.Values.Sum(c => c.Length);
        Assert.True(planted > 0);
        page.StepSeconds(30.5f);
        Assert.Equal(1f, page.Model.Growth.Value);
        var main = SceneObject.FindObjectOfType<MainUIView>()!.SceneObject;
        // Counts active children alone, so crops that are present but hidden do not count as
        // flying.
        int Flying() => main.Children.Count(c => c.Name.StartsWith("Crop", StringComparison.Ordinal) && c.ActiveSelf);
        Assert.Equal(0, Flying());

        page.Host.Tap(BreedLayouts.FieldTag);

        // One flying crop for each one planted.
        Assert.Equal(planted, Flying());
    }

    [Fact]
    public void TheVillageHeadsButtonPunchesEveryThreeSecondsWhileShownAndFollowsTheHomeTab()
    {
        using var page = new BreedPage();
        var button = page.View!.AdRewardButton!.SceneObject;
        int Punches() => page.Played("s_pop");
        // The focus is taken away first, to show that a waiting reward alone does not bring up the
        // button.
        page.View.Publish(new MainUIFocusMessager { IsFocus = false });
        page.Model.IsADReward.Value = true;
        page.Host.Step();
        Assert.False(button.ActiveSelf, "the head is shown while another tab has the focus");

        page.View.Publish(new MainUIFocusMessager { IsFocus = true });
        page.Host.Step();
        Assert.True(button.ActiveSelf);
        // The first punch comes at once and the next ones every 3 seconds. The extra 0.1 second
        // below keeps the checks clear of the exact moment.
        Assert.Equal(1, Punches());
        page.StepSeconds(3.1f);
        Assert.Equal(2, Punches());
        page.StepSeconds(3);
        Assert.Equal(3, Punches());

        page.Model.IsADReward.Value = false;
        page.Host.Step();
        Assert.False(button.ActiveSelf);
        page.StepSeconds(7);
        // Seven seconds would have brought two more punches if the timer had kept running while
        // hidden.
        Assert.Equal(3, Punches());
    }

    /// <summary>
    /// The part before the comma is the item id. Text that is no number and an id without a row
    /// both expect 0, which matches no row.
    /// </summary>
    public static TheoryData<string?, int> Goals => new()
    {
        { "3002,60", 3002 },
        { "3001,10", 3001 },
        { "abc", 0 },
        { "100000", 0 },
    };

    [Theory]
    [MemberData(nameof(Goals))]
    public void TheRowTheGoalNamesIsMarkedAndNoOther(string? parameters, int marked)
    {
        using var page = new BreedPage();
        var rows = page.View!.ViewModel!.BreedItemViewModels;
        // Marks another row beforehand, so the test also shows that an old mark is removed.
        BreedView.MarkGoalItem(rows, "3001,5");

        BreedView.MarkGoalItem(rows, parameters);

        foreach (var row in rows)
        {
            Assert.Equal(row.Id == marked, row.IsTarget);
            Assert.Equal(row.Id == marked, page.Row(row.Id).Find("Target")!.ActiveSelf);
        }
    }

    [Fact]
    public void AfterTheLastGoalNoRowKeepsTheGoalMarker()
    {
        using var page = new BreedPage();
        var rows = page.View!.ViewModel!.BreedItemViewModels;
        BreedView.MarkGoalItem(rows, "3001,5");
        var goals = page.World.Service<AchievementModel>()!;
        // Changes the goals without any notice to the page; the message published below is what
        // makes it look again.
        foreach (var goal in goals.GetList()) goal.IsFinished = true;

        page.World.Service<IMessenger>()!.Publish(new AchievementFinishedMessage());
        page.Host.Step();

        Assert.All(rows, row => Assert.False(row.IsTarget));
        Assert.All(rows, row => Assert.False(page.Row(row.Id).Find("Target")!.ActiveSelf));
    }

    [Fact]
    public void TimeAwayOpensTheParcelWindowUnderTheEarningsWindow()
    {
        using var page = new BreedPage(awaySeconds: 3600);
        var windows = SceneObject.FindObjectOfType<GlobalWindowManagerPro>()!.Windows.Select(w => w.Name).ToList();
        // The parcel window comes first in the list and the earnings window second. The tap below
        // is hit-tested, so it needs the earnings window's button to be uncovered.
        Assert.Equal([WindowName.OfflineMail, WindowName.Offline], windows);
        var gold = page.Player.GetGold();
        page.Host.Tap(BreedPopupLayouts.OfflineTakeTag);
        Assert.True(page.Player.GetGold() > gold);
        // Taking the earnings uses up the claim, so it cannot still be pending.
        Assert.False(page.Breed.HasOfflineClaim);
    }
}
