namespace Velmaris.Engine.Text;

/// <summary>
/// A font face with its fallback chain. (Placeholder surface: the outline reader, the glyph atlas and
/// system-font lookup fill it in.)
/// </summary>
public sealed class Font
{
    private Font(string name) => Name = name;

    public string Name { get; }

    /// <summary>Faces asked, in order, for glyphs this one lacks.</summary>
    public List<Font> Fallbacks { get; } = new();

    /// <summary>The face used for bold text, when there is one.</summary>
    public Font? Bold { get; set; }

    /// <summary>Reads a font file (OpenType/TrueType; <paramref name="faceIndex"/> picks a face of a collection).</summary>
    public static Font? Load(byte[]? data, string name, int faceIndex = 0) => data is null ? null : new Font(name);

    /// <summary>The operating system's font for a family name, or null.</summary>
    public static Font? FromSystem(string family) => null;
}
