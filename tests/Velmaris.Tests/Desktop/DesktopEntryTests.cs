/*
 * Checks the desktop entry that makes velmaris links open the game: how the program path is
 * quoted, which keys the entry has, and where the files are written. The rendered text is compared
 * with the packaged entry in the repository, so a key changed in one must be changed in the other.
 * Tests that write files work in temporary folders and delete them afterwards.
 */
using Velmaris.Desktop;

namespace Velmaris.Tests.Desktop;

public sealed class DesktopEntryTests
{
    /// <summary>
    /// In the hardest row a $ first becomes \$ and then \\$ in the file, and a single backslash
    /// ends up as four. A percent sign is doubled without quotes, because a single one starts a
    /// field code such as %u. An empty path still yields a pair of quotes, so the argument does not
    /// vanish.
    /// </summary>
    [Theory]
    [InlineData("/home/player/Games/velmaris/velmaris", "/home/player/Games/velmaris/velmaris")] // as it is: xdg-open 1.1.3 keeps quotes
    [InlineData("/opt/velmaris-1.0/velmaris_x64", "/opt/velmaris-1.0/velmaris_x64")]
    [InlineData("/home/a b/velmaris", "\"/home/a b/velmaris\"")]
    [InlineData("/home/o'neil/velmaris", "\"/home/o'neil/velmaris\"")]
    [InlineData("/games/(old)/velmaris", "\"/games/(old)/velmaris\"")]
    [InlineData("", "\"\"")]
    // Quoting escapes \ " ` $; the file's own string escapes then double every backslash.
    [InlineData("/x/$HOME/`id`/\"q\"\\", "\"/x/\\\\$HOME/\\\\`id\\\\`/\\\\\"q\\\\\"\\\\\\\\\"")]
    [InlineData("/x/100%/v", "/x/100%%/v")]
    public void Only_paths_that_need_it_are_quoted_and_the_desktop_cannot_expand_them(string path, string written)
    {
        Assert.Equal(written, DesktopEntry.Quote(path));
    }

    [Fact]
    public void The_entry_opens_velmaris_links_with_the_link_as_its_argument()
    {
        string text = DesktopEntry.Render("/opt/v/velmaris", "velmaris");
        // The newline is part of the match, so nothing may follow %u on the Exec line.
        Assert.Contains("Exec=/opt/v/velmaris %u\n", text);
        Assert.Contains("MimeType=x-scheme-handler/velmaris;\n", text);
        Assert.StartsWith("[Desktop Entry]\n", text);
    }

    /// <summary>
    /// Turns an entry into key and value pairs. Section headers drop out because they have no
    /// equals sign. Each line is cut at its first one, so a value may contain more, and a repeated
    /// key throws.
    /// </summary>
    private static Dictionary<string, string> Keys(string entry) => entry.Split('\n')
        .Where(l => l.Contains('=') && !l.StartsWith('#'))
        .ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..].TrimEnd('\r'));

    [Fact]
    public void The_entry_carries_the_same_keys_and_values_as_the_packages_entry_apart_from_the_program()
    {
        // Climbs from the build output to the folder holding the solution file, where the
        // packaging folder is found.
        string dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Velmaris.slnx"))) dir = Path.GetDirectoryName(dir)!;
        var package = Keys(File.ReadAllText(Path.Combine(dir, "packaging", "deb", "velmaris.desktop")));
        var ours = Keys(DesktopEntry.Render("/home/player/Games/velmaris/velmaris", "velmaris"));
        // Sorted, so the order of keys may differ but a missing or extra key fails.
        Assert.Equal(package.Keys.Order(), ours.Keys.Order());
        foreach (var (key, value) in package)
            Assert.True(key == "Exec" || ours[key] == value, $"{key}: the package says {value}, the tarball's entry {ours[key]}");
        Assert.Equal("/home/player/Games/velmaris/velmaris %u", ours["Exec"]);
    }

    [Fact]
    public void Installing_writes_the_icon_at_every_size_and_the_entry()
    {
        string home = Directory.CreateTempSubdirectory("velmaris-entry-").FullName;
        try
        {
            var sizes = new[] { 48, 64, 128, 256, 512 };
            // Each icon is two bytes made from its size, 48 giving 48 and 256 giving 0, enough to
            // see that the bytes are written unchanged.
            string entry = DesktopEntry.WriteFiles(home, sizes.Select(s => (s, new byte[] { (byte)(s % 256), 1 })));
            foreach (int s in sizes)
                Assert.Equal(new byte[] { (byte)(s % 256), 1 }, File.ReadAllBytes(Path.Combine(home, "icons", "hicolor", $"{s}x{s}", "apps", "velmaris.png")));
            Assert.Equal(Path.Combine(home, "applications", DesktopEntry.FileName), entry);
            Assert.Contains("Keywords=", File.ReadAllText(entry));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    [Fact]
    public void The_written_entry_says_what_the_packaged_one_says_in_both_languages()
    {
        // Unlike Keys, this keeps headers and comment lines, so they must match too; only the
        // program and icon lines may differ.
        static string[] Lines(string text) =>
            text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("Exec=") && !l.StartsWith("Icon=")).ToArray();
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Velmaris.slnx"))) root = Path.GetDirectoryName(root)!;
        var packaged = Lines(File.ReadAllText(Path.Combine(root, "packaging", "deb", DesktopEntry.FileName)));
        var written = Lines(DesktopEntry.Render("velmaris", "velmaris"));

        Assert.Equal(packaged.Order(), written.Order());
        Assert.Contains("Name[en]=Velmaris", written);
        // The length check refuses a key that is present with an empty value.
        Assert.Contains(written, l => l.StartsWith("Comment[en]=") && l.Length > "Comment[en]=".Length);
        Assert.Contains(written, l => l.StartsWith("Keywords[en]=") && l.EndsWith(';'));
    }

    [Fact]
    public void The_default_handler_is_set_without_losing_other_associations()
    {
        string dir = Directory.CreateTempSubdirectory("velmaris-mime-").FullName;
        try
        {
            // The file starts with an older handler for the same scheme, another scheme's default
            // and a different section, so replacing, keeping and leaving alone are all tested.
            File.WriteAllLines(Path.Combine(dir, "mimeapps.list"), new[]
            {
                "[Added Associations]", "text/plain=gedit.desktop",
                "[Default Applications]", "x-scheme-handler/velmaris=old.desktop", "x-scheme-handler/http=firefox.desktop",
            });
            Assert.True(DesktopEntry.WriteMimeDefault(dir, TextWriter.Null));
            var lines = File.ReadAllLines(Path.Combine(dir, "mimeapps.list"));
            Assert.Contains("text/plain=gedit.desktop", lines);
            Assert.Contains("x-scheme-handler/http=firefox.desktop", lines);
            // The old line must be replaced, not joined by a second one.
            Assert.Single(lines, l => l.StartsWith("x-scheme-handler/velmaris="));
            Assert.Contains("x-scheme-handler/velmaris=velmaris.desktop", lines);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
