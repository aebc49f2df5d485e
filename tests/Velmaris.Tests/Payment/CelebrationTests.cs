/*
 * Checks what a player sees once a payment has gone through: the celebration prompt, its wording
 * and the reward rows. The first and third tests run the payment flow in a PayHost with a
 * logged-in player and read the recorded prompts, while the others call the flow's static helpers
 * directly.
 */
using Velmaris.Net;
using Velmaris.Payment;
using Velmaris.Texts;
using Xunit;

namespace Velmaris.Tests.Payment;

public class CelebrationTests
{
    [Fact]
    public void Paid_twice_raises_the_event_twice_but_celebrates_once()
    {
        using var h = new PayHost();
        h.LogIn();
        int paid = 0;
        void OnPaid(OrderView _) => paid++;
        h.App.Flow.OrderPaid += OnPaid;
        try
        {
            var o = new OrderView { order_no = "VM20261222D4", kind = "gems", status = "paid", product_name = "一箱钻石", rewards = new RewardView { gems = 330 } };
            // The same order is reported twice. Listeners hear of it each time and each report
            // refreshes the profile, but the prompt and the success sound must come once per
            // order.
            h.Flow.Handle(o, false);
            h.Flow.Handle(o, false);
            Assert.Equal(2, paid);
            var c = Assert.Single(h.Prompts.Celebrations);
            Assert.Equal(("支付成功", "「一箱钻石」已到账"), (c.Title, c.Message));
            Assert.Equal(1, h.Sfx.pool.Count(s => s.Clip == h.Sfx.success));
            h.RunUntil(() => h.Server.Count("/api/v1/me") == 2, "a profile refresh per report");
        }
        finally { h.App.Flow.OrderPaid -= OnPaid; }
    }

    /// <summary>
    /// An amount counts as zero by its value, not by how it would round: "$0.001" is kept although
    /// it is less than a cent.
    /// </summary>
    [Theory]
    [InlineData("$5.00", "$1.00", "$5.00")]
    [InlineData("$0.00", "$1.00", "$1.00")]
    [InlineData("", "$1.00", "$1.00")]
    [InlineData(null, "$1.00", "$1.00")]
    [InlineData("$0.001", "$1.00", "$0.001")]
    public void Pick_prefers_the_first_unless_empty_or_zero(string? a, string b, string expected) =>
        Assert.Equal(expected, PaymentFlow.Pick(a, b));

    [Fact]
    public void Tip_with_zero_paid_text_thanks_with_the_price()
    {
        using var h = new PayHost();
        h.LogIn();
        // The paid text is zero, so the message falls back to the price text, $2.99. A tip brings
        // no reward rows.
        h.Flow.Celebrate(new OrderView { order_no = "VM20261222E5", kind = "tip", paid_text = "$0.00", price_text = "$2.99" });
        var c = Assert.Single(h.Prompts.Celebrations);
        Assert.Equal(("感谢你的支持！", "打赏 $2.99 已到账，你获得了「支持者」徽章"), (c.Title, c.Message));
        Assert.Empty(c.Rewards);
    }

    [Fact]
    public void Reward_lines_list_gems_coins_and_items_in_order()
    {
        var texts = Localizer.FromFolder(StringTable.DefaultFolder);
        // Amounts are grouped by thousands, so 1280 reads +1,280. A skin shows a "new" label
        // instead of a quantity, and the consumable gets the revive icon with its count. Zero
        // amounts and null rewards give no rows.
        var rows = PaymentFlow.RewardLines(texts, new RewardView
        {
            gems = 1280, coins = 5000,
            items = { new RewardItem { type = "skin", name = "霓虹" }, new RewardItem { type = "consumable", name = "复活卡", quantity = 3 } },
        });
        Assert.Equal(new[]
        {
            new RewardLine("gem", "钻石", "+1,280", RewardTone.Accent),
            new RewardLine("coin", "金币", "+5,000", RewardTone.Gold),
            new RewardLine("skin", "霓虹", "新皮肤", RewardTone.Text),
            new RewardLine("revive", "复活卡", "×3", RewardTone.Text),
        }, rows);
        Assert.Empty(PaymentFlow.RewardLines(texts, new RewardView()));
        Assert.Empty(PaymentFlow.RewardLines(texts, null));
    }
}
