using Velmaris.Engine.Text;
using Velmaris.Texts;
using Velmaris.Engine.UI;
using UText = Velmaris.Engine.UI.Text;

namespace Velmaris.UI.Screens;

/// <summary>
/// The objects of the first-run help: a dim cover over the whole screen, a card with a picture for
/// each step (made of slabs, a ring and a glow), the step's title and text, the step count and the
/// hint to go on, and a skip button above the card.
/// </summary>
public sealed class FirstRunHelpView
{
    public readonly RectTransform Root, Card;
    public readonly Image Cover;
    public readonly UText Title, Body, Count, Hint;
    public readonly Button SkipButton;
    public readonly RectTransform[] Pictures = new RectTransform[3];

    /// <summary>The slab sliding over the tower (step 1), the tap ring (step 1), the glow of the perfect drop (step 2), the grown slab (step 3).</summary>
    public readonly RectTransform Slider, TapRing, Glow, Grown;

    // The host's texts, in which the steps are worded.
    private readonly Localizer texts;

    public FirstRunHelpView(RectTransform parent, FirstRunHelpLook look, Localizer texts)
    {
        this.texts = texts;
        Root = Rect(parent, "FirstRunHelp");
        Fill(Root);
        Cover = Root.Owner.AddComponent<Image>();
        Cover.Color = look.Dim;
        Cover.RaycastTarget = true;

        Card = Rect(Root, "Card");
        Place(Card, new Vector2(0f, -120f), new Vector2(900f, 820f));
        Rounded(Card, look, look.Card, look.CardCorner);

        var skip = Rect(Root, "Skip");
        Place(skip, new Vector2(330f, 400f), new Vector2(210f, 96f));
        Rounded(skip, look, look.Slab, look.PillCorner).RaycastTarget = true;
        SkipButton = skip.Owner.AddComponent<Button>();
        Label(Rect(skip, "Label"), texts[TextId.RunHelpSkip], look.BodySize, look.Text, look, bold: false);

        var pictures = Rect(Card, "Pictures");
        Place(pictures, new Vector2(0f, 200f), new Vector2(900f, 380f));
        for (int i = 0; i < Pictures.Length; i++) Pictures[i] = Rect(pictures, "Step" + (i + 1));
        foreach (var p in Pictures) Fill(p);

        // Step 1: a tower of three slabs, one sliding above, and the ring of a tap.
        Tower(Pictures[0], look, 3);
        Slider = Slab(Pictures[0], look.SlabTop, TopY, 300f);
        TapRing = Rect(Pictures[0], "Tap");
        Place(TapRing, new Vector2(250f, -120f), new Vector2(110f, 110f));
        Picture(TapRing, look.Ring, look.Accent);

        // Step 2: the top slab right on the one below, glowing, with the praise above it.
        Glow = Rect(Pictures[1], "Glow");
        Place(Glow, new Vector2(0f, TopY), new Vector2(520f, 200f));
        Picture(Glow, look.Glow, look.Gold);
        Tower(Pictures[1], look, 3);
        Slab(Pictures[1], look.SlabTop, TopY, 300f);
        var praise = Label(Rect(Pictures[1], "Praise"), texts[TextId.RunHelpPerfectWord], look.TitleSize, look.Gold, look, bold: true);
        Place(praise.RectTransform, new Vector2(0f, 100f), new Vector2(500f, 80f));

        // Step 3: three perfect slabs and a fourth that grew, with the combo count beside it.
        Tower(Pictures[2], look, 3);
        Grown = Slab(Pictures[2], look.SlabTop, TopY, 360f);
        var combo = Label(Rect(Pictures[2], "Combo"), texts[TextId.RunHelpComboWord], look.BodySize, look.Gold, look, bold: true);
        Place(combo.RectTransform, new Vector2(0f, 100f), new Vector2(500f, 70f));

        Title = Label(Rect(Card, "Title"), "", look.TitleSize, look.Text, look, bold: true);
        Place(Title.RectTransform, new Vector2(0f, -40f), new Vector2(800f, 80f));
        Body = Label(Rect(Card, "Body"), "", look.BodySize, look.TextSub, look, bold: false);
        Place(Body.RectTransform, new Vector2(0f, -170f), new Vector2(780f, 170f));
        Count = Label(Rect(Card, "Count"), "", look.SmallSize, look.TextSub, look, bold: false);
        Place(Count.RectTransform, new Vector2(-300f, -345f), new Vector2(200f, 60f));
        Hint = Label(Rect(Card, "Hint"), "", look.BodySize, look.Accent, look, bold: true);
        Place(Hint.RectTransform, new Vector2(220f, -345f), new Vector2(360f, 64f));
    }

    /// <summary>Shows step <paramref name="step"/> (0-based) of <paramref name="steps"/>.</summary>
    public void ShowStep(int step, int steps)
    {
        for (int i = 0; i < Pictures.Length; i++) Pictures[i].Owner.SetActive(i == step);
        (string title, string body) = step switch
        {
            0 => (texts[TextId.RunHelpTapTitle], texts[TextId.RunHelpTapBody]),
            1 => (texts[TextId.RunHelpPerfectTitle], texts[TextId.RunHelpPerfectBody]),
            _ => (texts[TextId.RunHelpComboTitle], texts[TextId.RunHelpComboBody]),
        };
        Title.text = title;
        Body.text = body;
        Count.text = texts.Format(TextId.RunHelpStep, ("step", (long)(step + 1)), ("steps", (long)steps));
        Hint.text = texts[step + 1 < steps ? TextId.RunHelpNext : TextId.RunHelpStart];
    }

    // The pictures' tower: slabs 40 high, 44 apart, from BaseY up; the slab on top of three sits at TopY.
    private const float BaseY = -140f, Step = 44f, TopY = BaseY + 3 * Step;

    private static void Tower(RectTransform parent, FirstRunHelpLook look, int slabs)
    {
        for (int i = 0; i < slabs; i++) Slab(parent, look.Slab, BaseY + Step * i, 300f);
    }

    private static RectTransform Slab(RectTransform parent, Color color, float y, float width)
    {
        var rt = Rect(parent, "Slab");
        Place(rt, new Vector2(0f, y), new Vector2(width, 40f));
        Picture(rt, null, color);
        return rt;
    }

    private static Image Picture(RectTransform rt, Engine.Render.Sprite? sprite, Color color)
    {
        var img = rt.Owner.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.RaycastTarget = false;
        return img;
    }

    private static Image Rounded(RectTransform rt, FirstRunHelpLook look, Color color, float corner)
    {
        var img = Picture(rt, look.Round, color);
        if (look.Round is null) return img;
        img.Type = ImageType.Sliced;
        img.PixelsPerUnitMultiplier = corner;
        return img;
    }

    private static UText Label(RectTransform rt, string text, int size, Color color, FirstRunHelpLook look, bool bold)
    {
        Fill(rt);
        var t = rt.Owner.AddComponent<CjkText>();
        t.Font = bold ? look.Bold : look.Regular;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = TextAnchor.MiddleCenter;
        t.text = text;
        t.RaycastTarget = false;
        t.HorizontalOverflow = HorizontalWrapMode.Wrap;
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        return t;
    }

    private static RectTransform Rect(RectTransform parent, string name) => new SceneObject(name, parent.Owner).AddComponent<RectTransform>();

    private static void Fill(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }

    private static void Place(RectTransform rt, Vector2 at, Vector2 size)
    {
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = at;
        rt.SizeDelta = size;
    }
}
