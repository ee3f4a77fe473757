using Tillvale.Platform.Storage;

namespace Tillvale.Tests.Platform;

public sealed class StoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tillvale-store-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void Values_survive_a_flush_and_a_reopen()
    {
        var store = new FileKeyValueStore(_dir, "Savegame");
        store.SetString("Savegame.PlayerModel", "AAEC");
        store.SetInt("weekNum", 3);
        store.SetString("名字", "田园");
        store.Flush();
        var again = new FileKeyValueStore(_dir, "Savegame");
        Assert.Equal("AAEC", again.GetString("Savegame.PlayerModel"));
        Assert.Equal(3, again.GetInt("weekNum"));
        Assert.Equal("田园", again.GetString("名字"));
        again.DeleteAll();
        again.Flush();
        Assert.Empty(new FileKeyValueStore(_dir, "Savegame").Keys);
    }

    [Fact]
    public void A_kill_between_write_and_rename_leaves_the_old_store()
    {
        var store = new FileKeyValueStore(_dir, "Savegame");
        store.SetInt("weekNum", 1);
        store.Flush();
        // The process died after writing part of the new file and before the rename.
        File.WriteAllText(store.TempPath, "{\"version\":1,\"ints\":{\"weekNum\":2");
        var again = new FileKeyValueStore(_dir, "Savegame");
        Assert.Equal(1, again.GetInt("weekNum"));
        Assert.False(File.Exists(again.TempPath));
        Assert.Null(again.BackupPath);
    }

    [Theory]
    [InlineData("{\"version\":1,\"strings\":{\"a\":\"b\"")] // cut short
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":{\"a\":\"x\"}}")]
    public void An_unreadable_store_is_kept_aside_and_starts_empty(string contents)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "Savegame.prefs.json");
        File.WriteAllText(path, contents);
        var store = new FileKeyValueStore(_dir, "Savegame", () => 42);
        Assert.Empty(store.Keys);
        Assert.Equal(path + ".corrupt-42", store.BackupPath);
        Assert.Equal(contents, File.ReadAllText(store.BackupPath!));
        store.SetInt("weekNum", 5);
        store.Flush();
        Assert.Equal(contents, File.ReadAllText(store.BackupPath!));
    }

    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("/abs")]
    [InlineData("a\\b")]
    public void Store_names_never_leave_the_data_folder(string name)
    {
        var store = new FileKeyValueStore(_dir, name);
        store.SetInt("x", 1);
        store.Flush();
        Assert.Equal(Path.GetFullPath(_dir), Path.GetDirectoryName(Path.GetFullPath(store.FilePath)));
    }

    [Theory]
    [InlineData("/opt/d", "/set", "/xdg", "/home/u", "/opt/d")]
    [InlineData(null, "/set", "/xdg", "/home/u", "/set")]
    [InlineData(null, null, "/xdg", "/home/u", "/xdg/tillvale")]
    [InlineData(null, null, "relative", "/home/u", "/home/u/.local/share/tillvale")]
    [InlineData(null, null, null, "/home/u", "/home/u/.local/share/tillvale")]
    public void The_data_folder_comes_from_option_setting_then_xdg(string? option, string? setting, string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataPaths.Resolve(option, setting, k => env.GetValueOrDefault(k)));
    }
}
