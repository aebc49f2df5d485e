/*
 * Checks what is drawn around the tower: the cube mesh, the materials and their fallbacks, block
 * size and flash, the rings and the clouds. Tests of meshes and materials ask a MeshFactory
 * directly; tests of motion build a WorldHost, advance its time by hand and read back transforms,
 * tints and vertices. The factory keeps the materials it has made, so a test that changes where
 * shaders are found must call Reset before and after. Expected positions are worked out from the
 * spawn arguments or the camera's size.
 */
using Velmaris.Engine;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Render;
using Velmaris.Engine.Scene;
using Velmaris.Compose;
using Velmaris.Game;

namespace Velmaris.Tests.Game;

public sealed class EffectsTests : HostedTest
{
    private readonly MeshFactory meshes = new();

    [Fact]
    public void Every_face_of_the_cube_is_wound_outward()
    {
        var cube = meshes.Cube;
        Assert.Equal("VelmarisCube", cube.Name);
        // Four vertices for each of six faces, so that corners are not shared and each face keeps
        // its own flat normal; 36 indices are two triangles a face.
        Assert.Equal(24, cube.VertexCount);
        Assert.Equal(36, cube.Triangles.Length);
        // Every face is 1 by 1: the slab shader reads the face's extent from the texture coordinates.
        Assert.Equal(24, cube.UVs.Length);
        Assert.All(cube.UVs, uv => Assert.Equal(Vector2.One, uv));
        Assert.Empty(cube.Colors);
        var t = cube.Triangles;
        for (int i = 0; i < 36; i += 3)
        {
            Vector3 p = cube.Vertices[t[i]], q = cube.Vertices[t[i + 1]], r = cube.Vertices[t[i + 2]];
            var n = cube.Normals[t[i]];
            // The cross product follows the winding: it matches the normal (dot product 1) when
            // the triangle faces outward and gives -1 when two corners are swapped.
            var cross = Vector3.Cross(q - p, r - p);
            Assert.True(Vector3.Dot(Vector3.Normalize(cross), n) > 0.999f, $"triangle {i / 3} faces inward");
            // All three corners lie on the face the normal names.
            foreach (var v in new[] { p, q, r }) Assert.Equal(0.5f, Vector3.Dot(v, n), 5);
            Assert.Equal(n, cube.Normals[t[i + 1]]);
        }
        Assert.Equal(new Vector3(-0.5f), cube.BoundsMin);
        Assert.Equal(new Vector3(0.5f), cube.BoundsMax);
        // The table's first corners.
        Assert.Equal(new Vector3(-0.5f, 0.5f, 0.5f), cube.Vertices[0]);
        Assert.Equal(new Vector3(0.5f, -0.5f, 0.5f), cube.Vertices[16]);
    }

    [Fact]
    public void Without_the_app_shaders_every_material_falls_back_with_one_warning_each()
    {
        string saved = AppResources.Root;
        string empty = Directory.CreateTempSubdirectory("velmaris-noshaders").FullName;
        try
        {
            // An empty folder makes each shader lookup fail. Reset must come after the switch, or
            // materials made earlier would be handed out again.
            AppResources.Root = empty;
            meshes.Reset();
            using var log = Log.Capture();
            var block = meshes.BlockMaterial;
            var effect = meshes.EffectMaterial;
            var bg = meshes.BackgroundMaterial;
            // Asking again must add no warning: the exact list below allows three lines, in the
            // order of first use.
            _ = meshes.BlockMaterial;
            _ = meshes.EffectMaterial;
            Assert.Equal(BuiltInShader.UnlitColor, block.Shader.Role);
            Assert.Equal(BuiltInShader.Sprite, effect.Shader.Role);
            Assert.Equal(BuiltInShader.Sprite, bg.Shader.Role);
            var warnings = log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
            Assert.Equal(new[]
            {
                "[Mesh] 着色器 VelmarisBlock 不可用，改用 Unlit/Color",
                "[Mesh] 着色器 VelmarisEffect 不可用，改用 Sprites/Default",
                "[Mesh] 着色器 VelmarisBackground 不可用，改用 Sprites/Default",
            }, warnings);
        }
        finally
        {
            // The root is static and other tests read it, so it is put back even on failure, and
            // before Reset, so that later materials come from the real folder.
            AppResources.Root = saved;
            meshes.Reset();
            Directory.Delete(empty, true);
        }
    }

