/*
 * Checks what the player is told when start-up fails, and that farm changes reach the store when
 * play is interrupted. The failure tests build a GameWorld with one part broken (an asset, the
 * settings or the store), start it, and then read StartUp.Failure and StartUp.FailureDetail and
 * look up the notice object by its path. The breakage has to be in place before the boot, because
 * start-up is what runs into it. The saving tests boot a healthy world, keep the stored
 * FarmingService text, seed, cause one event and compare the stored text with the kept one.
 */
using Tillvale.Basic.Logging;
using Tillvale.Scenes;
using Tillvale.Scripts;

namespace Tillvale.Tests.Core.Startup;

public class StartUpFailureTests
{
    /// <summary>
    /// Answers a load with a request that is already done and has failed, so the loader meets the
    /// error on its first look and no frames are spent waiting.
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
    /// Gives the registration that breaks one part of start-up. "tables" falls through to null
    /// because that failure comes from the settings passed to GameWorld, not from a registered
    /// asset. The delegates throw only when the asset is asked for, so registering them is
    /// harmless. The tutorial service is broken by data instead: a setting whose Steps is null.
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
    [InlineData("tables", StartUpFailureNotice.Reasons.Tables, "The configuration tables did not load")]
    [InlineData("tutorial settings", StartUpFailureNotice.Reasons.TutorialSettings, "The tutorial settings did not load")]
    [InlineData("tutorial service", StartUpFailureNotice.Reasons.Tutorial, "The tutorial services did not start")]
    [InlineData("main screen", StartUpFailureNotice.Reasons.MainScreen, "broken layout")]
    [InlineData("scene", StartUpFailureNotice.Reasons.Scene, "broken scene")]
    public void AFailingStartIsShownInChineseWithItsDetailAndTheLoadingScreenStays(string what, string reason, string detail)
    {
        // Only the "tables" case replaces the asset source. For the other cases null goes to
        // GameWorld, so their tables still load and start-up gets as far as the part that Breakage
        // spoiled.
        var settings = what == "tables"
            ? new StartUpAssetSettings { LogTool = () => new LogTool { CacheFolder = Path.GetTempPath() }, ConfigAssetSource = new FailingSource() }
            : null;
        using var world = new GameWorld(settings: settings, register: Breakage(what));
        world.BootEntry();
        world.Host.Step(600);

        var entry = world.Entry!;
        Assert.NotNull(entry.Failure);
        Assert.False(entry.IsLoadingFinished);
        // The loading screen carries the failure message, so it would be lost to the player if the
        // screen hid as it does after a good start.
        Assert.True(world.Loading!.SceneObject.ActiveInHierarchy, "the loading screen must not hide");
        // The loading screen wraps the reason in a red tag and a prefix, while StartUp.Failure,
        // entry.Failure and the notice's Message hold the bare reason.
        Assert.Equal("<color=red>启动失败：" + reason + "</color>", world.Loading.Message);
        Assert.Equal(reason, StartUp.Failure);
        Assert.Equal(reason, entry.Failure);
        Assert.Equal(reason, NoticeText("Message"));
        // The technical side follows below, in small type, and stays in the log.
        Assert.Contains(detail, StartUp.FailureDetail);
        // The notice puts the detail in full-width brackets, so a change to that decoration must
        // be made here too.
        Assert.Equal("（" + StartUp.FailureDetail + "）", NoticeText("Detail"));

        // Returns null when the object or its Text is missing, so a notice that was never built
        // shows up as a failed comparison and not as a null reference.
        string? NoticeText(string label) =>
            world.Host.Scenes.Find("/" + StartUpFailureNotice.ObjectName + "/Card/" + label)?.GetComponent<Text>()?.Value;
    }

    [Fact]
    public void AGameSceneStartedDirectlyShowsItsFailureToo()
    {
        // The root path does not exist, which is what makes the tables fail. The key and vector
        // only need to be present for the settings to be complete.
        var settings = new StartUpAssetSettings
        {
            LogTool = () => new LogTool { CacheFolder = Path.GetTempPath() },
            ConfigLoaderSettings = new ConfigLoaderSettings { RootPath = "/nonexistent-tables", Key = new string('k', 32), Iv = new string('v', 16) },
        };
        using var world = new GameWorld(settings: settings);
        // The farm scene is loaded without the entry scene and no frame is stepped, so the failure
        // and its notice must exist by the time LoadScene returns.
        world.Host.Assets.LoadScene(EntryScene.FarmingSceneKey);
        Assert.False(StartUp.IsStartUpFinished);
        Assert.Equal(StartUpFailureNotice.Reasons.Tables, StartUp.Failure);
        Assert.Contains("tables", StartUp.FailureDetail);
        Assert.NotNull(world.Host.Scenes.Find("/" + StartUpFailureNotice.ObjectName));
    }

