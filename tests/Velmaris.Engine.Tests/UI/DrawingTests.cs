/*
 * Checks what the UI draws: the vertices that graphics build, the work a frame does and the draws
 * handed to a renderer. Each test sets up objects in a UiFixture and runs frames, then reads a
 * graphic's mesh, a text's layout or the static UiSystem.Stats. Tests that must see the draws
 * themselves run one frame to build the meshes, swap in a recording IUiRenderer through
 * UseRendererForTests, and run another. MeshRebuilds tells of the latest frame, so it has to be
 * read before the next one runs.
 */
using Velmaris.Engine.Render;
using Velmaris.Engine.UI;

namespace Velmaris.Engine.Tests.UI;

/// <summary>
/// UiSystem.Stats is reached through the type and not through a fixture, so its figures are not
/// tied to one test's host. Each test reads them straight after its own frames.
/// </summary>
[Collection(Velmaris.Engine.Tests.AloneCollection.Name)]
public sealed class DrawingTests
{
    /// <summary>
    /// Borders of 65 on each side of a 132-pixel texture leave a middle of 2 pixels to stretch. No
    /// pixels are filled in, as the tests look at geometry and not at the picture.
    /// </summary>
    private static Sprite Rounded() => Sprite.Create(new Texture2D(132, 132, name: "Round"), new Vector4(65, 65, 65, 65));

