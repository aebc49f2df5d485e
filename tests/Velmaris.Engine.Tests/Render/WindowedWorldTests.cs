using System.Numerics;
using Velmaris.Engine.Backends.Raylib;
using Velmaris.Engine.Render;
using Velmaris.Engine.Scene;
using RL = Raylib_cs.Raylib;

namespace Velmaris.Engine.Tests.Render;

/// <summary>The world's pass in a real window: its own multisampled target, culling and a background drawn last.</summary>
[Collection(Velmaris.Engine.Tests.WindowCollection.Name)]
public sealed class WindowedWorldTests
{
    private static Mesh Quad()
    {
        var m = new Mesh("quad");
        // Clockwise as the camera sees it, the winding of the world's meshes.
        m.SetVertices([new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)]);
        m.SetTriangles([0, 1, 2, 0, 2, 3]);
        m.RecalculateBounds();
        return m;
    }

    private static void Put(string name, Mesh mesh, Material mat, Vector3 at, float degrees, float size)
    {
        var o = new SceneObject(name)
        {
            LocalPosition = at,
            LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f),
            LocalScale = new Vector3(size, size, 1f),
        };
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = mat;
    }

    /// <remarks>
    /// One window for all of it: the built-in shaders keep their programs for the life of the process, and
    /// a second window's context would not know them.
    /// </remarks>
    [SkippableFact]
    public void The_world_is_antialiased_its_front_faces_drawn_and_a_far_background_drawn_last_fills_only_what_is_left()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run under xvfb-run)");
        string png = Path.Combine(Path.GetTempPath(), "velmaris-world-" + Guid.NewGuid().ToString("N") + ".png");
        string wholePng = Path.Combine(Path.GetTempPath(), "velmaris-world-whole-" + Guid.NewGuid().ToString("N") + ".png");
        var backend = new RaylibBackend("world pass", 540, 960);
        using (var host = new EngineHost(backend) { ClearColor = new Color(1, 0, 0) })
        {
            var cam = new SceneObject("Cam").AddComponent<Camera>();
            cam.OrthographicSize = 5f;
            cam.FarClip = 100f;
            cam.MarkMain();
            var flat = Shader.BuiltIn(BuiltInShader.UnlitColor);
            var white = new Material(flat, "white");
            // Drawn after the opaque quad and nearer the camera than it, yet behind it: it lies at the far plane.
            var sky = new Material(flat, "sky") { RenderQueue = RenderQueue.Geometry + 500, ZWrite = false, FarPlane = true };
            sky.SetColor("_Color", new Color(0, 0, 1));
            // A translucent cloud on the far plane, across the top edge of the box around the tile: soft, with
            // clear texels along its quad's edges, as the far plane's draws are (they are not antialiased).
            var soft = new byte[8 * 8 * 4];
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++)
                {
                    int k = (y * 8 + x) * 4;
                    soft[k] = soft[k + 1] = soft[k + 2] = 255;
                    soft[k + 3] = (byte)(x is 0 or 7 || y is 0 or 7 ? 0 : 255);
                }
            var cloud = new Material(Shader.BuiltIn(BuiltInShader.Sprite), "cloud")
            {
                RenderQueue = RenderQueue.Geometry + 501, ZWrite = false, FarPlane = true,
                MainTexture = new Texture2D(8, 8, soft, TextureFilter.Bilinear, name: "soft"),
            };
            cloud.SetColor("_Color", new Color(1f, 1f, 1f, 0.4f));
            var quad = Quad();
            Put("Tile", quad, white, new Vector3(0, 0, 20), 20f, 4f);
            Put("Sky", quad, sky, new Vector3(0, 0, 10), 0f, 30f);
            var mapped = Quad();
            mapped.SetUVs([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
            Put("Cloud", mapped, cloud, new Vector3(-1.2f, 3.2f, 10), 10f, 2f);
            for (int i = 0; i < 4; i++)
            {
                if (i == 3) backend.RequestScreenshot(png);
                host.Step(1f / 60);
            }
            Assert.True(backend.SaveScreenshot(png));
            // Only what is not on the far plane is multisampled, in a layer laid over the sky; the whole view, to compare
            // (the window keeps saving every frame to the path last asked for, so the new one is asked at once).
            Raylib3DRenderer.MultisampleWholeView = true;
            backend.RequestScreenshot(wholePng);
            try
            {
                for (int i = 0; i < 3; i++) host.Step(1f / 60);
                Assert.True(backend.SaveScreenshot(wholePng));
            }
            finally { Raylib3DRenderer.MultisampleWholeView = false; }
        }

        var img = RL.LoadImage(png);
        try
        {
            (byte r, byte g, byte b) At(int x, int y) { var c = RL.GetImageColor(img, x, y); return (c.R, c.G, c.B); }
            Assert.Equal((255, 255, 255), At(270, 480));  // the tile, not hidden by the sky drawn after it
            Assert.Equal((0, 0, 255), At(20, 20));        // the sky where nothing else is; the window's clear is covered
            // Along the tile's slanted edges the pixels mix its white with the sky's blue: the samples of
            // the world's target are resolved. Drawn with one sample a pixel, every pixel is one or the other.
            int mixed = 0;
            for (int y = 300; y < 660; y++)
                for (int x = 60; x < 480; x++)
                {
                    var (r, g, b) = At(x, y);
                    if (r == g && r > 30 && r < 225 && b == 255) mixed++;
                }
            Assert.True(mixed > 200, $"{mixed} mixed edge pixels");

            // The layer over the far plane gives the picture of multisampling the whole view, pixel for
            // pixel, the cloud across the box's edges included.
            var whole = RL.LoadImage(wholePng);
            try
            {
                int differ = 0, clouded = 0;
                for (int y = 0; y < 960; y++)
                    for (int x = 0; x < 540; x++)
                    {
                        var a = RL.GetImageColor(img, x, y);
                        var b = RL.GetImageColor(whole, x, y);
                        if (a.R != b.R || a.G != b.G || a.B != b.B) differ++;
                        if (a.R > 60 && a.R < 200 && a.B == 255 && y < 300) clouded++;
                    }
                Assert.Equal(0, differ);
                Assert.True(clouded > 1000, $"{clouded} pixels of cloud");
            }
            finally { RL.UnloadImage(whole); }
        }
        finally
        {
            RL.UnloadImage(img);
            File.Delete(png);
            File.Delete(wholePng);
        }
    }
}
