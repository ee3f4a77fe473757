namespace Tillvale.Platform.Storage;

// The lock file that keeps a second running game from writing over this one's store.
public sealed partial class FileKeyValueStore
{
    // One lock per store file and process, shared by the stores of this process that open the same file.
    private static readonly Dictionary<string, (FileStream Stream, int Users)> Locks = new(StringComparer.Ordinal);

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
                var inUse = e.HResult is 11 or unchecked((int)0x80070020);
                var message = inUse
                    ? "The store " + Name + " is in use by another running game (" + FilePath + "); close it first"
                    : "The store " + Name + " cannot be locked (" + LockPath + "): " + e.Message;
                Log.Error(message, e);
                if (inUse) throw new StoreInUseException(message, e);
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
}
