namespace Velmaris.App;

/// <summary>
/// The player's feedback switches (sound, vibration, music), kept in the key-value store as integers (1 on, 0 off). All
/// default to on; a stored sound or vibration value other than exactly 1 reads as off, a music value only 0. They are read on every use,
/// so a change takes effect with the next sound or vibration. One per host.
/// </summary>
public sealed class GameSettings
{
    public const string SoundKey = "settings.sound";
    public const string VibrateKey = "settings.vibrate";
    public const string GhostKey = "settings.ghost";
    /// <summary>Store key of the background music's switch (1 or 0; on when unset).</summary>
    public const string MusicKey = "settings.music";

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

    /// <summary>Whether the background music plays (<see cref="MusicKey"/>, on unless stored 0). Writing stores and saves at once.</summary>
    public bool Music
    {
        get => Prefs.GetInt(MusicKey, 1) != 0;
        set => Write(MusicKey, value);
    }

    /// <summary>Strength (0..1) and length in milliseconds of one pulse on a gamepad's rumble motors.</summary>
    public const float RumbleStrength = 0.6f;
    public const int RumbleMilliseconds = 180;

    /// <summary>
    /// One vibration pulse when <see cref="Vibrate"/> is on, nothing otherwise: the device's, and on the
    /// desktop a connected gamepad's rumble. Returns whether a gamepad took it.
    /// </summary>
    public bool VibrateOnce()
    {
        if (!Vibrate) return false;
        Device.Vibrate();
        return Device.Rumble(RumbleStrength, RumbleMilliseconds);
    }

    private static bool Read(string key) => Prefs.GetInt(key, 1) == 1;

    private static void Write(string key, bool on)
    {
        Prefs.SetInt(key, on ? 1 : 0);
        Prefs.Save();
    }
}
