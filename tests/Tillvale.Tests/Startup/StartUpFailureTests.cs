/*
 * Checks that a failed start is shown to the player, and that farm changes reach the store when
 * the player leaves, pauses or quits. The failure tests break one piece of a GameWorld before it
 * boots or loads a scene, then read the static StartUp.Failure and look for the notice object in
 * the scene. The saving tests call Seed to make FarmingService dirty and compare its stored text
 * from before and after.
 */
using Tillvale.Basic.Logging;
using Tillvale.Basic.Savegame;
using Tillvale.Logic.Farming;
using Tillvale.Platform;
using Tillvale.Platform.UI;
using Tillvale.Scenes;
using Tillvale.Scripts;
using Tillvale.Tutorial;

namespace Tillvale.Tests.Startup;

public class StartUpFailureTests
{
    /// <summary>
    /// Its request is done from the start but not successful, so loading the tables fails without
    /// waiting for any frame.
    /// </summary>
    private sealed class FailingSource : IConfigAssetSource
    {
        public IConfigAssetRequest LoadTextAssets(string label) => new Request();

        private sealed class Request : IConfigAssetRequest
        {
            public bool IsDone => true;
            public bool Succeeded => false;
            public IReadOnlyList<ConfigAsset> Assets => [];
            public string? Error => "the asset bundle is damaged";
        }
    }

    /// <summary>
    /// Turns a case name into a registration that breaks that part. The registered delegates throw
    /// only when the asset is asked for, so the failure arises during the start and not while the
    /// world is being built. "tables" falls through to null because it is broken through the
    /// settings instead.
    /// </summary>
    private static Action<HeadlessHost>? Breakage(string what) => what switch
    {
        "tutorial settings" => host => host.Assets.Register<TutorialSettings>(TutorialSettings.AssetKey, () => throw new IOException("unreadable")),
        "tutorial service" => GameWorld.Tutorials(new TutorialSetting { Id = 1, Steps = null! }),
        "main screen" => host => host.Assets.RegisterLayout(SceneBase.MainUIKey, _ => throw new InvalidOperationException("broken layout")),
        "scene" => host => host.Assets.RegisterScene(EntryScene.FarmingSceneKey, _ => throw new InvalidOperationException("broken scene")),
        _ => null,
    };

    [Theory]
    [InlineData("tables")]
    [InlineData("tutorial settings")]
    [InlineData("tutorial service")]
    [InlineData("main screen")]
    [InlineData("scene")]
    public void AFailingStartIsShownAndTheLoadingScreenStays(string what)
    {
        var settings = what == "tables"
            ? new StartUpAssetSettings { LogTool = () => new LogTool { CacheFolder = Path.GetTempPath() }, ConfigAssetSource = new FailingSource() }
            : null;
        using var world = new GameWorld(settings: settings, register: Breakage(what));
        world.BootEntry();
        // Gives the start plenty of frames to reach the broken part; the loading screen must still
        // be up after all of them, not just at the moment of failure.
        world.Host.Step(600);

        var entry = world.Entry!;
        Assert.NotNull(entry.Failure);
        Assert.False(entry.IsLoadingFinished);
        Assert.True(world.Loading!.SceneObject.ActiveInHierarchy, "the loading screen must not hide");
        Assert.StartsWith("<color=red>启动失败：", world.Loading.Message);
        var notice = world.Host.Scenes.Find("/" + StartUpFailureNotice.ObjectName + "/Card/Message")?.GetComponent<Text>();
        Assert.NotNull(notice);
        // The notice shows the same text as StartUp.Failure, so the player and the code that reads
        // the static value get one account of the failure.
        Assert.Equal(StartUp.Failure, notice!.Value);
    }

