/*
 * Exercises the cipher and the table loader with tables encrypted on the spot from the plain
 * content files, so a test can remove, cut or rewrite one before loading. The usual path is
 * AllTables for the assets, Make for a loader and an empty set, and Run to drain the load routine;
 * the outcome is then read from the loader's error and the set's flags. Other test classes reuse
 * the settings, Encrypt, AllTables and Run. A second class checks what is logged, using the shared
 * log capture.
 */
using System.Collections;
using System.Text;
using Ovix.ConfigTool;
using Tillvale.Scripts;

namespace Tillvale.Tests.Data.Config;

public class ConfigLoaderTests
{
    /// <summary>
    /// Encrypt and the loaders under test must use the same key and vector, otherwise no table
    /// decrypts. The cipher takes a 32-character key and a 16-character vector here.
    /// </summary>
    internal static readonly ConfigLoaderSettings Settings = new()
    {
        RootPath = "content", AssetLabel = "Configs", Key = "0123456789abcdef0123456789ABCDEF", Iv = "fedcba9876543210",
    };

    /// <summary>
    /// The second case starts with a byte order mark, which must be gone after decryption because
    /// it would otherwise become part of the first header name. "x" is far shorter than a block and
    /// is padded to 16 bytes.
    /// </summary>
    [Theory]
    [InlineData("Id\tName\nint\tstring\n1\t萝卜\n")]
    [InlineData("\uFEFFId\tName\r\nint\tstring\r\n1\t萝卜")]
    [InlineData("x")]
    public void Encrypt_and_decrypt_round_trip_dropping_a_byte_order_mark(string text)
    {
        var cipher = new Rijndael().Encrypt(text, Settings.Key, Settings.Iv);
        Assert.NotNull(cipher);
        Assert.Equal(0, cipher!.Length % 16);
        Assert.Equal(text.TrimStart('\uFEFF'), new Rijndael().Decrypt(cipher, Settings.Key, Settings.Iv));
    }

    [Theory]
    [InlineData("wrong key")]
    [InlineData("one byte short")]
    [InlineData("empty")]
    public void Undecryptable_bytes_give_null(string damage)
    {
        var cipher = new Rijndael().Encrypt("Id\tName\nint\tstring\n1\ta\n", Settings.Key, Settings.Iv)!;
        var key = Settings.Key;
        // Only the first character changes, so the key keeps a valid length and the failure comes
        // from decrypting, not from a malformed key. All inputs are constants, so the outcome is
        // the same on each run.
        if (damage == "wrong key") key = "X" + key[1..];
        // A cipher text must be a whole number of 16-byte blocks; one byte less breaks that.
        if (damage == "one byte short") cipher = cipher[..^1];
        if (damage == "empty") cipher = [];
        Assert.Null(new Rijndael().Decrypt(cipher, key, Settings.Iv));
    }

    /// <summary>
    /// Tables load in a fixed order and the first failure stops the load: MapProperty comes before
    /// CropProperty and stays loaded, AnimalProperty comes after it and is not reached.
    /// </summary>
    [Fact]
    public void Missing_table_is_reported_by_name_and_later_tables_stay_unloaded()
    {
        var assets = AllTables(except: "CropProperty");
        var (loader, set) = Make(assets);
        Run(loader.Load());
        Assert.Equal("Config file missing: CropProperty", loader.Error);
        Assert.True(set.MapPropertyTable.IsLoaded);
        Assert.False(set.CropPropertyTable.IsLoaded);
        Assert.False(set.AnimalPropertyTable.IsLoaded);
        Assert.False(set.IsConfigLoaded);
    }

    [Theory]
    [InlineData("damaged")]
    [InlineData("empty")]
    public void Table_that_does_not_decrypt_fails_the_load(string damage)
    {
        var assets = AllTables(except: null);
        var i = assets.FindIndex(a => a.Name == "FeedProperty");
        // Dropping three bytes leaves a partial last block. The empty array must give the same
        // error as the damaged one, not count as an empty table.
        assets[i] = assets[i] with { Bytes = damage == "empty" ? [] : assets[i].Bytes[..^3] };
        var (loader, set) = Make(assets);
        Run(loader.Load());
        Assert.Equal("Config file cannot be decrypted: FeedProperty", loader.Error);
        Assert.False(set.FeedPropertyTable.IsLoaded);
        Assert.Empty(set.FeedPropertyTable);
        Assert.False(set.IsConfigLoaded);
    }

    [Fact]
    public void Bad_cell_is_reported_with_table_row_and_column()
    {
        var assets = AllTables(except: null);
        var i = assets.FindIndex(a => a.Name == "Houses");
        // The two header lines give column names and types, and the row puts the words for "three
        // thousand" into the int column Price. The quoted "1" expected below is the row's id.
        assets[i] = new ConfigAsset("Houses", Encrypt("Id\tName\tPrice\tPictureId\nint\tI18NLang\tint\tstring\n1\t茅草屋\t三千\thouse_1\n"));
        var (loader, _) = Make(assets);
        Run(loader.Load());
        Assert.Contains("Houses", loader.Error);
        Assert.Contains("\"1\"", loader.Error);
        Assert.Contains("Price", loader.Error);
    }

