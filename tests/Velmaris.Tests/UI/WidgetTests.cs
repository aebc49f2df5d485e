/*
 * Builds UIKit widgets on a headless 1080 × 1920 host, steps frames and asserts on the resulting
 * rectangles, colours, meshes, sounds and callbacks. xUnit constructs the class anew for each test
 * case, so a case starts with its own host and disposes it afterwards. Layout, tweens and pointer
 * input advance as the host steps, which is why many tests run a frame between a change and its
 * assertion; button colours and captions are checked straight after the call. The safe area and
 * the clock scale are reached through static members, so the code here that changes them also puts
 * them back.
 */
using Velmaris.Engine;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Scene;
using Velmaris.Engine.UI;
using Velmaris.UI;
using Velmaris.UI.Art;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.UI;

/// <summary>The builder kit's geometry and the small behaviours on a laid-out canvas.</summary>
public sealed class WidgetTests : IDisposable
{
    /// <summary>
    /// Sound is switched on because the click assertions count the clips recorded by the headless
    /// audio output. The tween runner is on by default, and the press and switch animations need
    /// it.
    /// </summary>
    private readonly UiHost ui = new(sound: true);

    public void Dispose()
    {
        // The safe area is static and would outlive this host, so it is reset here, which also
        // covers a test that throws half-way.
        Device.SetSafeArea(null);
        ui.Dispose();
    }

