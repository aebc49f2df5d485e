/*
 * Checks the registry values that register the link scheme on Windows without touching a real
 * registry. Install writes through IRegistryWriter, and a recording implementation keeps the
 * values in a dictionary for the test to look up.
 */
using Velmaris.Desktop;

namespace Velmaris.Tests.Desktop;

public sealed class WindowsLinkSchemeTests
{
    private sealed class RecordingRegistry : IRegistryWriter
    {
        public readonly Dictionary<(string Key, string Name), string> Values = new();
        /// <summary>
        /// A null name means the key's default value and is stored under an empty name. Writing the
        /// same value twice keeps the later one.
        /// </summary>
        public void SetString(string subKey, string? name, string value) => Values[(subKey, name ?? "")] = value;
    }

    [Fact]
    public void The_scheme_is_registered_for_the_current_user_with_the_link_as_the_argument()
    {
        var reg = new RecordingRegistry();
        WindowsLinkScheme.Install(reg, @"C:\Games\Velmaris 1\velmaris.exe");

        const string root = @"Software\Classes\velmaris";
        Assert.Equal("", reg.Values[(root, "URL Protocol")]);
        Assert.StartsWith("URL:", reg.Values[(root, "")]);
        Assert.Equal("\"C:\\Games\\Velmaris 1\\velmaris.exe\",0", reg.Values[(root + @"\DefaultIcon", "")]);
        // The path is quoted (it may hold spaces) and the link is passed whole as one argument.
        Assert.Equal("\"C:\\Games\\Velmaris 1\\velmaris.exe\" \"%1\"", reg.Values[(root + @"\shell\open\command", "")]);
        // No value may land outside the scheme's own key.
        Assert.All(reg.Values.Keys, k => Assert.StartsWith(root, k.Key));
    }
}
