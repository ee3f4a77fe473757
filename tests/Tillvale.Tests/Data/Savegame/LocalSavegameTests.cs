/*
 * Tests LocalSavegame over stores held in memory: which modules a save writes, when it flushes,
 * what a load does with missing or damaged records, and how a wipe starts the next playthrough. A
 * save serializes the changed modules into store entries and then flushes once; a module that
 * fails, or a flush that fails, is tried again at the next save. A restart is played by building a
 * second savegame over the same store, with new modules under the same names. DiskStore adds what
 * is needed to see the state a kill would leave.
 */
namespace Tillvale.Tests.Data.Savegame;

[Collection(LogCollection.Name)]
public class LocalSavegameTests
{
    /// <summary>
    /// Passing the store of an earlier savegame plays a restart: the records are kept, while
    /// anything the first savegame held in memory is gone.
    /// </summary>
    private static (LocalSavegame Savegame, MemoryKeyValueStore Store) NewSavegame(MemoryKeyValueStore? store = null)
    {
        store ??= new MemoryKeyValueStore();
        return (new LocalSavegame("0.0.1", new PrefsPersistencer(store, "Savegame")), store);
    }

    [Fact]
    public void OfflineStampIsStoredAsTheKnownText()
    {
        var (savegame, store) = NewSavegame();
        savegame.AddModule("OfflineModel", new OfflineModel { LastOfflineTime = 1_700_000_000, IsDirty = true });

        savegame.Save();

        // Fifteen bytes in Base64: seven for the version, then 1,700,000,000 as an eight-byte
        // little-endian long. Saved games depend on this layout, so a change that breaks this text
        // also breaks loading them.
        Assert.Equal("AQUwLjAuMQDxU2UAAAAA", store.GetString("Savegame.OfflineModel"));
        Assert.Equal("OfflineModel", store.GetString("Savegame._KEYS_"));
        Assert.Equal(1, store.FlushCount);
        // The literal has 32 digits but fifteen bytes make only 30, so the range drops the last
        // two zeros.
        Assert.Equal("0105302E302E3100F153650000000000"[..30], Convert.ToHexString(Convert.FromBase64String(store.GetString("Savegame.OfflineModel")!)));
    }

    [Fact]
    public void OnlyDirtyModulesAreWrittenAndEachSaveFlushesOnce()
    {
        var (savegame, store) = NewSavegame();
        var a = new LambdaModule(s => { int v = 1; s.Serialize(ref v, "v"); });
        var b = new LambdaModule(s => { int v = 2; s.Serialize(ref v, "v"); }) { IsDirty = false };
        var c = new LambdaModule(s => { int v = 3; s.Serialize(ref v, "v"); });
        savegame.AddModule("A", a);
        savegame.AddModule("B", b);
        savegame.AddModule("C", c);

        savegame.Save();
        // Nothing has changed since the first save, so this one must neither serialize nor flush;
        // the counts below would show it.
        savegame.Save();

        Assert.Equal((1, 0, 1), (a.Serialized, b.Serialized, c.Serialized));
        Assert.Equal(1, store.FlushCount);
        Assert.False(store.HasKey("Savegame.B"));
        Assert.Equal("A,C", store.GetString("Savegame._KEYS_"));

        // Marked in reverse order, to show that the key list neither changes its order nor takes a
        // name twice.
        c.IsDirty = true;
        a.IsDirty = true;
        savegame.Save();
        Assert.Equal("A,C", store.GetString("Savegame._KEYS_"));
        Assert.Equal(2, store.FlushCount);
    }

    [Fact]
    public void SaveWithNothingDirtyTouchesNothing()
    {
        var (savegame, store) = NewSavegame();
        savegame.AddModule("A", new LambdaModule(_ => { }) { IsDirty = false });
        savegame.Save();
        Assert.Equal(0, store.FlushCount);
        Assert.Empty(store.Keys);
    }

    [Fact]
    public void DuplicatedNameIsRefusedAndTheStoreUnchanged()
    {
        var (savegame, _) = NewSavegame();
        var first = new LambdaModule(_ => { });
        savegame.AddModule("PlayerService", first);
        var e = Assert.Throws<InvalidOperationException>(() => savegame.AddModule("PlayerService", new LambdaModule(_ => { })));
        Assert.Equal("Duplicated savegame module name", e.Message);
        Assert.Same(first, Assert.Single(savegame.Modules).Module);
        // Names differ by case, so this registration must go through without an exception.
        savegame.AddModule("playerservice", new LambdaModule(_ => { }));
    }

