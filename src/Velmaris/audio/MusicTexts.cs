namespace Velmaris.Audio;

/// <summary>The music's texts on screen.</summary>
public static class MusicTexts
{
    /// <summary>The music switch's row in the settings, below the sound and vibration rows.</summary>
    public const string Row = "音乐";
}
