using Raylib_cs;
using Vantrolen.Platform;

namespace Vantrolen.Desktop.Audio;

/// <summary>
/// Plays the engine's audio sources on the sound device: the game's clips (the engine's
/// <see cref="SoundCatalogue"/>) are synthesised once, and each source gets its own voice that
/// follows the source's play and stop requests, loop flag, volume and pitch. Short clips become
/// sounds (a voice is an alias of its clip's sound); the long ones (the wind, the bell, the steps:
/// <see cref="StreamedFromSeconds"/> and longer) are streamed to the device from their 16-bit mono
/// samples, a few tenths of a second ahead, since a sound holds its clip converted to the device's
/// format (float stereo at its rate: eight times the memory). Without a sound device (a server, a
/// CI machine), or with no clips to play, it does nothing and the game runs silently. A spatial
/// source is heard from where it is, from the main camera (<see cref="SpatialMix"/>); a source of
/// the danger holds still while game time stands still (the pause panel) and goes on from where it was.
/// </summary>
internal sealed class AudioPlayer : IDisposable
{
    /// <summary>Clips at least this long (seconds) are streamed instead of held as sounds.</summary>
    internal const float StreamedFromSeconds = 2f;

    /// <summary>Samples handed to a streamed voice at a time: 0.19 s, so a frame may take that long
    /// before a streamed voice runs dry.</summary>
    internal const int StreamChunkFrames = 4096;

    private readonly Dictionary<string, Sound> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, short[]> streamedClips = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, Voice> voices = new();
    private readonly HashSet<AudioRegistry> watched = new();
    private bool mutedForAd;

    public AudioPlayer(Platform.Log log, SoundCatalogue sounds, bool enabled = true)
    {
        if (!enabled)
        {
            return;
        }

        if (sounds.ClipNames.Count == 0)
        {
            log.Info("Sound: the game gives no clips to play; the sound device stays closed");
            return;
        }

        var output = SoundServerSearch.Find();
        if (output.Found is null)
        {
            log.Warning($"No sound device or sound server found (tried {output.TriedText}): the game runs without sound");
            return;
        }

        log.Info($"Sound: opening the device for {output.Found}");
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready)
        {
            log.Warning($"No sound device opened (tried {output.Found}): the game runs without sound");
            return;
        }

        Raylib.SetAudioStreamBufferSizeDefault(StreamChunkFrames);
        foreach (var name in sounds.ClipNames)
        {
            var pcm = Synth.ToPcm16(sounds.Synthesize(name));
            if (Streamed(sounds.Length(name)))
            {
                streamedClips[name] = pcm;
            }
            else
            {
                clips[name] = Load(pcm);
            }
        }

        log.Info($"Sound ready: {clips.Count + streamedClips.Count} clips");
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

        var listener = Camera.Main(engine)?.Transform;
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

                if (clips.TryGetValue(source.clip, out var sound))
                {
                    voice = new SoundVoice(source.clip, Raylib.LoadSoundAlias(sound));
                }
                else if (streamedClips.TryGetValue(source.clip, out var samples))
                {
                    voice = new StreamVoice(source.clip, samples);
                }
                else
                {
                    continue;
                }