    [Fact]
    public void Failed_label_request_loads_no_table()
    {
        var set = new ConfigTableSet();
        // The folder does not exist, so the label request itself fails. The loader still reports
        // this as its first table missing.
        var loader = new ConfigLoader(Settings, new FolderConfigAssetSource(Path.Combine(Path.GetTempPath(), "no-such-tillvale-assets")), set);
        Run(loader.Load());
        Assert.Equal("Config file missing: MapProperty", loader.Error);
        Assert.DoesNotContain(set.Tables, t => t.IsLoaded);
        Assert.False(set.IsConfigLoaded);
    }

    [Fact]
    public void Second_asynchronous_load_reads_nothing()
    {
        var source = new CountingSource(AllTables(except: null));
        var set = new ConfigTableSet();
        var loader = new ConfigLoader(Settings, source, set);
        Run(loader.Load());
        Assert.Null(loader.Error);
        Assert.True(set.IsConfigLoaded);
        Run(loader.Load());
        // The second run must end before it asks the source again, so the count stays at the one
        // request of the first run.
        Assert.Equal(1, source.Requests);
    }

    [Fact]
    public void Waits_for_the_asset_request_to_complete()
    {
        var source = new CountingSource(AllTables(except: null)) { FramesUntilDone = 3 };
        var set = new ConfigTableSet();
        var routine = new ConfigLoader(Settings, source, set).Load();
        // The fake request answers "not done" to its first three polls, and the loader yields once
        // after each, which makes three frames. Polling more than once per frame would lower this
        // count.
        var frames = 0;
        while (routine.MoveNext()) frames++;
        Assert.Equal(3, frames);
        Assert.True(set.AllLoaded);
    }

    /// <summary>
    /// The synchronous load fills the tables but leaves IsConfigLoaded false; the asynchronous one
    /// must then set the flag without replacing rows that other code may already hold.
    /// </summary>
    [Fact]
    public void Asynchronous_load_after_the_synchronous_one_loads_no_table_again()
    {
        var set = new ConfigTableSet();
        // With no asset source, the tables come as plain text from RootPath. Key and vector are
        // still given because the constructor checks them.
        var plain = new ConfigLoader(new ConfigLoaderSettings
        {
            RootPath = ContentFolder.Path, AssetLabel = "Configs", Key = Settings.Key, Iv = Settings.Iv,
        }, null, set);
        plain.LoadSync();
        Assert.Null(plain.Error);
        Assert.False(set.IsConfigLoaded);
        var pig = set.FeedPropertyTable[3002];

        var assets = AllTables(except: null);
        var i = assets.FindIndex(a => a.Name == "FeedProperty");
        // A valid row for the same id with another name. If the table were read again, row 3002
        // would be a new object called 改名, and both checks below would notice.
        assets[i] = new ConfigAsset("FeedProperty", Encrypt("h\nt\n3002\t改名\tfalse\t9\t1\t1\t1\t0.1\t0\t0\t4\t2001\n"));
        var loader = new ConfigLoader(Settings, new CountingSource(assets), set);
        Run(loader.Load());
        Assert.Null(loader.Error);
        Assert.True(set.IsConfigLoaded);
        Assert.Same(pig, set.FeedPropertyTable[3002]);
        Assert.Equal("小猪", pig.Name.Value);
    }

    [Fact]
    public void Lookup_strips_the_extension()
    {
        var (loader, set) = Make(AllTables(except: null));
        Run(loader.Load());
        Assert.Equal(set.LoadConfigFile("CropProperty.txt"), set.LoadConfigFile("CropProperty"));
    }

    [Fact]
    public void Synchronous_path_reports_a_missing_folder_by_table()
    {
        var set = new ConfigTableSet();
        var loader = new ConfigLoader(new ConfigLoaderSettings
        {
            RootPath = Path.Combine(Path.GetTempPath(), "no-such-tillvale-tables"), AssetLabel = "Configs", Key = Settings.Key, Iv = Settings.Iv,
        }, null, set);
        loader.LoadSync();
        // The synchronous path words its error differently from the asynchronous "Config file
        // missing", so only the start, with the table's name, is compared.
        Assert.StartsWith("Config table MapProperty:", loader.Error);
        Assert.False(set.IsConfigLoaded);
    }

    /// <summary>
    /// The check sits in the constructor: bad settings throw at once, whereas failures during a
    /// load end up in Error.
    /// </summary>
    [Theory]
    [InlineData("short", "fedcba9876543210")]
    [InlineData("0123456789abcdef0123456789ABCDEF", "")]
    public void Loader_refuses_a_bad_key_or_vector(string key, string iv)
    {
        Assert.Throws<ConfigLoadException>(() => new ConfigLoader(new ConfigLoaderSettings { Key = key, Iv = iv }));
    }

