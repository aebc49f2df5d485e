namespace Velmaris.UI.Art;

/// <summary>
/// The drawing recipe of every icon of the interface, each a short sequence of filled distance
/// shapes on a fresh 128 × 128 <see cref="Painter"/> (y up, (64, 64) the centre). Glyphs (back,
/// close, plus, check, play, user, sound, vibrate, music) are pure white and tinted by the image colour;
/// the rest are coloured illustrations. Names also come from the server, so any name not listed —
/// including a differently-cased one — draws the single gem.
/// </summary>
public static class IconArt
{
    /// <summary>Every name <see cref="Draw"/> knows, in a stable order.</summary>
    public static readonly string[] Names =
    {
        "coin", "gem", "gem_s", "gem_m", "gem_l", "gem_xl", "gift", "heart", "coffee", "lunch", "star", "revive",
        "skin", "trophy", "bag", "list", "gear", "sound", "vibrate", "back", "close", "plus", "check", "play", "user",
        "music",
    };

    private static readonly Color White = Color.White;

    /// <summary>Draws the icon <paramref name="name"/> (exact, case-sensitive) onto <paramref name="p"/>; unknown or missing names draw the gem.</summary>
    public static void Draw(Painter p, string? name)
    {
        switch (name)
        {
            case "coin": Coin(p); break;
            case "gem_m": Gem(p, 2); break;
            case "gem_l": Gem(p, 3); break;
            case "gem_xl": Gem(p, 4); break;
            case "gift": Gift(p); break;
            case "heart": Heart(p, H("#FF5D8F")); break;
            case "coffee": Coffee(p); break;
            case "lunch": Lunch(p); break;
            case "star": Star(p); break;
            case "revive": Revive(p); break;
            case "skin": Skin(p); break;
            case "trophy": Trophy(p); break;
            case "bag": Bag(p); break;
            case "list": List(p); break;
            case "gear": Gear(p); break;
            case "sound": Sound(p); break;
            case "vibrate": Vibrate(p); break;
            case "music": Music(p); break;
            case "back":
                p.Capsule(78, 104, 44, 64, 9, White);
                p.Capsule(44, 64, 78, 24, 9, White);
                break;
            case "close":
                p.Capsule(34, 34, 94, 94, 9, White);
                p.Capsule(34, 94, 94, 34, 9, White);
                break;
            case "plus":
                p.Capsule(64, 28, 64, 100, 10, White);
                p.Capsule(28, 64, 100, 64, 10, White);
                break;
            case "check":
                p.Capsule(26, 66, 52, 38, 10, White);
                p.Capsule(52, 38, 102, 92, 10, White);
                break;
            case "play":
                p.Poly(White, V(40, 22), V(40, 106), V(108, 64));
                break;
            case "user":
                p.Circle(64, 84, 24, White);
                p.Box(26, 14, 102, 58, 26, White);
                break;
            default: // "gem", "gem_s" and every name not listed
                GemShape(p, 64, 62, 1, 1);
                break;
        }
    }

    /// <summary>An HTML colour text as a colour ("#RRGGBB" or "#RRGGBBAA"); the all-zero colour when it does not parse.</summary>
    public static Color H(string s) => Color.TryParseHtml(s, out var c) ? c : Color.Clear;

    public static Vector2 V(float x, float y) => new(x, y);

    private static Color WhiteA(float a) => new(1, 1, 1, a);

    public static void Coin(Painter p)
    {
        p.Circle(64, 62, 58, H("#D98A00"));
        p.Circle(64, 66, 55, H("#FFC12E"));
        p.Circle(64, 66, 43, H("#FFD65C"));
        p.Poly(H("#E89A00"), Painter.Star(64, 64, 26, 11));
        p.Circle(44, 90, 8, WhiteA(0.6f));
    }

    /// <summary>
    /// One cut gem: the reference gem centred at (64, 62) mapped by (x, y) → (cx + (x − 64)k, cy + (y − 62)k),
    /// its facets' red, green and blue multiplied by <paramref name="bright"/> (the sparkle is not dimmed).
    /// </summary>
    public static void GemShape(Painter p, float cx, float cy, float k, float bright)
    {
        Vector2 M(float x, float y) => new(cx + (x - 64f) * k, cy + (y - 62f) * k);
        Color F(string hex)
        {
            var c = H(hex);
            return new Color(c.R * bright, c.G * bright, c.B * bright, 1f);
        }
        p.Poly(F("#1593CF"), M(32, 98), M(96, 98), M(118, 72), M(64, 14), M(10, 72));
        p.Poly(F("#7FDFFF"), M(32, 98), M(96, 98), M(118, 72), M(10, 72));
        p.Poly(F("#C2F1FF"), M(46, 98), M(82, 98), M(90, 72), M(38, 72));
        p.Poly(F("#3FC4F4"), M(38, 72), M(90, 72), M(64, 14));
        p.Poly(F("#26AEE6"), M(10, 72), M(38, 72), M(64, 14));
        var s = M(86, 88);
        p.Circle(s.X, s.Y, 4.5f * k, WhiteA(0.9f));
    }

