using Velmaris.Engine.Text;

namespace Velmaris.Tests.Support;

/// <summary>
/// A glyph atlas of its own for a test that counts bytes: the glyphs as its app makes them, not as the tests before
/// it left the shared atlas. Disposing it puts the shared atlas back.
/// </summary>
internal sealed class OwnGlyphAtlas : IDisposable
{
    private readonly GlyphAtlas saved = GlyphAtlas.Shared;

    private OwnGlyphAtlas() => GlyphAtlas.Shared = new GlyphAtlas();

    public static OwnGlyphAtlas Use() => new();

    public void Dispose() => GlyphAtlas.Shared = saved;
}
