using System.Runtime.InteropServices;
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

    /// <summary>
    /// The sound card's device, or null when there is none (then the game runs silent). A machine without sound
    /// gets one line that says so, instead of the sound system's dozens of complaints on the console.
    /// </summary>
    public static RaylibAudioDevice? TryOpen()
    {
        var ready = false;
        var soundSystemMessages = 0;
        var messages = EngineMessages.Capture(() =>
        {
            var quiet = SoundSystemMessages.Silence();
            try
            {
                Raylib.InitAudioDevice();
                ready = Raylib.IsAudioDeviceReady();
            }
            finally
            {
                if (quiet) soundSystemMessages = SoundSystemMessages.Restore();
            }
        });
        if (ready)
        {
            foreach (var message in messages) Log.Warn(message);
            return new RaylibAudioDevice();
        }
        var left = soundSystemMessages == 0 ? "" : "; " + soundSystemMessages + " messages of the sound system left out";
        Log.Warn("No sound device: the game runs without sound (" + (messages.Count == 0 ? "none found" : string.Join("; ", messages)) + left + ")");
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

    /// <summary>The sound system's (ALSA's) error messages, counted instead of printed while a device is looked for.</summary>
    private static class SoundSystemMessages
    {
        private static int _count;

        [DllImport("libasound.so.2", CallingConvention = CallingConvention.Cdecl)]
        private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

        /// <summary>False where the sound system is not installed (then it has nothing to say either).</summary>
        public static bool Silence()
        {
            try
            {
                Interlocked.Exchange(ref _count, 0);
                snd_lib_error_set_handler(&Count);
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return false;
            }
        }

        /// <summary>Puts the sound system's own messages back; the number of those left out.</summary>
        public static int Restore()
        {
            snd_lib_error_set_handler(null);
            return Interlocked.Exchange(ref _count, 0);
        }

        // Declared with the handler's fixed arguments only: its format's arguments are not read.
        [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
        private static void Count(sbyte* file, int line, sbyte* function, int error, sbyte* format) => Interlocked.Increment(ref _count);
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
