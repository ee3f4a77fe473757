/*
 * Checks what the player and the program are told when a save fails or stored data cannot be read.
 * The tests that boot a game give it a store with one kind of trouble and read the text through
 * Notice. Most attach a new GameEnvironment after GameWorld has attached its own; this has to come
 * before the boot, so that the game opens the test's store instead of the world's memory store.
 */
using Tillvale.Tests.Data.Savegame;

namespace Tillvale.Tests.Core.Startup;

// One test reads a record that fails: the tests that count the log's load errors must not hear it.
[Collection(LogCollection.Name)]
public sealed class SavegameNoticeTests : IDisposable
{
    private readonly TempFolder _folder = new("tillvale-notice-");

    private string Dir => _folder.Path;

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Inactive objects are searched too. With no notice object this is null, and callers treat
    /// that like a notice that shows nothing.
    /// </summary>
    private static SavegameNotice? Notice() => SceneObject.FindObjectOfType<SavegameNotice>(includeInactive: true);

    // The quit save is the last: when it fails the program must say so on its way out, and when it is lasting, not.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheQuitSavesOutcomeIsKeptForTheProgramsExit(bool diskFull)
    {
        var store = new HeldStore("preferences") { AutoComplete = true };
        using var world = new GameWorld();
        var environment = new GameEnvironment { OpenStore = () => store, Platform = world.Platform };
        GameEnvironment.Attach(world.Host, environment);
        world.BootEntryToTheEnd();
        world.Host.Step(10);
        world.Service<Tillvale.Logic.Player.PlayerService>()!.AddGold(5);
        // The disk fills only after the boot and some steps, so earlier saves get through and the
        // problem found below comes from quitting.
        if (diskFull) store.FailNow = HeldStore.DiskFull();

        world.Host.Quit();

        if (diskFull)
        {
            Assert.Equal("磁盘空间已满", environment.QuitSaveProblem?.Reason);
            // The reason stands in the program's line as well, followed by a detail that is not
            // compared.
            Assert.StartsWith("Tillvale could not save on quit (磁盘空间已满: ", Tillvale.Desktop.Program.QuitSaveFailedLine(environment.QuitSaveProblem!));
        }
        else Assert.Null(environment.QuitSaveProblem);
    }

    [Fact]
    public void ASaveThatFailsIsShownWithItsReasonUntilASaveIsLastingAgain()
    {
        // The store fails from the first save on, so the notice is already due once the game has
        // booted.
        var store = new HeldStore("preferences") { FailNow = HeldStore.DiskFull() };
        using var world = new GameWorld();
        GameEnvironment.Attach(world.Host, new GameEnvironment { OpenStore = () => store, Platform = world.Platform });
        world.BootEntryToTheEnd();
        world.Host.Step();

        Assert.Equal("存档失败：磁盘空间已满。游戏会继续自动重试保存。", Notice()?.Shown);
        Assert.NotNull(world.Host.Scenes.Find("/" + SavegameNotice.ObjectName + "/Banner/Text"));
        // It hangs clear of the main screen's top: the counters, the goal widget with its title, the target button.
        var banner = world.Host.Scenes.Find("/" + SavegameNotice.ObjectName + "/Banner")!.RectTransform!.GetCanvasRect();
        var main = Tillvale.Platform.SceneObject.FindObjectOfType<Tillvale.View.Main.MainUIView>(includeInactive: true)!;
        foreach (var top in new[] { main.MTObj!, main.Goal!.SceneObject, main.TargetEntry!.SceneObject })
            Assert.False(banner.Overlaps(top.RectTransform!.GetCanvasRect()), top.Path + " lies under the notice: " + top.RectTransform.GetCanvasRect() + " under " + banner);

        // The disk has room again: the next save of the rhythm gets through, and the notice goes.
        store.FailNow = null;
        store.AutoComplete = true;
        world.Host.Step(400);
        Assert.Null(Notice()?.Shown);
        Assert.Null(((LocalSavegame)world.Service<ISavegame>()!).Problem);
    }

