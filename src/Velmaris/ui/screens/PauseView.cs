using Velmaris.Engine.Text;
using Velmaris.Engine.UI;
using Velmaris.Texts;

namespace Velmaris.UI.Screens;

/// <summary>The pause layer of the game screen: a dim cover with "游戏已暂停" and the resume button; hidden when built.</summary>
public sealed class PauseView
{
    private readonly RectTransform panel;

    /// <summary>The keyboard focus of the layer: its one button.</summary>
    public ButtonFocus Keys { get; } = new();

    /// <summary>Builds the layer under <paramref name="root"/>; <paramref name="onResume"/> runs on "继续游戏".</summary>
    public PauseView(RectTransform root, Action onResume)
    {
        var texts = root.Owner.Services.Get<Localizer>();
        var img = UIKit.Img(root, null, Theme.Dim, "Pause", true);
        panel = img.RectTransform;
        UIKit.Fill(panel);
        var t = UIKit.Label(panel, texts[TextId.RunPaused], 56, Theme.Text, TextAnchor.MiddleCenter, true, "Title");
        UIKit.Place(t.RectTransform, UIKit.MC, UIKit.V(0, 120), UIKit.V(800, 100));
        var resume = UIKit.Button(panel, texts[TextId.RunResume], ButtonStyle.Primary, onResume, 40, 40, "play", "Resume");
        UIKit.Place(resume.GetComponent<RectTransform>()!, UIKit.MC, UIKit.V(0, -60), UIKit.V(480, 150));
        Keys.Add(resume);
        panel.Owner.SetActive(false);
    }

    /// <summary>Shows the layer on top of its siblings, or hides it.</summary>
    public void SetShown(bool on)
    {
        panel.Owner.SetActive(on);
        if (!on) return;
        panel.Owner.SetAsLastSibling();
        Keys.Set(0);
    }
}
