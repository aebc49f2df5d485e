using System.Diagnostics;

namespace Velmaris.Engine.Platform;

/// <summary>
/// The device the running host's game runs on: screen, density, safe area, display settings,
/// vibration, the system browser, deep links, focus and quitting. On the desktop the screen is the
/// window. Settings made before any host exists (by the program, from its command line) are where
/// every new host starts.
/// </summary>
public static class Device
{
    private sealed class State
    {
        public readonly List<string> OpenedUrls = new();
        public int Width = 540, Height = 960;
        public Rect? SafeArea;
        public bool Focused = true;
        public int Vibrations;
        public bool Quit;
        public Action<string>? DeepLink;
    }

    private static readonly HostLocal<State> state = new(static () => new State());
    private static readonly HostLocal<float> dpi = new(static () => 96f, inherit: true);
    private static readonly HostLocal<int> targetFrameRate = new(static () => 60, inherit: true);
    private static readonly HostLocal<int> vSyncCount = new(null, inherit: true);
    private static readonly HostLocal<int> msaaSamples = new(static () => 4, inherit: true);
    private static readonly HostLocal<bool> multiTouch = new(static () => true, inherit: true);
    private static readonly HostLocal<int> sleepTimeout = new(static () => -2, inherit: true);
    private static readonly HostLocal<string> launchUrl = new(static () => "", inherit: true);
    private static readonly HostLocal<bool> launchBrowser = new(null, inherit: true);

    /// <summary>Window size in pixels.</summary>
    public static int ScreenWidth => state.Value.Width;
    public static int ScreenHeight => state.Value.Height;

    /// <summary>Screen density in dots per inch; 0 or less means "not reported".</summary>
    public static float Dpi { get => dpi.Value; set => dpi.Value = value; }

    /// <summary>The part of the screen free of notches and bars, in pixels (top-left origin); the whole window on the desktop.</summary>
    public static Rect SafeArea => state.Value.SafeArea ?? new Rect(0, 0, ScreenWidth, ScreenHeight);

    /// <summary>Overrides the safe area (tests of notched screens); null restores the whole screen.</summary>
    public static void SetSafeArea(Rect? area) => state.Value.SafeArea = area;

    /// <summary>Frames per second the loop aims for.</summary>
    public static int TargetFrameRate { get => targetFrameRate.Value; set => targetFrameRate.Value = value; }

    /// <summary>0 turns vertical sync off.</summary>
    public static int VSyncCount { get => vSyncCount.Value; set => vSyncCount.Value = value; }

    /// <summary>Multisample anti-aliasing samples requested for the window.</summary>
    public static int MsaaSamples { get => msaaSamples.Value; set => msaaSamples.Value = value; }

    public static bool MultiTouch { get => multiTouch.Value; set => multiTouch.Value = value; }

    /// <summary>Screen sleep timeout; -2 lets the system setting decide.</summary>
    public static int SleepTimeout { get => sleepTimeout.Value; set => sleepTimeout.Value = value; }

    /// <summary>Whether the window has input focus.</summary>
    public static bool IsFocused => state.Value.Focused;

    /// <summary>The URL the app was launched with, or the empty string.</summary>
    public static string LaunchUrl { get => launchUrl.Value; set => launchUrl.Value = value ?? ""; }

    /// <summary>Raised on the main thread when a deep link reaches the running app.</summary>
    public static event Action<string>? DeepLinkActivated
    {
        add => state.Value.DeepLink += value;
        remove => state.Value.DeepLink -= value;
    }

    /// <summary>Vibration pulses requested since start-up (a no-op on the desktop; tests count them).</summary>
    public static int VibrationCount => state.Value.Vibrations;

    /// <summary>Every URL handed to <see cref="OpenUrl"/>, oldest first.</summary>
    public static IReadOnlyList<string> OpenedUrls => state.Value.OpenedUrls;

    /// <summary>Set by the host: whether URLs are really handed to the system browser.</summary>
    public static bool LaunchBrowser { get => launchBrowser.Value; set => launchBrowser.Value = value; }

    /// <summary>Set when <see cref="Quit"/> was called; the frame loop ends after the current frame.</summary>
    public static bool QuitRequested => state.Value.Quit;

    public static void Vibrate() => state.Value.Vibrations++;

    /// <summary>
    /// Opens <paramref name="url"/> in the system browser (xdg-open on Linux), passing it as one
    /// argument and never through a shell. Only http, https and the app's own scheme are opened.
    /// </summary>
    public static void OpenUrl(string url)
    {
        state.Value.OpenedUrls.Add(url ?? "");
        if (!LaunchBrowser || string.IsNullOrWhiteSpace(url)) return;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            Log.Warning("[App] 拒绝打开的地址: " + url);
            return;
        }
        try
        {
            string opener = OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "explorer" : "xdg-open";
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("[App] 无法打开浏览器: " + e.Message);
        }
    }

    public static void Quit() => state.Value.Quit = true;

    /// <summary>Raises the deep-link event (the host calls this on the main thread).</summary>
    public static void RaiseDeepLink(string url) => state.Value.DeepLink?.Invoke(url);

    internal static void SetScreen(int w, int h)
    {
        var s = state.Value;
        s.Width = Math.Max(1, w);
        s.Height = Math.Max(1, h);
    }

    internal static void SetFocused(bool focused) => state.Value.Focused = focused;
}