    internal static byte[] Encrypt(string text) => new Rijndael().Encrypt(text, Settings.Key, Settings.Iv)!;

    /// <summary>
    /// Builds and encrypts a new list on each call, so a test may replace entries without affecting
    /// others. An asset's name is its file name without the extension; null for except leaves
    /// nothing out.
    /// </summary>
    internal static List<ConfigAsset> AllTables(string? except) =>
        Directory.GetFiles(ContentFolder.Path, "*.txt")
            .Select(f => new ConfigAsset(System.IO.Path.GetFileNameWithoutExtension(f), Encrypt(File.ReadAllText(f, Encoding.UTF8))))
            .Where(a => a.Name != except)
            .ToList();

    private static (ConfigLoader, ConfigTableSet) Make(List<ConfigAsset> assets)
    {
        var set = new ConfigTableSet();
        return (new ConfigLoader(Settings, new CountingSource(assets), set), set);
    }

    /// <summary>
    /// Drains the routine without a pause and ignores what it yields. This suits only sources that
    /// finish through polling or at once; a source that needs the host stepped would keep the loop
    /// from ending.
    /// </summary>
    internal static void Run(IEnumerator routine)
    {
        while (routine.MoveNext())
        {
        }
    }

    /// <summary>
    /// Serves assets from memory, counts the requests and can delay completion. FramesUntilDone is
    /// read when a request is made, so set it before the load starts.
    /// </summary>
    private sealed class CountingSource(List<ConfigAsset> assets) : IConfigAssetSource
    {
        public int Requests;
        public int FramesUntilDone;

        public IConfigAssetRequest LoadTextAssets(string label)
        {
            Requests++;
            return new Request(assets, FramesUntilDone);
        }

        private sealed class Request(List<ConfigAsset> assets, int frames) : IConfigAssetRequest
        {
            private int _polls;

            /// <summary>
            /// Reading the property has a side effect, as each read counts as one poll. With frames
            /// = 0 the first read is already true (0 &gt;= 0); with 3, reads one to three are false
            /// and the fourth is true.
            /// </summary>
            public bool IsDone => _polls++ >= frames;

            public bool Succeeded => true;

            public IReadOnlyList<ConfigAsset> Assets => assets;

            public string? Error => null;
        }
    }
}

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters because the
/// log capture is shared.
/// </summary>
[Collection(Savegame.LogCollection.Name)]
public class ConfigDecryptLogTests
{
    [Fact]
    public void Every_asset_that_does_not_decrypt_is_named_in_the_log()
    {
        var assets = ConfigLoaderTests.AllTables(except: null);
        // Two tables are damaged because the loader's error names only the first, while the log
        // must name both.
        foreach (var name in new[] { "FeedProperty", "RandomName" })
        {
            var i = assets.FindIndex(a => a.Name == name);
            assets[i] = assets[i] with { Bytes = assets[i].Bytes[..^1] };
        }
        // A unique label marks this test's messages, so Assert.Single is not upset by errors that
        // other tests log about the same tables.
        var label = "Configs" + Guid.NewGuid().ToString("N");
        var settings = new ConfigLoaderSettings { AssetLabel = label, Key = ConfigLoaderTests.Settings.Key, Iv = ConfigLoaderTests.Settings.Iv };
        var loader = new ConfigLoader(settings, new FolderlessSource(assets), new ConfigTableSet());
        // The capture has to be in place before the load runs, or the errors would not be
        // recorded.
        Savegame.LogCapture.Ensure();

        ConfigLoaderTests.Run(loader.Load());

        Assert.Equal("Config file cannot be decrypted: FeedProperty", loader.Error);
        Assert.Single(Savegame.LogCapture.ErrorsContaining("Config asset FeedProperty of label " + label + " cannot be decrypted"));
        Assert.Single(Savegame.LogCapture.ErrorsContaining("Config asset RandomName of label " + label + " cannot be decrypted"));
        Assert.Empty(Savegame.LogCapture.ErrorsContaining("Config asset CropProperty of label " + label));
    }

    /// <summary>
    /// Its request is complete from the start, so the load never waits for it.
    /// </summary>
    private sealed class FolderlessSource(List<ConfigAsset> assets) : IConfigAssetSource
    {
        public IConfigAssetRequest LoadTextAssets(string label) => new Done(assets);

        private sealed class Done(List<ConfigAsset> assets) : IConfigAssetRequest
        {
            public bool IsDone => true;

            public bool Succeeded => true;

            public IReadOnlyList<ConfigAsset> Assets => assets;

            public string? Error => null;
        }
    }
}

/// <summary>The sources' content folder, found from the test output upwards.</summary>
internal static class ContentFolder
{
    /// <summary>
    /// Resolved once, on first use, and shared by the tests that read the plain tables.
    /// </summary>
    public static string Path { get; } = ConfigLoader.ResolveRootPath("content");
}
