using Velmaris.Engine.Render;

namespace Velmaris.Game;

/// <summary>
/// Vertical shades that the world's shaders lay over everything they draw, as a gradient graphic over
/// the world would: between two heights of the screen, a colour and opacity from the lower edge to the
/// upper one. The world draws them in the same pass as itself, so a full-screen shade under the menus
/// costs no fill of its own: the slabs', the clouds' and the rings' shaders lay them over their pixels,
/// and the sky carries them in its vertex colours (<see cref="SkyGradient"/>). Two slots, applied in
/// order (slot 0 lies under slot 1).
/// </summary>
public static class WorldShade
{
    public const int Slots = 2;

    private static readonly int[] LowId = [ShaderProperty.ToId("_VelmarisShade0Low"), ShaderProperty.ToId("_VelmarisShade1Low")];
    private static readonly int[] HighId = [ShaderProperty.ToId("_VelmarisShade0High"), ShaderProperty.ToId("_VelmarisShade1High")];
    private static readonly int[] SpanId = [ShaderProperty.ToId("_VelmarisShade0Span"), ShaderProperty.ToId("_VelmarisShade1Span")];

    /// <summary>Whether the world draws shades: every world material runs the app's own shaders (the built-in fallbacks do not shade).</summary>
    public static bool Available(MeshFactory meshes) =>
        meshes.BlockMaterial.Shader.Name == "VelmarisBlock"
        && meshes.BackgroundMaterial.Shader.Name == "VelmarisBackground"
        && meshes.EffectMaterial.Shader.Name == "VelmarisEffect";

    /// <summary>
    /// Shade <paramref name="slot"/> from <paramref name="bottomY"/> to <paramref name="topY"/> (screen pixels
    /// from the bottom edge), <paramref name="bottom"/> at the lower edge and <paramref name="top"/> at the
    /// upper one, each laid over the world by its alpha.
    /// </summary>
    public static void Set(int slot, float bottomY, float topY, Color bottom, Color top)
    {
        Shader.Globals.SetColor(LowId[slot], bottom);
        Shader.Globals.SetColor(HighId[slot], top);
        Shader.Globals.SetVector(SpanId[slot], new Vector4(bottomY, topY, topY > bottomY ? 1f : 0f, 0f));
    }

    /// <summary>Removes shade <paramref name="slot"/>.</summary>
    public static void Clear(int slot) => Shader.Globals.SetVector(SpanId[slot], Vector4.Zero);

    /// <summary>One shade as it stands: its span in screen pixels from the bottom, and its colours there.</summary>
    public readonly record struct Band(bool Active, float BottomY, float TopY, Color Bottom, Color Top)
    {
        /// <summary><paramref name="c"/> with the shade laid over it at screen height <paramref name="px"/>, as the world's shaders lay it.</summary>
        public Color Over(Color c, float px)
        {
            if (!Active || px < BottomY || px > TopY) return c;
            var s = Color.LerpUnclamped(Bottom, Top, (px - BottomY) / (TopY - BottomY));
            var mixed = Color.LerpUnclamped(c, s, s.A);
            return new Color(mixed.R, mixed.G, mixed.B, c.A);
        }
    }

    /// <summary>Shade <paramref name="slot"/> as it stands.</summary>
    public static Band Get(int slot)
    {
        var g = Shader.Globals;
        if (!g.TryGet(SpanId[slot], out var span) || span.Z <= 0f) return default;
        return new Band(true, span.X, span.Y, g.GetColor(LowId[slot]), g.GetColor(HighId[slot]));
    }

    /// <summary>Whether shade <paramref name="slot"/> is laid over the world.</summary>
    public static bool IsSet(int slot) => Shader.Globals.TryGet(SpanId[slot], out var v) && v.Z > 0f;
}
