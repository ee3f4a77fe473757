namespace Tillvale.Tests.Data.Savegame;

/// <summary>A memory store whose writes end when the test says, failing with the error it gives.</summary>
internal sealed class HeldStore(string name = "held") : ForwardingStore<MemoryKeyValueStore>(new MemoryKeyValueStore(name)), IKeyValueStore
{
    public readonly List<TaskCompletionSource> Writes = [];

    /// <summary>When set, a flush at once fails with it.</summary>
    public Exception? FailNow { get; set; }

    /// <summary>Background writes end at once, well.</summary>
    public bool AutoComplete { get; set; }

    public override void Flush()
    {
        if (FailNow is { } e) throw e;
    }

    public Task FlushInBackground()
    {
        if (FailNow is { } e) return Task.FromException(e);
        if (AutoComplete) return Task.CompletedTask;
        var write = new TaskCompletionSource();
        Writes.Add(write);
        return write.Task;
    }

    public static IOException DiskFull() => new("No space left on device", 28);
}

public class BackgroundSaveTests
{
    private static (LocalSavegame Savegame, OfflineModel Module) Game(IKeyValueStore store)
    {
        var savegame = new LocalSavegame("0.0.1", new PrefsPersistencer(store, "Savegame"), store);
        var module = new OfflineModel { LastOfflineTime = 1, IsDirty = true };
        savegame.AddModule("OfflineModel", module);
        return (savegame, module);
    }

    // How a background write ends, and what the savegame makes of it on the main thread.
    [Theory]
    [InlineData("disk full", "磁盘空间已满")]
    [InlineData("folder gone", "存档文件夹不见了")]
    [InlineData("no right", "没有写入存档文件夹的权限")]
    public void AFailedBackgroundWriteIsToldKeepsItsModulePendingAndTheRetryClearsIt(string failure, string reason)
    {
        var store = new HeldStore();
        var (savegame, module) = Game(store);
        var told = new List<string?>();
        savegame.ProblemChanged += p => told.Add(p?.Reason);

        savegame.SaveInBackground();
        Assert.False(module.IsDirty);
        Assert.Equal(1, savegame.WritesInFlight);
        savegame.CollectWrites();
        Assert.Null(savegame.Problem);

        store.Writes[0].SetException(failure switch
        {
            "disk full" => HeldStore.DiskFull(),
            "folder gone" => new DirectoryNotFoundException("Could not find a part of the path"),
            _ => new UnauthorizedAccessException("Access to the path is denied"),
        });
        savegame.CollectWrites();
        Assert.Equal(reason, savegame.Problem?.Reason);
        Assert.Contains(reason, savegame.Problem!.Notice);

        // Nothing changed since, yet the module is written again.
        savegame.SaveInBackground();
        Assert.Equal(2, store.Writes.Count);
        store.Writes[1].SetResult();
        savegame.CollectWrites();
        Assert.Null(savegame.Problem);
        Assert.Equal([reason, null], told);

        savegame.SaveInBackground();
        Assert.Equal(2, store.Writes.Count);
    }

    [Fact]
    public void AFailedWriteIsWrittenAgainEvenWhenItsModuleHasLeftTheSavegame()
    {
        var store = new HeldStore();
        var (savegame, _) = Game(store);
        savegame.SaveInBackground();
        store.Writes[0].SetResult();
        var farm = new OfflineModel { LastOfflineTime = 9, IsDirty = true };
        savegame.AddModule("FarmingService", farm);
        savegame.SaveInBackground();
        // The farm's scene is left before its write fails: only the store still holds its record.
        savegame.RemoveModule("FarmingService");
        store.Writes[1].SetException(HeldStore.DiskFull());
        savegame.CollectWrites();

        savegame.SaveInBackground();

        Assert.Equal(3, store.Writes.Count);
        Assert.NotNull(store.GetString("Savegame.FarmingService"));
    }

    [Fact]
    public void TheQuitSaveWaitsForTheWritesStillRunningAndLeavesTheStoreWhole()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tillvale-bgsave-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = new FileKeyValueStore(dir, "preferences");
            var (savegame, module) = Game(store);
            for (var i = 0; i < 50; i++)
            {
                module.LastOfflineTime = 1_700_000_000 + i;
                module.IsDirty = true;
                savegame.SaveInBackground();
            }
            module.LastOfflineTime = 42;
            module.IsDirty = true;

            savegame.Save();

            Assert.Equal(0, savegame.WritesInFlight);
            store.Dispose();
            using var reopened = new FileKeyValueStore(dir, "preferences");
            var (again, loaded) = Game(reopened);
            again.Load();
            Assert.Equal(42, loaded.LastOfflineTime);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void TheSchedulerHearsOfAFailedWriteInTheNextFrame()
    {
        var store = new HeldStore();
        var (savegame, _) = Game(store);
        var context = new ApplicationContext();
        context.Container.Register<ISavegame>(savegame);
        using var scope = ApplicationContext.Use(context);
        using var host = new HeadlessHost();
        var scheduler = new SceneObject("StartUp").AddComponent<SavegameScheduler>();
        scheduler.StartAutoSave();
        host.Step();
        Assert.Single(store.Writes);

        store.Writes[0].SetException(HeldStore.DiskFull());
        Assert.Null(savegame.Problem);
        host.Step();

        Assert.Equal("磁盘空间已满", savegame.Problem?.Reason);
    }
}
