namespace Velmaris.Engine.Hosting;

/// <summary>
/// What a host starts with, given by whoever makes it (the program from its command line, a test).
/// Each new host, and each reset of one, starts from these values; code running for the host may change
/// the device's settings later through <c>Device</c>.
/// </summary>
public sealed record EngineSettings
{
    /// <summary>The host's name in its errors and log lines; "host #N" when empty.</summary>
    public string? Name { get; init; }

    /// <summary>The URL the app was launched with (a payment return link), or the empty string.</summary>
    public string LaunchUrl { get; init; } = "";

    /// <summary>Whether URLs opened by the game really reach the system browser (off in tests and headless runs).</summary>
    public bool LaunchBrowser { get; init; }

    /// <summary>Frames per second the loop aims for.</summary>
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>Multisample anti-aliasing samples of the world's target.</summary>
    public int MsaaSamples { get; init; } = 4;

    /// <summary>See <see cref="EngineHost.SkipStillFrames"/>.</summary>
    public bool SkipStillFrames { get; init; }

    /// <summary>The defaults: a host for tests and tools.</summary>
    public static EngineSettings Default { get; } = new();
}