    [Fact]
    public void The_shipped_shaders_are_found_and_used()
    {
        meshes.Reset();
        using var log = Log.Capture();
        Assert.Equal("VelmarisBlock", meshes.BlockMaterial.Shader.Name);
        Assert.Equal("VelmarisEffect", meshes.EffectMaterial.Shader.Name);
        Assert.Equal("VelmarisBackground", meshes.BackgroundMaterial.Shader.Name);
        Assert.True(meshes.EffectMaterial.AlphaBlend);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Warning);
        meshes.Reset();
    }

    [Fact]
    public void Boxes_keep_their_given_size_draw_at_least_a_sliver_and_flash_only_upwards()
    {
        using var w = new WorldHost();
        // A zero and a negative side are both kept in Size, but the drawn scale is held at 0.001
        // or more; the height of 0.2 passes through.
        var b = BlockView.Create(w.Game.TowerRoot!, "T", new Vector3(1, 2, 3), new Vector2(0f, -1f), 0.2f, Color.White);
        Assert.Equal(new Vector2(0f, -1f), b.Size);
        Assert.Equal(new Vector3(0.001f, 0.2f, 0.001f), b.Owner.LocalScale);
        b.Flash(0.9f);
        // A weaker flash during a stronger one is ignored, so the amount stays 0.9.
        b.Flash(0.3f);
        Assert.Equal(0.9f, b.FlashAmount);
        var mpb = new MaterialPropertyBlock();
        // Reads the value back from the renderer, since FlashAmount alone would not show that it
        // reaches the shader.
        b.Renderer!.GetPropertyBlock(mpb);
        Assert.Equal(0.9f, mpb.GetFloat(BlockView.FlashId));
        w.Run(0.1f);
        // The flash fades by 3.2 a second: 0.9 - 0.32 = 0.58 after 0.1 s. After 0.4 s it would be
        // below zero, so it must stop at exactly 0.
        Assert.Equal(0.9f - 0.1f * 3.2f, b.FlashAmount, 2);
        w.Run(0.3f);
        Assert.Equal(0f, b.FlashAmount);
        b.Renderer.GetPropertyBlock(mpb);
        Assert.Equal(0f, mpb.GetFloat(BlockView.FlashId));

        b.AddStaticCollider();
        b.AddStaticCollider();
        Assert.Single(b.Owner.Components, c => c is Velmaris.Engine.Physics.BoxCollider);

        // The block already has its collider here, and falling must reuse it, as the count below
        // checks.
        var rb = b.MakeFalling(new Vector3(0.6f, 0, 0), 3f);
        Assert.Equal(0.05f, rb.Mass);
        Assert.True(rb.Interpolate);
        Assert.Equal(0.6f, rb.Velocity.X, 4);
        Assert.Single(b.Owner.Components, c => c is Velmaris.Engine.Physics.BoxCollider);
    }

    /// <summary>
    /// Corner <paramref name="i"/> of the band as it shows: the mesh is drawn wider by a margin on each side
    /// (its texture coordinates run from 0 at the shown inner edge to 1 at the shown outer edge).
    /// </summary>
    internal static Vector3 Shown(RingEffect ring, int i)
    {
        var v = ring.Vertices;
        // The mesh is 1 + 2 × margin shown bands wide, so this is the share of its width that lies
        // outside each shown edge. A margin of 0.5 would give 0.25: a mesh twice as wide, with the
        // shown edge a quarter of the way in.
        float m = RingEffect.BandMargin / (1f + 2f * RingEffect.BandMargin);
        // Vertices 0 to 3 are the inner corners and 4 to 7 the outer ones in the same order, so
        // each corner moves towards its partner four places away.
        return i < 4 ? v[i] + (v[i + 4] - v[i]) * m : v[i] - (v[i] - v[i - 4]) * m;
    }

    /// <summary>
    /// The slab's half sizes are 0.5 in x and 0.4 in z; the corner positions in the tests below are
    /// these plus the ring's distance.
    /// </summary>
    private static RingEffect Ring(WorldHost w, float delay, float maxGrow) =>
        RingEffect.Spawn(w.Game.TowerRoot!, new Vector3(0.5f, 1f, -0.5f), new Vector2(1.0f, 0.8f), new Color(1f, 0.9f, 0.8f, 0.8f), delay, maxGrow);

    [Fact]
    public void A_ring_starts_as_a_wide_band_just_outside_the_slab_and_ends_spread_thin_and_clear()
    {
        using var w = new WorldHost();
        var ring = Ring(w, 0f, 0.28f);
        Assert.Equal(new Vector3(0.5f, 1.004f, -0.5f), ring.Owner.LocalPosition);
        Assert.True(ring.Renderer!.Enabled);
        // Progress 0: inner corners 0.015 outside, band 0.07 wide, full alpha.
        Assert.True(Vector3.Distance(new Vector3(-0.515f, 0f, -0.415f), Shown(ring, 0)) < 1e-5f, $"inner corner {Shown(ring, 0)}");
        // Corner 6 lies diagonally opposite corner 0: 0.5 + 0.015 + 0.07 = 0.585 in x and 0.4 +
        // 0.085 = 0.485 in z.
        Assert.True(Vector3.Distance(new Vector3(0.585f, 0f, 0.485f), Shown(ring, 6)) < 1e-5f, $"outer corner {Shown(ring, 6)}");
        var uv = ring.RingMesh!.UVs;
        Assert.All(Enumerable.Range(0, 8), i => Assert.Equal(i < 4 ? -RingEffect.BandMargin : 1f + RingEffect.BandMargin, uv[i].Y));
        Assert.Equal(0.8f, ring.Tint.A, 5);
        Assert.Equal(24, ring.RingMesh!.Triangles.Length);
        Assert.All(ring.RingMesh.Colors, c => Assert.Equal(Color.White, c));

        // Jumps to the end without running time. The inner edge has moved out by the full maxGrow,
        // the band has narrowed from 0.07 to 0.02, and only the alpha of the tint has changed.
        ring.Rebuild(1f);
        Assert.Equal(-0.5f - 0.28f, Shown(ring, 0).X, 5);
        Assert.Equal(0.4f + 0.28f, Shown(ring, 2).Z, 5);
        Assert.Equal(0.02f, Shown(ring, 6).X - Shown(ring, 2).X, 5);
        Assert.Equal(0.02f, Shown(ring, 0).Z - Shown(ring, 4).Z, 5);
        Assert.Equal(0f, ring.Tint.A);
        Assert.Equal(new Color(1f, 0.9f, 0.8f, 0f), ring.Tint);
    }

    [Fact]
    public void A_ring_runs_0_55_seconds_then_removes_itself_and_its_mesh()
    {
        using var w = new WorldHost();
        var ring = Ring(w, 0f, 0.28f);
        // Taken now, because the ring is gone by the time the mesh is checked.
        var mesh = ring.RingMesh!;
        w.Run(0.5f);
        Assert.True(ring.IsAlive);
        Assert.InRange(ring.Tint.A, 0.0001f, 0.1f);
        w.Run(0.1f);
        Assert.False(ring.Owner.IsAlive);
        w.Host.Step(WorldHost.Frame);
        Assert.True(mesh.IsDestroyed);
    }

    [Fact]
    public void A_delayed_ring_stays_hidden_until_its_delay_and_then_runs_its_full_time()
    {
        using var w = new WorldHost();
        var ring = Ring(w, 0.12f, 0.45f);
        Assert.False(ring.Renderer!.Enabled);
        w.Run(0.1f);
        Assert.False(ring.Renderer.Enabled);
        // Full alpha shows that progress has not begun during the delay.
        Assert.Equal(0.8f, ring.Tint.A, 5);
        w.Run(0.05f);
        Assert.True(ring.Renderer.Enabled);
        w.Run(0.5f); // 0.65 s in: 0.53 s after the delay
        Assert.True(ring.IsAlive);
        // 0.70 s in, 0.58 s after the delay, so past the 0.55 s run. Had the delay counted as part
        // of the run, the ring would have been gone at the check before.
        w.Run(0.05f);
        Assert.False(ring.Owner.IsAlive);
    }

    [Fact]
    public void Clouds_leaving_one_side_come_back_at_the_other()
    {
        using var w = new WorldHost();
        var layer = w.Game.Clouds!;
        var cam = w.Rig.Cam!;
        // Settle the camera so that the view's width holds still.
        w.Rig.SetFocus(w.Rig.TargetFocusY, w.Rig.TargetZoom, instant: true);
        // A step of no time applies the new focus without letting the clouds drift.
        w.Host.Step(0f);
        var cloud = layer.Clouds[0];
        cloud.speed = 0.1f;
        float hw = cam.OrthographicSize * cam.Aspect;
        var p = cloud.t.LocalPosition;
        // Placed just inside the limit of 1.4 half widths, so that one frame of drift carries it
        // over; it must come back at the opposite limit with its depth unchanged.
        cloud.t.LocalPosition = new Vector3(1.4f * hw - 0.0001f, p.Y, p.Z);
        w.Host.Step(WorldHost.Frame);
        Assert.Equal(-1.4f * hw, cloud.t.LocalPosition.X, 4);
        Assert.Equal(p.Z, cloud.t.LocalPosition.Z);

        cloud.speed = -0.1f;
        cloud.t.LocalPosition = new Vector3(-1.4f * hw + 0.0001f, p.Y, p.Z);
        w.Host.Step(WorldHost.Frame);
        Assert.Equal(1.4f * hw, cloud.t.LocalPosition.X, 4);
        Assert.Equal(new Vector3(hw * 1.1f * cloud.scale, hw * 0.55f * cloud.scale, 1f), cloud.t.LocalScale);
    }

    [Fact]
    public void Clouds_slide_down_as_the_camera_climbs_and_wrap_back_to_the_same_height()
    {
        using var w = new WorldHost();
        var layer = w.Game.Clouds!;
        var rig = w.Rig;
        rig.SetFocus(1f, 1f, instant: true);
        w.Host.Step(0f);
        float o = rig.OrthoSize;
        var before = layer.Clouds.Select(c => c.t.LocalPosition.Y).ToArray();
        Assert.All(before, y => Assert.InRange(y, -1.2f * o, 1.2f * o));

        rig.SetFocus(1.5f, 1f, instant: true);
        w.Host.Step(0f);
        for (int i = 0; i < before.Length; i++)
        {
            float moved = before[i] - layer.Clouds[i].t.LocalPosition.Y;
            // Heights wrap within a band of 2.4 × o, from -1.2 to 1.2. A cloud that left at the
            // bottom reappears higher, which makes the difference negative; adding one band gives
            // the true slide.
            float wrapped = moved < 0f ? moved + 2.4f * o : moved;
            // Clouds slide by 0.35 of the camera's climb, here 0.175 for a climb of 0.5.
            Assert.Equal(0.35f * 0.5f, wrapped, 3);
        }

        // This climb slides the clouds by exactly one band, so each ends where it began. With o =
        // 7 the band is 16.8 and the climb 48.
        rig.SetFocus(1f + 2.4f * o / 0.35f, 1f, instant: true);
        w.Host.Step(0f);
        for (int i = 0; i < before.Length; i++) Assert.Equal(before[i], layer.Clouds[i].t.LocalPosition.Y, 3);
    }

    [Fact]
    public void The_cloud_texture_is_white_clear_at_the_bottom_and_outside_the_blobs()
    {
        var px = CloudLayer.PaintCloud();
        Assert.Equal(256 * 128 * 4, px.Length);
        int Alpha(int col, int row) => px[(row * 256 + col) * 4 + 3];
        for (int row = 0; row < 128; row++)
        {
            float v = (row + 0.5f) / 128f;
            for (int col = 0; col < 256; col++)
            {
                int k = (row * 256 + col) * 4;
                Assert.True(px[k] == 255 && px[k + 1] == 255 && px[k + 2] == 255, "every pixel is white");
                // Row 0 is the bottom. Rows 0 to 19 must be clear, since row 19 has its centre at
                // 0.152 and row 20 at just over 0.16.
                if (v <= 0.16f) Assert.True(px[k + 3] == 0, $"row {row} should be clear");
            }
            // Far left and far right lie outside every blob.
            Assert.Equal(0, Alpha(0, row));
            Assert.Equal(0, Alpha(255, row));
        }
        // The middle of the biggest blob is nearly opaque; the cut-off rows near the bottom fade in.
        Assert.True(Alpha((int)(0.47f * 256), (int)(0.56f * 128)) > 240);
        Assert.True(Alpha((int)(0.52f * 256), 25) < Alpha((int)(0.52f * 256), 45));

        // The shared material exists once a layer was made on the running host.
        using var host = new EngineHost(new Velmaris.Engine.Backends.Headless.HeadlessBackend());
        Composition.AddServices(host.Services, LaunchSettings.Default);
        // CloudLayer takes its material from the running host's services, so the comparison needs
        // that factory and not the test's own field.
        var shared = host.Services.Get<MeshFactory>();
        var layer = CloudLayer.Create(new SceneObject("Camera").AddComponent<Camera>());
        var tex = shared.CloudTexture;
        Assert.Same(tex, shared.CloudTexture);
        Assert.False(tex.Readable);
        Assert.False(tex.Mipmaps);
        Assert.Same(shared.CloudMaterial, layer.Clouds[0].t.GetComponent<MeshRenderer>()!.Material);
        Assert.Same(tex, shared.CloudMaterial.MainTexture);
        // On the sky, under the rings, behind the slabs whatever their depth.
        Assert.InRange(shared.CloudMaterial.RenderQueue, shared.BackgroundMaterial.RenderQueue + 1, shared.EffectMaterial.RenderQueue - 1);
        Assert.True(shared.CloudMaterial.FarPlane && shared.BackgroundMaterial.FarPlane);
    }

    [Theory]
    [InlineData(1f, 1)]
    [InlineData(0.32f, 2)]     // under a bright sky
    [InlineData(0.075f, 7)]    // under a dark one
    public void A_cloud_is_drawn_over_the_outline_of_the_texels_that_change_the_picture(float alpha, int minAlpha)
    {
        // The smallest texel alpha that, times the cloud's alpha, reaches half a level, and at
        // least 1: 0.5 / 0.32 = 1.56 gives 2, and 0.5 / 0.075 = 6.67 gives 7.
        Assert.Equal(minAlpha, CloudLayer.MinAlpha(alpha));
        // A texel just under the limit moves a pixel by less than half a level, one at it by half or more.
        Assert.True((minAlpha - 1) * alpha < 0.5f && minAlpha * alpha >= 0.5f - 1e-4f || minAlpha == 1);
        var mesh = meshes.CloudMesh(alpha);
        var px = CloudLayer.PaintCloud();
        var uv = mesh.UVs;
        // The outline is convex and wound clockwise (as the quad), so every edge has the inside on its right.
        float area = 0f;
        for (int i = 0; i < uv.Length; i++)
        {
            var a = uv[i]; var b = uv[(i + 1) % uv.Length];
            // The shoelace sum: twice the signed area, negative when the corners run clockwise.
            area += a.X * b.Y - b.X * a.Y;
        }
        area /= 2f;
        Assert.True(area < 0f, "wound clockwise");
        Assert.InRange(-area, 0.3f, 0.75f); // a good part of the quad is not filled
        for (int i = 0; i < uv.Length; i++)
            Assert.Equal(new Vector3(uv[i].X - 0.5f, uv[i].Y - 0.5f, 0f), mesh.Vertices[i]); // the quad's own mapping

        for (int row = 0; row < CloudLayer.TextureHeight; row++)
            for (int col = 0; col < CloudLayer.TextureWidth; col++)
            {
                // Fainter texels may fall outside the outline, because leaving them out does not
                // change the picture.
                if (px[(row * CloudLayer.TextureWidth + col) * 4 + 3] < minAlpha) continue;
                var p = new Vector2((col + 0.5f) / CloudLayer.TextureWidth, (row + 0.5f) / CloudLayer.TextureHeight);
                for (int i = 0; i < uv.Length; i++)
                {
                    var a = uv[i]; var b = uv[(i + 1) % uv.Length];
                    // Negative when the texel's centre is to the right of the edge and zero when
                    // on it. For a convex clockwise outline, being right of each edge means being
                    // inside.
                    float side = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
                    Assert.True(side <= 0f, $"texel ({col}, {row}) lies outside the outline");
                }
            }
        // A convex outline of n corners splits into n - 2 triangles, so six corners would need 12
        // indices.
        Assert.Equal((uv.Length - 2) * 3, mesh.Triangles.Length);
    }
}
