/*
 * Drives an InputField with simulated typing, key presses, taps and clipboard text, and checks the
 * resulting text, selection, focus, scroll offset and caret mesh. Each test creates its own
 * UiFixture, gets a field from Field and focuses it by a tap through Focus, except where it sets
 * options in between. Input is queued on ui.Backend and read by the field when ui.Frame runs, so a
 * frame has to come between an action and the assertion on it. Modifier keys stay down across that
 * frame and are released afterwards.
 */
using Velmaris.Engine.Platform;
using Velmaris.Engine.UI;

namespace Velmaris.Engine.Tests.UI;

public sealed class InputFieldTests
{
    /// <summary>
    /// Builds a 600 × 120 box at the centre of the canvas, with the placeholder and the text
    /// stretched over it by anchors from 0 to 1. A limit of 0 does not cut the text: the tests that
    /// leave it at the default type up to 60 characters and expect them to be accepted.
    /// </summary>
    internal static (InputField field, Velmaris.Engine.UI.Text shown, Velmaris.Engine.UI.Text placeholder) Field(UiFixture ui, InputContentType type = InputContentType.Standard, int limit = 0)
    {
        var rt = ui.Box("Input", Vector2.Zero, new(600, 120));
        rt.Owner.AddComponent<Image>();
        var ph = UiFixture.Rect(rt.Owner, "Placeholder", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).Owner.AddComponent<Velmaris.Engine.UI.Text>();
        ph.Font = Velmaris.Engine.Tests.Text.TestFonts.Medium;
        ph.text = "请输入";
        // Neither text takes raycasts, so a tap at the centre is left to the Image on the box that
        // owns the InputField.
        ph.RaycastTarget = false;
        var t = UiFixture.Rect(rt.Owner, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).Owner.AddComponent<Velmaris.Engine.UI.Text>();
        t.RaycastTarget = false;
        t.Font = Velmaris.Engine.Tests.Text.TestFonts.Medium;
        var f = rt.Owner.AddComponent<InputField>();
        f.TextComponent = t;
        f.Placeholder = ph;
        f.ContentType = type;
        f.CharacterLimit = limit;
        f.AsteriskChar = '\u2022';
        return (f, t, ph);
    }

    /// <summary>
    /// Expects the field at the canvas centre with nothing above it. The first frame lays the box
    /// out, so that the tap has a rect to hit.
    /// </summary>
    private static void Focus(UiFixture ui, InputField f)
    {
        ui.Frame();
        ui.Tap(Vector2.Zero);
        Assert.True(f.IsFocused);
    }

    [Fact]
    public void Typing_respects_the_limit_and_a_password_shows_only_bullets()
    {
        using var ui = new UiFixture();
        var (f, shown, placeholder) = Field(ui, InputContentType.Password, limit: 6);
        var focus = new List<bool>();
        f.FocusChanged += focus.Add;
        Focus(ui, f);
        // Focus alone does not hide the placeholder; it goes only once the field holds text.
        Assert.True(placeholder.Enabled);
        // Nine characters meet a limit of 6: "secret" fits and "123" is dropped, so six bullets
        // are shown while f.text keeps the real characters.
        ui.Backend.Type("secret123");
        ui.Frame();
        Assert.Equal("secret", f.text);
        Assert.Equal("••••••", shown.text);
        Assert.False(placeholder.Enabled);

        // The clipboard is static and outlives a fixture, so it gets a known value before the copy
        // is tried.
        Input.ClipboardText = "";
        ui.Backend.KeyDown(Key.LeftControl);
        ui.Backend.KeyTap(Key.A);
        ui.Backend.KeyTap(Key.C);
        ui.Frame();
        ui.Backend.KeyUp(Key.LeftControl);
        Assert.Equal("", Input.ClipboardText); // a password is never copied out

        // The box reaches only 60 above and below the centre, so a tap at 500 misses it.
        ui.Tap(new Vector2(0, 500)); // elsewhere: focus is lost
        Assert.Equal(new[] { true, false }, focus);
    }

    /// <summary>
    /// The e-mail case loses the space, the second @ and the second of two adjacent dots. The
    /// integer case keeps the leading minus but drops the later one and the letter.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.EmailAddress, "a b@c@d..e", "ab@cd.e")]
    [InlineData(InputContentType.IntegerNumber, "-12-3a4", "-1234")]
    [InlineData(InputContentType.Standard, "你好 world", "你好 world")]
    public void Content_types_filter_typed_characters(InputContentType type, string typed, string expected)
    {
        using var ui = new UiFixture();
        var (f, _, _) = Field(ui, type);
        Focus(ui, f);
        ui.Backend.Type(typed);
        ui.Frame();
        Assert.Equal(expected, f.text);
    }

    [Fact]
    public void A_custom_validator_decides_each_character_and_can_replace_it()
    {
        using var ui = new UiFixture();
        var (f, _, _) = Field(ui, InputContentType.Custom);
        // Returning '\0' rejects a character and any other result is inserted in its place: 1
        // stays, o becomes 0, 2 stays, x is dropped and 3 stays, which gives "1023".
        f.OnValidateInput = (text, index, ch) => char.IsDigit(ch) ? ch : ch == 'o' ? '0' : '\0';
        Focus(ui, f);
        ui.Backend.Type("1o2x3");
        ui.Frame();
        Assert.Equal("1023", f.text);

        // A rejected character leaves a selection alone; an accepted one replaces it.
        ui.Backend.KeyDown(Key.LeftControl);
        ui.Backend.KeyTap(Key.A);
        ui.Frame();
        ui.Backend.KeyUp(Key.LeftControl);
        ui.Backend.Type("x");
        ui.Frame();
        Assert.Equal("1023", f.SelectedText);
        ui.Backend.Type("9");
        ui.Frame();
        Assert.Equal("9", f.text);
    }

