namespace Velmaris.Engine.Render;

public enum TextureFilter { Point, Bilinear, Trilinear }

/// <summary>
/// A texture built from 8-bit RGBA pixels. Pixels are stored row by row starting with the BOTTOM row
/// (y grows upwards; texture coordinate (0, 0) is the bottom-left corner); wrap mode is always clamp.
/// The drawing backend uploads the pixels on first use and again whenever <see cref="Version"/> moved.
/// </summary>
public sealed class Texture2D
{
    private byte[]? pixels;

    /// <summary>
    /// Creates a texture; <paramref name="rgba"/> (4 bytes per pixel, bottom row first) defaults to
    /// transparent black. A mipmapped texture may be given its whole chain instead (level 0 first, as
    /// <see cref="MipChain.Build"/> lays it out), built ahead off the frame: the upload then sends it as
    /// it is, and <see cref="Pixels"/> starts with level 0.
    /// </summary>
    public Texture2D(int width, int height, byte[]? rgba = null, TextureFilter filter = TextureFilter.Bilinear, bool mipmaps = false, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (rgba is not null && rgba.Length != width * height * 4 && !(mipmaps && rgba.LongLength == MipChain.ByteCount(width, height)))
            throw new ArgumentException("Expected " + width * height * 4 + " bytes of RGBA pixels, got " + rgba.Length + ".", nameof(rgba));
        Width = width;
        Height = height;
        pixels = rgba ?? new byte[width * height * 4];
        Filter = filter;
        Mipmaps = mipmaps;
        Name = name;
    }

    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public TextureFilter Filter { get; set; }
    public bool Mipmaps { get; set; }

    /// <summary>Whether the pixel copy in main memory is kept after the upload.</summary>
    public bool Readable { get; set; } = true;

    /// <summary>Moves each time the pixels change; the backend re-uploads when it differs from its copy.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>The pixels (bottom row first), or null after an upload of a texture that is not <see cref="Readable"/>.</summary>
    public byte[]? Pixels => pixels;

    /// <summary>Marks the pixels as changed after they were edited in place.</summary>
    public void Apply()
    {
        DirtyFrom = 0;
        DirtyTo = Height;
        Version++;
    }

    /// <summary>
    /// Marks only the rows <paramref name="fromRow"/> (inclusive) to <paramref name="toRow"/> (exclusive),
    /// counted from the bottom row, as edited in place: the next upload sends just the rows changed since
    /// the last one, instead of the whole texture (a glyph added to a font atlas changes a few rows).
    /// </summary>
    public void Apply(int fromRow, int toRow)
    {
        fromRow = Math.Clamp(fromRow, 0, Height);
        toRow = Math.Clamp(toRow, fromRow, Height);
        if (DirtyFrom >= DirtyTo) { DirtyFrom = fromRow; DirtyTo = toRow; }
        else { DirtyFrom = Math.Min(DirtyFrom, fromRow); DirtyTo = Math.Max(DirtyTo, toRow); }
        Version++;
    }

    /// <summary>Rows changed since the last upload (from inclusive, to exclusive); all rows until the first upload.</summary>
    internal int DirtyFrom { get; private set; }
    internal int DirtyTo { get; private set; } = int.MaxValue;

    /// <summary>Replaces the pixels and, when the size differs, the size.</summary>
    public void SetPixels(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel count does not match the size.", nameof(rgba));
        Width = width;
        Height = height;
        pixels = rgba;
        DirtyFrom = 0;
        DirtyTo = height;
        Version++;
    }

    /// <summary>Backend-owned GPU resource for this texture.</summary>
    internal object? GpuData;
    internal int GpuVersion;

    /// <summary>Called by the backend after an upload: drops the main-memory copy unless the texture is readable.</summary>
    internal void Uploaded()
    {
        GpuVersion = Version;
        DirtyFrom = DirtyTo = 0;
        if (!Readable) pixels = null;
    }
}
