/*
 * Drives a ConfigLoader whose tables come from the asset system of a headless host, once with the
 * shipped tables under the settings' label and once with a source given no label. The loader's
 * routine and the host take turns: MoveNext runs the load up to its next yield, then host.Step
 * lets a frame pass, so a load that waits for assets can go on.
 */
using Configs;
using Tillvale.Platform;
using Tillvale.Scripts;

namespace Tillvale.Tests.Config;

public class AssetSystemConfigSourceTests
{
    [Fact]
    public void Shipped_tables_load_through_the_engine_assets_over_several_frames()
    {
        using var host = new HeadlessHost();
        host.Assets.LoadFrames = 3;
        var settings = ConfigLoaderSettings.Load(ConfigLoaderSettings.DefaultPath);
        var set = new ConfigTableSet();
        var loader = new ConfigLoader(settings, AssetSystemConfigSource.WithShippedTables(host.Assets, settings.AssetLabel), set);
        Assert.Equal(15, host.Assets.KeysWithLabel(settings.AssetLabel).Count());

        var routine = loader.Load();
        var frames = 0;
        while (routine.MoveNext())
        {
            host.Step();
            frames++;
        }

        Assert.True(frames >= 2, "the load waits for the asset system");
        Assert.Null(loader.Error);
        Assert.True(set.IsConfigLoaded && set.AllLoaded);
        Assert.Equal(ConfigTableSet.Shipped.CropPropertyTable.Keys, set.CropPropertyTable.Keys);
    }

    [Fact]
    public void An_empty_label_fails_at_the_first_table()
    {
        using var host = new HeadlessHost();
        var set = new ConfigTableSet();
        var loader = new ConfigLoader(ConfigLoaderTests.Settings, new AssetSystemConfigSource(host.Assets), set);
        var routine = loader.Load();
        while (routine.MoveNext()) host.Step();
        // A failed load does not throw out of the routine. It ends it and leaves the reason in
        // Error, which is why the loop has to run out first.
        Assert.Equal("Config file missing: MapProperty", loader.Error);
    }
}
