using System.Diagnostics;

namespace Velmaris.Engine.Platform;

/// <summary>
/// The device the running host's game runs on: screen, density, safe area, display settings,
/// vibration, the system browser, deep links, focus and quitting. On the desktop the screen is the
/// window. A host starts from its settings (the launch link, whether URLs reach the browser, the
/// frame rate); outside a host every member throws.
/// </summary>
public static class Device
{
    private static PlatformState State => HostContext.Require<IPlatformHost>("Device").Platform;

    private static PlatformState Changed(string what)
    {
        HostContext.AssertGameThreadOfRunning(what);
        return State;
    }

    /// <summary>Window size in pixels.</summary>
    public static int ScreenWidth => State.Width;
    public static int ScreenHeight => State.Height;

    /// <summary>Screen density in dots per inch; 0 or less means "not reported".</summary>
    public static float Dpi { get => State.Dpi; set => Changed("Device.Dpi").Dpi = value; }

    /// <summary>The part of the screen free of notches and bars, in pixels (top-left origin); the whole window on the desktop.</summary>
    public static Rect SafeArea => State.SafeArea ?? new Rect(0, 0, ScreenWidth, ScreenHeight);

    /// <summary>Overrides the safe area (tests of notched screens); null restores the whole screen.</summary>
    public static void SetSafeArea(Rect? area) => Changed("Device.SafeArea").SafeArea = area;

    /// <summary>Frames per second the loop aims for.</summary>
    public static int TargetFrameRate { get => State.TargetFrameRate; set => Changed("Device.TargetFrameRate").TargetFrameRate = value; }

    /// <summary>0 turns vertical sync off.</summary>
    public static int VSyncCount { get => State.VSyncCount; set => Changed("Device.VSyncCount").VSyncCount = value; }

    /// <summary>Multisample anti-aliasing samples requested for the window.</summary>
    public static int MsaaSamples { get => State.MsaaSamples; set => Changed("Device.MsaaSamples").MsaaSamples = value; }

    public static bool MultiTouch { get => State.MultiTouch; set => Changed("Device.MultiTouch").MultiTouch = value; }

    /// <summary>Screen sleep timeout; -2 lets the system setting decide.</summary>
    public static int SleepTimeout { get => State.SleepTimeout; set => Changed("Device.SleepTimeout").SleepTimeout = value; }

    /// <summary>Whether the window has input focus.</summary>
    public static bool IsFocused => State.Focused;

    /// <summary>The URL the app was launched with, or the empty string.</summary>
    public static string LaunchUrl { get => State.LaunchUrl; set => Changed("Device.LaunchUrl").LaunchUrl = value ?? ""; }

    /// <summary>Raised on the main thread when a deep link reaches the running app.</summary>
    public static event Action<string>? DeepLinkActivated
    {
        add => State.DeepLink += value;
        remove => State.DeepLink -= value;
    }

    /// <summary>Vibration pulses requested since start-up (a no-op on the desktop; tests count them).</summary>
    public static int VibrationCount => State.Vibrations;

    /// <summary>Every URL handed to <see cref="OpenUrl"/>, oldest first.</summary>
    public static IReadOnlyList<string> OpenedUrls => State.OpenedUrls;

    /// <summary>Set by the host: whether URLs are really handed to the system browser.</summary>
    public static bool LaunchBrowser { get => State.LaunchBrowser; set => Changed("Device.LaunchBrowser").LaunchBrowser = value; }

    /// <summary>Set when <see cref="Quit"/> was called; the frame loop ends after the current frame.</summary>
    public static bool QuitRequested => State.Quit;

    public static void Vibrate() => State.Vibrations++;

    /// <summary>
    /// One pulse of <paramref name="strength"/> (0..1) for <paramref name="milliseconds"/> on the rumble motors of the
    /// connected gamepads (a desktop's stand-in for the device's vibration); false when no gamepad took it.
    /// </summary>
    public static bool Rumble(float strength, int milliseconds) =>
        HostContext.Require<IPlatformHost>("Device").Rumble(strength, milliseconds);

    /// <summary>
    /// Opens <paramref name="url"/> in the system browser (xdg-open on Linux), passing it as one
    /// argument and never through a shell. Only http and https are opened. The opener's output is read
    /// and discarded until it (and any browser that inherits it) closes it, so nothing it starts ever
    /// writes into a closed pipe. When the address is refused, the opener cannot be started or it ends
    /// with an error, <paramref name="failed"/> gets the reason, on the main thread in a later frame.
    /// Returns false when it already failed.
    /// </summary>
    public static bool OpenUrl(string url, Action<string>? failed = null)
    {
        State.OpenedUrls.Add(url ?? "");
        if (!LaunchBrowser || string.IsNullOrWhiteSpace(url)) return true;
        // The opener ends on a worker: its verdict goes back to this host, unless the host is gone by then.
        var dispatcher = MainThread.Dispatcher;
        void Fail(string why)
        {
            Log.Warning("[App] 无法打开浏览器: " + why);
            if (failed is not null) dispatcher.TryPost(() => failed(why));
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            Log.Warning("[App] 拒绝打开的地址: " + url);
            if (failed is not null) dispatcher.Post(() => failed("地址无效"));
            return false;
        }
        string opener = OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "explorer" : "xdg-open";
        var p = new Process
        {
            StartInfo = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true },
            EnableRaisingEvents = true,
        };
        p.StartInfo.ArgumentList.Add(uri.AbsoluteUri);
        string lastError = "";
        int open = 2;
        void Drained(string? line, bool error)
        {
            if (line is null)
            {
                if (Interlocked.Decrement(ref open) == 0) p.Dispose();
                return;
            }
            if (error && line.Trim().Length > 0) lastError = line.Trim();
        }
        p.OutputDataReceived += (_, e) => Drained(e.Data, false);
        p.ErrorDataReceived += (_, e) => Drained(e.Data, true);
        // Explorer answers 1 even when it opened the page.
        p.Exited += (_, _) =>
        {
            int code;
            try { code = p.ExitCode; }
            catch (InvalidOperationException) { return; }
            // Its last words may still be on their way through the pipe.
            if (code != 0 && !OperatingSystem.IsWindows())
                _ = Task.Delay(200).ContinueWith(_ => Fail(opener + " 退出码 " + code + (lastError.Length > 0 ? "：" + lastError : "")), TaskScheduler.Default);
        };
        try
        {
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            p.Dispose();
            Fail("找不到 " + opener + " (" + e.Message + ")");
            return false;
        }
    }

    public static void Quit() => State.Quit = true;

    /// <summary>Raises the deep-link event (the host calls this on the main thread).</summary>
    public static void RaiseDeepLink(string url) => State.DeepLink?.Invoke(url);

    internal static void SetScreen(int w, int h)
    {
        var s = State;
        s.Width = Math.Max(1, w);
        s.Height = Math.Max(1, h);
    }

    internal static void SetFocused(bool focused) => State.Focused = focused;
}
