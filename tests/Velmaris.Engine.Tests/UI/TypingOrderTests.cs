using Velmaris.Engine.Platform;
using Velmaris.Engine.Scene;
using Velmaris.Engine.UI;

namespace Velmaris.Engine.Tests.UI;

/// <summary>
/// Keys and text reach the game in the order they came, even when a focus change sits between them
/// within one poll: text before Tab lands in the field focused before it, text after it in the next one.
/// </summary>
public sealed class TypingOrderTests
{
    /// <summary>Moves the focus like a form does: Tab to the other field; Enter records what the fields hold.</summary>
    private sealed class Form : Component
    {
        public InputField? First, Second;
        public readonly List<string> Submitted = new();

        protected override void Update()
        {
            if (Input.GetKeyDown(Key.Tab))
                (First!.IsFocused ? Second! : First!).ActivateInputField();
            if (Input.GetKeyDown(Key.Enter))
                Submitted.Add(First!.text + "|" + Second!.text);
        }
    }

    private static (InputField first, InputField second, Form form) Setup(UiFixture ui, bool formUpdatesFirst)
    {
        Form? form = formUpdatesFirst ? new SceneObject("Form").AddComponent<Form>() : null;
        var first = InputFieldTests.Field(ui).field;
        var second = InputFieldTests.Field(ui).field;
        second.Owner.GetComponent<RectTransform>()!.AnchoredPosition = new(0, -300);
        form ??= new SceneObject("Form").AddComponent<Form>();
        form.First = first;
        form.Second = second;
        ui.Frame();
        ui.Tap(Vector2.Zero);
        Assert.True(first.IsFocused);
        return (first, second, form);
    }

    /// <summary>
    /// Each script arrives within one poll: words are typed text, "Tab", "Enter" and "Back" are key taps
    /// (Back is Backspace). The form's update runs before or after the fields' own.
    /// </summary>
    [Theory]
    [InlineData("journey01 Tab secret1", "journey01", "secret1", "")]
    [InlineData("ab Back c Tab d Back e", "ac", "e", "")]
    [InlineData("ab Tab cd Tab ef", "abef", "cd", "")]
    [InlineData("ab Tab cd Enter", "ab", "cd", "ab|cd")]
    public void Text_before_a_focus_key_lands_in_the_field_focused_before_it(string script, string first, string second, string submitted)
    {
        foreach (bool formFirst in new[] { true, false })
        {
            using var ui = new UiFixture();
            var (a, b, form) = Setup(ui, formFirst);
            foreach (var step in script.Split(' '))
            {
                switch (step)
                {
                    case "Tab": ui.Backend.KeyTap(Key.Tab); break;
                    case "Enter": ui.Backend.KeyTap(Key.Enter); break;
                    case "Back": ui.Backend.KeyTap(Key.Backspace); break;
                    default: ui.Backend.Type(step); break;
                }
            }
            ui.Frame(script.Split(' ').Length + 1);
            string order = formFirst ? "form first" : "fields first";
            Assert.True(first == a.text, order + ": first field holds \"" + a.text + "\"");
            Assert.True(second == b.text, order + ": second field holds \"" + b.text + "\"");
            Assert.Equal(submitted, string.Join(",", form.Submitted));
        }
    }

    [Fact]
    public void Text_before_a_click_stays_in_the_old_field_and_text_after_it_goes_to_the_clicked_one()
    {
        using var ui = new UiFixture();
        var (a, b, _) = Setup(ui, formUpdatesFirst: false);
        var (x, y) = ui.Screen(new Vector2(0, -300));
        ui.Backend.Type("x");
        ui.Backend.PointerDown(x, y);
        ui.Backend.PointerUp(x, y);
        ui.Backend.Type("y");
        ui.Frame();
        Assert.Equal("x", a.text);
        Assert.Equal("", b.text);
        ui.Frame();
        Assert.True(b.IsFocused);
        // The click and what was typed after it share a frame: the press focuses the field before it reads the text.
        Assert.Equal("y", b.text);
        Assert.Equal("x", a.text);
    }

    /// <summary>
    /// How one poll's events are shared out between frames: "t" text, "c" a composition, "k" an editing key
    /// (Backspace), "T" Tab, "E" Enter, "S" shift down, "u" a key release, "d" a pointer press, "m" a move.
    /// </summary>
    [Theory]
    [InlineData("t t t", "3")]
    [InlineData("t T t", "1 1 1")]
    [InlineData("t k T u t", "2 2 1")]
    [InlineData("S T u t", "3 1")]
    [InlineData("T E t", "2 1")]
    [InlineData("E T", "2")]
    [InlineData("c T", "1 1")]
    [InlineData("t d u t", "1 3")]
    [InlineData("d u d u", "4")]
    [InlineData("m t m d", "3 1")]
    [InlineData("", "")]
    public void A_poll_is_cut_into_frames_only_where_a_focus_key_or_a_press_meets_text(string script, string frames)
    {
        var queue = new InputQueue();
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                case "t": queue.Text("a"); break;
                case "c": queue.Composition("ni", 2); break;
                case "k": queue.KeyDown(Key.Backspace); break;
                case "T": queue.KeyDown(Key.Tab); break;
                case "E": queue.KeyDown(Key.Enter); break;
                case "S": queue.KeyDown(Key.LeftShift); break;
                case "u": queue.KeyUp(Key.Tab); break;
                case "d": queue.PointerDown(1, 1); break;
                default: queue.PointerMove(2, 2); break;
            }
        }
        var lengths = new List<int>();
        var rest = new List<InputEvent>();
        while (queue.Count > 0)
        {
            int n = queue.FrameLength();
            Assert.InRange(n, 1, queue.Count);
            lengths.Add(n);
            rest.Clear();
            queue.MoveTail(n, rest);
            queue.Clear();
            foreach (var e in rest) queue.Add(e);
        }
        Assert.Equal(frames, string.Join(" ", lengths));
    }
}
