/*
 * Tests a whole boot through GameWorld: synchronous and asynchronous start, the loading screen,
 * pausing, quitting, teardown and starting again. A test usually boots a world, gets services from
 * its context and checks them against StartUp's static flags and the key-value store. Tests that
 * need a past playthrough share one MemoryKeyValueStore between two worlds: the first changes
 * something and quits, which saves, and the second boots from the result. The first world is
 * disposed before the second is made, because StartUp's state is static.
 */
using Ovix.Portkit.Modules;
using Tillvale.Platform.Services;
using Tillvale.Scenes;

namespace Tillvale.Tests.Core.Startup;

/// <summary>A game scene that boots the game itself and notes what it saw when start-up finished.</summary>
public sealed class ProbeScene : SceneBase
{
    /// <summary>
    /// False makes start-up run to its end inside the creation of the component, without waiting
    /// for frames.
    /// </summary>
    public override bool AsyncStartUp => false;

    /// <summary>
    /// Stays null until the hook below has run, so comparing it with a tuple also proves that the
    /// hook was called.
    /// </summary>
    public (bool Global, bool Finished, bool Saves)? AtFinish { get; private set; }

    /// <summary>
    /// Takes its readings before calling the base method, so they show the state at the moment of
    /// the call and not what the base method changes.
    /// </summary>
    protected override void OnStartUpFinished()
    {
        // The search includes inactive objects, and a missing scheduler counts as false because
        // null == true is false.
        AtFinish = (StartUp.IsGlobalServiceBundleFinished, StartUp.IsStartUpFinished,
            SceneObject.FindObjectOfType<SavegameScheduler>(true)?.IsAutoSave == true);
        base.OnStartUpFinished();
    }
}

public class StartUpTests
{
    [Fact]
    public void SynchronousBootFinishesBeforeTheSceneObjectIsMade()
    {
        using var world = new GameWorld();
        var root = new SceneObject("Probe");
        var probe = root.AddComponent<ProbeScene>();

        // Start-up ran whole inside the component's creation: both flags up, autosave on.
        Assert.Equal((true, true, true), probe.AtFinish);
        Assert.NotNull(world.Service<ISavegame>());
        Assert.NotNull(world.Service<BasicGameServices>());

        // The services exist straight after AddComponent, but the main screen is looked for only
        // after a few frames.
        world.Host.Step(3);
        Assert.NotNull(probe.MainUI);
        Assert.Equal("100元", probe.MainUI!.Find("TopBar/Gold/Text")!.GetComponent<Tillvale.Platform.UI.Text>()!.Value);
    }

    [Fact]
    public void TheFarmStartedDirectlyBootsFromThePlainTablesWithoutATutorial()
    {
        using var world = new GameWorld();
        world.Host.Assets.LoadScene(EntryScene.FarmingSceneKey);
        // Checked before any Step: loading the farm scene directly has finished start-up by the
        // time LoadScene returns.
        Assert.True(StartUp.IsStartUpFinished);
        world.Host.Step(3);
        Assert.NotNull(world.Service<Tillvale.Logic.Farming.FarmingService>());
        Assert.Null(world.Service<Tillvale.Tutorial.TutorialSystem>());
        // With no tutorial running, nothing holds a pause reason, so the timers are free to run.
        Assert.Empty(world.Service<Tillvale.Basic.Timer.TimerController>()!.Tags);
        Assert.NotNull(world.Host.Scenes.Find("/MainUICanvas/MainUI/TopBar/Gold/Text"));
    }

    [Fact]
    public void AsynchronousBootRaisesTheFlagsInOrderOverSeveralFrames()
    {
        using var world = new GameWorld();
        world.BootEntry();
        var frames = 0;
        var globalFirstAt = -1;
        var finishedFirstAt = -1;
        // The limit of 200 frames ends the loop if start-up never finishes, so the test cannot
        // hang.
        while (!StartUp.IsStartUpFinished && frames < 200)
        {
            Assert.False(StartUp.IsStartUpFinished && !StartUp.IsGlobalServiceBundleFinished);
            world.Host.Step();
            frames++;
            if (StartUp.IsGlobalServiceBundleFinished && globalFirstAt < 0) globalFirstAt = frames;
            if (StartUp.IsStartUpFinished && finishedFirstAt < 0) finishedFirstAt = frames;
        }
        Assert.True(frames > 1, "the tables load over frames");
        // The flags are sampled only between frames, so equal numbers mean that both turned true
        // within the same Step.
        Assert.Equal(globalFirstAt, finishedFirstAt);
        Assert.True(Configs.ConfigManager.CropPropertyTable.Count > 0, "the encrypted tables were loaded");
    }

