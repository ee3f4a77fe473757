using System.Diagnostics;
using Tillvale.Platform.Storage;
using Tillvale.Tools.SaveKiller;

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

    /// <summary>Another process that opens the store in <paramref name="dir"/>; its first line says "ready" or "busy".</summary>
    private static Process StartHolder(string dir)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(KillRun).Assembly.Location);
        start.ArgumentList.Add("hold");
        start.ArgumentList.Add(dir);
        return Process.Start(start) ?? throw new InvalidOperationException("the holder did not start");
    }

    private static void Stop(Process holder)
    {
        holder.StandardInput.Close();
        holder.WaitForExit();
        holder.Dispose();
    }

    [Fact]
    public void A_second_running_game_cannot_open_the_store_nor_touch_its_files()
    {
        using (var first = new FileKeyValueStore(_dir, "prefs"))
        {
            first.SetInt("weekNum", 4);
            first.Flush();
        }
        var holder = StartHolder(_dir);
        try
        {
            Assert.Equal("ready", holder.StandardOutput.ReadLine());
            // What the holder is writing right now must not be swept away as a crash's leftover.
            File.WriteAllText(Path.Combine(_dir, "prefs.prefs.json.tmp"), "{\"ints\":{\"weekNum\":5}}");
            var e = Assert.Throws<IOException>(() => new FileKeyValueStore(_dir, "prefs"));
            Assert.Contains("in use by another running game", e.Message);
            Assert.True(File.Exists(Path.Combine(_dir, "prefs.prefs.json.tmp")));
        }
        finally
        {
            Stop(holder);
        }
        using var again = new FileKeyValueStore(_dir, "prefs");
        Assert.Equal(4, again.GetInt("weekNum"));
    }

    [Fact]
    public void The_store_file_stays_locked_until_the_last_store_of_this_process_lets_go()
    {
        var a = new FileKeyValueStore(_dir, "prefs");
        var b = new FileKeyValueStore(_dir, "prefs");
        a.Dispose();
        Assert.Throws<ObjectDisposedException>(a.Flush);
        b.SetInt("weekNum", 2);
        b.Flush();
        var refused = StartHolder(_dir);
        Assert.StartsWith("busy", refused.StandardOutput.ReadLine());
        Stop(refused);

        b.Dispose();
        var holder = StartHolder(_dir);
        Assert.Equal("ready", holder.StandardOutput.ReadLine());
        Stop(holder);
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
