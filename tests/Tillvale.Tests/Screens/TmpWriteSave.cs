/*
 * Writes a breeding savegame into a fixed temporary folder, loads it again through a FullSession
 * and prints the breed levels and the player's location. It asserts nothing, so it fails only when
 * a step throws.
 */
using Tillvale.Logic.Breed;
using Tillvale.Platform;
using Tillvale.Platform.Storage;
using Tillvale.Tests.Rules2;
namespace Tillvale.Tests.Screens;
public class TmpWriteSave
{
    [Fact]
    public void Write()
    {
        Tillvale.Tests.Rules.TestContent.EnsureLoaded();
        var dir = "/tmp/breed-all-rows";
        // An earlier run's folder is removed, so its values cannot mix with the new save.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        // Id 3002 gets 60 and the other ids of the feed table get 20.
        BreedSaves.Write(dir, Tillvale.Logic.Player.LocationType.SolarSystem, 1e12,
            Configs.ConfigManager.FeedPropertyTable.Keys.ToDictionary(id => id, id => id == 3002 ? 60 : 20), -600);
        var wall = new ManualWallClock(new SystemWallClock().UtcNow);
        var clock = new GameClock(wall);
        using var engine = Engine.Use(clock, new EngineRandom(11));
        using var store = new FileKeyValueStore(dir, "preferences");
        var s = new FullSession(store, clock, wall);
        Console.WriteLine("LEVELS " + string.Join(",", s.Get<BreedService>().BreedModel.ObservableBreedItems.Select(kv => kv.Key + ":" + kv.Value.Level)) + " loc " + s.Player.GetCurrLocationId());
        s.Dispose();
    }
}
