using System.Diagnostics;

namespace Velmaris.Engine.Platform;

/// <summary>
/// The device the game runs on: screen, density, safe area, display settings, vibration, the system
/// browser, deep links, focus and quitting. On the desktop the screen is the window.
/// </summary>
public static class Device
{
    private static readonly List<string> openedUrls = new();

    /// <summary>Window size in pixels.</summary>
    public static int ScreenWidth { get; internal set; } = 540;
    public static int ScreenHeight { get; internal set; } = 960;

    /// <summary>Screen density in dots per inch; 0 or less means "not reported".</summary>
    public static float Dpi { get; set; } = 96f;

    /// <summary>The part of the screen free of notches and bars, in pixels (top-left origin); the whole window on the desktop.</summary>
    public static Rect SafeArea => safeArea ?? new Rect(0, 0, ScreenWidth, ScreenHeight);
    private static Rect? safeArea;

    /// <summary>Overrides the safe area (tests of notched screens); null restores the whole screen.</summary>
    public static void SetSafeArea(Rect? area) => safeArea = area;

    /// <summary>Frames per second the loop aims for.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>0 turns vertical sync off.</summary>
    public static int VSyncCount { get; set; }

    /// <summary>Multisample anti-aliasing samples requested for the window.</summary>
    public static int MsaaSamples { get; set; } = 4;

    public static bool MultiTouch { get; set; } = true;

    /// <summary>Screen sleep timeout; -2 lets the system setting decide.</summary>
    public static int SleepTimeout { get; set; } = -2;

    /// <summary>Whether the window has input focus.</summary>
    public static bool IsFocused { get; internal set; } = true;

    /// <summary>The URL the app was launched with, or the empty string.</summary>
    public static string LaunchUrl { get; set; } = "";

    /// <summary>Raised on the main thread when a deep link reaches the running app.</summary>
    public static event Action<string>? DeepLinkActivated;

    /// <summary>Vibration pulses requested since start-up (a no-op on the desktop; tests count them).</summary>
    public static int VibrationCount { get; private set; }

    /// <summary>Every URL handed to <see cref="OpenUrl"/>, oldest first.</summary>
    public static IReadOnlyList<string> OpenedUrls => openedUrls;

    /// <summary>Set by the host: whether URLs are really handed to the system browser.</summary>
    public static bool LaunchBrowser { get; set; }

    /// <summary>Set when <see cref="Quit"/> was called; the frame loop ends after the current frame.</summary>
    public static bool QuitRequested { get; private set; }

    public static void Vibrate() => VibrationCount++;

    /// <summary>
    /// Opens <paramref name="url"/> in the system browser (xdg-open on Linux), passing it as one
    /// argument and never through a shell. Only http, https and the app's own scheme are opened.
    /// </summary>
    public static void OpenUrl(string url)
    {
        openedUrls.Add(url ?? "");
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

    public static void Quit() => QuitRequested = true;

    /// <summary>Raises the deep-link event (the host calls this on the main thread).</summary>
    public static void RaiseDeepLink(string url) => DeepLinkActivated?.Invoke(url);

    internal static void SetScreen(int w, int h)
    {
        ScreenWidth = Math.Max(1, w);
        ScreenHeight = Math.Max(1, h);
    }

    internal static void SetFocused(bool focused) => IsFocused = focused;

    internal static void Reset()
    {
        openedUrls.Clear();
        VibrationCount = 0;
        QuitRequested = false;
        DeepLinkActivated = null;
        LaunchUrl = "";
        IsFocused = true;
        safeArea = null;
        Dpi = 96f;
        ScreenWidth = 540;
        ScreenHeight = 960;
    }
}
