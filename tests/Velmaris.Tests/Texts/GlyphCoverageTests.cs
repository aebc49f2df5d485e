using Velmaris.Engine.Platform;
using Velmaris.Engine.Text;
using Velmaris.Texts;
using Velmaris.UI;

namespace Velmaris.Tests.Texts;

/// <summary>The bundled fonts draw every character of every text in both languages, and what their arguments show.</summary>
public sealed class GlyphCoverageTests
{
    // What arguments put into texts: digits, number signs, the minus and the currency the server prices in.
    private const string ArgumentCharacters = "0123456789,.-+−$%×#:/ ";

    [Theory]
    [InlineData(Theme.RegularPath)]
    [InlineData(Theme.BoldPath)]
    public void The_bundled_font_has_a_glyph_for_every_character_shown(string path)
    {
        var font = Font.LoadFile(AppResources.Locate(path), path);
        Assert.NotNull(font);
        var missing = new SortedSet<string>();
        foreach (var language in Languages.Supported)
        {
            var texts = Localizer.FromFolder(TestTables.Folder, language);
            foreach (var group in Enum.GetValues<TextGroup>())
                foreach (char c in texts.Glyphs(group) + ArgumentCharacters)
                    if (!char.IsWhiteSpace(c) && !font!.HasGlyph(c)) missing.Add(language + " U+" + ((int)c).ToString("X4") + " '" + c + "'");
        }
        Assert.True(missing.Count == 0, "no glyph in " + path + " for: " + string.Join(", ", missing));
    }

    [Fact]
    public void Latin_letters_come_from_the_bundled_font_itself_not_a_system_fallback()
    {
        var font = Font.LoadFile(AppResources.Locate(Theme.RegularPath), Theme.RegularPath)!;
        Assert.Empty(font.Fallbacks);
        for (char c = ' '; c <= '~'; c++) Assert.True(c == ' ' || font.HasGlyph(c), "no glyph for '" + c + "'");
        foreach (char c in "–—‘’“”…•·×é") Assert.True(font.HasGlyph(c), "no glyph for '" + c + "'");
    }
}
