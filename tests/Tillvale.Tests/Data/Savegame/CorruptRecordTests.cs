namespace Tillvale.Tests.Data.Savegame;

/// <summary>
/// Damaged records by the thousand, a new seed each run: the run's size by default, ten thousand in the long form
/// (see <see cref="LongProofs"/>; TILLVALE_FUZZ_RECORDS sets the number).
/// </summary>
[LongProof]
public class CorruptRecordTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const string Name = "FUZZ";

    [Fact]
    public void DamagedRecordsNeverBreakTheLoadOfTheOthers()
    {
        var records = LongProofs.Size(Name, "RECORDS", 2_000, 10_000);
        var seed = LongProofs.Seed(Name, output);
        LongProofs.WithSeed(Name, seed, () => Fuzz(records, seed));
    }

    private void Fuzz(int records, int seed)
    {
        var random = new EngineRandom(seed);
        var store = new MemoryKeyValueStore();
        var writer = new LocalSavegame("0.0.1", new PrefsPersistencer(store, "Savegame"));
        writer.AddModule("Before", new OfflineModel { LastOfflineTime = 11, IsDirty = true });
        writer.AddModule("Victim", KitchenSinkModule.Filled(7));
        writer.AddModule("After", new OfflineModel { LastOfflineTime = 22, IsDirty = true });
        writer.Save();
        var good = Convert.FromBase64String(store.GetString("Savegame.Victim")!);
        var failed = 0;
        LogCapture.Ensure();
        LogCapture.Clear();

        for (var i = 0; i < records; i++)
        {
            var text = Damage(good, i % 4, random);
            store.SetString("Savegame.Victim", text);

            var savegame = new LocalSavegame("0.0.1", new PrefsPersistencer(store, "Savegame"));
            var before = new OfflineModel();
            var victim = new KitchenSinkModule();
            var after = new OfflineModel();
            savegame.AddModule("Before", before);
            savegame.AddModule("Victim", victim);
            savegame.AddModule("After", after);
            savegame.Load();

            Assert.Equal((11L, 22L), (before.LastOfflineTime, after.LastOfflineTime));
            var kept = store.Keys.Where(k => k.StartsWith("Savegame.Victim.unreadable.", StringComparison.Ordinal)).ToList();
            if (kept.Count > 0)
            {
                failed++;
                // A record that fails leaves nothing of itself in the module: it is as a new game's, or wholly its
                // last good copy's.
                var expected = savegame.RestoredRecords.Contains("Victim") ? Loaded(store.GetBackup("Savegame.Victim")!) : new KitchenSinkModule().Describe();
                Assert.Equal(expected, victim.Describe());
                Assert.Equal(text, store.GetString(Assert.Single(kept)));
                store.DeleteKey(kept[0]);
            }
        }

        var logged = LogCapture.Events().Count(e => e.Level == "ERROR" && e.Message.StartsWith("Exception on Load: ", StringComparison.Ordinal));
        LogCapture.Clear();
        Assert.Equal(failed, logged);
        output.WriteLine($"{records} damaged records: {failed} refused and kept aside, {records - failed} read as other values");
        // Most damage is caught; a flipped bit inside a number is a valid record with another value.
        Assert.InRange(failed, records / 2, records);
    }

    private static string Loaded(string record)
    {
        var store = new MemoryKeyValueStore();
        store.SetString("Savegame.Victim", record);
        var savegame = new LocalSavegame("0.0.1", new PrefsPersistencer(store, "Savegame"));
        var module = new KitchenSinkModule();
        savegame.AddModule("Victim", module);
        savegame.Load();
        return module.Describe();
    }

    private static string Damage(byte[] good, int kind, IEngineRandom random)
    {
        switch (kind)
        {
            case 0: // cut short
                return Convert.ToBase64String(good.AsSpan(0, random.Range(0, good.Length)));
            case 1: // a few bits flipped
            {
                var bytes = (byte[])good.Clone();
                var flips = random.Range(1, 5);
                for (var f = 0; f < flips; f++) bytes[random.Range(0, bytes.Length)] ^= (byte)(1 << random.Range(0, 8));
                return Convert.ToBase64String(bytes);
            }
            case 2: // random bytes behind a good version
            {
                var bytes = new byte[random.Range(0, 400)];
                for (var b = 0; b < bytes.Length; b++) bytes[b] = (byte)random.Range(0, 256);
                return Convert.ToBase64String([.. good.AsSpan(0, 7), .. bytes]);
            }
            default: // text that is not even Base64
            {
                var chars = new char[random.Range(1, 60)];
                for (var c = 0; c < chars.Length; c++) chars[c] = (char)random.Range(32, 127);
                return new string(chars);
            }
        }
    }
}
