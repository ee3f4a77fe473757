/*
 * Turns sound names into synthesized clips and plays them through a replaceable output device.
 * SoundManager.Play finds or creates the group, takes the clip from its cache or has SoundSynth
 * build it, starts a voice on the device and wraps that in a SoundController held by both the
 * caller and the group. Mute and volume settings travel the other way, from manager and group
 * through the controllers to the voices. SoundManager.Update has to keep running, as it advances
 * the device and then drops finished controllers from their groups.
 */
using Tillvale.Platform.Logging;
using Tillvale.Platform.Pictures;

namespace Tillvale.Platform.Audio;

/// <summary>Mono samples in [-1, 1].</summary>
public sealed class SoundClip(string name, float[] samples, int sampleRate)
{
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    /// <summary>
    /// The cast keeps the fraction: 11025 samples at 22050 per second give 0.5 s, where integer
    /// division would give 0.
    /// </summary>
    public float Duration => Samples.Length / (float)SampleRate;
}

/// <summary>A sound being played by a device.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }
    void Stop();
    void SetVolume(float volume);
}

/// <summary>Where sounds are played: the desktop's audio card, or nowhere.</summary>
public interface IAudioDevice
{
    bool IsAvailable { get; }
    IAudioVoice Play(SoundClip clip, bool loop, float volume);

    /// <summary>Called once a frame (streams refill, finished voices are noticed).</summary>
    void Update();
}

/// <summary>Plays nothing; a voice lasts as long as its clip on the game clock, so "is playing" still answers.</summary>
public sealed class NullAudioDevice(GameClock? clock = null) : IAudioDevice
{
    public bool IsAvailable => false;

    /// <summary>
    /// Without a clock of its own the device looks up Engine.Clock at each play, not once at
    /// construction.
    /// </summary>
    public IAudioVoice Play(SoundClip clip, bool loop, float volume) => new Voice(clock ?? Engine.Clock, clip, loop);

    public void Update()
    {
    }

    private sealed class Voice(GameClock clock, SoundClip clip, bool loop) : IAudioVoice
    {
        private readonly double _end = clock.RealtimeSinceStartup + clip.Duration;
        private bool _stopped;

        /// <summary>
        /// A loop has no end of its own and plays until stopped; any other voice ends when the
        /// clock reaches the time fixed at its start.
        /// </summary>
        public bool IsPlaying => !_stopped && (loop || clock.RealtimeSinceStartup < _end);
        public void Stop() => _stopped = true;
        public void SetVolume(float volume) { }
    }
}

/// <summary>
/// Makes each sound by code from its name: names starting with "m_" are soft looping themes, the rest
/// short chimes. The same name always gives the same sound.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;
    private static readonly float[] Scale = [261.63f, 293.66f, 329.63f, 392.00f, 440.00f, 523.25f, 587.33f, 659.25f];

    public static SoundClip Make(string name) => name.StartsWith("m_", StringComparison.Ordinal) ? Theme(name) : Chime(name);

    private static SoundClip Chime(string name)
    {
        var h = PictureBook.StableHash(name);
        // Different parts of the hash choose the note count and spacing. A hash of 37 gives 37 % 2
        // = 1, so 3 notes; 37 >> 4 = 2, so 0.12 s between them; and a clip of 3 * 0.12 + 0.25 =
        // 0.61 s.
        var notes = 2 + (int)(h % 2);
        var noteLen = 0.09f + (h >> 4) % 5 * 0.015f;
        var total = (int)(SampleRate * (noteLen * notes + 0.25f));
        var data = new float[total];
        for (var n = 0; n < notes; n++)
        {
            // Each note reads the hash three bits further along; the last one sounds an octave
            // higher.
            var f = Scale[(int)((h >> (8 + n * 3)) % (uint)Scale.Length)] * (n == notes - 1 ? 2 : 1);
            var start = (int)(n * noteLen * SampleRate);
            var len = (int)((noteLen + 0.25f) * SampleRate);
            // The last note ends where the buffer does, so the second test keeps rounding from
            // writing past it.
            for (var i = 0; i < len && start + i < total; i++)
            {
                var t = i / (float)SampleRate;
                var env = MathF.Min(1, t * 200) * MathF.Exp(-t * 9);
                // Added, not assigned, because each note rings 0.25 s into the ones after it. One
                // note stays within 0.39 and decays before the next begins, which keeps the sum
                // inside [-1, 1].
                data[start + i] += 0.3f * env * (MathF.Sin(2 * MathF.PI * f * t) + 0.3f * MathF.Sin(4 * MathF.PI * f * t));
            }
        }
        return new SoundClip(name, data, SampleRate);
    }

    private static SoundClip Theme(string name)
    {
        var h = PictureBook.StableHash(name);
        const float beat = 0.5f;
        const int beats = 16;
        var total = (int)(SampleRate * beat * beats);
        var data = new float[total];
        for (var b = 0; b < beats; b++)
        {
            // Only the first five scale notes are used, and the shift returns to 0 after eight
            // beats, so the second half repeats the first.
            var root = Scale[(int)((h >> (b % 8 * 3)) % 5)];
            var start = (int)(b * beat * SampleRate);
            var len = (int)(beat * SampleRate);
            for (var i = 0; i < len; i++)
            {
                var t = i / (float)SampleRate;
                // Rises from zero over 25 ms and falls to about 0.22 by the end of the beat.
                var env = MathF.Min(1, t * 40) * MathF.Exp(-t * 3);
                // Beats do not overlap, so plain assignment is enough; the second tone lies a
                // fifth above the root.
                data[start + i] = 0.12f * env * (MathF.Sin(2 * MathF.PI * root * t) + 0.5f * MathF.Sin(2 * MathF.PI * root * 1.5f * t));
            }
        }
        return new SoundClip(name, data, SampleRate);
    }
}

