using Raylib_cs;
using Velmaris.Engine.Audio;
using Velmaris.Engine.Platform;
using RL = Raylib_cs.Raylib;

namespace Velmaris.Engine.Backends.Raylib;

/// <summary>
/// Audio through raylib's device. Each clip becomes one device sound holding its samples; each
/// source plays through its own alias of that sound, so several sources can sound the same clip at
/// once without copying it. Aliases are made once per source and clip and kept.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioOutput
{
    private readonly List<AudioClip> loadedClips = new();
    private readonly List<AudioSource> sources = new();
    private bool closed;

    /// <summary>What a source holds: its alias per clip, and the alias it played last.</summary>
    private sealed class SourceState
    {
        public readonly Dictionary<AudioClip, Sound> Aliases = new();
        public Sound Current;
        public bool HasCurrent;
    }

    private RaylibAudio() { }

    /// <summary>Opens the sound card; without a usable one the game runs silently after one warning.</summary>
    public static IAudioOutput Open()
    {
        AlsaErrors.Silence();
        // The audio layer's own failure lines would repeat the warning below.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.InitAudioDevice();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!RL.IsAudioDeviceReady())
        {
            Log.Warning("[Audio] 没有可用的音频设备，游戏将静音运行");
            return new SilentAudio();
        }
        return new RaylibAudio();
    }

    public bool HasDevice => !closed;

    public void Prepare(AudioSource source, AudioClip clip)
    {
        if (!closed) AliasOf(StateOf(source), clip);
    }

    public void Play(AudioSource source, AudioClip clip, float pitch, float volume)
    {
        if (closed) return;
        var state = StateOf(source);
        var alias = AliasOf(state, clip);
        // The source plays one sound at a time: whatever it played before is cut off.
        if (state.HasCurrent) RL.StopSound(state.Current);
        state.Current = alias;
        state.HasCurrent = true;
        RL.SetSoundPitch(alias, pitch);
        RL.SetSoundVolume(alias, volume);
        RL.PlaySound(alias);
    }

    public void Adjust(AudioSource source, float pitch, float volume)
    {
        if (closed || source.DeviceData is not SourceState { HasCurrent: true } s) return;
        if (pitch > 0f) RL.SetSoundPitch(s.Current, pitch);
        RL.SetSoundVolume(s.Current, volume);
    }

    public void Stop(AudioSource source)
    {
        if (closed || source.DeviceData is not SourceState { HasCurrent: true } s) return;
        RL.StopSound(s.Current);
    }

    public bool IsPlaying(AudioSource source) =>
        !closed && source.DeviceData is SourceState { HasCurrent: true } s && RL.IsSoundPlaying(s.Current);

    public void Release(AudioSource source)
    {
        if (source.DeviceData is not SourceState s) return;
        if (!closed) FreeAliases(s);
        source.DeviceData = null;
        sources.Remove(source);
    }

    public void SetMasterVolume(float volume)
    {
        if (!closed) RL.SetMasterVolume(volume);
    }

    public void Shutdown()
    {
        if (closed) return;
        foreach (var src in sources)
        {
            if (src.DeviceData is SourceState s) FreeAliases(s);
            src.DeviceData = null;
        }
        sources.Clear();
        foreach (var clip in loadedClips)
        {
            if (clip.DeviceData is Sound snd) RL.UnloadSound(snd);
            clip.DeviceData = null;
        }
        loadedClips.Clear();
        RL.CloseAudioDevice();
        closed = true;
    }

    private Sound AliasOf(SourceState state, AudioClip clip)
    {
        if (!state.Aliases.TryGetValue(clip, out var alias))
        {
            alias = RL.LoadSoundAlias(SoundOf(clip));
            state.Aliases[clip] = alias;
        }
        return alias;
    }

    private SourceState StateOf(AudioSource source)
    {
        if (source.DeviceData is SourceState s) return s;
        s = new SourceState();
        source.DeviceData = s;
        sources.Add(source);
        return s;
    }

    private static void FreeAliases(SourceState s)
    {
        foreach (var alias in s.Aliases.Values)
        {
            RL.StopSound(alias);
            RL.UnloadSoundAlias(alias);
        }
        s.Aliases.Clear();
        s.HasCurrent = false;
    }

    /// <summary>The clip's device sound, made from its float samples on first use.</summary>
    private Sound SoundOf(AudioClip clip)
    {
        if (clip.DeviceData is Sound existing) return existing;
        var samples = clip.Samples;
        Sound snd;
        fixed (float* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length, // frames; the same as samples for mono
                SampleRate = (uint)clip.Frequency,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            // The device sound converts and copies the samples, so the pinned span may move afterwards.
            snd = RL.LoadSoundFromWave(wave);
        }
        clip.DeviceData = snd;
        loadedClips.Add(clip);
        return snd;
    }
}