                voices[source] = voice;
            }

            var playing = source.IsPlaying;
            var volume = Math.Clamp(source.volume, 0f, 1f);
            var pan = 0f;
            if (source.spatial && listener is not null)
            {
                (var gain, pan) = SpatialMix.Of(listener.Position, listener.Right, source.Transform.Position, source.maxDistance);
                volume *= gain;
            }

            voice.Set(volume, Math.Clamp(source.pitch, 0.1f, 4f), source.loop, pan);
            voice.Hold(source.HeldByPause);
            if (voice.SeenVersion != source.PlayVersion)
            {
                voice.SeenVersion = source.PlayVersion;
                voice.Stop();
                if (playing)
                {
                    voice.Play();
                }
            }
            else if (playing && source.loop && !voice.IsPlaying && !voice.Held)
            {
                voice.Play();
            }

            voice.Feed();
        }
    }

    /// <summary>Whether a clip of this length (seconds) is streamed rather than held as a sound.</summary>
    internal static bool Streamed(float seconds) => seconds >= StreamedFromSeconds;

    private void Release(AudioSource source)
    {
        if (voices.Remove(source, out var voice))
        {
            voice.Dispose();
        }
    }

    private static unsafe Sound Load(short[] pcm)
    {
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = Synth.SampleRate,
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

        // Closing plays out what the sound server still holds: silent, since the game has ended.
        Raylib.SetMasterVolume(0f);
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
        streamedClips.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>One source's way of sounding its clip.</summary>
    private abstract class Voice(string clip) : IDisposable
    {
        public string Clip { get; } = clip;

        public int SeenVersion { get; set; } = -1;

        public abstract bool IsPlaying { get; }

        public abstract void Play();

        public abstract void Stop();

        /// <summary>Sets the loudness, speed, looping and side (pan −1 left .. +1 right).</summary>
        public abstract void Set(float volume, float pitch, bool loop, float pan);

        /// <summary>Held: paused where it is, until let go.</summary>
        public bool Held { get; private set; }

        public void Hold(bool hold)
        {
            if (hold != Held)
            {
                Held = hold;
                OnHold(hold);
            }
        }

        protected abstract void OnHold(bool hold);

        /// <summary>The sound library's pan: 0.5 is the centre, and 1 the left ear.</summary>
        protected static float DevicePan(float pan) => 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f);

        /// <summary>Hands the device what it needs next (streamed voices).</summary>
        public virtual void Feed()
        {
        }

        public abstract void Dispose();
    }

    /// <summary>An alias of the clip's sound; a looping source plays it again when it ends.</summary>
    private sealed class SoundVoice(string clip, Sound sound) : Voice(clip)
    {
        public override bool IsPlaying => Raylib.IsSoundPlaying(sound);

        public override void Play() => Raylib.PlaySound(sound);

        public override void Stop() => Raylib.StopSound(sound);

        public override void Set(float volume, float pitch, bool loop, float pan)
        {
            Raylib.SetSoundVolume(sound, volume);
            Raylib.SetSoundPitch(sound, pitch);
            Raylib.SetSoundPan(sound, DevicePan(pan));
        }

        protected override void OnHold(bool hold)
        {
            if (hold)
            {
                Raylib.PauseSound(sound);
            }
            else
            {
                Raylib.ResumeSound(sound);
            }
        }

        public override void Dispose()
        {
            Raylib.StopSound(sound);
            Raylib.UnloadSoundAlias(sound);
        }
    }

    /// <summary>A stream of the clip's samples, handed over a chunk at a time; a looping one runs
    /// on from the end into the start without a gap. A voice that does not loop stops once the
    /// device has played its last samples (two chunks of silence have been asked for after them).</summary>
    private sealed class StreamVoice(string clip, short[] samples) : Voice(clip)
    {
        private readonly AudioStream stream = Raylib.LoadAudioStream(Synth.SampleRate, 16, 1);
        private readonly ClipCursor cursor = new(samples);
        private readonly short[] chunk = new short[StreamChunkFrames];
        private bool playing;
        private int silentChunks;

        public override bool IsPlaying => playing;

        public override void Play()
        {
            Raylib.StopAudioStream(stream);
            cursor.Restart();
            silentChunks = 0;
            playing = true;
            Feed();
            Raylib.PlayAudioStream(stream);
        }

        public override void Stop()
        {
            playing = false;
            Raylib.StopAudioStream(stream);
        }

        public override void Set(float volume, float pitch, bool loop, float pan)
        {
            Raylib.SetAudioStreamVolume(stream, volume);
            Raylib.SetAudioStreamPitch(stream, pitch);
            Raylib.SetAudioStreamPan(stream, DevicePan(pan));
            cursor.Loop = loop;
        }

        protected override void OnHold(bool hold)
        {
            if (hold)
            {
                Raylib.PauseAudioStream(stream);
            }
            else if (playing)
            {
                Raylib.ResumeAudioStream(stream);
            }
        }

        public override unsafe void Feed()
        {
            while (playing && !Held && Raylib.IsAudioStreamProcessed(stream))
            {
                if (cursor.Finished && ++silentChunks >= 2)
                {
                    Stop();
                    return;
                }

                cursor.Fill(chunk);

                fixed (short* data = chunk)
                {
                    Raylib.UpdateAudioStream(stream, data, chunk.Length);
                }
            }
        }

        public override void Dispose()
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
        }
    }
}
