using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Tillvale.Platform.Logging;

namespace Tillvale.Platform.Storage;

/// <summary>Where the game keeps its files: a --data-dir option, else a setting, else the XDG data home.</summary>
public static class DataPaths
{
    public const string AppFolder = "tillvale";

    /// <summary>
    /// The data folder: <paramref name="option"/> (the command line) first, then <paramref name="setting"/>,
    /// then $XDG_DATA_HOME/tillvale, then ~/.local/share/tillvale.
    /// </summary>
    public static string Resolve(string? option = null, string? setting = null, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(option)) return Path.GetFullPath(option);
        if (!string.IsNullOrWhiteSpace(setting)) return Path.GetFullPath(setting);
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);
        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", AppFolder);
    }
}

/// <summary>
/// A preferences store kept in one JSON file per store name. Every flush writes a new file beside the old,
/// flushes it to the disk and renames it over the old one, so a crash leaves either the old or the new store.
/// A file that cannot be read is moved aside as a backup and logged; the store then starts empty.
/// The store file belongs to one process at a time: a second running game would write its own state over
/// the first one's at every flush, so it is refused when it opens the store. A store written by a newer game
/// (a higher "version") is refused too, and left as it is.
/// <para>
/// <see cref="FlushInBackground"/> takes a snapshot on the caller's thread and writes it on a worker: one write
/// at a time, in the order of the snapshots, and a snapshot still waiting when a newer one comes is dropped for
/// it (the newer one holds everything it held). <see cref="Flush"/> writes at once, after the write in progress.
/// </para>
/// </summary>
public sealed class FileKeyValueStore : IKeyValueStore, IDisposable
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(FileKeyValueStore));

    // One lock per store file and process, shared by the stores of this process that open the same file.
    private static readonly Dictionary<string, (FileStream Stream, int Users)> Locks = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Func<long> _stamp;
    private readonly string _lockKey;
    private bool _disposed;

    // The background writer: the newest snapshot waiting to be written, whether a worker runs, and the file
    // lock that keeps two writes (a worker's and a flush's) from ever running at once.
    private readonly object _writeGate = new();
    private readonly object _fileGate = new();
    private Snapshot? _waiting;
    private Task _worker = Task.CompletedTask;
    private bool _workerRunning;
    private long _snapshots;
    private long _written;
    private long _writes;
    private volatile bool _dirty;

    /// <summary>The version this game writes; a store of a higher version is refused.</summary>
    public const int FormatVersion = 1;

    /// <summary>How long a flush or the closing of the store waits for a write in progress before giving up.</summary>
    public static TimeSpan WriteTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <exception cref="IOException">Another process has the store open, or the store cannot be read nor moved aside.</exception>
    public FileKeyValueStore(string directory, string name, Func<long>? stamp = null)
    {
        Name = name;
        Directory = directory;
        FilePath = Path.Combine(directory, SafeFileName(name) + ".prefs.json");
        _lockKey = Path.GetFullPath(FilePath);
        _stamp = stamp ?? (() => Engine.Clock.UnixMilliseconds);
        AcquireLock();
        try
        {
            Load();
        }
        catch
        {
            ReleaseLock();
            throw;
        }
    }

    public string Name { get; }

    public string Directory { get; }

    public string FilePath { get; }

    public string TempPath => FilePath + ".tmp";

    /// <summary>
    /// The good copies: for each entry the last value that was known to be good (a savegame record that loaded),
    /// written beside the store by the same safe replace, so that a record damaged later can be had again.
    /// </summary>
    public string BackupFilePath => FilePath + ".backup";

    /// <summary>The file locked while the store is open, so that one process at a time writes it.</summary>
    public string LockPath => FilePath + ".lock";

    /// <summary>Where the last unreadable file was moved, if any.</summary>
    public string? BackupPath { get; private set; }

    /// <summary>Something changed since the last snapshot was taken, or the last write failed.</summary>
    public bool IsDirty
    {
        get => _dirty;
        private set => _dirty = value;
    }

    public IReadOnlyCollection<string> Keys => _strings.Keys.Concat(_ints.Keys).ToArray();

    private readonly Dictionary<string, string> _backup = new(StringComparer.Ordinal);
    private bool _backupChanged;

    public string? GetBackup(string key) => _backup.GetValueOrDefault(key);

    public void SetBackup(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_backup.TryGetValue(key, out var held) && held == value) return;
        _backup[key] = value ?? "";
        _backupChanged = true;
        IsDirty = true;
    }

    public bool HasKey(string key) => _strings.ContainsKey(key) || _ints.ContainsKey(key);

    public string? GetString(string key, string? defaultValue = null) => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _ints.Remove(key);
        _strings[key] = value ?? "";
        IsDirty = true;
    }

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _strings.Remove(key);
        _ints[key] = value;
        IsDirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_strings.Remove(key) | _ints.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        _strings.Clear();
        _ints.Clear();
        IsDirty = true;
    }

    /// <summary>Writes what is held now, after any write in progress; throws when the write fails.</summary>
    public void Flush()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var snapshot = TakeSnapshot();
        lock (_writeGate)
        {
            // A snapshot still waiting for the worker is older than this one: this write stands for it.
            if (_waiting is not null)
            {
                snapshot.Absorb(_waiting);
                _waiting = null;
            }
        }
        var error = WriteNow(snapshot);
        if (error is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
    }

    /// <summary>
    /// Takes a snapshot of what is held now and writes it off the caller's thread. The task ends when the snapshot
    /// (or a newer one that replaced it before it was written) is on disk, and fails when that write failed.
    /// </summary>
    public Task FlushInBackground()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var snapshot = TakeSnapshot();
        lock (_writeGate)
        {
            if (_waiting is not null) snapshot.Absorb(_waiting);
            _waiting = snapshot;
            // The worker says it stops under this lock, so a snapshot is never left with nobody to write it.
            if (!_workerRunning)
            {
                _workerRunning = true;
                _worker = Task.Run(WriteWaiting);
            }
        }
        return snapshot.Done;
    }

    /// <summary>The files written so far (a snapshot replaced by a newer one before its turn is not written).</summary>
    public long Writes => Interlocked.Read(ref _writes);

    /// <summary>Waits until no write is waiting or running; false when that took longer than <paramref name="timeout"/>.</summary>
    public bool WaitForWrites(TimeSpan timeout)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        while (true)
        {
            Task worker;
            lock (_writeGate)
            {
                if (!_workerRunning) return true;
                worker = _worker;
            }
            var left = TimeSpan.FromSeconds((double)(deadline - Stopwatch.GetTimestamp()) / Stopwatch.Frequency);
            if (left <= TimeSpan.Zero || !worker.Wait(left)) return false;
        }
    }

    private Snapshot TakeSnapshot()
    {
        var snapshot = new Snapshot(++_snapshots, _strings.ToArray(), _ints.ToArray(), _backupChanged ? _backup.ToArray() : null);
        _backupChanged = false;
        IsDirty = false;
        return snapshot;
    }

    private void WriteWaiting()
    {
        while (true)
        {
            Snapshot? next;
            lock (_writeGate)
            {
                next = _waiting;
                _waiting = null;
                if (next is null)
                {
                    _workerRunning = false;
                    return;
                }
            }
            WriteNow(next);
        }
    }

    private Exception? WriteNow(Snapshot snapshot)
    {
        Exception? error = null;
        var entered = false;
        try
        {
            Monitor.TryEnter(_fileGate, WriteTimeout, ref entered);
            if (!entered) throw new IOException("The store " + Name + " is still being written after " + WriteTimeout.TotalSeconds + " s: " + FilePath);
            // Writes go out in the order of their snapshots; an older one never lands over a newer one.
            if (snapshot.Sequence > Interlocked.Read(ref _written))
            {
                Write(snapshot);
                Interlocked.Exchange(ref _written, snapshot.Sequence);
                Interlocked.Increment(ref _writes);
            }
            else if (snapshot.Backup is not null)
            {
                // A newer store is on disk already; the good copies this one carried go with the next write.
                _backupChanged = true;
                IsDirty = true;
            }
        }
        catch (Exception e)
        {
            // Whatever went wrong, the waiters must hear of it: a worker that dies silently would leave them waiting.
            error = e;
            // What this snapshot held is not on disk: the next flush must write it again.
            IsDirty = true;
            if (snapshot.Backup is not null) _backupChanged = true;
        }
        finally
        {
            if (entered) Monitor.Exit(_fileGate);
        }
        snapshot.Complete(error);
        return error;
    }

    private void Write(Snapshot snapshot)
    {
        System.IO.Directory.CreateDirectory(Directory);
        RenewLock();
        // The good copies first: a kill between the two writes leaves the store as it was, with good copies as new as it.
        if (snapshot.Backup is not null) Replace(BackupFilePath, Serialize(snapshot.Backup, []));
        Replace(FilePath, Serialize(snapshot.Strings, snapshot.Ints));
    }

    private static void Replace(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    private static byte[] Serialize(KeyValuePair<string, string>[] strings, KeyValuePair<string, int>[] ints)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("strings");
            foreach (var (k, v) in strings.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteStartObject("ints");
            foreach (var (k, v) in ints.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>The entries at one moment, and who waits for them to be on disk.</summary>
    private sealed class Snapshot(long sequence, KeyValuePair<string, string>[] strings, KeyValuePair<string, int>[] ints,
        KeyValuePair<string, string>[]? backup)
    {
        private readonly List<TaskCompletionSource> _waiters = [new(TaskCreationOptions.RunContinuationsAsynchronously)];

        public long Sequence { get; } = sequence;
        public KeyValuePair<string, string>[] Strings { get; } = strings;
        public KeyValuePair<string, int>[] Ints { get; } = ints;

        /// <summary>The good copies, when they changed since the last snapshot.</summary>
        public KeyValuePair<string, string>[]? Backup { get; private set; } = backup;
        public Task Done => _waiters[0].Task;

        /// <summary>An older snapshot that this one replaces: its waiters hear this one's outcome.</summary>
        public void Absorb(Snapshot older)
        {
            _waiters.AddRange(older._waiters);
            // The older one's good copies are in this one's store already, but only written if this one writes them.
            if (Backup is null && older.Backup is not null) Backup = older.Backup;
        }

        public void Complete(Exception? error)
        {
            foreach (var waiter in _waiters)
                if (error is null) waiter.TrySetResult();
                else waiter.TrySetException(error);
        }
    }

    /// <summary>Lets another process open the store; what was not flushed stays unwritten.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The lock is the other process's sign that nobody writes the file: it goes only after the last write.
        if (!WaitForWrites(WriteTimeout))
            Log.Error("The store " + Name + " was closed while a write was still running after " + WriteTimeout.TotalSeconds + " s");
        ReleaseLock();
    }

    private void AcquireLock()
    {
        lock (Locks)
        {
            if (Locks.TryGetValue(_lockKey, out var held))
            {
                Locks[_lockKey] = (held.Stream, held.Users + 1);
                return;
            }
            System.IO.Directory.CreateDirectory(Directory);
            FileStream stream;
            try
            {
                stream = new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e)
            {
                // EWOULDBLOCK on Unix, a sharing violation on Windows: the other process holds the lock.
                var message = e.HResult is 11 or unchecked((int)0x80070020)
                    ? "The store " + Name + " is in use by another running game (" + FilePath + "); close it first"
                    : "The store " + Name + " cannot be locked (" + LockPath + "): " + e.Message;
                Log.Error(message, e);
                if (e.HResult is 11 or unchecked((int)0x80070020)) throw new StoreInUseException(message, e);
                throw new IOException(message, e);
            }
            Locks[_lockKey] = (stream, 1);
        }
    }

    /// <summary>
    /// The folder was deleted under the running game and is made again by this write: its lock went with it (the
    /// old one locks a file no other game can find), so it is made again too, before the file is written.
    /// </summary>
    private void RenewLock()
    {
        if (File.Exists(LockPath)) return;
        lock (Locks)
        {
            if (!Locks.TryGetValue(_lockKey, out var held) || File.Exists(LockPath)) return;
            FileStream stream;
            try
            {
                stream = new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e)
            {
                // Another game made the folder and took the lock meanwhile: the file is its own now.
                var message = "The store " + Name + " lost its lock with its folder and another game holds it now (" + LockPath + "); nothing is written";
                Log.Error(message, e);
                throw new IOException(message, e);
            }
            held.Stream.Dispose();
            Locks[_lockKey] = (stream, held.Users);
            Log.Warn("The store " + Name + "'s folder was gone: it is made again with its lock (" + LockPath + ")");
        }
    }

    private void ReleaseLock()
    {
        lock (Locks)
        {
            if (!Locks.TryGetValue(_lockKey, out var held)) return;
            if (held.Users > 1)
            {
                Locks[_lockKey] = (held.Stream, held.Users - 1);
                return;
            }
            Locks.Remove(_lockKey);
            held.Stream.Dispose();
        }
    }

    private void Load()
    {
        LoadBackup();
        if (File.Exists(TempPath))
        {
            // A write that never reached its rename: the old file is still whole, the new one may not be.
            Log.Warn("Discarding an unfinished write of the store " + Name + ": " + TempPath);
            TryDelete(TempPath);
        }
        if (!File.Exists(FilePath)) return;
        try
        {
            var text = File.ReadAllText(FilePath, Encoding.UTF8);
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a JSON object");
            if (root.TryGetProperty("version", out var version) && version.ValueKind == JsonValueKind.Number
                && (!version.TryGetInt32(out var number) || number > FormatVersion))
                throw new StoreVersionException(Name, FilePath, version.GetRawText());
            var strings = new Dictionary<string, string>(StringComparer.Ordinal);
            var ints = new Dictionary<string, int>(StringComparer.Ordinal);
            var unreadable = new List<(string Key, string Raw)>();
            // One entry that cannot be read costs that entry only: it is kept aside as text, and the others load.
            if (root.TryGetProperty("strings", out var s))
                foreach (var p in s.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.String) strings[p.Name] = p.Value.GetString()!;
                    else unreadable.Add((p.Name, p.Value.GetRawText()));
                }
            if (root.TryGetProperty("ints", out var i))
                foreach (var p in i.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var n)) ints[p.Name] = n;
                    else unreadable.Add((p.Name, p.Value.GetRawText()));
                }
            foreach (var (k, v) in strings) _strings[k] = v;
            foreach (var (k, v) in ints) _ints[k] = v;
            foreach (var (key, raw) in unreadable) KeepEntryAside(key, raw);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException or DecoderFallbackException)
        {
            BackupPath = FilePath + ".corrupt-" + _stamp().ToString(System.Globalization.CultureInfo.InvariantCulture);
            try
            {
                File.Move(FilePath, BackupPath, overwrite: false);
                Log.Error("The store " + Name + " could not be read (" + e.Message + "); it was kept as " + BackupPath + " and the store starts empty");
            }
            catch (IOException moveError)
            {
                Log.Error("The store " + Name + " could not be read and could not be moved aside; it is left as it is", moveError);
                BackupPath = null;
                throw new IOException("The store " + Name + " is unreadable and cannot be backed up: " + FilePath, e);
            }
        }
    }

    // The good copies are a help, never a condition: a copy file that cannot be read is started again.
    private void LoadBackup()
    {
        var temp = BackupFilePath + ".tmp";
        if (File.Exists(temp)) TryDelete(temp);
        if (!File.Exists(BackupFilePath)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(BackupFilePath, Encoding.UTF8));
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("strings", out var s)
                || s.ValueKind != JsonValueKind.Object) throw new InvalidDataException("no entries");
            foreach (var p in s.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) _backup[p.Name] = p.Value.GetString()!;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            Log.Warn("The good copies of the store " + Name + " could not be read (" + e.Message + "); they are kept anew: " + BackupFilePath);
            _backup.Clear();
        }
    }

    private readonly List<string> _unreadableEntries = [];

    /// <summary>The entries of the file that could not be read, each kept aside under its key and ".unreadable.".</summary>
    public IReadOnlyCollection<string> UnreadableEntries => _unreadableEntries;

    private void KeepEntryAside(string key, string raw)
    {
        var stamp = DateTimeOffset.FromUnixTimeMilliseconds(_stamp()).UtcDateTime
            .ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var aside = key + ".unreadable." + stamp;
        for (var n = 2; HasKey(aside); n++) aside = key + ".unreadable." + stamp + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _strings[aside] = raw;
        // The entry itself is gone: a valid one of the same key, read earlier, would hold the other kind of value.
        _strings.Remove(key);
        _ints.Remove(key);
        _unreadableEntries.Add(key);
        IsDirty = true;
        Log.Error("The entry " + key + " of the store " + Name + " could not be read (" + raw + "); it is kept as " + aside + " and the other entries load");
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException e)
        {
            Log.Warn("Could not delete " + path, e);
        }
    }

    /// <summary>The store name as a file name: letters, digits, '-', '_' and '.' kept, anything else escaped.</summary>
    public static string SafeFileName(string name)
    {
        if (string.IsNullOrEmpty(name)) return "_";
        var sb = new StringBuilder();
        foreach (var ch in name)
        {
            if (char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' || (ch == '.' && sb.Length > 0)) sb.Append(ch);
            else sb.Append('%').Append(((int)ch).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
