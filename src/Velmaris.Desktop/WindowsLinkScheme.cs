using System.Runtime.Versioning;

namespace Velmaris.Desktop;

/// <summary>Where <see cref="WindowsLinkScheme"/> writes: string values of keys under the current user's registry hive.</summary>
public interface IRegistryWriter
{
    /// <summary>Sets <paramref name="name"/> (null: the key's default value) of <paramref name="subKey"/>, creating the key.</summary>
    void SetString(string subKey, string? name, string value);
}

/// <summary>
/// Registers the program as the handler of `velmaris:` links for the current user on Windows
/// (HKCU\Software\Classes\velmaris), so the checkout's return link starts it with the link as its
/// argument; the program then hands the link to the running game. No administrator rights are needed.
/// </summary>
public static class WindowsLinkScheme
{
    public const string ClassKey = @"Software\Classes\velmaris";

    /// <summary>Writes the scheme's keys for the program at <paramref name="exePath"/>.</summary>
    public static void Install(IRegistryWriter registry, string exePath)
    {
        string exe = "\"" + exePath + "\"";
        registry.SetString(ClassKey, null, "URL:星砌楼阁");
        registry.SetString(ClassKey, "URL Protocol", "");
        registry.SetString(ClassKey + @"\DefaultIcon", null, exe + ",0");
        registry.SetString(ClassKey + @"\shell\open\command", null, exe + " \"%1\"");
    }

    /// <summary>`velmaris --install-desktop-entry` on Windows. Returns the exit code.</summary>
    [SupportedOSPlatform("windows")]
    public static int InstallForCurrentUser(TextWriter output, bool english = false)
    {
        string exe = Environment.ProcessPath ?? Path.Combine(AppContext.BaseDirectory, "velmaris.exe");
        try
        {
            Install(new CurrentUserRegistry(), exe);
            output.WriteLine((english ? "Registered velmaris: links → " : "已注册 velmaris: 链接 → ") + exe);
            return 0;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException or System.Security.SecurityException)
        {
            output.WriteLine((english ? "Could not register velmaris: links: " : "未能注册 velmaris: 链接: ") + e.Message);
            return 1;
        }
    }

    [SupportedOSPlatform("windows")]
    private sealed class CurrentUserRegistry : IRegistryWriter
    {
        public void SetString(string subKey, string? name, string value)
        {
            using var key = Microsoft.Win32.Registry.CurrentUser.CreateSubKey(subKey, writable: true);
            key.SetValue(name ?? "", value, Microsoft.Win32.RegistryValueKind.String);
        }
    }
}
