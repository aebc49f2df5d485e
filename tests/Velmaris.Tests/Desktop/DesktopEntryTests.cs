using Velmaris.Desktop;

namespace Velmaris.Tests.Desktop;

public sealed class DesktopEntryTests
{
    [Theory]
    [InlineData("/opt/velmaris/velmaris", "\"/opt/velmaris/velmaris\"")]
    [InlineData("/home/a b/velmaris", "\"/home/a b/velmaris\"")]
    [InlineData("/x/$HOME/`id`/\"q\"\\", "\"/x/\\$HOME/\\`id\\`/\\\"q\\\"\\\\\"")]
    [InlineData("/x/100%/v", "\"/x/100%%/v\"")]
    public void Paths_are_quoted_so_the_desktop_cannot_expand_them(string path, string quoted)
    {
        Assert.Equal(quoted, DesktopEntry.Quote(path));
    }

    [Fact]
    public void The_entry_opens_velmaris_links_with_the_link_as_its_argument()
    {
        string text = DesktopEntry.Render("\"/opt/v/velmaris\"", "velmaris");
        Assert.Contains("Exec=\"/opt/v/velmaris\" %u\n", text);
        Assert.Contains("MimeType=x-scheme-handler/velmaris;\n", text);
        Assert.StartsWith("[Desktop Entry]\n", text);
    }

    [Fact]
    public void The_written_entry_says_what_the_packaged_one_says_in_both_languages()
    {
        static string[] Lines(string text) =>
            text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("Exec=") && !l.StartsWith("Icon=")).ToArray();
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Velmaris.slnx"))) root = Path.GetDirectoryName(root)!;
        var packaged = Lines(File.ReadAllText(Path.Combine(root, "packaging", "deb", DesktopEntry.FileName)));
        var written = Lines(DesktopEntry.Render("velmaris", "velmaris"));

        Assert.Equal(packaged.Order(), written.Order());
        Assert.Contains("Name[en]=Velmaris", written);
        Assert.Contains(written, l => l.StartsWith("Comment[en]=") && l.Length > "Comment[en]=".Length);
        Assert.Contains(written, l => l.StartsWith("Keywords[en]=") && l.EndsWith(';'));
    }

    [Fact]
    public void The_default_handler_is_set_without_losing_other_associations()
    {
        string dir = Directory.CreateTempSubdirectory("velmaris-mime-").FullName;
        try
        {
            File.WriteAllLines(Path.Combine(dir, "mimeapps.list"), new[]
            {
                "[Added Associations]", "text/plain=gedit.desktop",
                "[Default Applications]", "x-scheme-handler/velmaris=old.desktop", "x-scheme-handler/http=firefox.desktop",
            });
            Assert.True(DesktopEntry.WriteMimeDefault(dir, TextWriter.Null));
            var lines = File.ReadAllLines(Path.Combine(dir, "mimeapps.list"));
            Assert.Contains("text/plain=gedit.desktop", lines);
            Assert.Contains("x-scheme-handler/http=firefox.desktop", lines);
            Assert.Single(lines, l => l.StartsWith("x-scheme-handler/velmaris="));
            Assert.Contains("x-scheme-handler/velmaris=velmaris.desktop", lines);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
