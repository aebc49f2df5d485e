namespace Velmaris.Engine.Platform;

/// <summary>The device as one host's game sees it, behind <see cref="Device"/>, with the label of what its frames show and its shared generator.</summary>
internal sealed class PlatformState
{
    public readonly List<string> OpenedUrls = new();
    public int Width = 540, Height = 960;
    public Rect? SafeArea;
    public bool Focused = true;
    public int Vibrations;
    public bool Quit;
    public Action<string>? DeepLink;

    public float Dpi = 96f;
    public int TargetFrameRate = 60;
    public int VSyncCount;
    public int MsaaSamples = 4;
    public bool MultiTouch = true;
    public int SleepTimeout = -2;
    public string LaunchUrl = "";
    public bool LaunchBrowser;

    /// <summary>See <see cref="Milestones.Scene"/>.</summary>
    public string Scene = "start";

    public Random Random = new();

    /// <summary>See <see cref="AppResources.Root"/>.</summary>
    public string ResourceRoot = AppResources.BesideProgram;
}

/// <summary>What the platform façades (<see cref="Device"/>, <see cref="Input"/>, <see cref="Milestones"/>, <see cref="SharedRandom"/>) need from the host that runs them.</summary>
internal interface IPlatformHost
{
    PlatformState Platform { get; }

    /// <summary>Held keys and buttons, and the events of the current frame.</summary>
    InputState Input { get; }

    /// <summary>The clipboard as text, through the backend.</summary>
    string Clipboard { get; set; }

    /// <summary>One pulse on the rumble motors of the connected gamepads; whether one took it.</summary>
    bool Rumble(float strength, int milliseconds);
}
