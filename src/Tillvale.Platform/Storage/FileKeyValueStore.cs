using System.Text;
using Tillvale.Platform.Logging;

namespace Tillvale.Platform.Storage;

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
public sealed partial class FileKeyValueStore : IKeyValueStore, IDisposable
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(FileKeyValueStore));

    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Func<long> _stamp;
    private readonly string _lockKey;
    private bool _disposed;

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
