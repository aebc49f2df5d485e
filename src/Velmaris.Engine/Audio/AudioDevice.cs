namespace Velmaris.Engine.Audio;

/// <summary>
/// The audio output of the running host, which its backend opens on first use: a recorder when
/// headless, the sound card, or silence when the sound card cannot be opened (the game then runs
/// without sound and one warning is logged). The output is closed when the host shuts down. Main
/// thread only.
/// </summary>
public static class AudioDevice
{
    /// <summary>The output of the running host.</summary>
    public static IAudioOutput Output => HostContext.Require<IAudioHost>("AudioDevice").Audio;
}
