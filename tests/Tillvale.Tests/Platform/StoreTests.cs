/*
 * Drives FileKeyValueStore on a real folder to check that saved values outlive crashes, damaged
 * files, failed writes and rival processes, and that DataPaths.Resolve picks the data folder in
 * the right order. Store tests work in _dir, which Dispose removes. Reopening a store, or reading
 * its JSON with ReadInt, shows what reached the disk rather than what memory holds. Stores of one
 * process share the lock, so a rival game needs a second process: StartHolder launches it and Stop
 * ends it.
 */
using System.Diagnostics;
using Tillvale.Tools.SaveKiller;

namespace Tillvale.Tests.Platform;

public sealed class StoreTests : IDisposable
{
    // Writes end in milliseconds; the bound only ends a hang, so a slow machine still gets its verdict.
    private static readonly TimeSpan Hang = TimeSpan.FromMinutes(10);

    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives theory rows and parallel
    /// runs separate folders. The folder is not made here: the store does that, or a test that
    /// plants a file first.
    /// </summary>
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
        // Opening reads the store file, not the torn temporary one, so weekNum is 1 and not 2, and
        // it deletes the leftover. BackupPath stays null because the store file itself was
        // readable.
        var again = new FileKeyValueStore(_dir, "Savegame");
        Assert.Equal(1, again.GetInt("weekNum"));
        Assert.False(File.Exists(again.TempPath));
        Assert.Null(again.BackupPath);
    }

    /// <summary>Another process that opens the store in <paramref name="dir"/>; its first line says "ready" or "busy".</summary>
    private static Process StartHolder(string dir)
    {
        // The dotnet command sets DOTNET_HOST_PATH to its own host, which keeps the child on the
        // same installation. If it is unset or empty, the search path decides.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(KillRun).Assembly.Location);
        start.ArgumentList.Add("hold");
        start.ArgumentList.Add(dir);
        return Process.Start(start) ?? throw new InvalidOperationException("the holder did not start");
    }

    /// <summary>
    /// Closing the input tells the holder to end. Waiting for the exit matters: the system then
    /// drops the dead process's lock, so the caller can open the store or delete the folder.
    /// </summary>
    private static void Stop(Process holder)
    {
        holder.StandardInput.Close();
        holder.WaitForExit();
        holder.Dispose();
    }

    [Fact]
    public void A_second_running_game_cannot_open_the_store_nor_touch_its_files()
    {
        // Closed before the holder starts, or this process would still own the lock and the holder
        // would answer busy.
        using (var first = new FileKeyValueStore(_dir, "prefs"))
        {
            first.SetInt("weekNum", 4);
            first.Flush();
        }
        var holder = StartHolder(_dir);
        try
        {
            // ReadLine blocks until the holder has tried the lock, so the refusal below does not
            // race with its start.
            Assert.Equal("ready", holder.StandardOutput.ReadLine());
            // What the holder is writing right now must not be swept away as a crash's leftover.
            File.WriteAllText(Path.Combine(_dir, "prefs.prefs.json.tmp"), "{\"ints\":{\"weekNum\":5}}");
            var e = Assert.Throws<StoreInUseException>(() => new FileKeyValueStore(_dir, "prefs"));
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
        // Both stores share this process's lock. Disposing a leaves the lock with b, so the first
        // holder is refused; once b is disposed as well, the second holder gets in.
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
    [InlineData("{\"strings\":[1,2,3]}")]
    public void An_unreadable_store_is_kept_aside_and_starts_empty(string contents)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "Savegame.prefs.json");
        File.WriteAllText(path, contents);
        // The third argument is the clock; a fixed 42 makes the backup's name predictable.
        var store = new FileKeyValueStore(_dir, "Savegame", () => 42);
        Assert.Empty(store.Keys);
        Assert.Equal(path + ".corrupt-42", store.BackupPath);
        Assert.Equal(contents, File.ReadAllText(store.BackupPath!));
        store.SetInt("weekNum", 5);
        store.Flush();
        Assert.Equal(contents, File.ReadAllText(store.BackupPath!));
    }

    // One entry the store cannot read is kept aside by itself, under its key: every other entry loads.
    [Theory]
    [InlineData("\"strings\":{\"Savegame.A\":\"AAEC\",\"Other\":null}", "Other", "null")]
    [InlineData("\"strings\":{\"Savegame.A\":\"AAEC\",\"Savegame.PlayerService\":12}", "Savegame.PlayerService", "12")]
    [InlineData("\"strings\":{\"Savegame.A\":\"AAEC\"},\"ints\":{\"weekNum\":\"abc\"}", "weekNum", "\"abc\"")]
    [InlineData("\"strings\":{\"Savegame.A\":\"AAEC\"},\"ints\":{\"weekNum\":1e20}", "weekNum", "1e20")]
    [InlineData("\"strings\":{\"Savegame.A\":\"AAEC\"},\"ints\":{\"weekNum\":2.5}", "weekNum", "2.5")]
    public void An_entry_that_cannot_be_read_is_kept_aside_alone(string body, string key, string raw)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "Savegame.prefs.json");
        File.WriteAllText(path, "{\"version\":1," + body + "}");
        // The clock counts milliseconds since the Unix epoch. The store turns it into UTC, to the
        // second, for the suffix of the key that holds the entry aside.
        using (var store = new FileKeyValueStore(_dir, "Savegame", () => 1_766_000_000_000))
        {
            Assert.Null(store.BackupPath);
            Assert.Equal("AAEC", store.GetString("Savegame.A"));
            Assert.False(store.HasKey(key));
            Assert.Equal([key], store.UnreadableEntries);
            // The raw JSON text is kept as a string, so "abc" under ints keeps its quotes and 1e20
            // stays as typed.
            Assert.Equal(raw, store.GetString(key + ".unreadable.20251217T193320Z"));
            store.Flush();
        }
        // Written again, the store holds the entry aside and opens without a fault.
        using var again = new FileKeyValueStore(_dir, "Savegame");
        // Under its new key the entry is an ordinary string, so the second opening has nothing to
        // report.
        Assert.Empty(again.UnreadableEntries);
        Assert.Equal(raw, again.GetString(key + ".unreadable.20251217T193320Z"));
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
    }

    [Theory]
    [InlineData("2")]
    [InlineData("999")]
    [InlineData("1.5")]
    public void A_store_of_a_newer_game_is_refused_and_left_as_it_is(string version)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "Savegame.prefs.json");
        var contents = "{\"version\":" + version + ",\"strings\":{\"Savegame.PlayerService\":\"AAEC\"},\"ints\":{}}";
        File.WriteAllText(path, contents);

        // Version 1 loads in the tests above; these versions are refused rather than treated as
        // damage. The exception carries the version as written, so 1.5 stays 1.5, and the file is
        // neither changed nor set aside.
        var e = Assert.Throws<StoreVersionException>(() => new FileKeyValueStore(_dir, "Savegame"));

        Assert.Equal(version, e.Version);
        Assert.Equal(contents, File.ReadAllText(path));
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
        // Refused, it holds no lock: once the file is gone the store opens.
        File.Delete(path);
        using var store = new FileKeyValueStore(_dir, "Savegame");
        Assert.Empty(store.Keys);
    }

    [Fact]
    public void Background_writes_never_land_an_older_snapshot_over_a_newer_one()
    {
        using var store = new FileKeyValueStore(_dir, "Savegame");
        var writes = new List<Task>();
        // Rounds 10, 20 up to 200 flush in place, 20 in all, and the other 180 ask for a
        // background write. The last round is a flush, so a worker landing an older snapshot late
        // would show as a value below 200.
        for (var n = 1; n <= 200; n++)
        {
            store.SetInt("n", n);
            // Now and then a flush that must wait for the worker and must not be written over by it.
            if (n % 10 == 0) store.Flush();
            else writes.Add(store.FlushInBackground());
        }
        Assert.True(store.WaitForWrites(Hang));

        Assert.All(writes, w => Assert.True(w.IsCompletedSuccessfully));
        Assert.Equal(200, ReadInt(store.FilePath, "n"));
        // Snapshots that waited while a newer one came were written as that one.
        Assert.InRange(store.Writes, 20, 200);
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void A_failed_background_write_is_told_and_written_again_by_the_next()
    {
        var store = new FileKeyValueStore(_dir, "Savegame");
        store.SetInt("n", 1);
        store.Flush();
        // The folder is gone and a file stands in its way: nothing can be written there.
        Directory.Delete(_dir, true);
        File.WriteAllText(_dir, "in the way");
        store.SetInt("n", 2);

        // The failure comes out of the task and not out of this call: Wait wraps it in an
        // AggregateException, and GetBaseException digs out the IOException.
        var failed = store.FlushInBackground();
        // The bound only ends a hang; a slow machine still gets its verdict.
#pragma warning disable xUnit1031
        Assert.Throws<AggregateException>(() => failed.Wait(TimeSpan.FromMinutes(10)));
#pragma warning restore xUnit1031
        Assert.IsAssignableFrom<IOException>(failed.Exception!.GetBaseException());
        // Staying dirty is what makes the next flush write the value 2 again, though nothing is
        // set in between.
        Assert.True(store.IsDirty);

        File.Delete(_dir);
#pragma warning disable xUnit1031 // the bound only ends a hang
        Assert.True(store.FlushInBackground().Wait(TimeSpan.FromMinutes(10)));
#pragma warning restore xUnit1031
        Assert.Equal(2, ReadInt(store.FilePath, "n"));
        store.Dispose();
    }

    [Fact]
    public void A_folder_deleted_during_play_is_made_again_with_its_save_and_its_lock()
    {
        var store = new FileKeyValueStore(_dir, "Savegame");
        store.SetInt("n", 1);
        store.Flush();
        Directory.Delete(_dir, true);
        store.SetInt("n", 2);
        // Flush has to make the folder, the save and the lock file anew, since the file it had
        // locked went away with the old folder.
        store.Flush();

        Assert.Equal(2, ReadInt(store.FilePath, "n"));
        Assert.True(File.Exists(store.LockPath));
        // Another game opening the store now finds it locked.
        Assert.Throws<IOException>(() => new FileStream(store.LockPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose());
        store.Dispose();
        // Opening with FileShare.None throws while the lock is held, so this line is itself the
        // check that Dispose released it.
        new FileStream(store.LockPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose();
    }

    [Fact]
    public void Closing_the_store_waits_for_its_last_write_before_another_game_may_open_it()
    {
        // The name the holder of the other process opens.
        var store = new FileKeyValueStore(_dir, "prefs");
        store.SetString("big", new string('田', 200_000));
        store.SetInt("n", 7);
        // The task is not awaited, so it falls to Dispose to finish the write and to release the
        // lock only after it. The large string makes it likely that the write is still running
        // then.
        store.FlushInBackground();
        store.Dispose();

        Assert.Equal(7, ReadInt(store.FilePath, "n"));
        var holder = StartHolder(_dir);
        Assert.Equal("ready", holder.StandardOutput.ReadLine());
        Stop(holder);
    }

    /// <summary>
    /// Parses the file without the store, so a fault in loading cannot hide one in saving. A
    /// missing ints section or key throws and fails the test.
    /// </summary>
    private static int ReadInt(string path, string key)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("ints").GetProperty(key).GetInt32();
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
        // GetFullPath resolves any .. parts first. The file must lie directly in the folder, so a
        // name that led into a subfolder would fail as well.
        Assert.Equal(Path.GetFullPath(_dir), Path.GetDirectoryName(Path.GetFullPath(store.FilePath)));
    }

    /// <summary>
    /// Option beats setting, and both are taken as given. XDG_DATA_HOME gets tillvale appended, a
    /// relative one is passed over, and HOME with .local/share is the last resort.
    /// </summary>
    [Theory]
    [InlineData("/opt/d", "/set", "/xdg", "/home/u", "/opt/d")]
    [InlineData(null, "/set", "/xdg", "/home/u", "/set")]
    [InlineData(null, null, "/xdg", "/home/u", "/xdg/tillvale")]
    [InlineData(null, null, "relative", "/home/u", "/home/u/.local/share/tillvale")]
    [InlineData(null, null, null, "/home/u", "/home/u/.local/share/tillvale")]
    public void The_data_folder_comes_from_option_setting_then_xdg(string? option, string? setting, string? xdg, string home, string expected)
    {
        // Handing the lookup in as a function leaves the process's real environment untouched.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataPaths.Resolve(option, setting, k => env.GetValueOrDefault(k)));
    }
}
