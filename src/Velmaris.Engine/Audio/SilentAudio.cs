namespace Velmaris.Engine.Audio;

/// <summary>The output used when no sound device could be opened: every sound is dropped.</summary>
internal sealed class SilentAudio : IAudioOutput
{
    public bool HasDevice => false;
    public void Play(AudioSource source, AudioClip clip, float pitch, float volume) { }
    public void Adjust(AudioSource source, float pitch, float volume) { }
    public void Stop(AudioSource source) { }
    public bool IsPlaying(AudioSource source) => false;
    public void Release(AudioSource source) { }
    public void SetMasterVolume(float volume) { }
    public void Shutdown() { }
}
