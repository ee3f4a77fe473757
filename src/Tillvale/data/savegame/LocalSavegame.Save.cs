namespace Tillvale.Basic.Savegame;

// Saving: the changed modules' records written together, in the frame or on the store's worker, and what keeps a
// save from lasting told once.
public sealed partial class LocalSavegame
{
    /// <summary>What keeps the last save from being lasting, or null while saves go well.</summary>
    public SaveProblem? Problem { get; private set; }

    /// <summary>Raised on the main thread whenever <see cref="Problem"/> changes (to a problem, or back to null).</summary>
    public event Action<SaveProblem?>? ProblemChanged;

    /// <summary>Background writes not yet reported.</summary>
    public int WritesInFlight => _inFlight.Count;

    /// <summary>How long <see cref="Save"/> waits for background writes still running.</summary>
    public static TimeSpan WriteTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A last call before every save, whoever makes it (the autosave, a lesson, a scene, a pause, the quit): what
    /// must go into each save of the running game is set here.
    /// </summary>
    public event Action? Saving;

    /// <summary>Writes every changed module and waits until it is lasting, after any background write still running.</summary>
    public void Save()
    {
        Saving?.Invoke();
        CollectWrites();
        var (written, failure) = WriteRecords();
        var flushed = false;
        if (written.Count > 0 || _storeUnwritten)
        {
            try
            {
                _persistencer.Flush();
                _storeUnwritten = false;
                flushed = true;
                Logged(written, "written");
            }
            catch (Exception e)
            {
                foreach (var info in written) info.SavePending = true;
                _storeUnwritten = true;
                LogWriteFailure(e);
                failure ??= e;
            }
        }
        WaitForWrites();
        Report(failure, flushed);
    }

    /// <summary>
    /// Writes every changed module's record into the store now and leaves the file write to the store's worker: what
    /// the frame pays is the records and a snapshot. The outcome is told by <see cref="CollectWrites"/>; a write that
    /// fails leaves its modules pending for the next save.
    /// </summary>
    public void SaveInBackground()
    {
        Saving?.Invoke();
        CollectWrites();
        var (written, failure) = WriteRecords();
        if (failure is not null) Report(failure, false);
        if (written.Count == 0 && !_storeUnwritten) return;
        _storeUnwritten = false;
        Task write;
        try
        {
            write = _persistencer.FlushInBackground();
        }
        catch (Exception e)
        {
            write = Task.FromException(e);
        }
        _inFlight.Add(new Write(write, written, failure is not null));
        Logged(written, "handed to the writer");
        CollectWrites();
    }

    /// <summary>Hears how the background writes went; called on the main thread, every frame by the scheduler.</summary>
    public void CollectWrites()
    {
        if (_inFlight.Count == 0) return;
        for (var i = 0; i < _inFlight.Count; i++)
        {
            var write = _inFlight[i];
            if (!write.Task.IsCompleted) continue;
            _inFlight.RemoveAt(i--);
            if (write.Task.Exception?.GetBaseException() is { } error)
            {
                foreach (var info in write.Modules) info.SavePending = true;
                _storeUnwritten = true;
                LogWriteFailure(error);
                Report(error, false);
            }
            else if (!write.HadFailure)
            {
                Report(null, true);
            }
        }
    }

    /// <summary>Waits for the background writes still running (the quit save), at most <see cref="WriteTimeout"/>.</summary>
    public void WaitForWrites()
    {
        if (_inFlight.Count == 0) return;
        var pending = _inFlight.Select(w => w.Task).ToArray();
        try
        {
            if (!Task.WaitAll(pending, WriteTimeout))
                Log.ErrorFormat("Savegame writes still running after {0} s", WriteTimeout.TotalSeconds);
        }
        catch (AggregateException)
        {
            // Failed writes are told below, one by one.
        }
        CollectWrites();
    }

    // Every record of one save reaches the disk in one flush: a kill in the middle of a save must not leave some
    // modules at this moment and others at the one before (gold spent, the goods not there).
    private (List<ModuleInfo> Written, Exception? Failure) WriteRecords()
    {
        var written = new List<ModuleInfo>();
        Exception? failure = null;
        foreach (var info in _modules.ToArray())
        {
            if (!info.Module.IsDirty && !info.SavePending) continue;
            try
            {
                using var buffer = new MemoryStream();
                using (var writer = new BinaryWriter(buffer, BinaryWriteSerializer.StrictUtf8, leaveOpen: true))
                {
                    var serializer = new BinaryWriteSerializer(writer);
                    var version = _curVersion;
                    serializer.Serialize(ref version!, "GameVersion");
                    // The module clears its own flag here: from now on a failure must keep the save pending.
                    info.SavePending = true;
                    info.Module.OnSerialize(serializer, _curVersion);
                    writer.Flush();
                }
                _persistencer.Write(info.Name, buffer.ToArray());
                // Pending again only if the write of the store fails.
                info.SavePending = false;
                written.Add(info);
            }
            catch (Exception e)
            {
                info.SavePending = true;
                Log.ErrorFormat("Exception on Save: {0}", e);
                failure ??= e;
            }
        }
        return (written, failure);
    }

    // The same failure again and again (a full disk, every 5 s) is told in full once, then in one line.
    private void LogWriteFailure(Exception e)
    {
        if (Problem is { } known && known == SaveProblem.From(e)) Log.WarnFormat("Savegame: the write failed again ({0}); retrying", known.Detail);
        else Log.ErrorFormat("Exception on Save: {0}", e);
    }

    private void Logged(List<ModuleInfo> written, string how) =>
        Log.InfoFormat("Savegame: {0} of {1} modules {2} ({3})", written.Count, _modules.Count, how,
            string.Join(", ", written.Select(w => w.Name)));

    private void Report(Exception? failure, bool succeeded)
    {
        var problem = failure is not null ? SaveProblem.From(failure) : succeeded ? null : Problem;
        if (Equals(problem, Problem)) return;
        Problem = problem;
        if (problem is null) Log.Info("Savegame: saves are lasting again");
        try
        {
            ProblemChanged?.Invoke(problem);
        }
        catch (Exception e)
        {
            Log.Error("A savegame problem listener failed", e);
        }
    }

    private sealed record Write(Task Task, List<ModuleInfo> Modules, bool HadFailure);
}