/// <summary>One playback handed out by the sound manager.</summary>
public sealed class SoundController
{
    private readonly IAudioVoice _voice;

    internal SoundController(string group, string name, bool loop, IAudioVoice voice)
    {
        Group = group;
        Name = name;
        Loop = loop;
        _voice = voice;
    }

    public string Group { get; }
    public string Name { get; }
    public bool Loop { get; }
    public bool IsPlaying => _voice.IsPlaying;
    public void Stop() => _voice.Stop();
    internal void SetVolume(float v) => _voice.SetVolume(v);
}

/// <summary>A named group of sounds: its own volume and mute.</summary>
public sealed class SoundGroup
{
    internal SoundGroup(string name) => Name = name;

    public string Name { get; }

    /// <summary>
    /// Read when a sound starts and whenever a mute setting is applied.
    /// </summary>
    public float Volume { get; set; } = 1;

    public bool Muted { get; set; }

    internal List<SoundController> Playing { get; } = new();
}

/// <summary>
/// Plays sounds by name within named groups ("General", "Farm", "Market", ...). Sounds are synthesized on
/// first use and kept. Muting keeps everything playing silently, so unmuting resumes the loops.
/// </summary>
public sealed class SoundManager
{
    public static readonly string[] StandardGroups = ["General", "Farm", "Market", "Mail", "Relax", "Investment", "Target"];

    private static readonly ILog Log = LogManager.GetLogger(typeof(SoundManager));
    private readonly Dictionary<string, SoundGroup> _groups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundClip> _clips = new(StringComparer.Ordinal);
    private readonly GameClock _clock;

    public SoundManager(IAudioDevice device, GameClock clock)
    {
        Device = device;
        _clock = clock;
        foreach (var g in StandardGroups) _groups[g] = new SoundGroup(g);
    }

    /// <summary>
    /// Controllers already handed out keep the voice of the device that made them.
    /// </summary>
    public IAudioDevice Device { get; set; }

    public bool IsMuted { get; private set; }

    public IReadOnlyCollection<SoundGroup> Groups => _groups.Values;

    public SoundGroup Group(string name)
    {
        // Asking for an unknown group creates it, even from a stop or a query. Names are
        // case-sensitive.
        if (!_groups.TryGetValue(name, out var g)) _groups[name] = g = new SoundGroup(name);
        return g;
    }

    public SoundClip Clip(string name)
    {
        // All playbacks of a name share this one clip, so its samples must not be changed.
        if (!_clips.TryGetValue(name, out var clip)) _clips[name] = clip = SoundSynth.Make(name);
        return clip;
    }

    public SoundController Play(string group, string name, bool loop = false)
    {
        var g = Group(group);
        // A muted sound still starts, at volume 0, so that unmuting can bring it back.
        var voice = Device.Play(Clip(name), loop, Effective(g));
        var controller = new SoundController(group, name, loop, voice);
        g.Playing.Add(controller);
        Log.DebugFormat("Play {0} in {1}{2}", name, group, loop ? " (looped)" : "");
        return controller;
    }

    public SoundController PlayLoop(string group, string name) => Play(group, name, true);

    public void Stop(SoundController? controller) => controller?.Stop();

    /// <summary>Stops every playback of the name in the group.</summary>
    public void Stop(string group, string name)
    {
        // Stopped controllers stay in the list until the next Update; removing them here would
        // break the enumeration.
        foreach (var c in Group(group).Playing)
            if (c.Name == name) c.Stop();
    }

    public void StopGroup(string group)
    {
        foreach (var c in Group(group).Playing) c.Stop();
    }

    public bool IsPlaying(string group, string name) => Group(group).Playing.Any(c => c.Name == name && c.IsPlaying);

    public void StopAll()
    {
        foreach (var g in _groups.Values)
            foreach (var c in g.Playing)
                c.Stop();
    }

    public void MuteAll()
    {
        IsMuted = true;
        ApplyVolumes();
    }

    public void UnmuteAll()
    {
        IsMuted = false;
        ApplyVolumes();
    }

    public void SetGroupMuted(string group, bool muted)
    {
        Group(group).Muted = muted;
        ApplyVolumes();
    }

    /// <summary>
    /// The two mutes are independent: UnmuteAll leaves a muted group silent. Volume itself is
    /// untouched, so a group at 0.5 returns to 0.5.
    /// </summary>
    private float Effective(SoundGroup g) => IsMuted || g.Muted ? 0 : g.Volume;

    private void ApplyVolumes()
    {
        foreach (var g in _groups.Values)
            foreach (var c in g.Playing)
                c.SetVolume(Effective(g));
    }

    internal void Update()
    {
        // The device goes first so that voices it finds finished are dropped in the same call.
        Device.Update();
        foreach (var g in _groups.Values) g.Playing.RemoveAll(c => !c.IsPlaying);
    }
}
