using Raylib_cs;
using Vantrolen.Platform;

namespace Vantrolen.Desktop.Audio;

/// <summary>
/// Plays the engine's audio sources on the sound device: the built-in clips are synthesised once
/// into sounds, and each source gets its own voice (an alias of its clip's sound) that follows
/// the source's play and stop requests, loop flag, volume and pitch. Without a sound device
/// (a server, a CI machine) it does nothing and the game runs silently.
/// </summary>
internal sealed class AudioPlayer : IDisposable
{
    private readonly Dictionary<string, Sound> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, Voice> voices = new();
    private readonly HashSet<AudioRegistry> watched = new();
    private bool mutedForAd;

    public AudioPlayer(Platform.Log log, bool enabled = true)
    {
        if (!enabled)
        {
            return;
        }

        if (!SoundServerLikely())
        {
            log.Warning("No sound device or sound server found: the game runs without sound");
            return;
        }

        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready)
        {
            log.Info("No audio device: the game runs without sound");
            return;
        }

        foreach (var name in SoundSynth.ClipNames)
        {
            clips[name] = Load(SoundSynth.Synthesize(name));
        }

        log.Info($"Sound ready: {clips.Count} clips");
    }

    public bool Ready { get; }

    public void Update(Engine engine)
    {
        if (!Ready)
        {
            return;
        }

        // A full-screen ad stops the game; the game's sounds go quiet until it has gone.
        if (engine.Time.Frozen != mutedForAd)
        {
            mutedForAd = engine.Time.Frozen;
            Raylib.SetMasterVolume(mutedForAd ? 0f : 1f);
        }

        var registry = AudioRegistry.Of(engine);
        if (watched.Add(registry))
        {
            registry.Removed += Release;
        }

        foreach (var source in registry.Sources)
        {
            if (!voices.TryGetValue(source, out var voice) || voice.Clip != source.clip)
            {
                if (voice is not null)
                {
                    Release(source);
                }

                if (!clips.TryGetValue(source.clip, out var sound))
                {
                    continue;
                }

                voice = new Voice(source.clip, Raylib.LoadSoundAlias(sound), -1);
                voices[source] = voice;
            }

            var playing = source.IsPlaying;
            if (voice.SeenVersion != source.PlayVersion)
            {
                voice.SeenVersion = source.PlayVersion;
                Raylib.StopSound(voice.Sound);
                if (playing)
                {
                    Raylib.PlaySound(voice.Sound);
                }
            }
            else if (playing && source.loop && !Raylib.IsSoundPlaying(voice.Sound))
            {
                Raylib.PlaySound(voice.Sound);
            }

            Raylib.SetSoundVolume(voice.Sound, Math.Clamp(source.volume, 0f, 1f));
            Raylib.SetSoundPitch(voice.Sound, Math.Clamp(source.pitch, 0.1f, 4f));
        }
    }

    /// <summary>On Linux, whether a sound card or a sound server's socket is there at all; opening
    /// the device without either only fills the console with the sound library's complaints.</summary>
    private static bool SoundServerLikely()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        if (Directory.Exists("/dev/snd") || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return true;
        }

        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    private void Release(AudioSource source)
    {
        if (voices.Remove(source, out var voice))
        {
            Raylib.StopSound(voice.Sound);
            Raylib.UnloadSoundAlias(voice.Sound);
        }
    }

    private static unsafe Sound Load(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            pcm[i] = (short)Math.Clamp((int)(samples[i] * short.MaxValue), short.MinValue, short.MaxValue);
        }

        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = SoundSynth.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        if (!Ready)
        {
            return;
        }

        foreach (var source in voices.Keys.ToArray())
        {
            Release(source);
        }

        foreach (var registry in watched)
        {
            registry.Removed -= Release;
        }

        foreach (var s in clips.Values)
        {
            Raylib.UnloadSound(s);
        }

        clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class Voice(string clip, Sound sound, int seenVersion)
    {
        public string Clip { get; } = clip;

        public Sound Sound { get; } = sound;

        public int SeenVersion { get; set; } = seenVersion;
    }
}
