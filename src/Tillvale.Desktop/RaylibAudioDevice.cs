using Raylib_cs;
using Tillvale.Platform.Audio;
using Tillvale.Platform.Logging;

namespace Tillvale.Desktop;

/// <summary>Plays synthesized clips through the sound card; loops are restarted when they end.</summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(RaylibAudioDevice));
    private readonly Dictionary<SoundClip, Sound> _sounds = new();
    private readonly List<Voice> _voices = new();

    private RaylibAudioDevice()
    {
    }

    public bool IsAvailable => true;

    /// <summary>The sound card's device, or null when there is none (then the game runs silent).</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice();
        Log.Warn("No audio device: the game runs without sound");
        return null;
    }

    public IAudioVoice Play(SoundClip clip, bool loop, float volume)
    {
        if (!_sounds.TryGetValue(clip, out var baseSound))
        {
            var pcm = new short[clip.Samples.Length];
            for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1, 1) * short.MaxValue);
            fixed (short* data = pcm)
            {
                var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
                baseSound = Raylib.LoadSoundFromWave(wave);
            }
            _sounds[clip] = baseSound;
        }
        var sound = Raylib.LoadSoundAlias(baseSound);
        var voice = new Voice(sound, loop);
        voice.SetVolume(volume);
        Raylib.PlaySound(sound);
        _voices.Add(voice);
        return voice;
    }

    public void Update()
    {
        foreach (var v in _voices.ToArray())
        {
            if (v.Stopped || (!v.Loop && !Raylib.IsSoundPlaying(v.Sound)))
            {
                v.Stopped = true;
                Raylib.StopSound(v.Sound);
                Raylib.UnloadSoundAlias(v.Sound);
                _voices.Remove(v);
            }
            else if (v.Loop && !Raylib.IsSoundPlaying(v.Sound)) Raylib.PlaySound(v.Sound);
        }
    }

    public void Dispose()
    {
        foreach (var v in _voices) Raylib.UnloadSoundAlias(v.Sound);
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _voices.Clear();
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class Voice(Sound sound, bool loop) : IAudioVoice
    {
        public Sound Sound { get; } = sound;
        public bool Loop { get; } = loop;
        public bool Stopped { get; set; }
        public bool IsPlaying => !Stopped && (Loop || Raylib.IsSoundPlaying(Sound));
        public void Stop() => Stopped = true;
        public void SetVolume(float volume) => Raylib.SetSoundVolume(Sound, volume);
    }
}
