namespace Velmaris.Engine.Audio;

/// <summary>The ears of one host's scene: its listener and overall gain.</summary>
internal sealed class AudioState
{
    public AudioListener? Listener;
    public float Volume = 1f;
}

/// <summary>What the audio needs from the host that runs it.</summary>
internal interface IAudioHost
{
    AudioState AudioState { get; }

    /// <summary>The backend's audio output, opened on the first use and closed with the host.</summary>
    IAudioOutput Audio { get; }
}
