using Velmaris.Texts;
using Velmaris.Engine.Text;
using Velmaris.Engine.UI;
using Velmaris.UI.Art;

namespace Velmaris.UI.Screens;

/// <summary>The title block of the splash, login and home screens: glow, "星砌楼阁" and "V E L M A R I S".</summary>
public static class Logo
{
    /// <summary>Font size of the title at <paramref name="scale"/> (128 at scale 1), rounded half to even.</summary>
    public static int TitleSize(float scale) => (int)Math.Round(128 * scale, MidpointRounding.ToEven);

    /// <summary>Font size of the subtitle at <paramref name="scale"/> (36 at scale 1), rounded half to even.</summary>
    public static int SubSize(float scale) => (int)Math.Round(36 * scale, MidpointRounding.ToEven);

    /// <summary>
    /// Builds the logo under <paramref name="parent"/>, its top edge <paramref name="top"/> units below the
    /// parent's top; every size is multiplied by <paramref name="scale"/> except the top and the glow's lift.
    /// </summary>
    public static RectTransform Create(RectTransform parent, float top, float scale)
    {
        var logo = UIKit.Top(UIKit.Rect(parent, "Logo"), top, 260 * scale);
        var t = parent.Owner.Services.Get<Localizer>();

        var glow = UIKit.Img(logo, UIKit.Sprites(logo).Glow, new Color(1f, 0.75f, 0.4f, 0.22f), "Glow");
        UIKit.Place(glow.RectTransform, UIKit.MC, UIKit.V(0, 10), UIKit.V(900 * scale, 420 * scale));

        var title = UIKit.Label(logo, t[TextId.AppTitle], TitleSize(scale), Theme.Text, TextAnchor.MiddleCenter, true, "Title");
        UIKit.Top(title.RectTransform, 0, 170 * scale);
        title.HorizontalOverflow = HorizontalWrapMode.Overflow;
        UIKit.TextShadow(title, 0.5f, 6);
        var outline = title.Owner.AddComponent<Outline>();
        outline.EffectColor = new Color(1f, 0.55f, 0.15f, 0.55f);
        outline.EffectDistance = new Vector2(2.5f, -2.5f);
        // Ten copies of each glyph, baked into one picture.
        BakedEffects.Add(title);

        var sub = UIKit.Label(logo, t[TextId.AppSubtitle], SubSize(scale), new Color(1f, 0.86f, 0.6f, 0.95f), TextAnchor.MiddleCenter, true, "Sub");
        UIKit.Top(sub.RectTransform, 176 * scale, 60 * scale);
        sub.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return logo;
    }
}