    [Fact]
    public void AStoreThatCannotBeOpenedIsShown()
    {
        using var world = new GameWorld();
        // Attached before the boot, so that start-up finds the throwing OpenStore. DataDirectory
        // is the folder that the message names.
        GameEnvironment.Attach(world.Host, new GameEnvironment { OpenStore = () => throw new IOException("held by another game"), DataDirectory = "/saves" });
        world.BootEntry();
        world.Host.Step(30);
        Assert.Equal(StartUpFailureNotice.Reasons.Store("/saves"), StartUp.Failure);
        // Spells the text out, since the comparison above would still pass if Reasons.Store itself
        // changed its wording.
        Assert.StartsWith("存档无法打开，请检查存档文件夹：/saves", StartUp.Failure);
        Assert.Contains("held by another game", StartUp.FailureDetail);
        Assert.NotNull(world.Host.Scenes.Find("/" + StartUpFailureNotice.ObjectName));
        Assert.False(world.Entry!.IsSceneLoaded);
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method. ReadOnly and ReadOnlyDenied
    /// differ in the exception that arrives but expect the same message.
    /// </summary>
    public enum StoreFault { InUse, ReadOnly, ReadOnlyDenied, NoPermission, Other }

    // Each reason a store does not open is told as itself: a read-only folder is not another window's doing.
    [Theory]
    [InlineData(StoreFault.InUse, "存档正被另一个游戏窗口使用：/saves（请先关掉另一个游戏窗口）")]
    [InlineData(StoreFault.ReadOnly, "存档文件夹是只读的，游戏写不进去：/saves（请换一个可以写入的文件夹）")]
    [InlineData(StoreFault.ReadOnlyDenied, "存档文件夹是只读的，游戏写不进去：/saves（请换一个可以写入的文件夹）")]
    [InlineData(StoreFault.NoPermission, "没有写入存档文件夹的权限：/saves")]
    [InlineData(StoreFault.Other, "存档无法打开，请检查存档文件夹：/saves")]
    public void AStoreThatCannotBeOpenedIsToldForWhatItIs(StoreFault fault, string told)
    {
        // The cases differ in type and inner exception. An UnauthorizedAccessException with an
        // inner read-only error (code 30) is told as a read-only folder, while the same type
        // without one is told as a missing permission. A plain IOException with code 20 matches no
        // special case and gets the general message.
        Exception error = fault switch
        {
            StoreFault.InUse => new Tillvale.Platform.Storage.StoreInUseException("The store preferences is in use by another running game", new IOException("busy", 11)),
            StoreFault.ReadOnly => new IOException("The store preferences cannot be locked", new IOException("Read-only file system", 30)),
            StoreFault.ReadOnlyDenied => new UnauthorizedAccessException("Access to the path is denied", new IOException("Read-only file system", 30)),
            StoreFault.NoPermission => new UnauthorizedAccessException("Access to the path '/saves/preferences.prefs.json.lock' is denied"),
            _ => new IOException("Not a directory", 20),
        };
        using var world = new GameWorld();
        GameEnvironment.Attach(world.Host, new GameEnvironment { OpenStore = () => throw error, DataDirectory = "/saves" });
        world.BootEntry();
        world.Host.Step(30);
        Assert.Equal(told, StartUp.Failure);
        Assert.NotNull(world.Host.Scenes.Find("/" + StartUpFailureNotice.ObjectName));
    }

    [Fact]
    public void LeavingTheFarmSavesItsChangesBeforeItsServicesGo()
    {
        using var world = new GameWorld();
        world.BootEntryToTheEnd();
        var farming = world.Service<FarmingService>()!;
        // The stored text before the change, read straight from the store, so the later comparison
        // shows what was really written and not what the service holds in memory.
        var before = world.Store.GetString("Savegame." + nameof(FarmingService));
        farming.Seed();
        // Proves that there is an unsaved change at this point. No frame runs before the scene
        // switch, so only leaving the farm can save it.
        Assert.True(farming.IsDirty);

        world.Host.Assets.LoadScene(EntryScene.BreedSceneKey);

        // The service is unregistered once the new scene is loaded, but the reference kept above
        // still lets the test see that its change was saved first.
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
        // Its Release is not set in this test, so the tutorial keeps running until the chosen
        // moment.
        var step = new WaitStep();
        using var world = new GameWorld(register: GameWorld.Tutorials(new TutorialSetting { Id = 1, Steps = [step] }));
        world.BootEntry();
        Assert.True(world.StepUntil(() => world.Entry!.IsSceneLoaded));
        var farming = world.Service<FarmingService>()!;
        var before = world.Store.GetString("Savegame." + nameof(FarmingService));
        farming.Seed();
        world.Host.Step(400);
        Assert.False(SceneObject.FindObjectOfType<SavegameScheduler>(true)!.IsAutoSave);
        // After 400 frames the stored text is still the old one, so the difference found at the
        // end must come from the switch, pause or quit below.
        Assert.Equal(before, world.Store.GetString("Savegame." + nameof(FarmingService)));

        switch (moment)
        {
            case "scene switch":
                world.Host.Assets.LoadScene(EntryScene.BreedSceneKey);
                break;
            case "pause":
                world.Host.SetPaused(true);
                break;
            // Takes "quit", the remaining row of the theory.
            default:
                world.Host.Quit();
                break;
        }
        world.Host.Step();

        Assert.NotEqual(before, world.Store.GetString("Savegame." + nameof(FarmingService)));
    }
}
