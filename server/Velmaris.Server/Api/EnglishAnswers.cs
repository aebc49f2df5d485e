/*
 * Turns a finished Chinese message into English by looking at its text alone, so callers need no
 * message ids. Of tries the exact table first, then the anchored patterns one by one, and returns
 * its input when nothing fits. Two of the patterns hand a captured piece back to Of, which is how
 * order states, refusal reasons and faults of a single drop get their words. Envelope.InLanguage
 * sends messages through here when the request wants English, and EnglishCatalog does the same
 * with an order's status text. There is no state beyond the fixed table and patterns.
 */
using System.Text.RegularExpressions;

namespace Velmaris.Server.Api;

/// <summary>
/// The English words of the server's own answer texts, beside the Chinese ones the stores and checks write.
/// A message is matched whole, or by the pattern of a message with variable parts (which keep their values);
/// a message the table does not know stays as it is. Codes and arguments are never changed.
/// </summary>
public static partial class EnglishAnswers
{
    /// <summary>
    /// Keys are compared ordinally, so full-width punctuation and spaces must equal the written
    /// message exactly; a message reworded elsewhere but not here goes out in Chinese, without an
    /// error. Values starting in lower case are spliced into a longer sentence by Of.
    /// </summary>
    private static readonly Dictionary<string, string> exact = new(StringComparer.Ordinal)
    {
        ["ok"] = "ok",
        ["服务暂不可用，请稍后再试"] = "Service unavailable. Please try again shortly",
        ["服务器内部错误，请稍后再试"] = "Server error. Please try again shortly",
        ["请求格式不正确"] = "Malformed request",
        ["请求内容过大"] = "Request too large",
        ["不接受网页发来的请求"] = "Requests from web pages are not accepted",
        ["不接受此主机名的请求"] = "Requests for this host name are not accepted",
        ["请求地址过长"] = "Request address too long",
        ["请求头过大"] = "Request headers too large",
        ["接口不存在"] = "No such endpoint",
        ["请求方法不支持"] = "Method not supported",
        ["账号需要 4~20 位字母、数字或下划线"] = "Usernames need 4–20 letters, digits or underscores",
        ["密码长度需要 6~64 位"] = "Passwords need 6–64 characters",
        ["昵称最多 12 个字"] = "Nickname: max 12 characters",
        ["昵称包含不支持的字符"] = "Nickname has unsupported characters",
        ["昵称不能只有空白字符"] = "Nickname can't be only spaces",
        ["留言包含不支持的字符"] = "Message has unsupported characters",
        ["留言不能只有空白字符"] = "Message can't be only spaces",
        ["邮箱太长"] = "Email too long",
        ["邮箱格式不正确"] = "That's not a valid email",
        ["商品不存在"] = "No such item",
        ["该商品限购，你已经买过了"] = "Limited to one per player, and you already have it",
        ["订单不存在"] = "Order not found",
        ["未知操作"] = "Unknown action",
        ["订单已过期，请重新下单"] = "This order has expired. Please order again",
        ["这款皮肤免费，直接装备即可"] = "This skin is free: just equip it",
        ["你已经拥有这款皮肤"] = "You already own this skin",
        ["钻石不足"] = "Not enough gems",
        ["金币不足"] = "Not enough coins",
        ["皮肤不存在"] = "No such skin",
        ["还没有拥有这款皮肤，请先购买"] = "You don't own this skin yet. Buy it first",
        ["道具不存在"] = "No such item",
        ["复活卡不足"] = "Not enough revive cards",
        ["用户不存在"] = "No such user",
        ["没有这局待审核的成绩"] = "No held score for this run",
        ["注册的人太多了，请稍后再试"] = "Lots of sign-ups right now. Please try again shortly",
        ["该账号已被注册，换一个试试吧"] = "That username is taken. Try another",
        ["这个账号和其他玩家的名字太像了，换一个试试吧"] = "That username is too close to another player's. Try another",
        ["这个昵称和其他玩家的太像了，换一个试试吧"] = "That nickname is too close to another player's. Try another",
        ["登录的人太多了，请稍后再试"] = "Lots of logins right now. Please try again shortly",
        ["账号或密码错误"] = "Wrong username or password",
        ["账号已被封禁，如有疑问请联系客服"] = "This account is banned. Contact support if you think it's a mistake",
        ["登录已失效，请重新登录"] = "Your login has expired. Please log in again",
        ["提交太频繁，请稍后再试"] = "Too many submissions. Please try again shortly",
        // The reasons a score is refused, after "成绩校验未通过：" or "成绩数据无效：".
        ["本局凭证无效"] = "this run's ticket is not valid",
        ["这一局的成绩已经提交过了"] = "this run's score was already sent",
        ["本局凭证已过期"] = "this run's ticket has expired",
        ["用时超过了本局开始至今的时间"] = "the run took longer than the time since it began",
        ["本局没有使用复活卡的记录"] = "this run has no record of a revive card",
        ["本局没有落块记录"] = "the run has no drops",
        ["落块记录过长"] = "too many drops",
        ["落块记录不完整"] = "the drops are incomplete",
        ["得分与落块记录不符"] = "the score doesn't match the drops",
        ["完美次数与落块记录不符"] = "the perfect count doesn't match the drops",
        ["最大连击与落块记录不符"] = "the best combo doesn't match the drops",
        ["复活记录与落块记录不符"] = "the revive doesn't match the drops",
        ["复活记录无效"] = "the revive is not valid",
        ["本局没有以失误结束"] = "the run did not end with a miss",
        ["用时短于落块所需的时间"] = "the run was shorter than its drops take",
        ["落块记录无效"] = "the drops are not valid",
        ["数值不能为负"] = "values can't be negative",
        ["得分超出范围"] = "the score is out of range",
        ["完美次数不能超过得分"] = "perfects can't exceed the score",
        ["最大连击不能超过完美次数"] = "the best combo can't exceed the perfects",
        ["用时短于可能的最快用时"] = "faster than any run can be",
        ["用时超过了距上次提交或登录的实际时间"] = "the run took longer than the time since your last score or login",
        // Order states, as a refused order action names them.
        ["待支付"] = "awaiting payment",
        ["已支付"] = "paid",
        ["付款核对中"] = "being checked",
        ["已关闭"] = "closed",
        ["已退款"] = "refunded",
        ["部分退款"] = "partly refunded",
    };