    /// <summary>A pile of gems, back to front: 2 adds one at the right, 3 one on each side, 4 also one below the front gem.</summary>
    public static void Gem(Painter p, int level)
    {
        if (level >= 3)
        {
            GemShape(p, 26, 40, 0.55f, 0.75f);
            GemShape(p, 102, 40, 0.55f, 0.85f);
            if (level == 4) GemShape(p, 64, 30, 0.5f, 0.7f);
        }
        if (level == 2) GemShape(p, 102, 40, 0.55f, 0.85f);
        GemShape(p, 64, 62, level >= 2 ? 0.88f : 1f, 1f);
    }

    public static void Gift(Painter p)
    {
        p.Box(22, 12, 106, 70, 8, H("#FF4F86"));
        p.Box(14, 64, 114, 88, 7, H("#FF79A6"));
        p.Box(56, 12, 72, 88, 2, H("#FFD34E"));
        p.Poly(H("#FFC21F"), V(64, 90), V(34, 112), V(30, 92));
        p.Poly(H("#FFC21F"), V(64, 90), V(94, 112), V(98, 92));
        p.Circle(64, 92, 9, H("#FFD34E"));
        p.Box(22, 60, 106, 66, 0, new Color(0, 0, 0, 0.12f));
    }

    /// <summary>A heart in <paramref name="c"/>, drawn as one union so a translucent colour does not darken the overlaps.</summary>
    public static void Heart(Painter p, Color c)
    {
        p.Fill(Painter.Union(
            Painter.CircleSdf(44, 78, 28),
            Painter.CircleSdf(84, 78, 28),
            Painter.PolySdf(new[] { V(19, 68), V(109, 68), V(64, 16) })), c);
        p.Circle(40, 88, 8, WhiteA(0.55f));
    }

    public static void Coffee(Painter p)
    {
        p.Box(12, 10, 116, 22, 6, H("#D7C3A2"));
        p.Fill(Painter.RingSdf(92, 56, 15, 8), H("#F4E9D6"), 70, 34, 115, 78);
        p.Box(24, 20, 92, 84, 18, H("#F7EEDD"));
        p.Box(29, 70, 87, 80, 5, H("#7A4B2B"));
        var steam = WhiteA(0.75f);
        p.Capsule(46, 94, 40, 108, 4, steam);
        p.Capsule(62, 92, 68, 114, 4, steam);
        p.Capsule(78, 94, 74, 108, 4, steam);
    }

    public static void Lunch(Painter p)
    {
        p.Capsule(72, 76, 112, 120, 3.6f, H("#B9804A"));
        p.Capsule(82, 74, 120, 110, 3.6f, H("#9C6633"));
        p.Circle(42, 70, 15, H("#FFF8E9"));
        p.Circle(60, 76, 17, H("#FFFDF6"));
        p.Circle(80, 75, 16, H("#FFF8E9"));
        p.Circle(94, 68, 12, H("#FFF3DD"));
        var bowl = new Vector2[17];
        for (int i = 0; i <= 16; i++)
        {
            float a = MathF.PI + i * MathF.PI / 16f;
            bowl[i] = V(64 + 50 * MathF.Cos(a), 66 + 50 * MathF.Sin(a));
        }
        p.Poly(H("#FF7F50"), bowl);
        p.Box(12, 60, 116, 70, 5, H("#FFAD8A"));
        p.Box(48, 10, 80, 18, 3, H("#E5643A"));
    }

    public static void Star(Painter p)
    {
        p.Poly(H("#FFC12E"), Painter.Star(64, 60, 60, 26));
        p.Poly(H("#FFD95C"), Painter.Star(64, 60, 44, 19));
        p.Circle(50, 82, 6, WhiteA(0.6f));
    }

    public static void Revive(Painter p)
    {
        Heart(p, H("#FF4F7E"));
        p.Box(57, 36, 71, 84, 4, White);
        p.Box(40, 53, 88, 67, 4, White);
    }

    /// <summary>A painter's palette with a thumb hole and four paint dots.</summary>
    public static void Skin(Painter p)
    {
        p.Fill(Painter.Subtract(Painter.CircleSdf(64, 64, 56), Painter.CircleSdf(88, 44, 11)), H("#F3E3C3"));
        p.Circle(42, 82, 11, H("#FF6B6B"));
        p.Circle(66, 94, 11, H("#FFD93D"));
        p.Circle(90, 80, 11, H("#4D96FF"));
        p.Circle(38, 54, 11, H("#6BCB77"));
    }