    [Fact]
    public void ModulesLoadBackByName()
    {
        var (savegame, store) = NewSavegame();
        var original = KitchenSinkModule.Filled(11);
        savegame.AddModule("KitchenSinkModule", original);
        savegame.AddModule("OfflineModel", new OfflineModel { LastOfflineTime = 5, IsDirty = true });
        savegame.Save();

        var (reloaded, _) = NewSavegame(store);
        var copy = new KitchenSinkModule();
        var offline = new OfflineModel();
        reloaded.AddModule("KitchenSinkModule", copy);
        reloaded.AddModule("OfflineModel", offline);
        // A name that no module has is passed over without an exception and loads nothing.
        reloaded.Load("Nobody");
        Assert.Equal(0, offline.LastOfflineTime);
        reloaded.Load("KitchenSinkModule");

        Assert.Equal(original.Describe(), copy.Describe());
        // Loading by name must leave the other module alone, although its record is there; the
        // Load without a name then fetches it.
        Assert.Equal(0, offline.LastOfflineTime);
        reloaded.Load();
        Assert.Equal(5, offline.LastOfflineTime);
    }

    /// <summary>
    /// Null stands for no entry at all, the empty string for an entry without content.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void MissingOrEmptyEntryLeavesTheModuleFresh(string? stored)
    {
        var (savegame, store) = NewSavegame();
        if (stored is not null) store.SetString("Savegame.OfflineModel", stored);
        var module = new OfflineModel { LastOfflineTime = 3, IsDirty = true };
        savegame.AddModule("OfflineModel", module);
        savegame.Load();
        Assert.Equal(3, module.LastOfflineTime);
        // OnSerialize would have cleared the flag, so this shows that the module was not touched
        // at all.
        Assert.True(module.IsDirty);
    }

    [Fact]
    public void DamagedRecordIsLoggedKeptAsideAndTheOthersLoad()
    {
        LogCapture.Ensure();
        // A name of its own for each run, so that log lines from other tests cannot match the
        // search for it below.
        var name = "Damaged" + Guid.NewGuid().ToString("N");
        var store = new MemoryKeyValueStore();
        var (writer, _) = NewSavegame(store);
        writer.AddModule("OfflineModel", new OfflineModel { LastOfflineTime = 77, IsDirty = true });
        writer.AddModule(name, new OfflineModel { LastOfflineTime = 1, IsDirty = true });
        writer.Save();
        // Eleven bytes are left of fifteen: the version is whole, but only four of the long's
        // eight bytes are there.
        const string damaged = "AQUwLjAuMQDxU2U="; // the long cut short
        store.SetString("Savegame." + name, damaged);

        // A fixed clock makes the time in the backup key predictable; 1,766,000,000 seconds give
        // the stamp expected below.
        using var clock = Engine.Use(new GameClock(new ManualWallClock(1_766_000_000)), new EngineRandom(1));
        var (savegame, _) = NewSavegame(store);
        var offline = new OfflineModel();
        var broken = new OfflineModel();
        // The damaged module is registered before the sound one, so the load has to carry on after
        // a failure.
        savegame.AddModule(name, broken);
        savegame.AddModule("OfflineModel", offline);
        savegame.Load();

        Assert.Equal(77, offline.LastOfflineTime);
        Assert.Contains(LogCapture.Events(), e => e.Level == "ERROR" && e.Message.StartsWith("Exception on Load: ", StringComparison.Ordinal));
        var backupKey = "Savegame." + name + ".unreadable.20251217T193320Z";
        Assert.Equal(damaged, store.GetString(backupKey));
        Assert.Single(LogCapture.ErrorsContaining(name + " is kept under " + backupKey));

        // The module writes over its record at its next change; the damaged one stays kept, once.
        broken.IsDirty = true;
        broken.LastOfflineTime = 9;
        savegame.Save();
        savegame.Load(name);
        Assert.Equal(9, broken.LastOfflineTime);
        // The new record replaces the damaged one under the module's key only; the kept copy is
        // not written over.
        Assert.Equal(damaged, store.GetString(backupKey));

        // The same damage met twice more must not pile up copies. The clock has not moved, so the
        // stamp in the key is the same as well.
        store.SetString("Savegame." + name, damaged);
        savegame.Load(name);
        savegame.Load(name);
        Assert.Single(store.Keys, k => k.Contains(".unreadable.", StringComparison.Ordinal));
    }

