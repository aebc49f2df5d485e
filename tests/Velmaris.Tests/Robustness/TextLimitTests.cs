using Velmaris.Engine.UI;
using Velmaris.UI;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Robustness;

/// <summary>
/// Texts are limited in UTF-16 units, but never cut inside a character: a surrogate pair, a flag or an
/// emoji with a skin-tone modifier either fits whole or stays out whole.
/// </summary>
public sealed class TextLimitTests : IDisposable
{
    private readonly Velmaris.Tests.UI.UiHost ui = new(sound: false);

    public void Dispose() => ui.Dispose();

    private const string Thumb = "\U0001F44D", ThumbTone = "\U0001F44D\U0001F3FD", Flag = "\U0001F1E8\U0001F1F3", Accent = "e\u0301";

    public static TheoryData<string, string> Cuts => new()
    {
        // typed after 58 letters in a field of 60 units, what is kept after them
        { Thumb, Thumb },
        { "a" + Thumb, "a" },
        { ThumbTone, "" },
        { Flag, "" },
        { "b" + Accent, "b" },
        { Accent + Accent, Accent },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void Typing_or_pasting_at_the_limit_keeps_characters_whole(string typed, string kept)
    {
        var field = UIKit.Input(ui.Layer, "留言", InputContentType.Standard, 60);
        field.text = new string('x', 58);
        field.ActivateInputField();
        field.Insert(typed);
        Assert.Equal(new string('x', 58) + kept, field.text);

        // The cut of a longer text assigned at once, and of the tip message, follows the same rule.
        field.text = new string('x', 58) + typed + "tail";
        Assert.Equal(new string('x', 58) + kept, field.text);
        Assert.Equal(new string('x', 58) + kept, TipScreen.TipMessage("  " + new string('x', 58) + typed + "tail  "));
    }

    [Fact]
    public void Backspace_and_the_arrows_step_over_a_whole_character()
    {
        var field = UIKit.Input(ui.Layer, "留言", InputContentType.Standard, 60);
        field.ActivateInputField();
        field.Insert("a" + ThumbTone + Flag);
        ui.Backend.KeyTap(Velmaris.Engine.Platform.Key.Left);
        ui.Frame();
        Assert.Equal(1 + ThumbTone.Length, field.CaretPosition);
        ui.Backend.KeyTap(Velmaris.Engine.Platform.Key.Backspace);
        ui.Frame();
        Assert.Equal("a" + Flag, field.text);
    }
}