    /// <summary>
    /// Group 1 is the number, group 2 the unit, which Of shortens: "请 30 秒后再试" ends as "Try again
    /// in 30 s", and 5 分钟 as "5 min".
    /// </summary>
    [GeneratedRegex(@"^登录尝试次数过多，请 (\d+) (秒|分钟)后再试$")]
    private static partial Regex LoginThrottle();

    /// <summary>
    /// Minutes are the only unit accepted here, so just the number is captured.
    /// </summary>
    [GeneratedRegex(@"^这个网络注册的账号太多了，请 (\d+) 分钟后再试$")]
    private static partial Regex SignUpThrottle();

    /// <summary>
    /// Each bound is any run of non-blank characters, so a currency sign or decimals are carried
    /// over unchanged.
    /// </summary>
    [GeneratedRegex(@"^金额需在 (\S+) 到 (\S+) 之间$")]
    private static partial Regex AmountRange();

    /// <summary>
    /// The state between the brackets is captured to be looked up as a message of its own.
    /// </summary>
    [GeneratedRegex(@"^订单当前状态为「(.+)」，不能进行此操作$")]
    private static partial Regex OrderState();

    /// <summary>
    /// Group 1 picks the English prefix; group 2 is the reason, translated separately. The
    /// full-width colon is part of the match.
    /// </summary>
    [GeneratedRegex(@"^(成绩校验未通过|成绩数据无效)：(.+)$")]
    private static partial Regex ScoreRefused();

    /// <summary>
    /// Group 1 is the number of the drop, group 2 the fault, which must equal one of the phrases in
    /// Of's switch.
    /// </summary>
    [GeneratedRegex(@"^第 (\d+) 块(.+)$")]
    private static partial Regex DropFault();

    /// <summary>The English of the server's message <paramref name="msg"/>, or <paramref name="msg"/> itself when it has none.</summary>
    public static string Of(string msg)
    {
        // A null would make the dictionary lookup below throw, so it is returned as it came.
        if (string.IsNullOrEmpty(msg)) return msg;
        if (exact.TryGetValue(msg, out var en)) return en;
        Match m;
        // The patterns all begin with different text, so at most one can match and their order
        // does not affect the result.
        if ((m = LoginThrottle().Match(msg)).Success)
            return "Too many login attempts. Try again in " + m.Groups[1].Value + (m.Groups[2].Value == "秒" ? " s" : " min");
        if ((m = SignUpThrottle().Match(msg)).Success)
            return "Too many accounts from this network. Try again in " + m.Groups[1].Value + " min";
        if ((m = AmountRange().Match(msg)).Success)
            return "The amount must be between " + m.Groups[1].Value + " and " + m.Groups[2].Value;
        // With 已关闭 as the state, the inner call gives "closed" and the answer reads "This order is
        // closed, so that can't be done".
        if ((m = OrderState().Match(msg)).Success)
            return "This order is " + Of(m.Groups[1].Value) + ", so that can't be done";
        if ((m = ScoreRefused().Match(msg)).Success)
        {
            // The reason may be a table entry or a drop fault: "成绩校验未通过：第 3 块的时间早于上一块" becomes
            // "Score rejected: slab 3 came before the one before it". The recursion ends because
            // the captured reason is shorter than the message.
            string reason = Of(m.Groups[2].Value);
            // A reason with no English of its own keeps the whole message as it was.
            return !IsAscii(reason)
                ? msg
                : (m.Groups[1].Value == "成绩校验未通过" ? "Score rejected: " : "Invalid score: ") + reason;
        }
        if ((m = DropFault().Match(msg)).Success)
        {
            string n = m.Groups[1].Value;
            // An unlisted fault returns the Chinese text, which the refusal branch above then sees
            // as untranslated, so the whole refusal stays Chinese.
            return m.Groups[2].Value switch
            {
                "的位置超出了滑动范围" => "slab " + n + " landed outside the slide",
                "落下得比方块滑到那里还快" => "slab " + n + " landed before it could slide there",
                "的时间早于上一块" => "slab " + n + " came before the one before it",
                "落在失误之后，中间没有复活" => "slab " + n + " came after a miss with no revive",
                _ => msg,
            };
        }
        return msg;
    }

    /// <summary>
    /// Tells a translated reason from one still in Chinese. English reasons must therefore stay
    /// within ASCII: a dash such as the one in "4–20", or a curly quote, would make Of discard the
    /// translation and send the Chinese message.
    /// </summary>
    private static bool IsAscii(string s)
    {
        foreach (char c in s) if (c > 0x7F) return false;
        return true;
    }
}