    [Fact]
    public void UndecodableTextIsKeptAsItWasStored()
    {
        var (savegame, store) = NewSavegame();
        store.SetString("Savegame.OfflineModel", "not base64 at all!");
        savegame.AddModule("OfflineModel", new OfflineModel());
        savegame.Load();
        // No clock is fixed here, so the key is matched by its beginning. The value must be the
        // stored text itself, since text that is no Base64 has no bytes to keep.
        Assert.Contains(store.Keys, k => k.StartsWith("Savegame.OfflineModel.unreadable.", StringComparison.Ordinal)
                                          && store.GetString(k) == "not base64 at all!");
    }

    [Fact]
    public void FailedSaveKeepsTheOldRecordAndIsRetried()
    {
        var (savegame, store) = NewSavegame();
        var fail = true;
        var value = 1;
        var module = new LambdaModule(s =>
        {
            s.Serialize(ref value, "v");
            // Throws after the value has been written, so a half-made record exists that must not
            // reach the store.
            if (fail && s.IsWriting) throw new InvalidOperationException("disk says no");
        });
        var other = new OfflineModel { LastOfflineTime = 4, IsDirty = true };
        fail = false;
        savegame.AddModule("Flaky", module);
        savegame.AddModule("OfflineModel", other);
        savegame.Save();
        var before = store.GetString("Savegame.Flaky");

        fail = true;
        value = 2;
        module.IsDirty = true;
        other.IsDirty = true;
        other.LastOfflineTime = 5;
        savegame.Save();

        // OnSerialize cleared the flag before the field threw, so the flag cannot bring about the
        // retry: the savegame has to remember the failed module.
        Assert.False(module.IsDirty);
        Assert.Equal(before, store.GetString("Savegame.Flaky"));
        // The other module is saved in spite of the failure. The field is called "v" here, which
        // makes no difference as the bytes hold no names.
        Assert.Equal(Convert.ToBase64String(Records.Write(s => { long v = 5; s.Serialize(ref v, "v"); })), store.GetString("Savegame.OfflineModel"));

        fail = false;
        // Nothing was marked dirty again, so 2 can reach the store only through the remembered
        // failure.
        savegame.Save();
        var (reloaded, _) = NewSavegame(store);
        var readBack = 0;
        reloaded.AddModule("Flaky", new LambdaModule(s => s.Serialize(ref readBack, "v")));
        reloaded.Load();
        Assert.Equal(2, readBack);

        var serialized = module.Serialized;
        savegame.Save();
        // Once the retry has succeeded it must be forgotten, or each later save would write the
        // module again.
        Assert.Equal(serialized, module.Serialized);
    }

    /// <summary>Keeps what the last flush made lasting (what a kill at any moment would leave); can refuse to flush.</summary>
    private sealed class DiskStore(MemoryKeyValueStore inner) : ForwardingStore<MemoryKeyValueStore>(inner)
    {
        public bool Fail;
        public Dictionary<string, string?> Disk { get; private set; } = new();

        public override void Flush()
        {
            // Throws before the inner flush, so neither the flush count nor Disk changes.
            if (Fail) throw new IOException("disk full");
            Inner.Flush();
            // Builds a new dictionary at each flush, so a reference taken earlier keeps showing
            // the older state.
            Disk = Inner.Keys.ToDictionary(k => k, k => Inner.GetString(k));
        }
    }

    private static (int Gold, int Goods) Restart(Dictionary<string, string?> disk)
    {
        var store = new MemoryKeyValueStore();
        foreach (var (k, v) in disk) store.SetString(k, v!);
        var (savegame, _) = NewSavegame(store);
        // Starts at -1, so that a record missing from the disk is not mistaken for a saved 0.
        int gold = -1, goods = -1;
        savegame.AddModule("PlayerService", new LambdaModule(s => s.Serialize(ref gold, "Gold")));
        savegame.AddModule("MarketService", new LambdaModule(s => s.Serialize(ref goods, "Goods")));
        savegame.Load();
        return (gold, goods);
    }