    [Theory]
    [InlineData("Top", 150f, 100f, 20f, 60f, 20f, 1920f - 250f, 1000f, 100f)]
    [InlineData("Bottom", 36f, 60f, 10f, 10f, 10f, 36f, 1060f, 60f)]
    [InlineData("Fill", 0f, 0f, 0f, 0f, 0f, 0f, 1080f, 1920f)]
    public void Strips_and_fills_sit_where_their_insets_say(string kind, float edge, float height, float left, float right, float x, float y, float w, float h)
    {
        var rt = UIKit.Rect(ui.Layer, kind);
        // Screen rectangles have a bottom-left origin, so a top strip's y is counted down from
        // 1920: edge 150 plus height 100 gives y = 1670. The side insets come off the canvas
        // width: 1080 - 20 - 60 = 1000.
        if (kind == "Top") UIKit.Top(rt, edge, height, left, right);
        else if (kind == "Bottom") UIKit.Bottom(rt, edge, height, left, right);
        else UIKit.Fill(rt);
        ui.Frame();
        var r = rt.ScreenRect;
        // The comparison is exact, so the values are rounded to two decimals first to drop float
        // residue from the layout arithmetic.
        Assert.Equal(new Velmaris.Engine.Rect(x, y, w, h), new Velmaris.Engine.Rect(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2)));
    }

    [Fact]
    public void Fill_insets_left_top_right_bottom_in_that_order()
    {
        var rt = UIKit.Fill(UIKit.Rect(ui.Layer, "Inset"), 10, 20, 30, 40);
        ui.Frame();
        // The expected y is the bottom inset, 40, not the top one. Left and right take 10 + 30 off
        // the width, top and bottom 20 + 40 off the height, which leaves 1040 × 1860.
        Assert.Equal(new Velmaris.Engine.Rect(10, 40, 1080 - 40, 1920 - 60), rt.ScreenRect);
    }

    [Theory]
    [InlineData(27, 41.85f, 16)]
    [InlineData(22, 34.1f, 13)]
    public void A_badge_is_a_pill_as_wide_as_its_text_plus_padding(int fontSize, float height, int pad)
    {
        var badge = UIKit.Badge(ui.Layer, "限时", Theme.Pink, Theme.Text, fontSize);
        ui.Frame();
        var label = UiHost.Rt(badge.Owner.Find("Text")).GetComponent<Velmaris.Engine.UI.Text>()!;
        Assert.Equal(height, badge.Rect.Height, 3);
        Assert.True(label.PreferredWidth > 0, "the bundled font measures the caption");
        Assert.Equal(label.PreferredWidth + 2 * pad, badge.Rect.Width, 2);
        // A larger multiplier draws sliced corners smaller. A badge 41.85 high needs a radius of
        // half that, 20.925, for round ends, so the multiplier is 64 / 20.925, about 3.06.
        Assert.Equal(64f / (height / 2f), badge.GetComponent<Image>()!.PixelsPerUnitMultiplier, 4);
        Assert.False(badge.GetComponent<Image>()!.RaycastTarget);
    }

    [Fact]
    public void A_card_returns_its_body_and_its_shadow_reaches_past_the_slot()
    {
        var body = UIKit.Card(ui.Layer, out var slot);
        // Only the slot is placed by the caller; the body and the shadow take their size from it,
        // and content goes into the returned body.
        UIKit.Place(slot, UIKit.MC, Vector2.Zero, new Vector2(400, 300));
        ui.Frame();
        Assert.Equal("Body", body.Owner.Name);
        Assert.Same(slot.Owner, body.Owner.Parent);
        Assert.Equal(slot.Rect, body.RectInParent);
        var shadow = UiHost.Rt(slot.Owner.Find("Shadow"));
        Assert.Equal(0, shadow.Owner.SiblingIndex);           // behind the body
        var r = shadow.RectInParent;
        // The slot is 400 × 300 around its centre, so its left edge is at -200 and its bottom at
        // -150. The shadow reaches 22.5 past each side, giving 445 × 345, and is then shifted 10
        // down, which puts its bottom at -182.5.
        Assert.Equal(-222.5f, r.X, 3);
        Assert.Equal(445f, r.Width, 3);
        Assert.Equal(-150f - 22.5f - 10f, r.Y, 3);
        Assert.Equal(345f, r.Height, 3);
        // Without this flag a layout group on the slot would arrange the shadow as one more item
        // beside the body.
        Assert.True(shadow.GetComponent<LayoutElement>()!.IgnoreLayout);
    }

    [Theory]
    [InlineData(-1f, 64f / 30f)]
    [InlineData(0.5f, 64f)]
    [InlineData(34f, 64f / 34f)]
    public void Button_corners_follow_the_radius(float radius, float multiplier)
    {
        var b = UIKit.Button(ui.Layer, "开始", ButtonStyle.Primary, null, 40, radius);
        // The radius is 64 divided by the multiplier. A negative radius selects 30, and 0.5 gives
        // the same multiplier as a radius of 1, so very small radii do not push the multiplier
        // past 64.
        Assert.Equal(multiplier, b.bg!.PixelsPerUnitMultiplier, 4);
        Assert.Equal(ImageType.Sliced, b.bg.Type);
    }

    [Fact]
    public void A_button_with_an_icon_puts_it_before_the_caption_and_swaps_it_for_the_spinner_while_loading()
    {
        var b = UIKit.Button(ui.Layer, "购买", ButtonStyle.Gold, null, 40, -1, "gem");
        UIKit.Place(b.Owner.GetComponent<RectTransform>()!, UIKit.MC, Vector2.Zero, new Vector2(500, 120));
        ui.Frame();
        var icon = b.icon!.RectTransform.RectInParent;
        var label = b.label!.RectTransform.RectInParent;
        Assert.Equal(46f, icon.Width, 3);
        Assert.Equal(icon.XMax + 12f, label.X, 2);
        Assert.False(b.spinner!.ActiveSelf);

        b.SetLoading(true);
        ui.Frame();
        Assert.True(b.spinner.ActiveSelf);
        Assert.False(b.icon.Owner.ActiveSelf);
        var sp = UiHost.Rt(b.spinner);
        Assert.Equal(UIKit.ML, sp.AnchorMin);
        // The spinner hangs from the middle of the button's left edge at 40 × 0.55 + 40 = 62
        // units, so its place does not depend on the caption's length.
        Assert.Equal(new Vector2(40 * 0.55f + 40, 0), sp.AnchoredPosition);
        b.SetLoading(false);
        Assert.True(b.icon.Owner.ActiveSelf);
        Assert.False(b.spinner.ActiveSelf);
    }

    [Fact]
    public void Loading_captions_dim_and_restore_the_latest_label()
    {
        var b = UIKit.Button(ui.Layer, "登录", ButtonStyle.Primary, null);
        b.SetLoading(true);
        Assert.Equal("登录", b.label!.text);
        Assert.Equal(0.85f, b.label.Color.A, 4);

        b.SetLoading(true, "登录中…");
        Assert.Equal("登录中…", b.label.text);
        // A label set while a loading caption is showing is remembered but not displayed. Ending
        // the loading state brings in this newest label, not the one from before loading.
        b.SetLabel("注册");
        Assert.Equal("登录中…", b.label.text);
        b.SetLoading(false);
        Assert.Equal("注册", b.label.text);
        Assert.Equal(1f, b.label.Color.A);
    }

    [Fact]
    public void A_disabled_gold_button_turns_grey_and_back()
    {
        var b = UIKit.Button(ui.Layer, "领取", ButtonStyle.Gold, null);
        Assert.Equal(Theme.Gold, b.bg!.Color);
        Assert.Equal(Theme.TextDark, b.label!.Color);
        b.SetInteractable(false);
        Assert.Equal(Theme.Disabled, b.bg.Color);
        Assert.Equal(Theme.DisabledText, b.label.Color);
        Assert.False(b.button!.Interactable);
        // The style stays Gold while the disabled colours are on show, so enabling the button
        // again can bring the gold look back.
        Assert.Equal(ButtonStyle.Gold, b.Style);
        b.SetLoading(true);
        // Loading dims the caption colour of the current state, so a button that is both disabled
        // and loading uses the disabled text colour at 0.85 alpha.
        Assert.Equal(Theme.A(Theme.DisabledText, 0.85f), b.label.Color);
        b.SetLoading(false);
        b.SetInteractable(true);
        Assert.Equal(Theme.Gold, b.bg.Color);
        Assert.Equal(Theme.TextDark, b.label.Color);
    }

    [Theory]
    [InlineData(ButtonStyle.Secondary, "Secondary", "Text")]
    [InlineData(ButtonStyle.Success, "Green", "Text")]
    [InlineData(ButtonStyle.Danger, "Red", "Text")]
    [InlineData(ButtonStyle.Ghost, null, "TextSub")]
    [InlineData(ButtonStyle.Disabled, "Disabled", "DisabledText")]
    public void Styles_colour_background_and_caption(ButtonStyle style, string? bg, string fg)
    {
        // Attribute arguments must be compile-time constants, which a Color is not, so the rows
        // name static fields of Theme and reflection reads them. Renaming such a field breaks its
        // row only at run time, because GetField then returns null.
        static Color C(string n) => (Color)typeof(Theme).GetField(n)!.GetValue(null)!;
        var b = UIKit.Button(ui.Layer, "x", style, null);
        Assert.Equal(bg is null ? new Color(1, 1, 1, 0.08f) : C(bg), b.bg!.Color);
        Assert.Equal(C(fg), b.label!.Color);
    }

    [Fact]
    public void Clicks_reach_the_action_with_a_sound_only_while_idle()
    {
        int clicks = 0;
        var b = UIKit.Button(ui.Layer, "开始", ButtonStyle.Primary, () => clicks++);
        var rt = UIKit.Place(b.Owner.GetComponent<RectTransform>()!, UIKit.MC, Vector2.Zero, new Vector2(400, 120));
        ui.Tap(rt);
        Assert.Equal(1, clicks);
        Assert.Equal(1, UiHost.Clicks);

        // Loading and disabled are tried separately, since loading ends before the button is
        // disabled. A swallowed tap must leave both counters at 1, so the sound stays silent along
        // with the action.
        b.SetLoading(true);
        ui.Tap(rt);
        b.SetLoading(false);
        b.SetInteractable(false);
        ui.Tap(rt);
        Assert.Equal(1, clicks);
        Assert.Equal(1, UiHost.Clicks);
    }

    [Fact]
    public void Press_scale_shrinks_an_enabled_button_and_ignores_a_disabled_one()
    {
        var b = UIKit.Button(ui.Layer, "开始", ButtonStyle.Primary, null);
        var rt = UIKit.Place(b.Owner.GetComponent<RectTransform>()!, UIKit.MC, Vector2.Zero, new Vector2(400, 120));
        ui.Frame();
        var c = rt.ScreenRect.Center;
        // Tap would release after a single frame, but the pointer has to stay down for 0.2 s so
        // that the shrink can finish. The backend counts y from the top and ScreenRect from the
        // bottom, hence the flip.
        ui.Backend.PointerDown(c.X, ui.Backend.Height - c.Y);
        ui.Wait(0.2f);
        Assert.Equal(0.94f, b.Owner.LocalScale.X, 4);
        ui.Backend.PointerUp(c.X, ui.Backend.Height - c.Y);
        ui.Wait(0.3f);
        Assert.Equal(1f, b.Owner.LocalScale.X);

        b.SetInteractable(false);
        ui.Backend.PointerDown(c.X, ui.Backend.Height - c.Y);
        ui.Wait(0.2f);
        Assert.Equal(1f, b.Owner.LocalScale.X);
        // Checked while the pointer is still held: a disabled button does not even record the
        // press.
        Assert.False(b.GetComponent<PressScale>()!.down);
    }

    [Fact]
    public void An_icon_button_keeps_its_colour_and_clicks_with_a_sound()
    {
        int clicks = 0;
        var b = UIKit.IconButton(ui.Layer, "back", new Color(1, 1, 1, 0.1f), () => clicks++);
        var rt = b.Owner.GetComponent<RectTransform>()!;
        ui.Tap(rt);
        Assert.Equal(1, clicks);
        Assert.Equal(1, UiHost.Clicks);
        Assert.Equal(new Color(1, 1, 1, 0.1f), b.bg!.Color);
        Assert.Equal(new Vector2(112 * 0.46f, 112 * 0.46f), b.icon!.RectTransform.SizeDelta);
    }

    [Fact]
    public void A_switch_tapped_twice_quickly_turns_back_from_where_the_knob_got_to()
    {
        var seen = new List<bool>();
        var sw = UIKit.Switch(ui.Layer, false, seen.Add);
        var rt = sw.Owner.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(-34, 0), sw.knob!.AnchoredPosition);
        Assert.Equal(Theme.Disabled, sw.track!.Color);
        ui.Tap(rt);
        // The last frame of Tap delivers the release and so starts the slide. Two more frames
        // leave it well short of the roughly 11 frames that 0.18 s takes.
        ui.Frame(2);                          // part of the 0.18 s slide
        float reached = sw.knob.AnchoredPosition.X;
        Assert.InRange(reached, -33f, 33f);
        // Called directly because Tap would run further frames and let the first slide go on
        // before the second click.
        sw.OnPointerClick(new PointerEventData());
        ui.Frame();
        float now = sw.knob.AnchoredPosition.X;
        // A second slide that started from the right-hand end would first jump towards 34 and fail
        // this check.
        Assert.True(now < reached && now > -34f, "the second slide heads left from where the first one had got to");
        ui.Wait(0.3f);
        Assert.Equal(new[] { true, false }, seen);
        Assert.Equal(-34f, sw.knob.AnchoredPosition.X);
        Assert.Equal(Theme.Disabled, sw.track.Color);
        Assert.Equal(2, UiHost.Clicks);
        // No frame runs between this call and the assertions, so with false as second argument the
        // knob and the track colour must jump at once.
        sw.Set(true, false);
        Assert.Equal(34f, sw.knob.AnchoredPosition.X);
        Assert.Equal(Theme.Green, sw.track.Color);
    }

    [Theory]
    [InlineData(-1, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(3, false)]
    public void Tap_catcher_takes_the_mouse_and_the_first_finger_only(int pointerId, bool taps)
    {
        var c = UIKit.Rect(ui.Layer, "Catch").Owner.AddComponent<TapCatcher>();
        int n = 0;
        c.onTap = () => n++;
        // The tap fires on the press itself, with no release needed. Id -1 is the mouse and 0 the
        // first finger; further fingers leave the count at 0.
        c.OnPointerDown(new PointerEventData { PointerId = pointerId });
        Assert.Equal(taps ? 1 : 0, n);
    }

    [Fact]
    public void Safe_area_follows_the_device()
    {
        var rt = UIKit.Fill(UIKit.Rect(ui.Layer, "Safe"));
        rt.Owner.AddComponent<SafeArea>();
        Assert.Equal(Vector2.Zero, rt.AnchorMin);
        Device.SetSafeArea(new Rect(0, 60, 1080, 1780));
        ui.Frame();
        // The safe rectangle runs from y = 60 to 60 + 1780 = 1840 pixels. Anchors are fractions of
        // the screen, so they become 0.03125 and about 0.9583, and the offsets stay zero so that
        // the anchors alone set the area.
        Assert.Equal(60f / 1920f, rt.AnchorMin.Y, 5);
        Assert.Equal(1840f / 1920f, rt.AnchorMax.Y, 5);
        Assert.Equal(Vector2.Zero, rt.OffsetMin);
        Device.SetSafeArea(null);
        ui.Frame();
        Assert.Equal(Vector2.One, rt.AnchorMax);
    }

    [Fact]
    public void Spinner_pulse_and_breathing_run_on_real_time()
    {
        // With game time frozen, whatever still moves must be running on unscaled time. The
        // finally block restores the scale so that later tests do not inherit a stopped clock.
        Velmaris.Engine.Time.Clock.TimeScale = 0f;
        try
        {
            var sp = UIKit.Spinner(ui.Layer, 96, Theme.Primary);
            var pulse = UIKit.Rect(ui.Layer, "Pulse").Owner.AddComponent<Pulse>();
            var breath = UIKit.Rect(ui.Layer, "Cta").Owner.AddComponent<BreathScale>();
            ui.Wait(0.3f);
            // W is the cosine of half the rotation angle, so twice its arc cosine is the turn,
            // about 90° after 0.3 s. The clamp avoids NaN when rounding takes W just past 1. The
            // arc cosine loses the direction, which is therefore read from the sign of Z.
            var angle = 2 * MathF.Acos(Math.Clamp(sp.LocalRotation.W, -1f, 1f)) * 180f / MathF.PI;
            Assert.InRange(angle, 80f, 100f);
            Assert.True(sp.LocalRotation.Z < 0, "clockwise");
            Assert.InRange(pulse.cg!.Alpha, 0.35f, 1f);
            Assert.NotEqual(1f, breath.Owner.LocalScale.X);

            breath.OnPointerDown(new PointerEventData());
            // While pressed, breathing must leave the scale alone, otherwise it would fight the
            // press animation; a value set by hand shows any write.
            breath.Owner.LocalScale = new Vector3(0.94f);
            ui.Wait(0.5f);
            Assert.Equal(0.94f, breath.Owner.LocalScale.X);
            breath.OnPointerUp(new PointerEventData());
            ui.Wait(0.3f);
            // Breathing does not resume on release: the scale is still untouched after 0.3 s and
            // moves again by about 0.5 s, which leaves the press animation time to spring back.
            Assert.Equal(0.94f, breath.Owner.LocalScale.X);
            ui.Wait(0.2f);
            Assert.NotEqual(0.94f, breath.Owner.LocalScale.X);
        }
        finally { Velmaris.Engine.Time.Clock.TimeScale = 1f; }
    }

    [Fact]
    public void An_input_field_lights_its_outline_while_focused()
    {
        var field = UIKit.Input(ui.Layer, "用户名", InputContentType.Password, 16);
        var outline = field.Owner.Find("Outline")!.GetComponent<Image>()!;
        Assert.Equal(PasswordDots.MaskChar, field.AsteriskChar);
        Assert.Equal(16, field.CharacterLimit);
        // With rich text off, tags typed by the user appear as plain characters instead of being
        // interpreted.
        Assert.False(field.TextComponent!.SupportRichText);
        Assert.IsNotType<CjkText>(field.TextComponent);
        field.ActivateInputField();
        ui.Frame();
        Assert.Equal(Theme.A(Theme.Primary, 0.9f), outline.Color);
        field.DeactivateInputField();
        ui.Frame();
        Assert.Equal(new Color(1, 1, 1, 0.1f), outline.Color);
    }

    [Fact]
    public void A_password_shows_one_round_dot_per_character_spaced_like_the_caret_and_plain_text_keeps_its_glyphs()
    {
        var pass = UIKit.Input(ui.Layer, "密码", InputContentType.Password, 64);
        var plain = UIKit.Input(ui.Layer, "账号", InputContentType.Standard, 20);
        UIKit.Place(UiHost.Rt(pass.Owner), UIKit.MC, new Vector2(0, 100), new Vector2(800, 118));
        UIKit.Place(UiHost.Rt(plain.Owner), UIKit.MC, new Vector2(0, -100), new Vector2(800, 118));
        pass.text = "pa ss1";
        plain.text = "pa ss1";
        ui.Frame();

        var mesh = pass.TextComponent!.mesh;
        // Each dot is a quad of four vertices, and the space in the password is masked like the
        // other characters, so six characters give 24 vertices.
        Assert.Equal(6 * 4, mesh.CurrentVertCount);
        Assert.All(mesh.Ranges, r => Assert.Same(ui.Sprites.Circle.Texture, r.Texture));
        // Each dot shows the disc's own part of the texture it shares with the other sprites.
        var disc = ui.Sprites.Circle.UvRect;
        for (int v = 0; v < mesh.CurrentVertCount; v++)
        {
            var uv = mesh.GetVert(v).Uv;
            Assert.True(MathF.Abs(uv.X - disc.XMin) < 1e-5f || MathF.Abs(uv.X - disc.XMax) < 1e-5f, $"u {uv.X}");
            Assert.True(MathF.Abs(uv.Y - disc.YMin) < 1e-5f || MathF.Abs(uv.Y - disc.YMax) < 1e-5f, $"v {uv.Y}");
        }
        var r = pass.TextComponent.GetPixelAdjustedRect();
        float size = 36 * PasswordDots.DotSize;
        var centres = new List<Vector2>();
        for (int q = 0; q < 6; q++)
        {
            // The bounding box is taken over the quad's four vertices, so the check does not
            // depend on the order of its corners.
            Vector2 min = mesh.GetVert(q * 4).Position, max = min;
            for (int k = 1; k < 4; k++)
            {
                min = Vector2.Min(min, mesh.GetVert(q * 4 + k).Position);
                max = Vector2.Max(max, mesh.GetVert(q * 4 + k).Position);
            }
            Assert.Equal(size, max.X - min.X, 2);
            Assert.Equal(size, max.Y - min.Y, 2);
            centres.Add((min + max) / 2);
        }
        Assert.All(centres, c => Assert.Equal(r.Center.Y, c.Y, 2));
        // Each dot sits between the caret positions around its character, with a clear gap to the next dot.
        for (int i = 0; i < 6; i++)
        {
            // Six characters have seven caret positions, so i + 1 is valid for the last one too.
            // Keeping the centre half a dot away from both carets keeps the whole disc between
            // them.
            float left = pass.CaretX(i), right = pass.CaretX(i + 1);
            Assert.InRange(centres[i].X, left + size / 2, right - size / 2);
        }
        Assert.True(centres[1].X - centres[0].X >= size * 1.4f, "dots are apart by at least 40 % of their size");

        var glyphs = plain.TextComponent!.mesh;
        Assert.DoesNotContain(glyphs.Ranges, rg => rg.Texture == ui.Sprites.Circle.Texture);
        Assert.Equal(5 * 4, glyphs.CurrentVertCount);     // the space draws nothing
    }

    [Fact]
    public void A_scroll_list_stacks_rows_from_the_top()
    {
        var sr = UIKit.Scroll(ui.Layer, out var content);
        UIKit.Fill(sr.Owner.GetComponent<RectTransform>()!);
        for (int i = 0; i < 3; i++) UIKit.Layout(UIKit.Rect(content, "Row"), prefH: 100);
        ui.Frame();
        // Padding of 12 and 40, three rows of 100 and two gaps of 24 add up to 400. The rows state
        // only a preferred height, so this also shows that the content grows to fit them.
        Assert.Equal(12 + 3 * 100 + 2 * 24 + 40, content.Rect.Height, 3);
        Assert.False(sr.Horizontal);
        Assert.Equal(128f, sr.ScrollSensitivity);
        // The mask sits on the content's direct parent, which clips rows scrolled out of view.
        Assert.NotNull(content.Owner.Parent!.GetComponent<RectMask2D>());
    }
}
