using Velmaris.Engine.Backends.Raylib;

namespace Velmaris.Engine.Tests.UI;

/// <summary>
/// Characters a typing tool binds to a spare key for a moment are matched to the presses they were
/// bound for, in order, even when the window reads the presses after the bindings have moved on.
/// </summary>
public sealed class KeyBindingsTests
{
    private const int Spare = 8;
    private const ulong Ce = 0x01006D4B, Shi = 0x01008BD5; // 测, 试

    /// <summary>
    /// A script of what happened before the window read the keys: "b测" a binding of the spare key,
    /// "d" a press read, "u" a release read, "w" a wait of more than a second; the texts the presses got.
    /// </summary>
    [Theory]
    [InlineData("b测 b测 b试 b试 d u d u", "测 试")]       // bound again for each release, as xdotool does
    [InlineData("b测 b测 b测 b测 d u d u", "测 测")]       // the same character twice
    [InlineData("b测 b试 d u d u", "测 试")]               // bound once for the press and its release
    [InlineData("b测 b测 d u d u", "测 -")]                // a second press with nothing bound for it
    [InlineData("b测 w d u", "-")]                         // a binding too old to belong to this press
    [InlineData("d u", "-")]
    public void Presses_take_the_bindings_made_for_them_in_order(string script, string texts)
    {
        var b = new KeyBindings();
        long now = 10_000;
        var got = new List<string>();
        foreach (var step in script.Split(' '))
        {
            switch (step[0])
            {
                case 'b': b.Bound(Spare, step[1..] == "测" ? Ce : Shi, now); break;
                case 'w': now += KeyBindings.MaxAgeMs + 1; break;
                case 'd': got.Add(b.TakePress(Spare, now) ?? "-"); break;
                default: b.TakeRelease(Spare, now); break;
            }
            now += 3;
        }
        Assert.Equal(texts, string.Join(" ", got));
    }

    [Fact]
    public void Bindings_of_one_key_code_are_not_taken_by_another()
    {
        var b = new KeyBindings();
        b.Bound(Spare, Ce, 0);
        Assert.Null(b.TakePress(9, 1));
        Assert.Equal("测", b.TakePress(Spare, 2));
    }

    [Theory]
    [InlineData(0x61UL, "a")]
    [InlineData(0xE9UL, "é")]
    [InlineData(0x01006D4BUL, "测")]
    [InlineData(0x0101F600UL, "😀")]
    [InlineData(0xFF09UL, null)]        // Tab
    [InlineData(0x1FUL, null)]
    [InlineData(0x0100D800UL, null)]    // a lone surrogate
    public void Key_symbols_map_to_their_characters(ulong sym, string? text) => Assert.Equal(text, KeyBindings.KeysymText(sym));
}
