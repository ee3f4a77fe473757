/*
 * Checks the JSON form of a savegame by parsing the exported text and looking up values in it. Two
 * tests go through LocalSavegame.SaveJsonData, the third drives the serializer directly to repeat
 * names that a savegame would refuse. The export runs the same OnSerialize as a save, so the last
 * test also proves that it neither writes to the store nor loses a pending change.
 */
namespace Tillvale.Tests.Data.Savegame;

[Collection(LogCollection.Name)]
public class JsonExportTests
{
    [Fact]
    public void ExportsEveryModuleByNameInRegistrationOrder()
    {
        var savegame = new LocalSavegame("0.0.1", new PrefsPersistencer(new MemoryKeyValueStore(), "Savegame"));
        var sink = KitchenSinkModule.Filled(3, size: 2);
        sink.Location = LocationType.Max;
        sink.Functions = FunctionType.Investment | FunctionType.Breed;
        // ZetaModule is registered first, so an export sorted by name would fail the order check
        // below.
        savegame.AddModule("ZetaModule", new OfflineModel { LastOfflineTime = 9 });
        savegame.AddModule("KitchenSinkModule", sink);
        savegame.AddModule("VideoService", new LambdaModule(_ => { }));

        var json = savegame.SaveJsonData();
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;

        Assert.Equal(["ZetaModule", "KitchenSinkModule", "VideoService"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(9, root.GetProperty("ZetaModule").GetProperty("LastOfflineTime").GetInt64());
        Assert.Empty(root.GetProperty("VideoService").EnumerateObject());
        var k = root.GetProperty("KitchenSinkModule");
        Assert.Equal(["Gold", "Stamp", "Flag", "Letter", "Ratio", "Precise", "Name", "Location", "Functions", "Special", "Plots",
            "Levels", "Items", "Arrays", "Diamonds", "Featured", "Notes", "Backed"], k.EnumerateObject().Select(p => p.Name));
        // LocationType.Max is expected under the text Mystery, not Max.
        Assert.Equal("Mystery", k.GetProperty("Location").GetString());
        Assert.Equal("Breed, Investment", k.GetProperty("Functions").GetString());
        Assert.Equal("村民3", k.GetProperty("Name").GetString());
        Assert.Equal(JsonValueKind.Null, k.GetProperty("Special").ValueKind);
        var plots = k.GetProperty("Plots");
        // A custom class sits under a "value" property, while a missing one is a bare null. Plot 1
        // has no crop because (1 + 3) % 4 is 0.
        Assert.Equal(JsonValueKind.Null, plots[1].GetProperty("value").GetProperty("Crop").ValueKind);
        Assert.Equal(1000, plots[0].GetProperty("value").GetProperty("Crop").GetProperty("value").GetProperty("Id").GetInt32());
        // Dictionary keys become property names, so the number 1001 is looked up as text; its
        // value is seed 3 plus index 1.
        Assert.Equal(4, k.GetProperty("Items").GetProperty("1001").GetInt32());
        Assert.Equal(39, k.GetProperty("Diamonds").GetInt64());
        Assert.Equal(-3, k.GetProperty("Backed").GetInt32());
        Assert.Equal([3, 4], k.GetProperty("Levels").EnumerateArray().Select(e => e.GetInt32()));
    }

    [Fact]
    public void RepeatedFieldNameLogsAndKeepsTheLastValue()
    {
        LogCapture.Ensure();
        var serializer = new Tillvale.Basic.Savegame.JsonSerializer();
        serializer.setModuleName("Twice");
        int first = 1, second = 2;
        serializer.Serialize(ref first, "v");
        serializer.Serialize(ref second, "v");
        // Naming the module again goes on with the same object: "v" from before and "w" from after
        // both end up under Twice, with a warning logged.
        serializer.setModuleName("Twice");
        string? more = "x";
        serializer.Serialize(ref more, "w");

        using var doc = JsonDocument.Parse(serializer.ToJson());
        Assert.Equal(2, doc.RootElement.GetProperty("Twice").GetProperty("v").GetInt32());
        Assert.Equal("x", doc.RootElement.GetProperty("Twice").GetProperty("w").GetString());
        Assert.Contains(LogCapture.Events(), e => e.Level == "ERROR" && e.Message == "the key is exist！");
        Assert.Contains(LogCapture.Events(), e => e.Level == "WARN" && e.Message == "this moduleName is exist!");
    }

    [Fact]
    public void ExportLeavesUnsavedChangesPendingAndChangesNothing()
    {
        var store = new MemoryKeyValueStore();
        var savegame = new LocalSavegame("0.0.1", new PrefsPersistencer(store, "Savegame"));
        var offline = new OfflineModel { LastOfflineTime = 1_700_000_000, IsDirty = true };
        var calls = 0;
        // The setter counts its calls, so calls stays 0 only if the export reads values and
        // assigns none.
        var clean = new LambdaModule(s => s.Serialize(() => 1, _ => calls++, "v")) { IsDirty = false };
        savegame.AddModule("OfflineModel", offline);
        savegame.AddModule("Clean", clean);

        savegame.SaveJsonData();
        // The export has cleared the flag through OnSerialize, so the Save below can write this
        // module only if the savegame itself remembers that the change is pending.
        Assert.False(offline.IsDirty);
        Assert.Equal(0, calls);
        Assert.Empty(store.Keys);

        savegame.Save();
        Assert.Equal("AQUwLjAuMQDxU2UAAAAA", store.GetString("Savegame.OfflineModel"));
        // The export serialized this module too, but it had no change to save, so it must not turn
        // up in the store.
        Assert.False(store.HasKey("Savegame.Clean"));
    }
}