    public static void Trophy(Painter p)
    {
        Color gold = H("#FFC12E"), dark = H("#E08E00");
        p.Fill(Painter.RingSdf(30, 88, 15, 8), dark, 8, 66, 50, 110);
        p.Fill(Painter.RingSdf(98, 88, 15, 8), dark, 78, 66, 120, 110);
        p.Fill(Painter.Union(Painter.BoxSdf(34, 76, 94, 112, 4), Painter.CircleSdf(64, 78, 30)), gold);
        p.Box(57, 32, 71, 52, 2, dark);
        p.Box(38, 12, 90, 32, 6, dark);
        p.Box(46, 30, 82, 36, 2, gold);
        p.Poly(WhiteA(0.85f), Painter.Star(64, 84, 14, 6));
    }

    public static void Bag(Painter p)
    {
        p.Fill(Painter.RingSdf(64, 84, 22, 9), H("#FFE0B8"), 36, 60, 92, 112);
        p.Box(20, 12, 108, 88, 16, H("#FF9B2F"));
        p.Box(20, 70, 108, 88, 10, H("#FFB55E"));
        p.Circle(46, 76, 5, H("#C9600F"));
        p.Circle(82, 76, 5, H("#C9600F"));
    }

    public static void List(Painter p)
    {
        p.Box(24, 10, 104, 118, 14, H("#E9EDFF"));
        var line = H("#7C86B5");
        p.Box(40, 86, 88, 96, 5, line);
        p.Box(40, 64, 88, 74, 5, line);
        p.Box(40, 42, 72, 52, 5, line);
        p.Circle(86, 30, 14, H("#2FCF8E"));
        p.Capsule(79, 30, 85, 24, 3, White);
        p.Capsule(85, 24, 94, 35, 3, White);
    }

    /// <summary>A disc of radius 38 with eight teeth 22 wide reaching from radius 30 to 56, and a hole of radius 15.</summary>
    public static void Gear(Painter p)
    {
        var shapes = new Painter.Sdf[9];
        shapes[0] = Painter.CircleSdf(64, 64, 38);
        for (int i = 0; i < 8; i++)
        {
            float a = i * 45f * MathF.PI / 180f;
            float cos = MathF.Cos(a), sin = MathF.Sin(a);
            // The tooth is the box (−11, 30)–(11, 56) turned so that its long axis points along a.
            shapes[i + 1] = (x, y) =>
            {
                float dx = x - 64f, dy = y - 64f;
                return Painter.RoundBox(dy * cos - dx * sin, dx * cos + dy * sin - 43f, 11f, 13f, 4f);
            };
        }
        p.Fill(Painter.Subtract(Painter.Union(shapes), Painter.CircleSdf(64, 64, 15)), H("#CBD5E8"));
    }

    /// <summary>A speaker and two sound waves, with a clear gap between the speaker and the inner wave.</summary>
    public static void Sound(Painter p)
    {
        p.Poly(White, V(18, 48), V(40, 48), V(66, 22), V(66, 106), V(40, 80), V(18, 80));
        var inner = Painter.RingSdf(66, 64, 22, 9);
        p.Fill((x, y) => MathF.Max(inner(x, y), 72f - x), White);
        var outer = Painter.RingSdf(66, 64, 42, 9);
        p.Fill((x, y) => MathF.Max(outer(x, y), 74f - x), White);
    }

    /// <summary>A phone frame with a button, and two vibration marks on each side.</summary>
    public static void Vibrate(Painter p)
    {
        p.Fill(Painter.Subtract(Painter.BoxSdf(42, 14, 86, 114, 12), Painter.BoxSdf(50, 28, 78, 100, 4)), White);
        p.Box(58, 18, 70, 23, 2, White);
        p.Capsule(26, 44, 26, 84, 5, White);
        p.Capsule(102, 44, 102, 84, 5, White);
        p.Capsule(12, 54, 12, 74, 5, White);
        p.Capsule(116, 54, 116, 74, 5, White);
    }

    /// <summary>Two beamed eighth notes: round heads on stems joined by a thick slanted beam.</summary>
    public static void Music(Painter p)
    {
        p.Circle(38, 30, 17, White);
        p.Circle(92, 40, 17, White);
        p.Capsule(51, 32, 51, 100, 5.5f, White);
        p.Capsule(105, 42, 105, 110, 5.5f, White);
        p.Poly(White, V(46, 92), V(110, 102), V(110, 118), V(46, 108));
    }
}
