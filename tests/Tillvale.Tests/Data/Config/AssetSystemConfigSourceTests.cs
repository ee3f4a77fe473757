/*
 * Loads the shipped encrypted tables through the two asset sources, the engine's asset system and
 * a plain folder, and checks how a load ends. The loader is a routine that the test must drive to
 * its end; with the asset system the host is stepped between moves so that the request can
 * progress. Errors are read from the loader after the routine finishes, not caught as exceptions.
 * The last tests cover the digest, which detects damage that decryption alone lets through.
 */
using Tillvale.Scripts;

namespace Tillvale.Tests.Data.Config;

public class AssetSystemConfigSourceTests
{
    [Fact]
    public void Shipped_tables_load_through_the_engine_assets_over_several_frames()
    {
        using var host = new HeadlessHost();
        // Spreads the asset load over several frames, so the test can tell a loader that waits
        // from one that reads at once.
        host.Assets.LoadFrames = 3;
        var settings = ConfigLoaderSettings.Load(ConfigLoaderSettings.DefaultPath);
        var set = new ConfigTableSet();
        var loader = new ConfigLoader(settings, AssetSystemConfigSource.WithShippedTables(host.Assets, settings.AssetLabel), set);
        Assert.Equal(15, host.Assets.KeysWithLabel(settings.AssetLabel).Count());

        var routine = loader.Load();
        var frames = 0;
        while (routine.MoveNext())
        {
            // One host step per move of the routine: the loader only asks whether the request is
            // done, and the host moves the asset system on.
            host.Step();
            frames++;
        }

        Assert.True(frames >= 2, "the load waits for the asset system");
        Assert.Null(loader.Error);
        Assert.True(set.IsConfigLoaded && set.AllLoaded);
        // Compares with the keys of the shared shipped set, so a table that loads but loses or
        // reorders rows is caught too.
        Assert.Equal(ConfigTableSet.Shipped.CropPropertyTable.Keys, set.CropPropertyTable.Keys);
    }

    [Fact]
    public void An_empty_label_fails_at_the_first_table()
    {
        using var host = new HeadlessHost();
        var set = new ConfigTableSet();
        // This source is built without the shipped tables, so the label has no assets. The error
        // names MapProperty because that is the first table the loader looks for.
        var loader = new ConfigLoader(ConfigLoaderTests.Settings, new AssetSystemConfigSource(host.Assets), set);
        var routine = loader.Load();
        while (routine.MoveNext()) host.Step();
        Assert.Equal("Config file missing: MapProperty", loader.Error);
    }
    // A flipped bit garbles one block of the text (and one bit of the next) but leaves the padding whole: the
    // bytes still decrypt, so only the shipped digest tells the damage. Cases: which block of the table is hit.
    [Theory]
    [InlineData("Houses", 0)]
    [InlineData("CropProperty", 5)]
    [InlineData("LoadingWords", -3)]
    public void A_shipped_table_damaged_so_that_it_still_decrypts_fails_the_load_by_its_name(string table, int block)
    {
        var settings = ConfigLoaderSettings.Load(ConfigLoaderSettings.DefaultPath);
        var folder = Path.Combine(Path.GetTempPath(), "tillvale-tables-" + Guid.NewGuid().ToString("N"));
        // The folder source looks for assets in a subfolder named after the label, so the copy has
        // to keep that layout.
        var dir = Path.Combine(folder, settings.AssetLabel);
        Directory.CreateDirectory(dir);
        try
        {
            // Copies the whole folder, not only the table under test, so that the other tables
            // still load and the error can name just the damaged one.
            foreach (var file in Directory.GetFiles(Path.Combine(FolderConfigAssetSource.DefaultFolder, settings.AssetLabel)))
                File.Copy(file, Path.Combine(dir, Path.GetFileName(file)));
            var path = Path.Combine(dir, table + ".bytes");
            var bytes = File.ReadAllBytes(path);
            // A negative block counts from the end, and 5 is an offset inside the 16-byte block.
            // Block 5 gives byte 5 * 16 + 5 = 85. Block -3 is the third from last, so the damage
            // reaches at most the second from last and the final block with the padding stays
            // whole.
            var at = (block >= 0 ? block : bytes.Length / 16 + block) * 16 + 5;
            bytes[at] ^= 0x10;
            File.WriteAllBytes(path, bytes);
            var set = new ConfigTableSet();
            var loader = new ConfigLoader(settings, new FolderConfigAssetSource(folder), set);
            // Guards the premise of the test: if the damaged bytes no longer decrypted, the load
            // would fail for another reason.
            Assert.NotNull(loader.DoDecrypt(bytes));

            ConfigLoaderTests.Run(loader.Load());

            Assert.Equal("Config file damaged (its digest does not match the build's): " + table, loader.Error);
            Assert.False(set.IsConfigLoaded);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Every_shipped_table_comes_with_the_digest_the_build_made()
    {
        var settings = ConfigLoaderSettings.Load(ConfigLoaderSettings.DefaultPath);
        var request = new FolderConfigAssetSource(FolderConfigAssetSource.DefaultFolder).LoadTextAssets(settings.AssetLabel);
        Assert.Equal(15, request.Assets.Count);
        Assert.All(request.Assets, a =>
        {
            // A missing digest is checked on its own, so the failure message tells it apart from a
            // digest that does not match.
            Assert.False(string.IsNullOrEmpty(a.Digest), a.Name + " has no digest");
            Assert.True(a.MatchesDigest, a.Name);
        });
    }
}