    [Fact]
    public void AGameSceneStartedDirectlyShowsItsFailureToo()
    {
        var settings = new StartUpAssetSettings
        {
            LogTool = () => new LogTool { CacheFolder = Path.GetTempPath() },
            ConfigLoaderSettings = new ConfigLoaderSettings { RootPath = "/nonexistent-tables", Key = new string('k', 32), Iv = new string('v', 16) },
        };
        using var world = new GameWorld(settings: settings);
        // The farm scene is loaded without BootEntry, so there is no entry scene to report the
        // problem and the notice has to appear by itself. The table folder does not exist, which
        // is what makes the start fail.
        world.Host.Assets.LoadScene(EntryScene.FarmingSceneKey);
        Assert.False(StartUp.IsStartUpFinished);
        Assert.Contains("tables", StartUp.Failure);
        Assert.NotNull(world.Host.Scenes.Find("/" + StartUpFailureNotice.ObjectName));
    }

    [Fact]
    public void AStoreThatCannotBeOpenedIsShown()
    {
        using var world = new GameWorld();
        // Attached before BootEntry so that the boot meets the store that throws. The exception's
        // message must reach StartUp.Failure, as it tells the player the cause.
        GameEnvironment.Attach(world.Host, new GameEnvironment { OpenStore = () => throw new IOException("held by another game") });
        world.BootEntry();
        world.Host.Step(30);
        Assert.Contains("held by another game", StartUp.Failure);
        Assert.NotNull(world.Host.Scenes.Find("/" + StartUpFailureNotice.ObjectName));
        Assert.False(world.Entry!.IsSceneLoaded);
    }

    [Fact]
    public void LeavingTheFarmSavesItsChangesBeforeItsServicesGo()
    {
        using var world = new GameWorld();
        world.BootEntryToTheEnd();
        // The service is held from before the switch because the world no longer offers it
        // afterwards, and its IsDirty must still be read.
        var farming = world.Service<FarmingService>()!;
        var before = world.Store.GetString("Savegame." + nameof(FarmingService));
        farming.Seed();
        Assert.True(farming.IsDirty);

        // No step follows before the checks, so the save and the removal of the service must both
        // happen inside LoadScene. The save has to come first, or the changes would go with the
        // service.
        world.Host.Assets.LoadScene(EntryScene.BreedSceneKey);

        Assert.Null(world.Service<FarmingService>());
        Assert.False(farming.IsDirty);
        Assert.NotEqual(before, world.Store.GetString("Savegame." + nameof(FarmingService)));
    }

    // A tutorial holds only the 5 s rhythm: leaving the farm, a pause and a quit still save what the player did.
    [Theory]
    [InlineData("scene switch")]
    [InlineData("pause")]
    [InlineData("quit")]
    public void DuringATutorialTheRhythmWaitsButLeavingPausingAndQuittingSave(string moment)
    {
        var step = new WaitStep();
        using var world = new GameWorld(register: GameWorld.Tutorials(new TutorialSetting { Id = 1, Steps = [step] }));
        world.BootEntry();
        Assert.True(world.StepUntil(() => world.Entry!.IsSceneLoaded));
        var farming = world.Service<FarmingService>()!;
        var before = world.Store.GetString("Savegame." + nameof(FarmingService));
        farming.Seed();
        // At 60 frames a second, 400 steps are about 6.7 s, longer than the 5 s rhythm. The
        // unchanged store below therefore shows that autosave is held back, not merely that it was
        // not due yet.
        world.Host.Step(400);
        Assert.False(SceneObject.FindObjectOfType<SavegameScheduler>(true)!.IsAutoSave);
        Assert.Equal(before, world.Store.GetString("Savegame." + nameof(FarmingService)));

        switch (moment)
        {
            case "scene switch":
                world.Host.Assets.LoadScene(EntryScene.BreedSceneKey);
                break;
            case "pause":
                world.Host.SetPaused(true);
                break;
            default:
                world.Host.Quit();
                break;
        }
        // One more frame runs before the store is read, so a save made on the step after the event
        // also counts.
        world.Host.Step();

        Assert.NotEqual(before, world.Store.GetString("Savegame." + nameof(FarmingService)));
    }
}
