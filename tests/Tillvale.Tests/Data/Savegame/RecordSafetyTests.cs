/*
 * Tests what LocalSavegame does with records it cannot fully read, and what it logs when it saves.
 * The tests put records into a MemoryKeyValueStore under "Savegame." plus the module name, load
 * them through a savegame of version 0.0.1, and then look at the module, the store's keys and the
 * captured log. Modules must be added before Load or Save is called.
 */
namespace Tillvale.Tests.Data.Savegame;

[Collection(LogCollection.Name)]
public class RecordSafetyTests
{
    /// <summary>
    /// Each call gives a new savegame over the store passed in, so a second one sees only what the
    /// first has written there, as after a restart.
    /// </summary>
    private static LocalSavegame Savegame(MemoryKeyValueStore store) => new("0.0.1", new PrefsPersistencer(store, "Savegame"));

    // A record cut anywhere fails at some field: what was read up to there must not stay (a list cleared and partly
    // refilled held nulls), the module is as it was before the load, and the record is kept aside.
    [Theory]
    [InlineData(0.25)]
    [InlineData(0.5)]
    [InlineData(0.75)]
    [InlineData(0.97)]
    public void ARecordThatFailsHalfWayLeavesItsModuleAsItWasBeforeTheLoad(double keep)
    {
        var store = new MemoryKeyValueStore();
        var writer = Savegame(store);
        writer.AddModule("Farm", KitchenSinkModule.Filled(9, size: 12));
        writer.Save();
        var whole = Convert.FromBase64String(store.GetString("Savegame.Farm")!);
        // The cut is made on the decoded bytes, which are then encoded again, so the text stays
        // valid Base64 and the failure comes from the record's fields. With 0.25, a record of
        // 1,000 bytes keeps its first 250.
        store.SetString("Savegame.Farm", Convert.ToBase64String(whole[..(int)(whole.Length * keep)]));

        // An untouched twin built with the same arguments gives the expected state. The stored
        // record was filled with other arguments (9 and 12), so values left over from it would
        // show.
        var fresh = KitchenSinkModule.Filled(3, size: 4);
        var module = KitchenSinkModule.Filled(3, size: 4);
        var savegame = Savegame(store);
        savegame.AddModule("Farm", module);
        savegame.Load();

        Assert.Equal(fresh.Describe(), module.Describe());
        Assert.DoesNotContain(null, module.Plots);
        Assert.Equal(["Farm"], savegame.UnreadableRecords);
        Assert.Single(store.Keys, k => k.StartsWith("Savegame.Farm.unreadable.", StringComparison.Ordinal));
    }

    [Fact]
    public void ARecordWithFieldsThisVersionDoesNotKnowIsKeptAsideBeforeItIsWrittenOver()
    {
        LogCapture.Ensure();
        var store = new MemoryKeyValueStore();
        var name = "Offline" + Guid.NewGuid().ToString("N");
        // The unknown field comes after the known one, and the version is above the 0.0.1 that
        // reads it.
        var newer = Convert.ToBase64String(Records.Write(s =>
        {
            long stamp = 1_700_000_000;
            var added = "a field of a later version";
            s.Serialize(ref stamp, "LastOfflineTime");
            s.Serialize(ref added, "Added");
        }, version: "0.0.2"));
        store.SetString("Savegame." + name, newer);

        using var clock = Engine.Use(new GameClock(new ManualWallClock(1_766_000_000)), new EngineRandom(1));
        var savegame = Savegame(store);
        var module = new OfflineModel();
        savegame.AddModule(name, module);
        savegame.Load();
        // The second load meets the same newer record again and must not set aside another copy;
        // Assert.Single below would fail on two.
        savegame.Load();

        // What this version knows is loaded; the record as the newer game wrote it is kept, once.
        Assert.Equal(1_700_000_000, module.LastOfflineTime);
        var kept = Assert.Single(store.Keys, k => k.StartsWith("Savegame." + name + ".newer.", StringComparison.Ordinal));
        Assert.Equal(newer, store.GetString(kept));
        Assert.Empty(savegame.UnreadableRecords);
        Assert.Contains(LogCapture.Events(), e => e.Level == "WARN" && e.Message.Contains(name, StringComparison.Ordinal)
                                                                      && e.Message.Contains("0.0.2", StringComparison.Ordinal));

        module.LastOfflineTime = 5;
        // Save writes only modules marked dirty. Without this the newer record would stay in place
        // and the overwrite would go untested.
        module.IsDirty = true;
        savegame.Save();
        Assert.NotEqual(newer, store.GetString("Savegame." + name));
        Assert.Equal(newer, store.GetString(kept));
    }

    [Fact]
    public void EachSaveThatWritesSaysSoOnceWithItsModules()
    {
        LogCapture.Ensure();
        var store = new MemoryKeyValueStore();
        var savegame = Savegame(store);
        var tag = "Logged" + Guid.NewGuid().ToString("N");
        // Only A is dirty, hence "1 of 2" and A's name alone in the line.
        savegame.AddModule(tag + "A", new OfflineModel { IsDirty = true });
        savegame.AddModule(tag + "B", new OfflineModel());
        savegame.Save();
        // Nothing has changed since the first save, so this one must not add a second line that
        // names the module.
        savegame.Save();

        var lines = LogCapture.Events().Where(e => e.Level == "INFO" && e.Message.Contains(tag, StringComparison.Ordinal)).ToList();
        Assert.Equal("Savegame: 1 of 2 modules written (" + tag + "A)", Assert.Single(lines).Message);
    }
}
