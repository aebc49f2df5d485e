/*
 * Checks how an InputField shows text that is still being composed in an input method, and what
 * reaches the field's own text. Focused builds a field and taps it, Compose queues a composing
 * event and runs a frame, and CaretMesh reads the geometry drawn at the caret. The field tests
 * compare f.text, which a composition leaves alone, with shown.text, which has the composition
 * spliced in. The theory at the end checks the cursor conversion by itself, without a field.
 */
using Velmaris.Engine.Backends.Raylib;
using Velmaris.Engine.Platform;
using Velmaris.Engine.UI;

namespace Velmaris.Engine.Tests.UI;

/// <summary>An input method's composition shows at the caret, underlined, until it commits or cancels.</summary>
public sealed class CompositionTests
{
    /// <summary>
    /// The first frame runs before the tap so that the field is laid out when the pointer lands on
    /// it. The assertion ends a test early if focus was not gained, since the later steps depend on
    /// it.
    /// </summary>
    private static (InputField f, Velmaris.Engine.UI.Text shown, Velmaris.Engine.UI.Text placeholder) Focused(UiFixture ui, InputContentType type = InputContentType.Standard, int limit = 0)
    {
        var (f, shown, placeholder) = InputFieldTests.Field(ui, type, limit);
        f.CaretBlinkRate = 0;
        ui.Frame();
        ui.Tap(Vector2.Zero);
        Assert.True(f.IsFocused);
        return (f, shown, placeholder);
    }

    /// <summary>
    /// The event only takes effect in the frame run here. An empty text is how the tests cancel a
    /// composition.
    /// </summary>
    private static void Compose(UiFixture ui, string text, int cursor)
    {
        ui.Backend.Enqueue(InputEvent.Composing(text, cursor));
        ui.Frame();
    }

    /// <summary>
    /// While composing, the underline's four vertices come first and the caret's four follow, so
    /// index 4 is the caret's first corner. Otherwise the caret's quad is alone.
    /// </summary>
    private static IReadOnlyList<UIVertex> CaretMesh(InputField f) => f.Owner.Find("Caret")!.GetComponent<Graphic>()!.mesh.Vertices;

    [Fact]
    public void The_composition_shows_underlined_at_the_caret_and_its_commit_goes_in_there()
    {
        using var ui = new UiFixture();
        var (f, shown, placeholder) = Focused(ui);
        ui.Backend.Type("abcd");
        // Two steps left from the end of "abcd" put the caret at index 2, so the composition must
        // appear between "ab" and "cd".
        ui.Backend.KeyTap(Key.Left);
        ui.Backend.KeyTap(Key.Left);
        ui.Frame();

        Compose(ui, "zhong", 5);
        Assert.Equal("abcd", f.text);
        Assert.Equal("zhong", f.CompositionString);
        Assert.Equal("abzhongcd", shown.text);
        ui.Frame();
        // The underline under "zhong", then the caret at the input method's cursor (its end).
        var verts = CaretMesh(f);
        Assert.Equal(8, verts.Count);
        float left = verts[0].Position.X, right = verts[2].Position.X, caretX = verts[4].Position.X;
        Assert.Equal(f.CaretX(2), left, 3);
        Assert.True(right > left + 10, "the underline spans the composing text");
        Assert.Equal(right, caretX, 3);
        Assert.True(verts[2].Position.Y - verts[0].Position.Y < 6, "an underline, not a box");

        // With the cursor at 0 the caret stands before the composed character, which is index 2 of
        // the committed text again.
        Compose(ui, "中", 0);
        Assert.Equal("ab中cd", shown.text);
        Assert.Equal(f.CaretX(2), CaretMesh(f)[4].Position.X, 3);

        // The commit replaces the composition and goes in at the caret as typed characters do.
        ui.Backend.Type("中文");
        ui.Frame(2);
        Assert.Equal("ab中文cd", f.text);
        Assert.Equal("", f.CompositionString);
        Assert.Equal("ab中文cd", shown.text);
        // Index 2 plus two committed characters gives 4.
        Assert.Equal(4, f.CaretPosition);
        Assert.Equal(4, CaretMesh(f).Count);
        Assert.False(placeholder.Enabled);
    }

    [Fact]
    public void A_cancelled_composition_leaves_the_text_as_it_was_and_keys_meanwhile_are_the_input_method_s()
    {
        using var ui = new UiFixture();
        var (f, shown, placeholder) = Focused(ui);
        var changes = new List<string>();
        f.ValueChanged += changes.Add;
        string? submitted = null;
        f.Submit += s => submitted = s;

        Compose(ui, "ni", 2);
        Assert.Equal("ni", shown.text);
        Assert.False(placeholder.Enabled, "the composing text covers the placeholder");
        // Backspace and Enter edit and confirm the composition inside the input method, not the field.
        ui.Backend.KeyTap(Key.Backspace);
        ui.Backend.KeyTap(Key.Enter);
        ui.Frame(2);
        Assert.Null(submitted);
        Assert.True(f.IsFocused);

        Compose(ui, "", 0);
        Assert.Equal("", f.text);
        Assert.Equal("", shown.text);
        Assert.True(placeholder.Enabled);
        Assert.Empty(changes);

        // Once it is over the keys are the field's again.
        ui.Backend.Type("ab");
        ui.Backend.KeyTap(Key.Backspace);
        ui.Frame(2);
        Assert.Equal("a", f.text);
    }

    [Fact]
    public void Losing_the_focus_drops_the_composition_and_a_password_masks_it()
    {
        using var ui = new UiFixture();
        var (f, shown, _) = Focused(ui, InputContentType.Password, limit: 4);
        ui.Backend.Type("ab");
        ui.Frame();
        Compose(ui, "xyz", 1);
        // Two committed and three composed characters make five bullets, one over the limit of 4:
        // the limit does not cut a composition.
        Assert.Equal("•••••", shown.text);

        f.DeactivateInputField();
        ui.Frame();
        Assert.Equal("", f.CompositionString);
        Assert.Equal("••", shown.text);

        // A commit obeys the limit like typing does.
        f.ActivateInputField();
        Compose(ui, "xyz", 3);
        // Two of the four places are taken, so only "xy" of the commit fits.
        ui.Backend.Type("xyz");
        ui.Frame(2);
        Assert.Equal("abxy", f.text);
    }

    /// <summary>
    /// One emoji is one character but two UTF-16 units, so 2 characters into "a😀b" is index 1 + 2 =
    /// 3. A count past the end stops at the length, and -1 gives the end too.
    /// </summary>
    [Theory]
    [InlineData("中文", 1, 1)]
    [InlineData("a😀b", 2, 3)]
    [InlineData("a😀b", 9, 4)]
    [InlineData("ni", -1, 2)]
    public void The_input_method_s_cursor_counted_in_characters_becomes_a_text_index(string s, int codepoints, int index) =>
        Assert.Equal(index, SdlWindow.Utf16Index(s, codepoints));
}
