namespace Tillvale.Platform.Media.Skeleton;

/// <summary>
/// One animation played on a track. Events: Start when it becomes the track's current entry; Complete each
/// time it reaches the end of its animation (every loop when looping); Interrupt when it is replaced or
/// cleared before it reached its end (a looping entry always counts as cut off); End when it stops being
/// current, after the entry that follows it has become current.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(SkeletonAnimation animation, int trackIndex, bool loop, float delay)
    {
        Animation = animation;
        TrackIndex = trackIndex;
        Loop = loop;
        Delay = delay;
    }

    public SkeletonAnimation Animation { get; }

    public string AnimationName => Animation.Name;

    public int TrackIndex { get; }

    public bool Loop { get; set; }

    /// <summary>For a queued entry: seconds after the previous entry's start at which it takes over.</summary>
    public float Delay { get; internal set; }

    /// <summary>Seconds this entry has played.</summary>
    public float TrackTime { get; internal set; }

    public float TimeScale { get; set; } = 1f;

    public float Duration => Animation.Duration;

    /// <summary>The time within the animation: wraps when looping, stays at the end otherwise.</summary>
    public float AnimationTime => Duration <= 0f ? 0f : Loop ? TrackTime % Duration : Math.Min(TrackTime, Duration);

    /// <summary>Reached the end of its animation at least once.</summary>
    public bool IsComplete { get; internal set; }

    public bool IsEnded { get; internal set; }

    public TrackEntry? Next { get; internal set; }

    internal float WaitRemaining { get; set; }

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Interrupt;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry>? Complete;

    internal void RaiseStart() => Start?.Invoke(this);
    internal void RaiseInterrupt() => Interrupt?.Invoke(this);
    internal void RaiseEnd() => End?.Invoke(this);
    internal void RaiseComplete() => Complete?.Invoke(this);
}

/// <summary>Numbered tracks of animations of one figure; higher tracks are applied over lower ones.</summary>
public sealed class AnimationState(SkeletonData data)
{
    private readonly List<TrackEntry?> _tracks = [];

    public SkeletonData Data { get; } = data;

    public float TimeScale { get; set; } = 1f;

    public IReadOnlyList<TrackEntry?> Tracks => _tracks;

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Interrupt;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry>? Complete;

    public TrackEntry? GetCurrent(int trackIndex) =>
        trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    /// <summary>Plays <paramref name="animationName"/> on the track at once, cutting off what played there and dropping its queue.</summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
    {
        var entry = new TrackEntry(Find(animationName), CheckTrack(trackIndex), loop, 0f);
        SetCurrent(trackIndex, entry);
        return entry;
    }

    /// <summary>
    /// Queues <paramref name="animationName"/> after the last entry of the track. A delay of 0 or less
    /// means: when the previous entry's animation ends (the loop under way when it loops), plus the delay.
    /// On an empty track it plays after <paramref name="delay"/> seconds.
    /// </summary>
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay)
    {
        var entry = new TrackEntry(Find(animationName), CheckTrack(trackIndex), loop, delay);
        var last = GetCurrent(trackIndex);
        if (last == null)
        {
            entry.Delay = 0f;
            entry.WaitRemaining = Math.Max(0f, delay);
            SetCurrent(trackIndex, entry);
            return entry;
        }
        while (last.Next != null) last = last.Next;
        if (delay <= 0f)
        {
            // after a loop that is playing, the queued entry waits for the end of the loop under way
            float end = last.Duration;
            if (last.Loop && last.Duration > 0f && last == GetCurrent(trackIndex))
                end = last.Duration * (MathF.Floor(last.TrackTime / last.Duration) + 1f);
            delay = Math.Max(0f, end + delay);
        }
        entry.Delay = delay;
        last.Next = entry;
        return entry;
    }

    /// <summary>Empties the track: its entry is cut off (Interrupt unless it had ended its animation, then End).</summary>
    public void ClearTrack(int trackIndex)
    {
        var current = GetCurrent(trackIndex);
        if (current == null) return;
        _tracks[trackIndex] = null;
        current.Next = null;
        Retire(current);
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Count; i++) ClearTrack(i);
    }

    /// <summary>Advances every track by <paramref name="dt"/> seconds of figure time.</summary>
    public void Update(float dt)
    {
        if (dt < 0f || float.IsNaN(dt)) dt = 0f;
        dt *= TimeScale;
        for (int i = 0; i < _tracks.Count; i++)
        {
            var entry = _tracks[i];
            if (entry == null) continue;
            float step = dt * entry.TimeScale;
            if (entry.WaitRemaining > 0f)
            {
                if (step < entry.WaitRemaining)
                {
                    entry.WaitRemaining -= step;
                    continue;
                }
                step -= entry.WaitRemaining;
                entry.WaitRemaining = 0f;
            }
            float before = entry.TrackTime;
            entry.TrackTime += step;
            int completions = CountCompletions(entry, before);
            for (int c = 0; c < completions && _tracks[i] == entry; c++)
            {
                entry.IsComplete = true;
                entry.RaiseComplete();
                Complete?.Invoke(entry);
            }
            // the handlers may have changed the track
            if (_tracks[i] != entry) continue;
            var next = entry.Next;
            if (next != null && entry.TrackTime >= next.Delay)
            {
                float overflow = entry.TrackTime - next.Delay;
                entry.Next = null;
                SetCurrent(i, next);
                next.TrackTime = Math.Max(0f, overflow);
            }
        }
    }

    /// <summary>Poses the skeleton: its rest pose, then every track's current animation in track order.</summary>
    public void Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        skeleton.SetToSetupPose();
        foreach (var entry in _tracks)
        {
            if (entry == null || entry.WaitRemaining > 0f) continue;
            skeleton.ApplyAnimation(entry.Animation, entry.AnimationTime);
        }
    }

    private static int CountCompletions(TrackEntry entry, float before)
    {
        float d = entry.Duration;
        if (d <= 0f) return entry.IsComplete ? 0 : 1;
        if (!entry.Loop) return before < d && entry.TrackTime >= d ? 1 : 0;
        int loops = (int)MathF.Floor(entry.TrackTime / d) - (int)MathF.Floor(before / d);
        return Math.Clamp(loops, 0, 100);
    }

    private void SetCurrent(int trackIndex, TrackEntry entry)
    {
        while (_tracks.Count <= trackIndex) _tracks.Add(null);
        var old = _tracks[trackIndex];
        _tracks[trackIndex] = entry;
        if (old != null)
        {
            old.Next = null;
            Retire(old);
        }
        if (_tracks[trackIndex] != entry) return; // a handler of the old entry replaced it already
        entry.RaiseStart();
        Start?.Invoke(entry);
    }

    private void Retire(TrackEntry old)
    {
        if (old.IsEnded) return;
        old.IsEnded = true;
        if (old.Loop || !old.IsComplete)
        {
            old.RaiseInterrupt();
            Interrupt?.Invoke(old);
        }
        old.RaiseEnd();
        End?.Invoke(old);
    }

    private SkeletonAnimation Find(string name) =>
        Data.FindAnimation(name) ?? throw new ArgumentException($"figure '{Data.Key}' has no animation '{name}'", nameof(name));

    private static int CheckTrack(int trackIndex) =>
        trackIndex is >= 0 and < 64 ? trackIndex : throw new ArgumentOutOfRangeException(nameof(trackIndex));
}