    /// <summary>
    /// A playing ad silences the pause message in both directions but does not stop the save.
    /// Saving follows the pause alone: the rows with pause true flush the store, and the resuming
    /// rows do not.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, true)]
    [InlineData(false, false, true, false)]
    [InlineData(true, true, false, true)]
    [InlineData(true, false, false, false)]
    public void PauseAndResumeAroundAds(bool adPlaying, bool pause, bool messageSent, bool saved)
    {
        using var world = new GameWorld();
        world.BootEntryToTheEnd();
        var ads = world.Service<ISDKManager>()!.GetModule<IAds>()!;
        // A resume follows a pause made while no ad played.
        if (!pause) world.Host.SetPaused(true);
        ads.IsPlaying = adPlaying;
        var messages = new List<bool>();
        // Subscribed after the preparatory pause above, so the list holds only what the tested
        // call sends.
        using var _ = world.Service<IMessenger>()!.Subscribe<ApplicationPauseMessage>(m => messages.Add(m.PauseStatus));
        var player = world.Service<BasicGameServices>()!.PlayerService;
        // Gives the pause something new to save. The flush count is read afterwards, so only
        // flushes from the tested call are counted.
        player.AddGold(1);
        var flushes = world.Store.FlushCount;

        world.Host.SetPaused(pause);

        Assert.Equal(messageSent ? new[] { pause } : [], messages);
        Assert.Equal(saved, world.Store.FlushCount > flushes);
        // The offline time is compared only when the pause was announced; a pause during an ad
        // makes no claim about it.
        if (messageSent && pause)
            Assert.Equal(Engine.Clock.UnixSeconds, world.Service<OfflineModel>()!.LastOfflineTime);
    }

    /// <summary>
    /// Compares the full module list in order, so a service added, removed or moved in a bundle
    /// needs a change here. Only the tail depends on the scene: the farm adds FarmingService and
    /// AnimalService, the breeding scene adds BreedService.
    /// </summary>
    [Theory]
    [InlineData(false, "FarmingService,AnimalService")]
    [InlineData(true, "BreedService")]
    public void EveryBundleHandsItsModulesToTheSavegameInItsOrder(bool breedUnlocked, string sceneModules)
    {
        var store = new MemoryKeyValueStore("Savegame");
        // Breed has to be unlocked in an earlier playthrough, since the scene is chosen during the
        // boot. The block ends the first world's lifetime before the second is built.
        if (breedUnlocked)
        {
            using var first = new GameWorld(store);
            first.BootEntryToTheEnd();
            first.Service<BasicGameServices>()!.PlayerService.UnlockNewFunction(FunctionType.Breed);
            first.Host.Quit();
        }
        using var world = new GameWorld(store);
        world.BootEntryToTheEnd();
        // Modules is read through the concrete class, so the cast also requires the registered
        // ISavegame to be a LocalSavegame.
        var modules = ((LocalSavegame)world.Service<ISavegame>()!).Modules.Select(m => m.Name);
        Assert.Equal(("ConditionFactory,ViewData,PlayerService,RedPointService,MarketService,AchievementService,InvestmentService," +
                      "MailService,LeaderboardService,RelaxService,OfflineModel,VideoService,TutorialSystem," + sceneModules).Split(','), modules);
    }