    [Fact]
    public void AKillInTheMiddleOfASaveLeavesEveryModuleFromTheSameMoment()
    {
        var store = new DiskStore(new MemoryKeyValueStore());
        var savegame = new LocalSavegame("0.0.1", new PrefsPersistencer(store, "Savegame"));
        int gold = 100, goods = 0;
        Dictionary<string, string?>? killedWhileWritingGoods = null;
        var player = new LambdaModule(s => s.Serialize(ref gold, "Gold"));
        var market = new LambdaModule(s =>
        {
            // Takes what is lasting while the goods are being written, after the gold has been
            // serialized. The second save overwrites the reference from the first, so the one kept
            // is from the middle of the purchase.
            if (s.IsWriting) killedWhileWritingGoods = store.Disk;
            s.Serialize(ref goods, "Goods");
        });
        // The player is registered first so that the gold is written before the goods.
        savegame.AddModule("PlayerService", player);
        savegame.AddModule("MarketService", market);
        savegame.Save();

        // A purchase: the gold leaves one module, the goods arrive in another.
        gold = 60;
        goods = 1;
        player.IsDirty = market.IsDirty = true;
        savegame.Save();

        // A flush after each module would show here as 60 gold and 0 goods: paid, but nothing
        // received. With one flush at the end, the disk still holds the state before the purchase.
        Assert.Equal((100, 0), Restart(killedWhileWritingGoods!));
        Assert.Equal((60, 1), Restart(store.Disk));
    }

    [Fact]
    public void FailedFlushIsRetriedAtTheNextSave()
    {
        var inner = new MemoryKeyValueStore();
        var store = new DiskStore(inner) { Fail = true };
        var savegame = new LocalSavegame("0.0.1", new PrefsPersistencer(store, "Savegame"));
        var module = new OfflineModel { LastOfflineTime = 8, IsDirty = true };
        savegame.AddModule("OfflineModel", module);

        savegame.Save();
        Assert.Equal(0, inner.FlushCount);
        store.Fail = false;
        // The module is clean by now, so this flush happens only if the savegame remembers that
        // the last one failed. The first Save must also swallow the IOException, or the test would
        // end there.
        savegame.Save();
        Assert.Equal(1, inner.FlushCount);
        savegame.Save();
        Assert.Equal(1, inner.FlushCount);
    }

    [Fact]
    public void WipeThenNextPlaythroughLeavesOnlyTheCounter()
    {
        var store = new MemoryKeyValueStore();
        var (fresh, _) = NewSavegame(store);
        Assert.Equal(1, LocalSavegame.WeekNum(store));
        fresh.AddModule("OfflineModel", new OfflineModel { IsDirty = true });
        fresh.Save();
        store.SetString("Other.Setting", "x");
        store.SetInt("weekNum", 3);
        // Built only for what its constructor does, after the counter was set to 3. The wipe
        // empties the store, so the 3 that becomes 4 below must be held in memory.
        NewSavegame(store);
        var flushes = store.FlushCount;

        LocalSavegame.ClearAllData(store);
        Assert.Empty(store.Keys);
        // The wipe alone does not flush; AddWeekNum does, so the empty store and the new count
        // become lasting together. For this the wipe has to come first.
        Assert.Equal(flushes, store.FlushCount);
        LocalSavegame.AddWeekNum(store);

        Assert.Equal(["weekNum"], store.Keys);
        Assert.Equal(4, store.GetInt("weekNum"));
        Assert.Equal(4, LocalSavegame.WeekNum(store));
        Assert.Equal(flushes + 1, store.FlushCount);
    }

    [Fact]
    public void DefaultPersistencerUsesTheContextStore()
    {
        var store = new MemoryKeyValueStore();
        var context = new ApplicationContext();
        context.Container.Register<IKeyValueStore>(store);
        // The context must be in use before the savegame is built, as a null persistencer takes
        // its store from there.
        using var scope = ApplicationContext.Use(context);
        store.SetInt("weekNum", 2);

        var savegame = new LocalSavegame("0.0.1", null);
        savegame.AddModule("OfflineModel", new OfflineModel { LastOfflineTime = 1_700_000_000, IsDirty = true });
        savegame.Save();

        Assert.Equal("AQUwLjAuMQDxU2UAAAAA", store.GetString("Savegame.OfflineModel"));
        Assert.Equal(2, LocalSavegame.weekNum);
        LocalSavegame.ClearAllData();
        // Without an argument both calls work on the context's store; the counter goes from 2 to 3
        // although the wipe has removed it.
        LocalSavegame.AddWeekNum();
        Assert.Equal(3, store.GetInt("weekNum"));
    }

    [Fact]
    public void KeyListIsWrittenAgainAfterAWipe()
    {
        var (savegame, store) = NewSavegame();
        var module = new OfflineModel { IsDirty = true };
        savegame.AddModule("OfflineModel", module);
        savegame.Save();
        LocalSavegame.ClearAllData(store);
        module.IsDirty = true;
        savegame.Save();
        // The set of names is the same as before the wipe, so a savegame that rewrote the list
        // only for new names would leave it missing.
        Assert.Equal("OfflineModel", store.GetString("Savegame._KEYS_"));
    }
}
