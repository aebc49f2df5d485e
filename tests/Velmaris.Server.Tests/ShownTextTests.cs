using Velmaris.Net;
using Velmaris.Server.Config;
using Velmaris.Server.Data;
using Velmaris.Server.Data.Sqlite;
using Velmaris.Server.Runs;
using Velmaris.Server.Security;
using Velmaris.Server.Stores;

namespace Velmaris.Server.Tests;

/// <summary>Nicknames and tip messages: text other players see.</summary>
public sealed class ShownTextTests : IClassFixture<TestServer>
{
    private readonly TestServer s;
    private static int seq;

    public ShownTextTests(TestServer s) => this.s = s;

    private Task<ApiResponse<AuthData>> Register(string nickname) =>
        s.Post<AuthData>("/api/v1/auth/register", new RegisterReq
        {
            username = "shown_" + Interlocked.Increment(ref seq) + "_" + Guid.NewGuid().ToString("N")[..6], password = "secret12", nickname = nickname,
        });

    private async Task<ApiResponse<OrderView>> Tip(string message)
    {
        var p = await s.NewPlayer();
        return await s.Post<OrderView>("/api/v1/orders", new CreateOrderReq { product_code = "tip_coffee", tip_message = message }, p.token);
    }

    public static TheoryData<string, string> Refused => new()
    {
        { "a\0b", "包含不支持的字符" },
        { "\u202Eevil", "包含不支持的字符" },       // right-to-left override
        { "ab\u2066cd", "包含不支持的字符" },       // direction isolate
        { "\u200B", "包含不支持的字符" },           // zero-width space, alone
        { "小\u200B星", "包含不支持的字符" },       // zero-width space inside
        { "\u200D", "包含不支持的字符" },           // a joiner that joins nothing
        { "soft\u00ADhy", "包含不支持的字符" },
        { "line\u2028break", "包含不支持的字符" },
        { "\uD83D", "包含不支持的字符" },           // half a surrogate pair (it arrives as U+FFFD)
        { "坏\uFFFD字", "包含不支持的字符" },
        { "\u3164", "不能只有空白字符" },           // Hangul filler: a letter that shows nothing
        { "\u2800\u3164", "不能只有空白字符" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Invisible_and_control_characters_are_refused_in_names_and_messages(string text, string why)
    {
        var reg = await Register(text);
        Assert.Equal(40000, reg.code);
        Assert.Equal("昵称" + why, reg.msg);
        var tip = await Tip(text);
        Assert.Equal(40000, tip.code);
        Assert.Equal("留言" + why, tip.msg);
    }

    [Theory]
    [InlineData("👨‍👩‍👧小星", "👨‍👩‍👧小星")]                        // a joined family
    [InlineData("🏴\U000E0067\U000E0062\U000E0065\U000E006E\U000E0067\U000E007F", "🏴\U000E0067\U000E0062\U000E0065\U000E006E\U000E0067\U000E007F")] // England's flag
    [InlineData("🇨🇳玩家 ❤️", "🇨🇳玩家 ❤️")]
    [InlineData("  小星\u3164 ", "小星")]                     // invisible ends are trimmed
    [InlineData("   ", "")]                                    // spaces only: no nickname, as before
    public async Task EmojiSequencesAreKeptWholeAndInvisibleEndsTrimmed(string nickname, string stored)
    {
        var reg = await Register(nickname);
        Assert.True(reg.code == 0, reg.msg);
        Assert.Equal(stored, reg.data!.user!.nickname);
    }

    [Theory]
    [InlineData(59, "🇨🇳", 59)]     // a flag (4 units) does not fit after 59: it goes whole
    [InlineData(58, "😀", 60)]      // an emoji of 2 units fits exactly
    [InlineData(59, "😀", 59)]      // never its high half alone
    [InlineData(57, "👍🏽", 57)]     // an emoji with its skin tone modifier (4 units) stays whole
    [InlineData(56, "👍🏽", 60)]
    [InlineData(53, "👨‍👩‍👧", 53)]     // a joined family of 8 units
    [InlineData(52, "👨‍👩‍👧", 60)]
    public async Task ALongTipMessageIsCutByWholeCharacters(int letters, string tail, int kept)
    {
        string message = new string('a', letters) + tail + "尾巴";
        var tip = await Tip(message);
        Assert.True(tip.code == 0, tip.msg);
        Assert.Equal(message[..kept], tip.data!.tip_message);
        Assert.True(InputRules.IsShowable(tip.data.tip_message), "the cut left a broken character");
    }
}