    [Fact]
    public void AStoreThatWasPutAsideAtStartIsToldForAWhile()
    {
        Directory.CreateDirectory(Dir);
        // Cut-off JSON cannot be parsed at all, so the store is lost as a whole and not just one
        // record of it.
        File.WriteAllText(Path.Combine(Dir, "preferences.prefs.json"), "{ half a store");
        using var world = new GameWorld();
        GameEnvironment.Attach(world.Host, new GameEnvironment { OpenStore = () => new FileKeyValueStore(Dir, "preferences"), Platform = world.Platform });
        world.BootEntryToTheEnd();

        Assert.Equal("存档文件损坏读不出来，已另存一份备份；游戏从新的存档开始。", Notice()?.Shown);
        // Exactly one copy: the broken file is put aside once and not again by later saves.
        Assert.Single(Directory.GetFiles(Dir, "preferences.prefs.json.corrupt-*"));

        // Steps of 1/60 second for the notice's whole time and one second more: if it were 10
        // seconds, 660 steps or 11 seconds.
        world.Host.Step((int)(SavegameNotice.StartNoticeSeconds * 60) + 60, 1f / 60);
        Assert.Null(Notice()?.Shown);
        ((FileKeyValueStore)world.Service<IKeyValueStore>()!).Dispose();
    }

    /// <summary>
    /// The count also picks the ending: 这一项 for one record, 这几项 for three.
    /// </summary>
    [Theory]
    [InlineData(1, "有 1 项存档读不出来，已另存备份；这一项从头开始。")]
    [InlineData(3, "有 3 项存档读不出来，已另存备份；这几项从头开始。")]
    public void TheNoticeCountsOneRecordAsOne(int records, string text) => Assert.Equal(text, SavegameNotice.StartNotice(null, records));

    [Fact]
    public void AnUnreadableRecordIsToldAndATapHidesTheNotice()
    {
        var store = new MemoryKeyValueStore("Savegame");
        // Put under the player's key before the boot. The tutorial record that GameWorld adds to
        // this store has a key of its own, so the notice counts one unreadable record.
        store.SetString("Savegame.PlayerService", "AQUwLjAuMQ==");
        using var world = new GameWorld(store);
        world.BootEntryToTheEnd();

        Assert.Equal("有 1 项存档读不出来，已另存备份；这一项从头开始。", Notice()?.Shown);
        // No step follows the tap: the notice has to be gone at once, without waiting for its time
        // to run out.
        world.Host.Tap("/" + SavegameNotice.ObjectName + "/Banner");
        Assert.Null(Notice()?.Shown);
    }

    [Fact]
    public void AStoreOfANewerGameIsRefusedAndSaidSo()
    {
        Directory.CreateDirectory(Dir);
        var path = Path.Combine(Dir, "preferences.prefs.json");
        // A well-formed store whose only trouble is its version, so the refusal cannot come from
        // damage.
        File.WriteAllText(path, "{\"version\":999,\"strings\":{},\"ints\":{}}");
        using var world = new GameWorld();
        GameEnvironment.Attach(world.Host, new GameEnvironment { OpenStore = () => new FileKeyValueStore(Dir, "preferences"), Platform = world.Platform });
        // Only starts the boot and steps a little: the loading is not going to finish, so
        // BootEntryToTheEnd would fail its own assertion.
        world.BootEntry();
        world.Host.Step(30);

        Assert.StartsWith(SceneBase.NewerStoreReason, StartUp.Failure);
        Assert.NotNull(world.Host.Scenes.Find("/" + StartUpFailureNotice.ObjectName));
        world.Host.Quit();
        // Read after quitting, because a save on the way out would overwrite the newer game's
        // data. The text must be unchanged to the last character.
        Assert.Equal("{\"version\":999,\"strings\":{},\"ints\":{}}", File.ReadAllText(path));
    }
}
