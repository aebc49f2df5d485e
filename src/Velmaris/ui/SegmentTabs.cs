using Velmaris.Audio;
using Velmaris.Engine.Text;
using Velmaris.Engine.UI;
using UText = Velmaris.Engine.UI.Text;

namespace Velmaris.UI;

/// <summary>
/// A segmented control: a rounded dark track split into equal segments with a bright pill behind the
/// selected one. Nothing is selected (−1) until the first <see cref="Select"/>.
/// </summary>
public sealed class SegmentTabs : Component
{
    // The host's services, taken once when the component joins its object.
    private SfxPlayer? sfx;
    private Tween Tween { get; set; } = Tween.Detached();

    protected override void Awake()
    {
        sfx = Services.Find<SfxPlayer>();
        Tween = Services.Find<Tween>() ?? Tween.Detached();
    }

    public readonly List<UText> labels = new();
    public RectTransform? highlight;
    public RectTransform? track;
    /// <summary>Told about selections made by the player.</summary>
    public Action<int>? onSelect;

    /// <summary>Index of the selected segment; −1 for none.</summary>
    public int Selected { get; set; } = -1;

    /// <summary>Builds the control under <paramref name="parent"/> with one segment per name; the caller sizes and places its rect.</summary>
    public static SegmentTabs Create(RectTransform parent, IReadOnlyList<string> names, Action<int>? onSelect, float height = 104)
    {
        var bg = UIKit.Round(parent, new Color(0.03f, 0.04f, 0.12f, 0.5f), height / 2f, "Tabs");
        var rt = bg.RectTransform;
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, height);
        var tabs = rt.Owner.AddComponent<SegmentTabs>();
        tabs.track = rt;
        tabs.onSelect = onSelect;

        var hl = UIKit.Round(rt, Theme.Primary, height / 2f - 8f, "Highlight", true);
        tabs.highlight = hl.RectTransform;
        // Unplaced until the first selection.
        hl.Owner.SetActive(false);

        int n = names.Count;
        for (int i = 0; i < n; i++)
        {
            int idx = i;
            var seg = UIKit.Img(rt, null, Color.Clear, "Tab" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), true);
            var srt = seg.RectTransform;
            srt.AnchorMin = new Vector2((float)i / n, 0f);
            srt.AnchorMax = new Vector2((float)(i + 1) / n, 1f);
            srt.OffsetMin = Vector2.Zero;
            srt.OffsetMax = Vector2.Zero;
            var button = seg.Owner.AddComponent<Velmaris.Engine.UI.Button>();
            button.TargetGraphic = seg;
            button.Clicked += () =>
            {
                tabs.sfx?.Click();
                tabs.Select(idx, true);
            };
            var label = UIKit.FitLabel(srt, names[i], 36, Theme.TextSub, TextAnchor.MiddleCenter, true, 22);
            UIKit.Fill(label.RectTransform, 8, 0, 8, 0);
            tabs.labels.Add(label);
        }
        return tabs;
    }

    /// <summary>
    /// Selects segment <paramref name="idx"/> (out of range: nothing changes): its label turns white,
    /// the pill jumps behind it and pops from 0.92; <see cref="onSelect"/> hears it only when <paramref name="notify"/>.
    /// </summary>
    public void Select(int idx, bool notify)
    {
        int n = labels.Count;
        if (idx < 0 || idx >= n) return;
        Selected = idx;
        for (int i = 0; i < n; i++)
        {
            labels[i].Color = i == idx ? Theme.Text : Theme.TextSub;
            // Only the selected label lies on the bright pill.
            var ring = i == idx ? TextRing.Add(labels[i], Theme.Primary, Theme.Text) : labels[i].Owner.GetComponent<TextRing>();
            if (ring is not null) ring.Enabled = i == idx;
        }
        if (highlight is not null)
        {
            highlight.Owner.SetActive(true);
            highlight.AnchorMin = new Vector2((float)idx / n, 0f);
            highlight.AnchorMax = new Vector2((float)(idx + 1) / n, 1f);
            highlight.OffsetMin = new Vector2(8f, 8f);
            highlight.OffsetMax = new Vector2(-8f, -8f);
            highlight.Owner.LocalScale = new Vector3(0.92f, 0.92f, 1f);
            Tween.Scale(highlight, Vector3.One, 0.25f, Tween.OutBack);
        }
        if (notify) onSelect?.Invoke(idx);
    }
}
