using Velmaris.Engine.Platform;
using Velmaris.Engine.Scene;

namespace Velmaris.Engine.Audio;

/// <summary>
/// The ears of the scene. The game's sounds are all non-spatial, so the listener only carries the
/// overall gain; there should be one, on the app's persistent object.
/// </summary>
public sealed class AudioListener : Component
{
    private static AudioState State => HostContext.Require<IAudioHost>("AudioListener").AudioState;

    /// <summary>The enabled listener of the running host, or null.</summary>
    public static AudioListener? Active { get => State.Listener; private set => State.Listener = value; }

    /// <summary>Overall gain applied to every source, 0..1.</summary>
    public static float Volume
    {
        get => State.Volume;
        set
        {
            HostContext.AssertGameThreadOfRunning("AudioListener.Volume");
            var state = State;
            state.Volume = Math.Clamp(value, 0f, 1f);
            AudioDevice.Output.SetMasterVolume(state.Volume);
        }
    }

    /// <summary>Opens the sound device now, at start-up, rather than on the first sound (which would stall that frame).</summary>
    protected override void OnEnable()
    {
        AudioDevice.Output.SetMasterVolume(State.Volume);
        if (Active is not null && Active != this && Active.IsActiveAndEnabled)
            Log.Warning("[Audio] 场景中有多个音频监听器，仅使用最先启用的一个");
        else Active = this;
    }

    protected override void OnDisable()
    {
        if (Active == this) Active = null;
    }
}
