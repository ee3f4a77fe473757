using System.Diagnostics;
using System.Text.Json;

namespace Tillvale.Platform.Storage;

// Writing the store: snapshots, the background writer that takes them in order, and the safe replace of the file.
public sealed partial class FileKeyValueStore
{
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
}