    [Fact]
    public void A_sliced_image_keeps_its_corners_at_border_over_pixels_per_unit_and_shrinks_them_when_too_small()
    {
        using var ui = new UiFixture();
        var rt = ui.Box("Card", Vector2.Zero, new(400, 200));
        var img = rt.Owner.AddComponent<Image>();
        img.Sprite = Rounded();
        img.Type = ImageType.Sliced;
        img.PixelsPerUnitMultiplier = 64f / 30f; // corners of radius 30
        ui.Frame();
        // Distinct compares floats exactly, so vertices of one column must share the very same x
        // to collapse into one entry. Near only loosens the comparison with the expected values.
        var xs = img.mesh.Vertices.Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        // A border of 65 pixels divided by 64/30 comes to about 30.47 units, which puts the inner
        // columns near -169.53 and 169.53.
        float border = 65 / (64f / 30f);
        Assert.Equal(new[] { -200, -200 + border, 200 - border, 200 }, xs, new Near());
        // Three columns by three rows make nine cells, and each has four vertices of its own.
        Assert.Equal(9 * 4, img.mesh.CurrentVertCount);

        // Both borders would need about 60.9 units and only 40 are there, so each shrinks to 20
        // and the two inner columns coincide at 0.
        rt.SizeDelta = new Vector2(40, 200); // narrower than both borders: they meet in the middle
        ui.Frame();
        xs = img.mesh.Vertices.Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new float[] { -20, 0, 20 }, xs, new Near());
    }

    [Fact]
    public void A_sprite_with_an_outline_draws_that_shape_with_the_quads_mapping()
    {
        using var ui = new UiFixture();
        var rt = ui.Box("Glow", Vector2.Zero, new(400, 200));
        var tex = new Texture2D(64, 64, name: "Glow");
        var img = rt.Owner.AddComponent<Image>();
        // A sprite on the right half of its texture, outlined by a pentagon.
        img.Sprite = new Sprite(tex, new Rect(32, 0, 32, 64))
        {
            Outline = [new(0, 0), new(0, 1), new(0.5f, 1), new(1, 0.5f), new(1, 0)],
        };
        ui.Frame();
        var v = img.mesh.Vertices;
        Assert.Equal(5, v.Count);
        // A convex shape of five points splits into 5 - 2 = 3 triangles.
        Assert.Equal(3 * 3, img.mesh.CurrentIndexCount);
        // Every point sits where the quad over the rect has it, with the texture coordinate the quad has there.
        Assert.Equal(new Vector2(0, 100), v[2].Position); // (0.5, 1) of a 400 × 200 rect centred on 0
        Assert.Equal(new Vector2(200, 0), v[3].Position);
        // Halfway across the sprite is u = 0.5 + 0.5 × 0.5 = 0.75 in the texture.
        Assert.Equal(new Vector2(0.75f, 1f), v[2].Uv);
        Assert.Equal(new Vector2(1f, 0.5f), v[3].Uv);
        Assert.Equal(new Vector2(0.5f, 0f), v[0].Uv);

        // Small on the screen, the shape's corners spare too few pixels for its triangles: a quad.
        rt.SizeDelta = new Vector2(60, 60);
        ui.Frame();
        Assert.Equal(4, img.mesh.Vertices.Count);
        Assert.Equal(new Vector2(0.5f, 0f), img.mesh.Vertices[0].Uv);
    }

    [Fact]
    public void A_static_screen_rebuilds_nothing_and_allocates_nothing_per_frame()
    {
        using var ui = new UiFixture();
        var (_, _, rows) = ScrollTests.List(ui, 50);
        var sprite = Rounded();
        foreach (var r in rows)
        {
            var img = r.Owner.GetComponent<Image>()!;
            img.Sprite = sprite;
            img.Type = ImageType.Sliced;
            var label = UiFixture.Rect(r.Owner, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).Owner.AddComponent<Velmaris.Engine.UI.Text>();
            label.Font = Velmaris.Engine.Tests.Text.TestFonts.Medium;
            label.FontSize = 36;
            label.text = "第 " + r.Owner.Name + " 行";
            label.Owner.AddComponent<Shadow>();
        }
        // These frames let the layout settle and the meshes and glyphs be made, so that the
        // measured frames hold no first-time work.
        ui.Frame(3);
        int passes = UiSystem.Stats.LayoutPasses;
        long before = AllocationMeter.Start();
        ui.Frame(10);
        // The counter is read before any assertion, because assertions and their messages may
        // allocate on this thread as well.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(passes, UiSystem.Stats.LayoutPasses);
        Assert.Equal(0, UiSystem.Stats.MeshRebuilds);
        Assert.True(UiSystem.Stats.DrawCalls >= 1);
        // Only the 8 or 9 rows inside the 800-unit viewport are drawn: a row image and its label each.
        Assert.InRange(UiSystem.Stats.GraphicsDrawn, 16, 22);
        Assert.True(allocated < 1024, "allocated " + allocated + " bytes in 10 idle frames");
    }

    [Fact]
    public void Fading_a_canvas_group_changes_vertex_alpha_without_rebuilding_meshes()
    {
        using var ui = new UiFixture();
        var rt = ui.Box("Panel", Vector2.Zero, new(100, 100));
        var img = rt.Owner.AddComponent<Image>();
        img.Color = new Color(1, 1, 1, 0.8f);
        var group = rt.Owner.AddComponent<CanvasGroup>();
        var renderer = new CapturingRenderer();
        ui.Frame();
        // The mesh was built in the frame before, so a rebuild counted in the next one could only
        // come from the change of alpha.
        ui.Host.GetSystem<UiSystem>()!.UseRendererForTests(renderer);
        group.Alpha = 0.5f;
        ui.Frame();
        Assert.Equal(0, UiSystem.Stats.MeshRebuilds);
        // The image's alpha 0.8 × 255 = 204 is halved by the group to 102. The factor is applied
        // to the vertices sent to the renderer, which is why the mesh can stay as it is.
        Assert.Equal((byte)MathF.Round(0.8f * 255 * 0.5f), renderer.LastAlpha);
        // At zero alpha the group's graphics are left out altogether, not drawn transparent.
        group.Alpha = 0f;
        ui.Frame();
        Assert.Equal(0, UiSystem.Stats.DrawCalls);
    }

    /// <summary>
    /// A shadow adds one copy and an outline four, so the image's single quad becomes 2 or 5 quads.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 4)]
    public void Shadows_and_outlines_draw_offset_copies_behind_the_graphic(bool outline, int copies)
    {
        using var ui = new UiFixture();
        var rt = ui.Box("Label", Vector2.Zero, new(100, 40));
        var img = rt.Owner.AddComponent<Image>();
        img.Color = new Color(1, 1, 1, 0.5f);
        // One variable serves both cases because Outline derives from Shadow.
        Shadow effect = outline ? rt.Owner.AddComponent<Outline>() : rt.Owner.AddComponent<Shadow>();
        effect.EffectColor = new Color(0, 0, 0, 0.45f);
        effect.EffectDistance = new Vector2(0, -3);
        ui.Frame();
        var v = img.mesh.Vertices;
        Assert.Equal(4 * (copies + 1), v.Count);
        Assert.Equal(6 * (copies + 1), img.mesh.CurrentIndexCount);
        // The copies come first (drawn behind), in the effect colour with the graphic's alpha multiplied in.
        Assert.Equal(new Color32(0, 0, 0, (byte)(115 * 128 / 255)), v[0].Color);
        // The quad's lower left corner is (-50, -20), and the first copy is moved down by 3. The
        // graphic's own quad starts after all copies, at vertex 4 or 16, and keeps its place and
        // colour.
        Assert.Equal(new Vector2(-50, -23), v[0].Position);
        Assert.Equal(new Vector2(-50, -20), v[4 * copies].Position);
        Assert.Equal((Color32)img.Color, v[4 * copies].Color);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rect_centred()
    {
        using var ui = new UiFixture();
        var img = ui.Box("Icon", new Vector2(10, 0), new(200, 100)).Owner.AddComponent<Image>();
        img.Sprite = Sprite.Create(new Texture2D(64, 64));
        img.PreserveAspect = true;
        ui.Frame();
        var xs = img.mesh.Vertices.Select(v => v.Position).ToArray();
        // A square sprite in a 200 × 100 rect is limited by the height, so it becomes 100 × 100
        // around the centre. Mesh positions are relative to the rect, so the box's offset of 10
        // does not show in them.
        Assert.Equal(new Vector2(-50, -50), xs[0]);
        Assert.Equal(new Vector2(50, 50), xs[2]);
    }

    /// <summary>
    /// Throws whenever its mesh is built, standing for a graphic with a bug in its own code.
    /// </summary>
    private sealed class Broken : MaskableGraphic
    {
        protected override void OnPopulateMesh(VertexHelper vh) => throw new InvalidOperationException("bad mesh");
    }

    [Fact]
    public void A_graphic_that_fails_to_build_is_logged_once_and_the_others_still_draw()
    {
        using var ui = new UiFixture();
        using var log = Velmaris.Engine.Platform.Log.Capture();
        ui.Box("Broken", Vector2.Zero, new(50, 50)).Owner.AddComponent<Broken>();
        ui.Box("Fine", Vector2.Zero, new(50, 50)).Owner.AddComponent<Image>();
        ui.Frame(3);
        // Three frames were run, so a single matching line shows that the failure is not reported
        // again on each frame.
        Assert.Single(log.Lines, l => l.Text.Contains("[UI] Broken on 'Canvas/Broken' failed to build its mesh"));
        // Two graphics are counted but only four vertices, the quad of the sound image: the failed
        // mesh contributes nothing.
        Assert.Equal(2, UiSystem.Stats.GraphicsDrawn);
        Assert.Equal(1, UiSystem.Stats.DrawCalls);
        Assert.Equal(4, UiSystem.Stats.Vertices);
    }

    [Fact]
    public void New_text_reaches_the_font_atlas_before_the_frame_draws_anything()
    {
        // Labels that need glyphs not yet in the atlas, interleaved with images that break the batches
        // (each overlaps the label before it and the one after, so their order stands): every draw of
        // the frame sees the atlas as it was when the frame's drawing began, so it is sent to the GPU
        // once, before the draws, and never changed under draws already queued.
        using var ui = new UiFixture();
        var labels = new List<Velmaris.Engine.UI.Text>();
        // Steps of 60 with labels shifted by 30 and boxes 50 high make each neighbouring pair
        // overlap by 20 units.
        for (int i = 0; i < 4; i++)
        {
            ui.Box("Image" + i, new Vector2(0, i * 60), new(400, 50)).Owner.AddComponent<Image>().Sprite = Rounded();
            var label = ui.Box("Label" + i, new Vector2(0, i * 60 + 30), new(400, 50)).Owner.AddComponent<Velmaris.Engine.UI.Text>();
            label.Font = Velmaris.Engine.Tests.Text.TestFonts.Medium;
            label.FontSize = 30;
            labels.Add(label);
        }
        var renderer = new AtlasWatchingRenderer();
        // The images' meshes are built here while the labels are still empty, so the next frame
        // has only the four labels to rebuild, as the last assertion expects.
        ui.Frame();
        ui.Host.GetSystem<UiSystem>()!.UseRendererForTests(renderer);
        string[] texts = ["砌楼第一层", "云端之上", "完美叠放", "再来一局"];
        for (int i = 0; i < labels.Count; i++) labels[i].text = texts[i] + (char)('A' + i);
        ui.Frame();
        Assert.True(renderer.AtlasDraws >= 4, "the labels were drawn from the atlas");
        Assert.Equal(0, renderer.VersionChangesDuringFrame);
        Assert.Equal(4, UiSystem.Stats.MeshRebuilds);
    }

    /// <summary>
    /// Counts draws that use a glyph atlas, and how often an atlas had changed since its previous
    /// draw in the same frame.
    /// </summary>
    private sealed class AtlasWatchingRenderer : IUiRenderer
    {
        private readonly Dictionary<Texture2D, int> seen = new();
        public int AtlasDraws, VersionChangesDuringFrame;
        /// <summary>
        /// Forgetting the versions at the start of a frame allows an atlas to change between
        /// frames. The two counters are not reset and add up over all frames.
        /// </summary>
        public void Begin(int w, int h) => seen.Clear();
        public void SetVertices(ReadOnlySpan<BatchVertex> v) { }
        public void SetIndices(ReadOnlySpan<int> i) { }
        public void Draw(int first, int count, Texture2D? t, in UiClip c)
        {
            if (t is null || !t.Name.StartsWith("GlyphAtlas", StringComparison.Ordinal)) return;
            AtlasDraws++;
            // Versions 3, 3, 4, 4 over four draws count as one change, since the version just seen
            // replaces the stored one.
            if (seen.TryGetValue(t, out int version) && version != t.Version) VersionChangesDuringFrame++;
            seen[t] = t.Version;
        }
        public void End() { }
        public void Dispose() { }
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    public void A_rounded_mask_clips_its_children_with_its_corner_radius_in_pixels_at_any_window_size(int width, int height)
    {
        using var ui = new UiFixture(width, height);
        var card = ui.Box("Card", Vector2.Zero, new(400, 300));
        var shape = card.Owner.AddComponent<Image>();
        shape.Sprite = Rounded();
        shape.Type = ImageType.Sliced;
        // The border comes to 65 / (65 / 28) = 28 units. The clip's radius is in pixels, so it
        // must follow the canvas scale: at a scale of 0.5 it is 14.
        shape.PixelsPerUnitMultiplier = 65f / 28f; // corners of 28 canvas units
        // With the mask's own image hidden, the preview is what remains to be drawn, so the last
        // clip recorded is the preview's.
        card.Owner.AddComponent<Mask>().ShowMaskGraphic = false;
        UiFixture.Rect(card.Owner, "Preview", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).Owner.AddComponent<Image>();
        var renderer = new CapturingRenderer();
        ui.Frame();
        ui.Host.GetSystem<UiSystem>()!.UseRendererForTests(renderer);
        ui.Frame();
        Assert.True(renderer.LastClip.HasShape, "the preview is drawn inside the mask's shape");
        Assert.Equal(28f * ui.Canvas.ScaleFactor, renderer.LastClip.Radius, 3);
    }

    /// <summary>
    /// Keeps the alpha and the clip of the latest draw. Vertices and indices must be set before
    /// Draw, which looks them up.
    /// </summary>
    private sealed class CapturingRenderer : IUiRenderer
    {
        public byte LastAlpha;
        public UiClip LastClip;
        private BatchVertex[] vertices = [];
        private int[] indices = [];
        public void Begin(int w, int h) { }
        /// <summary>
        /// The span is copied because it cannot be kept in a field, and Draw needs its contents
        /// later.
        /// </summary>
        public void SetVertices(ReadOnlySpan<BatchVertex> v) => vertices = v.ToArray();
        public void SetIndices(ReadOnlySpan<int> i) => indices = i.ToArray();
        public void Draw(int first, int count, Texture2D? t, in UiClip c)
        {
            // The draw's last index leads to a vertex of whatever was put last into the batch,
            // which is the topmost graphic in it.
            LastAlpha = vertices[indices[first + count - 1]].A;
            LastClip = c;
        }
        public void End() { }
        public void Dispose() { }
    }

    /// <summary>
    /// Treats floats less than 0.001 apart as equal. The constant hash keeps the comparer's
    /// contract, as equal values must have equal hashes.
    /// </summary>
    private sealed class Near : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-3f;
        public int GetHashCode(float f) => 0;
    }

    [Fact]
    public void A_number_changed_on_every_frame_makes_no_string_and_lays_out_as_its_digits_would()
    {
        using var ui = new UiFixture();
        Velmaris.Engine.UI.Text Label(string name, float x)
        {
            var t = ui.Box(name, new Vector2(x, 0), new Vector2(400, 120)).Owner.AddComponent<Velmaris.Engine.UI.Text>();
            t.FontSize = 80;
            t.Alignment = Velmaris.Engine.Text.TextAnchor.MiddleCenter;
            return t;
        }
        var score = Label("Score", -300);
        var twin = Label("Twin", 300);
        // The values 0, 1111 up to 9999 bring in all ten digits and the full width of four digits
        // before anything is measured.
        for (int n = 0; n < 10; n++) { score.SetNumber(n * 1111); ui.Frame(); } // the glyphs and the mesh are made
        int rebuilds = 0;
        long before = AllocationMeter.Start();
        // From 1000 to 1099 the number changes on each of 100 frames while its length stays at
        // four digits.
        for (int n = 1000; n < 1100; n++)
        {
            score.SetNumber(n);
            ui.Frame();
            rebuilds += UiSystem.Stats.MeshRebuilds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} B over 100 new numbers");
        Assert.True(rebuilds >= 100, $"{rebuilds} rebuilds"); // each number was laid out and drawn

        twin.text = "1099";
        ui.Frame();
        // The loop ended on 1099, the same digits that the twin was given as a string. The labels
        // stand 600 units apart, yet their quads must match, because the layout is relative to
        // each label.
        var a = score.LastLayout.Quads;
        var b = twin.LastLayout.Quads;
        Assert.Equal(4, a.Count);
        for (int i = 0; i < a.Count; i++)
        {
            Assert.Equal(b[i].Min, a[i].Min);
            Assert.Equal(b[i].Uv, a[i].Uv);
        }
        Assert.Equal("1099", score.text);

        // The same number again changes nothing; a text set after a number replaces it.
        score.SetNumber(1099);
        ui.Frame();
        Assert.Equal(0, UiSystem.Stats.MeshRebuilds);
        score.text = "";
        ui.Frame();
        Assert.Empty(score.LastLayout.Quads);
        // Both are set before one frame, so a single quad shows that the later text took the
        // number's place and was not added to it.
        score.SetNumber(5);
        score.text = "5";
        ui.Frame();
        Assert.Single(score.LastLayout.Quads);
    }
}
