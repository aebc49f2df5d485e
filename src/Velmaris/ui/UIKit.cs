using System.Globalization;
using Velmaris.Audio;
using Velmaris.Engine.Render;
using Velmaris.Engine.Text;
using Velmaris.Engine.UI;
using Velmaris.UI.Art;
using UText = Velmaris.Engine.UI.Text;

namespace Velmaris.UI;

/// <summary>
/// The code-only builder of the interface: one call per element, sizes and positions in units of the
/// 1080 × 1920 reference canvas. Every element is a named scene object with a rect on layer 5 under
/// its parent; destroying a parent destroys what was built under it. Stateless.
/// </summary>
public static class UIKit
{
    /// <summary>The layer of every UI object.</summary>
    public const int UILayer = 5;

    public static readonly Vector2 TL = new(0f, 1f);
    public static readonly Vector2 TC = new(0.5f, 1f);
    public static readonly Vector2 TR = new(1f, 1f);
    public static readonly Vector2 ML = new(0f, 0.5f);
    public static readonly Vector2 MC = new(0.5f, 0.5f);
    public static readonly Vector2 MR = new(1f, 0.5f);
    public static readonly Vector2 BL = new(0f, 0f);
    public static readonly Vector2 BC = new(0.5f, 0f);
    public static readonly Vector2 BR = new(1f, 0f);

    // ---- geometry ----

    /// <summary>A new object with a rect on the UI layer under <paramref name="parent"/>.</summary>
    public static RectTransform Rect(RectTransform? parent, string name = "Rect") => Rect(parent?.Owner, name);

    /// <summary>The sprites of the host <paramref name="parent"/> lives in.</summary>
    public static UISprites Sprites(RectTransform parent) => parent.Owner.Services.Get<UISprites>();

    /// <summary>A new object with a rect on the UI layer under the object <paramref name="parent"/>.</summary>
    public static RectTransform Rect(SceneObject? parent, string name = "Rect")
    {
        var o = new SceneObject(name, parent) { Layer = UILayer };
        return o.AddComponent<RectTransform>();
    }

