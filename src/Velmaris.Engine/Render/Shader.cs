using Velmaris.Engine.Platform;

namespace Velmaris.Engine.Render;

/// <summary>The engine's own shaders, used when an app shader is missing or does not compile.</summary>
public enum BuiltInShader
{
    /// <summary>Not built in: the app's own shader.</summary>
    None,
    /// <summary>Draws "_Color" flat, opaque and unlit.</summary>
    UnlitColor,
    /// <summary>Main texture × vertex colour × "_Color" tint, alpha-blended and unlit.</summary>
    Sprite,
}

/// <summary>
/// A GLSL 330 program: a vertex and a fragment source. It reads the vertex attributes
/// vertexPosition, vertexTexCoord, vertexNormal and vertexColor and the uniforms mvp, matModel and
/// texture0, plus any per-draw or global property by its name. Global parameters (<see cref="SetGlobalColor"/>)
/// are handed to every program.
/// </summary>
public sealed class Shader
{
    // Global parameters belong to the running host's scene; the built-in programs are plain text, shared.
    private static readonly Shader unlitColor = new("Builtin/UnlitColor", BuiltInSources.Vertex, BuiltInSources.UnlitColorFragment, BuiltInShader.UnlitColor);
    private static readonly Shader sprite = new("Builtin/Sprite", BuiltInSources.Vertex, BuiltInSources.SpriteFragment, BuiltInShader.Sprite);

    private static MaterialPropertyBlock globals => HostContext.Require<IRenderHost>("Shader globals").Render.Globals;

    public Shader(string name, string vertexSource, string fragmentSource, BuiltInShader role = BuiltInShader.None)
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        Role = role;
    }

    public string Name { get; }
    public string VertexSource { get; }
    public string FragmentSource { get; }
    public BuiltInShader Role { get; }

    /// <summary>
    /// The app's shader <paramref name="name"/> from the resources "Shaders/<paramref name="name"/>.vs" and
    /// ".fs", or null when either file is missing or empty.
    /// </summary>
    public static Shader? Load(string name)
    {
        var vs = AppResources.LoadText("Shaders/" + name + ".vs");
        var fs = AppResources.LoadText("Shaders/" + name + ".fs");
        if (string.IsNullOrWhiteSpace(vs) || string.IsNullOrWhiteSpace(fs)) return null;
        return new Shader(name, vs, fs);
    }

    /// <summary>Whether the drawing device can run this shader (compiled once and kept when it can).</summary>
    public bool IsSupported => RenderSystem.Supports(this);

    /// <summary>The engine's shader of a built-in role, made once.</summary>
    public static Shader BuiltIn(BuiltInShader role) => role switch
    {
        BuiltInShader.UnlitColor => unlitColor,
        BuiltInShader.Sprite => sprite,
        _ => throw new ArgumentOutOfRangeException(nameof(role), "No built-in shader for " + role + "."),
    };

    /// <summary>Sets a colour every shader sees (for example the fog colour) until it is set again.</summary>
    public static void SetGlobalColor(int id, Color c) => globals.SetColor(id, c);

    public static void SetGlobalFloat(int id, float f) => globals.SetFloat(id, f);

    public static Color GetGlobalColor(int id) => globals.GetColor(id);

    public static float GetGlobalFloat(int id) => globals.GetFloat(id);

    /// <summary>The global parameters, applied to every draw before the material's and the renderer's own.</summary>
    public static MaterialPropertyBlock Globals => globals;

    /// <summary>Backend-owned compiled program; <see cref="GpuFailed"/> once it did not compile.</summary>
    internal object? GpuData;
    internal bool GpuFailed;
}

/// <summary>Sources of the built-in shaders (GLSL 330).</summary>
internal static class BuiltInSources
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string UnlitColorFragment = """
        #version 330
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(_Color.rgb, 1.0);
        }
        """;

    public const string SpriteFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor * _Color;
        }
        """;
}
