namespace Tillvale.Platform.Media.Video;

/// <summary>
/// Plays one clip in real time. <see cref="Prepare"/> makes it ready by the next step; <see cref="Play"/>
/// prepares when needed and starts; the end raises <see cref="LoopPointReached"/> (and plays on from the
/// start when looping). Stepped once per frame by its owner.
/// </summary>
public sealed class VideoPlayer
{
    private readonly HashSet<int> _mutedTracks = [];
    private bool _preparing;
    private bool _playWhenPrepared;
    private VideoClip? _clip;

    public VideoClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    public bool IsPrepared { get; private set; }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    public bool IsLooping { get; set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; private set; }

    public event Action<VideoPlayer>? Prepared;

    /// <summary>The clip reached its end.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    public void SetDirectAudioMute(int track, bool mute)
    {
        if (mute) _mutedTracks.Add(track);
        else _mutedTracks.Remove(track);
    }

    public bool GetDirectAudioMute(int track) => _mutedTracks.Contains(track);

    public void Prepare()
    {
        if (_clip == null || IsPrepared) return;
        _preparing = true;
    }

    public void Play()
    {
        if (_clip == null) return;
        IsPaused = false;
        if (IsPrepared)
        {
            IsPlaying = true;
            return;
        }
        _playWhenPrepared = true;
        _preparing = true;
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
    }

    /// <summary>Stops and rewinds; no end event.</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        IsPrepared = false;
        _preparing = false;
        _playWhenPrepared = false;
        Time = 0f;
    }

    public void Step(float realDeltaTime)
    {
        if (_clip == null) return;
        if (_preparing)
        {
            _preparing = false;
            IsPrepared = true;
            Prepared?.Invoke(this);
            if (_playWhenPrepared && IsPrepared)
            {
                _playWhenPrepared = false;
                IsPlaying = true;
            }
            return;
        }
        if (!IsPlaying || realDeltaTime <= 0f || float.IsNaN(realDeltaTime)) return;
        Time += realDeltaTime;
        if (Time < _clip.Duration) return;
        if (IsLooping)
        {
            Time = _clip.Duration > 0f ? Time % _clip.Duration : 0f;
        }
        else
        {
            Time = _clip.Duration;
            IsPlaying = false;
        }
        LoopPointReached?.Invoke(this);
    }
}
