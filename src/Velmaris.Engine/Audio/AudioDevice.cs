using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Backends.Raylib;

namespace Velmaris.Engine.Audio;

/// <summary>
/// Picks and owns the audio output of the running host, on first use: the recorder of the headless
/// backend (no device at all), the sound card through raylib, or silence when the sound card cannot
/// be opened (the game then runs without sound and one warning is logged). The output is closed
/// when the host shuts down. Main thread only.
/// </summary>
public static class AudioDevice
{
    private static IAudioOutput? output;
    private static EngineHost? owner;

    /// <summary>The output of the running host (silence when there is no host).</summary>
    public static IAudioOutput Output
    {
        get
        {
            var host = EngineHost.Current;
            if (output is not null && owner == host) return output;
            output = null;
            owner = host;
            if (host is null) return output = new SilentAudio();
            output = host.IsHeadless ? new HeadlessAudio(host.Backend) : RaylibAudio.Open();
            host.AddSystem(new AudioShutdown(output));
            return output;
        }
    }

    /// <summary>The recorder when the host is headless, else null (tests assert on it).</summary>
    public static HeadlessAudio? Recorder => Output as HeadlessAudio;

    private static void Closed(IAudioOutput o)
    {
        if (output != o) return;
        output = null;
        owner = null;
    }

    /// <summary>Closes the output when its host shuts down.</summary>
    private sealed class AudioShutdown : EngineSystem
    {
        private readonly IAudioOutput o;
        public AudioShutdown(IAudioOutput o) => this.o = o;

        public override void Shutdown()
        {
            o.Shutdown();
            Closed(o);
        }
    }
}