    [Fact]
    public void Paste_drops_line_breaks_in_a_single_line_field_and_replaces_the_selection()
    {
        using var ui = new UiFixture();
        var (f, _, _) = Field(ui, limit: 8);
        Focus(ui, f);
        ui.Backend.Type("abc");
        ui.Frame();
        // Left gets a frame of its own before Shift goes down, so it moves the caret from 3 to 2
        // without selecting. Shift+Home then selects from 2 back to 0, which is "ab".
        ui.Backend.KeyTap(Key.Left);
        ui.Frame();
        ui.Backend.KeyDown(Key.LeftShift);
        ui.Backend.KeyTap(Key.Home);
        ui.Frame();
        ui.Backend.KeyUp(Key.LeftShift);
        Assert.Equal("ab", f.SelectedText);

        // Without its line breaks the clipboard holds eight digits, but the remaining "c" uses one
        // of the 8 places, so only 1 to 7 fit.
        Input.ClipboardText = "12\r\n34\n5678";
        ui.Backend.KeyDown(Key.LeftControl);
        ui.Backend.KeyTap(Key.V);
        ui.Frame();
        ui.Backend.KeyUp(Key.LeftControl);
        // "ab" is replaced by the pasted digits until the limit of 8 is reached; "c" stays at the end.
        Assert.Equal("1234567c", f.text);

        // The caret stands between "7" and "c" after the paste, so Backspace removes the 7 and
        // Delete removes the c.
        ui.Backend.KeyTap(Key.Backspace);
        ui.Backend.KeyTap(Key.Delete);
        ui.Frame();
        Assert.Equal("123456", f.text);
    }

    [Fact]
    public void Enter_submits_and_ends_editing()
    {
        using var ui = new UiFixture();
        var (f, _, _) = Field(ui);
        string? submitted = null;
        f.Submit += s => submitted = s;
        Focus(ui, f);
        ui.Backend.Type("玩家一号");
        ui.Frame();
        // The typed name was applied in the frame before, so Enter submits the complete text.
        ui.Backend.KeyTap(Key.Enter);
        ui.Frame();
        Assert.Equal("玩家一号", submitted);
        Assert.False(f.IsFocused);
    }

    [Fact]
    public void Text_wider_than_the_field_scrolls_to_keep_the_caret_inside_and_back_at_home()
    {
        using var ui = new UiFixture();
        var (f, shown, _) = Field(ui);
        shown.FontSize = 36;
        Focus(ui, f);
        ui.Backend.Type(new string('w', 60)); // far wider than 600
        ui.Frame(2);
        var box = shown.RectTransform.Rect;
        Assert.True(shown.scrollX > 0);
        // CaretX already includes the scroll offset, which is why it can be compared with the
        // edges of the text's own rect. The margin of 0.01 allows for rounding when the caret sits
        // right at an edge.
        Assert.InRange(f.CaretX(f.CaretPosition), box.XMin - 0.01f, box.XMax + 0.01f);
        ui.Backend.KeyTap(Key.Home);
        ui.Frame();
        Assert.Equal(0, shown.scrollX);
        Assert.Equal(box.XMin, f.CaretX(0), 3);
    }

    [Fact]
    public void The_caret_and_the_selection_are_drawn_in_their_colours_only_while_focused()
    {
        using var ui = new UiFixture();
        var (f, _, _) = Field(ui);
        f.CaretWidth = 4;
        f.CaretColor = new Color(1, 0.5f, 0, 1);
        f.CustomCaretColor = true;
        f.SelectionColor = new Color(0, 1, 1, 0.35f);
        // A rate of 0 keeps the caret steady, so the mesh does not depend on the moment at which
        // it is read.
        f.CaretBlinkRate = 0;
        Focus(ui, f);
        ui.Backend.Type("abc");
        ui.Frame(2);
        // Field adds no child of this name; it appears under the field's owner through the
        // InputField itself.
        var caret = f.Owner.Find("Caret")!.GetComponent<Graphic>()!;
        var verts = caret.mesh.Vertices;
        // The caret is a single quad. Vertices 0 and 2 are opposite corners, so their X values
        // give its left edge and its width.
        Assert.Equal(4, verts.Count);
        Assert.Equal((Color32)f.CaretColor, verts[0].Color);
        Assert.Equal(4, verts[2].Position.X - verts[0].Position.X, 3);
        Assert.Equal(f.CaretX(3), verts[0].Position.X, 3);

        ui.Backend.KeyDown(Key.LeftShift);
        ui.Backend.KeyTap(Key.Home);
        ui.Frame(2);
        ui.Backend.KeyUp(Key.LeftShift);
        // The same mesh now starts with the selection quad, which spans from before "a" to after
        // "c".
        Assert.Equal((Color32)f.SelectionColor, caret.mesh.Vertices[0].Color);
        Assert.Equal(f.CaretX(0), caret.mesh.Vertices[0].Position.X, 3);
        Assert.Equal(f.CaretX(3), caret.mesh.Vertices[2].Position.X, 3);

        // The selection still exists at this point, so the empty mesh shows that losing focus
        // removes it along with the caret.
        f.DeactivateInputField();
        ui.Frame();
        Assert.Equal(0, caret.mesh.CurrentVertCount);
    }
}
