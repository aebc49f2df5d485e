namespace Velmaris.App;

/// <summary>
/// The player's two feedback switches, kept in the key-value store as integers (1 on, 0 off). Both
/// default to on; any stored value other than exactly 1 reads as off. They are read on every use,
/// so a change takes effect with the next sound or vibration. One per host.
/// </summary>
public sealed class GameSettings
{
    public const string SoundKey = "settings.sound";
    public const string VibrateKey = "settings.vibrate";
    public const string GhostKey = "settings.ghost";

    /// <summary>Whether sound effects play. Writing stores the value and saves the store at once.</summary>
    public bool Sound
    {
        get => Read(SoundKey);
        set => Write(SoundKey, value);
    }

    /// <summary>Whether the device vibrates on a miss. Writing stores the value and saves the store at once.</summary>
    public bool Vibrate
    {
        get => Read(VibrateKey);
        set => Write(VibrateKey, value);
    }

    /// <summary>Whether a run shows the height of the player's best (and the next score above it). Writing stores and saves at once.</summary>
    public bool Ghost
    {
        get => Read(GhostKey);
        set => Write(GhostKey, value);
    }

    /// <summary>One vibration pulse of the device when <see cref="Vibrate"/> is on; nothing otherwise.</summary>
    public void VibrateOnce()
    {
        if (Vibrate) Device.Vibrate();
    }

    private static bool Read(string key) => Prefs.GetInt(key, 1) == 1;

    private static void Write(string key, bool on)
    {
        Prefs.SetInt(key, on ? 1 : 0);
        Prefs.Save();
    }
}
