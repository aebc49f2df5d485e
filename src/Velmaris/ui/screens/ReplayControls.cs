using Velmaris.Engine.Text;
using Velmaris.Engine.UI;
using Velmaris.Texts;

namespace Velmaris.UI.Screens;

/// <summary>
/// The replay screen's control bar at the bottom: how far the replay is, "上一步", "暂停" / "继续" and
/// "下一步", then the speeds (1×, 2×, 4×, the chosen one highlighted) and "重新开始".
/// </summary>
public sealed class ReplayControls
{
    /// <summary>What the bar's buttons do.</summary>
    public readonly record struct Actions(Action Previous, Action PauseOrResume, Action Next, Action<int> Speed, Action Restart);

    private const int ProgressSize = 31, ButtonSize = 40, SpeedSize = 36, CaptionSize = 31;

    // The host's texts, taken once when the bar is built.
    private readonly Localizer texts;

    private readonly RectTransform panel;
    private readonly Text progress;
    private readonly NumberCaption progressCaption;
    private readonly UIButton pause;
    private readonly UIButton[] speeds;
    private readonly int[] factors;
    private (int Made, int Count, bool Paused, int Factor) shown = (-1, -1, false, -1);

    /// <summary>Builds the bar under <paramref name="safe"/>; <paramref name="factors"/> are the speeds offered.</summary>
    public ReplayControls(RectTransform safe, IReadOnlyList<int> factors, Actions on)
    {
        this.factors = factors.ToArray();
        texts = safe.Owner.Services.Get<Localizer>();
        var bg = UIKit.Round(safe, Theme.A(Theme.Card, 0.88f), 40, "Controls", false, true);
        panel = UIKit.Bottom(bg.RectTransform, 36, 360, 36, 36);
        UIKit.VLayout(panel, 16, new RectOffset(28, 28, 20, 28), TextAnchor.UpperCenter).ChildForceExpandWidth = true;

        progressCaption = new NumberCaption(texts, TextId.ReplayProgress, "made", "count");
        progress = UIKit.Label(panel, "", ProgressSize, Theme.TextSub, TextAnchor.MiddleCenter, false, "Progress");
        UIKit.Layout(progress, 44);
        progressCaption.Show(progress, 0, 0);

        var steps = Row(panel, "Steps", 130);
        UIKit.Button(steps, texts[TextId.ReplayPrevious], ButtonStyle.Secondary, on.Previous, ButtonSize, 36, null, "Previous");
        pause = UIKit.Button(steps, texts[TextId.ReplayPause], ButtonStyle.Primary, on.PauseOrResume, ButtonSize, 36, null, "Pause");
        UIKit.Button(steps, texts[TextId.ReplayNext], ButtonStyle.Secondary, on.Next, ButtonSize, 36, null, "Next");

        var speedRow = Row(panel, "Speeds", 110);
        var caption = UIKit.Label(speedRow, texts[TextId.ReplaySpeed], CaptionSize, Theme.TextSub, TextAnchor.MiddleCenter, false, "Caption");
        UIKit.Layout(caption, prefW: 90, flexW: 0);
        speeds = new UIButton[this.factors.Length];
        for (int i = 0; i < speeds.Length; i++)
        {
            int f = this.factors[i];
            speeds[i] = UIKit.Button(speedRow, SpeedCaption(f), ButtonStyle.Ghost, () => on.Speed(f), SpeedSize, 32, null, "Speed" + f);
        }
        UIKit.Button(speedRow, texts[TextId.ReplayRestart], ButtonStyle.Secondary, on.Restart, SpeedSize, 32, null, "Restart");
    }

    private static RectTransform Row(RectTransform parent, string name, float height)
    {
        var row = UIKit.Rect(parent, name);
        UIKit.Layout(row, height);
        UIKit.HLayout(row, 20, null, TextAnchor.MiddleCenter, true).ChildForceExpandHeight = true;
        return row;
    }

    /// <summary>A speed button's caption: "1×", "2×", "4×".</summary>
    private string SpeedCaption(int factor) => texts.Format(TextId.ReplaySpeedCaption, ("factor", factor));

    /// <summary>Shows the bar, or hides it (the verdict card takes its place at the end).</summary>
    public void SetShown(bool on) => panel.Owner.SetActive(on);

    /// <summary>Mirrors the replay: drops made of all, whether it stands still, and the chosen speed.</summary>
    public void Mirror(int made, int count, bool paused, int factor)
    {
        if ((made, count, paused, factor) == shown) return;
        shown = (made, count, paused, factor);
        // As often as a drop is made: written into the label's buffer, no text made.
        progressCaption.Show(progress, made, count);
        pause.SetLabel(paused ? texts[TextId.ReplayResume] : texts[TextId.ReplayPause]);
        for (int i = 0; i < speeds.Length; i++)
        {
            var style = factors[i] == factor ? ButtonStyle.Primary : ButtonStyle.Ghost;
            if (speeds[i].Style != style) speeds[i].SetStyle(style);
        }
    }
}