    /// <summary>Stretches <paramref name="rt"/> over its parent with insets left, top, right and bottom.</summary>
    public static RectTransform Fill(RectTransform rt, float l = 0, float t = 0, float r = 0, float b = 0)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = MC;
        rt.OffsetMin = new Vector2(l, b);
        rt.OffsetMax = new Vector2(-r, -t);
        return rt;
    }

    /// <summary>Both anchors at <paramref name="anchor"/>, pivot <paramref name="pivot"/> (or the anchor), the given size and position.</summary>
    public static RectTransform Place(RectTransform rt, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    /// <summary>A full-width strip of <paramref name="height"/> whose top edge lies <paramref name="top"/> below the parent's top.</summary>
    public static RectTransform Top(RectTransform rt, float top, float height, float left = 0, float right = 0)
    {
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(1f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.SizeDelta = new Vector2(-(left + right), height);
        rt.AnchoredPosition = new Vector2((left - right) * 0.5f, -top);
        return rt;
    }

    /// <summary>A full-width strip of <paramref name="height"/> whose bottom edge lies <paramref name="bottom"/> above the parent's bottom.</summary>
    public static RectTransform Bottom(RectTransform rt, float bottom, float height, float left = 0, float right = 0)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1f, 0f);
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.SizeDelta = new Vector2(-(left + right), height);
        rt.AnchoredPosition = new Vector2((left - right) * 0.5f, bottom);
        return rt;
    }

    public static Vector2 V(float x, float y) => new(x, y);

    // ---- images and shapes ----

    /// <summary>An image of <paramref name="sprite"/> tinted <paramref name="color"/>; sliced when the sprite has borders; a pointer target only when <paramref name="raycast"/>.</summary>
    public static Image Img(RectTransform parent, Sprite? sprite, Color color, string name = "Image", bool raycast = false)
    {
        var img = Rect(parent, name).Owner.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.RaycastTarget = raycast;
        if (sprite is not null && sprite.HasBorder) img.Type = ImageType.Sliced;
        return img;
    }

    /// <summary>A sliced rounded rectangle with corners of <paramref name="radius"/> units.</summary>
    public static Image Round(RectTransform parent, Color color, float radius, string name = "Round", bool shaded = false, bool raycast = false)
    {
        var img = Img(parent, shaded ? Sprites(parent).RoundShaded : Sprites(parent).Round, color, name, raycast);
        img.Type = ImageType.Sliced;
        img.PixelsPerUnitMultiplier = UISprites.Multiplier(radius);
        return img;
    }

    /// <summary>A rounded frame with corners of <paramref name="radius"/> units; not a pointer target.</summary>
    public static Image Outline(RectTransform parent, Color color, float radius, string name = "Outline")
    {
        var img = Img(parent, Sprites(parent).RoundOutline, color, name);
        img.Type = ImageType.Sliced;
        img.PixelsPerUnitMultiplier = UISprites.Multiplier(radius);
        return img;
    }

    /// <summary>
    /// A soft shadow behind the container <paramref name="parent"/>: reaches 40 × radius / 64 units
    /// beyond it on every side and is moved down by <paramref name="offsetY"/>. Create it before the
    /// container's body so it draws behind; it takes no slot in layout groups.
    /// </summary>
    public static Image Shadow(RectTransform parent, float radius, float alpha = 0.38f, float offsetY = 10f)
    {
        var img = Img(parent, Sprites(parent).Shadow, new Color(0.02f, 0.02f, 0.08f, alpha), "Shadow");
        img.Type = ImageType.Sliced;
        float m = UISprites.Multiplier(radius);
        img.PixelsPerUnitMultiplier = m;
        float e = 40f / m;
        Fill(img.RectTransform, -e, -e + offsetY, -e, -e - offsetY);
        img.Owner.AddComponent<LayoutElement>().IgnoreLayout = true;
        return img;
    }

    /// <summary>
    /// A card: <paramref name="slot"/> receives the outer rect (placed by the caller); the result is
    /// the rounded body "Body" stretched over it, where content goes. The shadow lies behind the body.
    /// </summary>
    public static RectTransform Card(RectTransform parent, out RectTransform slot, Color? color = null, float radius = 36, bool shadow = true, string name = "Card")
    {
        slot = Rect(parent, name);
        if (shadow) Shadow(slot, radius, 0.38f, 10f);
        var body = Round(slot, color ?? Theme.Card, radius, "Body");
        return Fill(body.RectTransform);
    }

    /// <summary>A vertical two-colour gradient, not a pointer target.</summary>
    public static GradientGraphic Gradient(RectTransform parent, Color top, Color bottom, string name = "Gradient")
    {
        var g = Rect(parent, name).Owner.AddComponent<GradientGraphic>();
        g.Set(top, bottom);
        g.RaycastTarget = false;
        return g;
    }

    /// <summary>An icon sprite in white, aspect kept, <paramref name="size"/> units square.</summary>
    public static Image Icon(RectTransform parent, string? icon, float size, string name = "Icon")
    {
        var img = Img(parent, Sprites(parent).Icon(icon), Color.White, name);
        img.PreserveAspect = true;
        img.RectTransform.SizeDelta = new Vector2(size, size);
        return img;
    }

    /// <summary>A turning arc "Spinner" of <paramref name="size"/> units tinted <paramref name="color"/>; returns its object.</summary>
    public static SceneObject Spinner(RectTransform parent, float size, Color color)
    {
        var img = Img(parent, Sprites(parent).SpinnerArc, color, "Spinner");
        img.RectTransform.SizeDelta = new Vector2(size, size);
        img.Owner.AddComponent<Velmaris.UI.Spinner>();
        return img.Owner;
    }

    /// <summary>
    /// A pill-shaped label: height fontSize × 1.55, side padding fontSize × 0.6 (rounded, halves to
    /// even), width following the text. Not a pointer target.
    /// </summary>
    public static RectTransform Badge(RectTransform parent, string text, Color bg, Color fg, int fontSize = 27, string name = "Badge")
    {
        float h = fontSize * 1.55f;
        var img = Round(parent, bg, h / 2f, name);
        var rt = img.RectTransform;
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, h);
        int p = (int)Math.Round(fontSize * 0.6, MidpointRounding.ToEven);
        var row = HLayout(rt, 0, new RectOffset(p, p, 0, 0), TextAnchor.MiddleCenter);
        row.ChildControlHeight = false;
        var label = Label(rt, text, fontSize, fg, TextAnchor.MiddleCenter, true);
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.RectTransform.SizeDelta = new Vector2(label.RectTransform.SizeDelta.X, h);
        if (TextRing.Needed(bg, fg)) TextRing.Add(label, bg, fg);
        var fit = rt.Owner.AddComponent<ContentSizeFitter>();
        fit.HorizontalFit = FitMode.PreferredSize;
        Layout(rt, prefH: h, minH: h);
        return rt;
    }

    // ---- text ----

    /// <summary>A label (<see cref="CjkText"/>): regular or bold font, wraps, overflows vertically, rich text on.</summary>
    public static UText Label(RectTransform parent, string text, int size, Color color, TextAnchor anchor = TextAnchor.MiddleCenter, bool bold = false, string name = "Text") =>
        MakeText(parent, text, size, color, anchor, bold, name, false);

    /// <summary>
    /// A text element: a <see cref="CjkText"/>, or a plain text when <paramref name="plain"/> (input
    /// fields, whose typed spaces stay spaces). Not a pointer target; rich text on; wraps horizontally,
    /// overflows vertically; line spacing 1.
    /// </summary>
    public static UText MakeText(RectTransform parent, string text, int size, Color color, TextAnchor anchor, bool bold, string name, bool plain)
    {
        var o = Rect(parent, name).Owner;
        UText t = plain ? o.AddComponent<UText>() : o.AddComponent<CjkText>();
        var fonts = o.Services.Get<ThemeFonts>();
        t.Font = bold ? fonts.Bold : fonts.Regular;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = anchor;
        t.text = text ?? "";
        t.RaycastTarget = false;
        t.SupportRichText = true;
        t.HorizontalOverflow = HorizontalWrapMode.Wrap;
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        t.LineSpacing = 1f;
        return t;
    }

    /// <summary>A label that shrinks to fit its rect, from <paramref name="size"/> down to min(<paramref name="minSize"/>, size); truncated vertically.</summary>
    public static UText FitLabel(RectTransform parent, string text, int size, Color color, TextAnchor anchor = TextAnchor.MiddleCenter, bool bold = false, int minSize = 20, string name = "Text")
    {
        var t = Label(parent, text, size, color, anchor, bold, name);
        t.ResizeTextForBestFit = true;
        t.ResizeTextMaxSize = size;
        t.ResizeTextMinSize = Math.Min(minSize, size);
        t.VerticalOverflow = VerticalWrapMode.Truncate;
        return t;
    }

    /// <summary>A black drop shadow at <paramref name="alpha"/>, <paramref name="dist"/> units below the text.</summary>
    public static Velmaris.Engine.UI.Shadow TextShadow(UText t, float alpha = 0.45f, float dist = 3f)
    {
        var s = t.Owner.AddComponent<Velmaris.Engine.UI.Shadow>();
        s.EffectColor = new Color(0f, 0f, 0f, alpha);
        s.EffectDistance = new Vector2(0f, -dist);
        return s;
    }

    /// <summary><paramref name="n"/> with thousands separators, culture-independent: 1234567 → "1,234,567", −1234 → "-1,234".</summary>
    public static string Num(long n) => n.ToString("#,0", CultureInfo.InvariantCulture);

    // ---- controls ----

    /// <summary>
    /// A styled text button: rounded shaded background (corners <paramref name="radius"/>, 30 when
    /// negative), a row "Content" with an optional icon and the bold caption 12 units apart, a hidden
    /// spinner at the left, the press animation and the click sound.
    /// </summary>
    public static UIButton Button(RectTransform parent, string text, ButtonStyle style, Action? onClick, int fontSize = 40, float radius = -1, string? icon = null, string name = "Button")
    {
        var rt = Rect(parent, name);
        var o = rt.Owner;
        var bg = o.AddComponent<Image>();
        bg.Sprite = Sprites(rt).RoundShaded;
        bg.Type = ImageType.Sliced;
        bg.PixelsPerUnitMultiplier = UISprites.Multiplier(radius < 0 ? 30 : radius);
        var button = o.AddComponent<Velmaris.Engine.UI.Button>();
        button.TargetGraphic = bg;
        var ub = o.AddComponent<UIButton>();
        ub.button = button;
        ub.bg = bg;
        o.AddComponent<PressScale>();

        var content = Fill(Rect(rt, "Content"));
        var row = HLayout(content, 12, new RectOffset(20, 20, 0, 0), TextAnchor.MiddleCenter);
        row.ChildControlWidth = true;
        row.ChildControlHeight = true;
        ub.content = content;
        if (!string.IsNullOrEmpty(icon))
        {
            float s = fontSize * 1.15f;
            var ic = Icon(content, icon, s, "Icon");
            Layout(ic, prefH: s, prefW: s);
            ub.icon = ic;
        }
        var label = Label(content, text, fontSize, Theme.Text, TextAnchor.MiddleCenter, true, "Text");
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.AlignByGeometry = false;
        ub.label = label;

        float sp = fontSize * 1.1f;
        var spinner = Spinner(rt, sp, Color.White);
        Place(spinner.GetComponent<RectTransform>()!, ML, new Vector2(fontSize * 0.55f + 40f, 0f), new Vector2(sp, sp), MC);
        ub.AttachSpinner(spinner);

        ub.onClick = onClick;
        ub.SetLabel(text);
        ub.Init(style);
        return ub;
    }

    /// <summary>
    /// A round icon-only button of <paramref name="size"/> units on a <paramref name="bg"/> disc; its
    /// click plays the click sound and runs <paramref name="onClick"/>. No style colours are applied.
    /// </summary>
    public static UIButton IconButton(RectTransform parent, string icon, Color bg, Action? onClick, float size = 112, float iconScale = 0.46f, string name = "IconButton")
    {
        var rt = Rect(parent, name);
        rt.SizeDelta = new Vector2(size, size);
        var o = rt.Owner;
        var img = o.AddComponent<Image>();
        img.Sprite = Sprites(rt).Circle;
        img.Color = bg;
        var button = o.AddComponent<Velmaris.Engine.UI.Button>();
        button.TargetGraphic = img;
        var ub = o.AddComponent<UIButton>();
        ub.button = button;
        ub.bg = img;
        o.AddComponent<PressScale>();
        var ic = Icon(rt, icon, size * iconScale, "Icon");
        Place(ic.RectTransform, MC, Vector2.Zero, new Vector2(size * iconScale, size * iconScale), MC);
        ub.icon = ic;
        ub.onClick = onClick;
        var sfx = o.Services.Find<SfxPlayer>();
        button.Clicked += () =>
        {
            sfx?.Click();
            ub.onClick?.Invoke();
        };
        return ub;
    }

    /// <summary>
    /// A single-line input field on a rounded dark field (corners 26) with an outline that lights up
    /// while focused, a placeholder and plain text at size 36 inset 34 units; passwords show round dots
    /// (<see cref="PasswordDots"/>).
    /// </summary>
    public static InputField Input(RectTransform parent, string placeholder, InputContentType type, int limit, string name = "Input")
    {
        var bg = Round(parent, Theme.CardLo, 26, name, false, true);
        var rt = bg.RectTransform;
        var outline = Outline(rt, new Color(1f, 1f, 1f, 0.1f), 26, "Outline");
        Fill(outline.RectTransform);

        var ph = Label(rt, placeholder, 36, Theme.TextDim, TextAnchor.MiddleLeft, false, "Placeholder");
        Fill(ph.RectTransform, 34, 0, 34, 0);
        ph.HorizontalOverflow = HorizontalWrapMode.Overflow;
        ph.VerticalOverflow = VerticalWrapMode.Truncate;

        var txt = MakeText(rt, "", 36, Theme.Text, TextAnchor.MiddleLeft, false, "Text", true);
        Fill(txt.RectTransform, 34, 0, 34, 0);
        txt.SupportRichText = false;
        txt.HorizontalOverflow = HorizontalWrapMode.Overflow;
        txt.VerticalOverflow = VerticalWrapMode.Truncate;

        var field = rt.Owner.AddComponent<InputField>();
        field.TargetGraphic = bg;
        field.TextComponent = txt;
        field.Placeholder = ph;
        field.CharacterLimit = limit;
        field.LineType = InputLineType.SingleLine;
        field.ContentType = type;
        field.AsteriskChar = PasswordDots.MaskChar;
        txt.Owner.AddComponent<PasswordDots>().field = field;
        field.CaretWidth = 4;
        field.CaretColor = Theme.Primary;
        field.CustomCaretColor = true;
        field.SelectionColor = Theme.A(Theme.Accent, 0.35f);
        field.ShouldHideMobileInput = false;

        var focus = rt.Owner.AddComponent<InputFocusOutline>();
        focus.outline = outline;
        focus.input = field;
        return field;
    }

    /// <summary>A 150 × 82 on/off switch showing <paramref name="on"/> (no animation); <paramref name="changed"/> hears taps.</summary>
    public static SwitchToggle Switch(RectTransform parent, bool on, Action<bool>? changed)
    {
        var track = Round(parent, Theme.Disabled, 41, "Switch", false, true);
        track.RectTransform.SizeDelta = new Vector2(150, 82);
        var knob = Img(track.RectTransform, Sprites(track.RectTransform).Circle, Color.White, "Knob");
        Place(knob.RectTransform, MC, Vector2.Zero, new Vector2(64, 64), MC);
        var sw = track.Owner.AddComponent<SwitchToggle>();
        sw.track = track;
        sw.knob = knob.RectTransform;
        sw.Set(on, false);
        sw.onChanged = changed;
        return sw;
    }

    // ---- layout ----

    /// <summary>Gets or adds the layout element of <paramref name="c"/>'s object and sets each size given as 0 or more.</summary>
    public static LayoutElement Layout(Component c, float prefH = -1, float prefW = -1, float flexW = -1, float minH = -1, float flexH = -1)
    {
        var e = c.Owner.GetComponent<LayoutElement>() ?? c.Owner.AddComponent<LayoutElement>();
        if (prefH >= 0) e.PreferredHeight = prefH;
        if (prefW >= 0) e.PreferredWidth = prefW;
        if (flexW >= 0) e.FlexibleWidth = flexW;
        if (minH >= 0) e.MinHeight = minH;
        if (flexH >= 0) e.FlexibleHeight = flexH;
        return e;
    }

    /// <summary>A column: children's width and height set by the group, width expanded, height not.</summary>
    public static VerticalLayoutGroup VLayout(Component c, float spacing, RectOffset? padding = null, TextAnchor align = TextAnchor.UpperCenter)
    {
        var g = c.Owner.GetComponent<VerticalLayoutGroup>() ?? c.Owner.AddComponent<VerticalLayoutGroup>();
        g.Spacing = spacing;
        g.Padding = padding ?? new RectOffset();
        g.ChildAlignment = align;
        g.ChildControlWidth = true;
        g.ChildControlHeight = true;
        g.ChildForceExpandWidth = true;
        g.ChildForceExpandHeight = false;
        return g;
    }

    /// <summary>A row: children's width and height set by the group, width expanded only when <paramref name="expandWidth"/>, height not.</summary>
    public static HorizontalLayoutGroup HLayout(Component c, float spacing, RectOffset? padding = null, TextAnchor align = TextAnchor.MiddleCenter, bool expandWidth = false)
    {
        var g = c.Owner.GetComponent<HorizontalLayoutGroup>() ?? c.Owner.AddComponent<HorizontalLayoutGroup>();
        g.Spacing = spacing;
        g.Padding = padding ?? new RectOffset();
        g.ChildAlignment = align;
        g.ChildControlWidth = true;
        g.ChildControlHeight = true;
        g.ChildForceExpandWidth = expandWidth;
        g.ChildForceExpandHeight = false;
        return g;
    }

    /// <summary>Sizes the height of <paramref name="c"/>'s rect to its preferred height; the width stays free.</summary>
    public static ContentSizeFitter FitHeight(Component c)
    {
        var f = c.Owner.GetComponent<ContentSizeFitter>() ?? c.Owner.AddComponent<ContentSizeFitter>();
        f.HorizontalFit = FitMode.Unconstrained;
        f.VerticalFit = FitMode.PreferredSize;
        return f;
    }

    /// <summary>
    /// A vertical scroll list: a clipping "Viewport" and its "Content" (given in <paramref name="content"/>),
    /// where rows stack from the top with <paramref name="spacing"/> and the content grows with them.
    /// </summary>
    public static ScrollRect Scroll(RectTransform parent, out RectTransform content, float spacing = 24, RectOffset? padding = null, string name = "Scroll")
    {
        var rt = Rect(parent, name);
        var sr = rt.Owner.AddComponent<ScrollRect>();
        var viewport = Fill(Rect(rt, "Viewport"));
        var catcher = viewport.Owner.AddComponent<Image>();
        catcher.Color = Color.Clear;
        catcher.RaycastTarget = true;
        viewport.Owner.AddComponent<RectMask2D>();
        content = Rect(viewport, "Content");
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        VLayout(content, spacing, padding ?? new RectOffset(0, 0, 12, 40), TextAnchor.UpperCenter);
        FitHeight(content);
        sr.Content = content;
        sr.Viewport = viewport;
        sr.Horizontal = false;
        sr.Vertical = true;
        sr.Inertia = true;
        sr.MovementType = ScrollMovement.Elastic;
        sr.Elasticity = 0.12f;
        sr.DecelerationRate = 0.12f;
        sr.ScrollSensitivity = 128f;   // a wheel notch: one leaderboard row (112) and its spacing (16)
        return sr;
    }
}