    [Fact]
    public void TheLoadingScreenShowsTipsReachesItsEndAndHides()
    {
        using var world = new GameWorld();
        world.BootEntry();
        // Messages are gathered on every check of the condition, and the set keeps each text once
        // however many frames it stays on screen.
        var tips = new HashSet<string>();
        Assert.True(world.StepUntil(() =>
        {
            if (world.Loading is { } loading) tips.Add(loading.Message);
            return world.Entry is { IsLoadingFinished: true };
        }));
        var table = Configs.ConfigManager.LoadingWordsTable.Values.Select(w => w.Words.Value).ToHashSet();
        // Passes when at least one message seen comes from the table; the others may be different
        // texts.
        Assert.Contains(tips, table.Contains);
        Assert.Equal(1f, world.Loading!.VisualProgress);
        Assert.Equal(1f, world.Loading.Slider!.Value);

        // The screen does not have to vanish in the frame in which loading finishes, so it gets
        // 150 more frames to hide.
        world.Host.Step(150);
        Assert.False(world.Loading.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void QuitSavesAndTheNextStartLoadsTheSameState()
    {
        var store = new MemoryKeyValueStore("Savegame");
        double gold;
        using (var world = new GameWorld(store))
        {
            world.BootEntryToTheEnd();
            var player = world.Service<BasicGameServices>()!.PlayerService;
            player.AddGold(1234);
            // Read back after the addition, so the expected value includes the gold the player
            // started with.
            gold = player.GetGold();
            world.Host.Quit();
        }
        using (var again = new GameWorld(store))
        {
            again.BootEntryToTheEnd();
            Assert.Equal(gold, again.Service<BasicGameServices>()!.PlayerService.GetGold());
        }
    }

    [Fact]
    public void DestroyStopsTheGameBundleFirstAndANewBootKeepsTheSdkManager()
    {
        using var world = new GameWorld();
        world.BootEntryToTheEnd();
        var savegame = (LocalSavegame)world.Service<ISavegame>()!;
        var sdk = (SDKManager)world.Service<ISDKManager>()!;
        Assert.True(sdk.IsPluginLoaded);
        Assert.Contains(savegame.Modules, m => m.Name == nameof(Tillvale.Logic.Player.PlayerService));

        // ToList takes a snapshot first, so destroying the roots cannot disturb the enumeration.
        // The scene's objects go before the start-up object, as the game services must leave a
        // savegame that still exists.
        world.Host.Scenes.ActiveScene.RootObjects.ToList().ForEach(o => o.Destroy());
        world.StartUpObject!.SceneObject.Destroy();

        // Had the global bundle gone first, the game services would have found no savegame to leave.
        Assert.DoesNotContain(savegame.Modules, m => m.Name is "PlayerService" or "MarketService" or "ViewData");
        Assert.False(StartUp.IsStartUpFinished);
        Assert.False(StartUp.IsGlobalServiceBundleFinished);
        Assert.Null(world.Service<ISavegame>());

        world.Entry!.SceneObject.Destroy();
        // A first boot without a network waits at the loading screen until the plugin is loaded.
        // Going offline here shows that the second boot needs no such wait, because the SDK
        // manager kept its loaded plugin.
        world.Platform.InternetReachability = NetworkReachability.NotReachable;
        world.BootEntryToTheEnd();
        // The SDK manager is the same instance although the savegame was unregistered by the
        // teardown.
        Assert.Same(sdk, world.Service<ISDKManager>());
        Assert.True(sdk.IsPluginLoaded);
    }

    [Fact]
    public void TheRestartAfterTheEndingBeginsAFreshPlaythrough()
    {
        using var world = new GameWorld();
        world.BootEntryToTheEnd();
        var player = world.Service<BasicGameServices>()!.PlayerService;
        // Gold and a seeded field are the traces that the wipe has to remove; both are checked
        // after the second boot.
        player.AddGold(5000);
        world.Service<Tillvale.Logic.Farming.FarmingService>()!.Seed();

        // The ending's order: the game scene, the start-up object, the entry scene, then the wipe and the counter.
        foreach (var root in world.Host.Scenes.ActiveScene.RootObjects.ToList()) root.Destroy();
        world.StartUpObject!.SceneObject.Destroy();
        world.Entry!.SceneObject.Destroy();
        // The wipe comes after the teardown because leaving the farm saves its changes; wiping
        // earlier would let that save put old data back. The week number is raised after the wipe
        // and must read 2 in the new playthrough.
        LocalSavegame.ClearAllData(world.Store);
        LocalSavegame.AddWeekNum(world.Store);
        world.BootEntryToTheEnd();

        Assert.NotSame(player, world.Service<BasicGameServices>()!.PlayerService);
        // 100 is the gold of a fresh start, the same amount that the main screen shows as 100元.
        Assert.Equal(100, world.Service<BasicGameServices>()!.PlayerService.GetGold());
        Assert.Equal(2, world.Store.GetInt(LocalSavegame.WeekNumKey));
        Assert.False(world.Service<Tillvale.Logic.Farming.FarmingService>()!.FarmingModel.Farmlands[0].IsSeeded);
    }

    [Fact]
    public void ASecondStartUpObjectRemovesOnlyItsOwnComponent()
    {
        using var world = new GameWorld();
        world.BootEntryToTheEnd();
        var first = world.StartUpObject!;
        var context = world.Context;

        // Builds a second copy from the same template while the first is running. The copy must
        // drop only its StartUp component and leave its object, the context and the running
        // start-up alone.
        var copy = SceneObject.Instantiate(world.Host.Assets.LoadTemplate(StartUp.AssetKey)!);
        copy.SetActive(true);

        Assert.False(copy.IsDestroyed);
        Assert.Null(copy.GetComponent<StartUp>());
        Assert.Same(first, world.StartUpObject);
        Assert.Same(context, ApplicationContext.Current);
        Assert.True(StartUp.IsStartUpFinished);
        // A handler from the first start-up is still registered, so removing the copy's component
        // did not tear down the shared services.
        Assert.NotNull(world.Service<SavegameSchedulerEventHandler>());
    }

    [Fact]
    public void OfflineStartWaitsWithItsMessageThenGoesOnAtOnce()
    {
        using var world = new GameWorld();
        world.Platform.InternetReachability = NetworkReachability.NotReachable;
        world.BootEntry();
        // With no network the start waits: after 120 frames the plugin is still unloaded, the
        // message is shown and no scene has been loaded.
        world.Host.Step(120);
        var sdk = (SDKManager)world.Service<ISDKManager>()!;
        Assert.False(sdk.IsPluginLoaded);
        Assert.Equal(EntryScene.NoNetworkMessage, world.Loading!.Message);
        Assert.False(world.Entry!.IsSceneLoaded);

        // A carrier connection is enough to go on; the start does not insist on a local network.
        world.Platform.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.True(world.StepUntil(() => world.Entry!.IsLoadingFinished, 600));
        Assert.True(sdk.IsPluginLoaded);
    }

    [Theory]
    [InlineData(false, EntryScene.FarmingSceneKey)]
    [InlineData(true, EntryScene.BreedSceneKey)]
    public void TheEntrySceneLoadsTheBreedingSceneOnceBreedIsUnlocked(bool breedUnlocked, string scene)
    {
        var store = new MemoryKeyValueStore("Savegame");
        using (var first = new GameWorld(store))
        {
            first.BootEntryToTheEnd();
            // Without this call the first run still quits and saves, so both rows start the second
            // world from an existing savegame and differ only in the unlocked function.
            if (breedUnlocked) first.Service<BasicGameServices>()!.PlayerService.UnlockNewFunction(FunctionType.Breed);
            first.Host.Quit();
        }
        using var world = new GameWorld(store);
        world.BootEntryToTheEnd();
        Assert.Equal(scene, world.Host.Scenes.ActiveScene.Name);
        // Both searches include inactive objects, so a hidden duplicate would be found as well.
        Assert.Single(SceneObject.FindObjectsOfType<StartUp>(true));
        Assert.Single(SceneObject.FindObjectsOfType<Tillvale.View.Main.MainUIView>(true));
        // Allows two end states: the loading screen is inactive, or it is active with its start
        // button active. Only a visible screen with a hidden button fails.
        Assert.False(world.Loading!.SceneObject.ActiveSelf && world.Loading.StartBtn!.SceneObject.ActiveSelf == false);
    }
}
