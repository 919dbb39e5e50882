/*
 * Builds the widgets and small pictures the home screens are made of, with a palette they share.
 * The widget helpers create an element through UIFactory and place it by its centre with At, so
 * positions are offsets from the chosen anchor. A screen starts with Panel, adds its contents and
 * any SlideIn, and calls AddBlocker after them, since later children lie on top. The pictures are
 * painted in code from distance shapes, with later fills covering earlier ones, and a static
 * dictionary keeps each under a text key.
 */
using Brinvale.Engine;
using Brinvale.Engine.UI;

namespace Brinvale.UI.Home;

/// <summary>Colours, builders and painted card pictures shared by the home screens.</summary>
public static class HomeStyle
{
    public static readonly Color Ink = new(0.96f, 0.97f, 1f);
    /// <summary>
    /// The alpha of 0.72 leaves 28% of what lies beneath visible when Panel stretches this over the
    /// screen.
    /// </summary>
    public static readonly Color Dim = new(0.03f, 0.05f, 0.09f, 0.72f);
    public static readonly Color PanelColor = new(0.09f, 0.12f, 0.19f, 0.94f);
    public static readonly Color CardColor = new(0.16f, 0.2f, 0.3f, 1f);
    public static readonly Color Green = new(0.22f, 0.74f, 0.3f);
    public static readonly Color Blue = new(0.22f, 0.5f, 0.95f);
    public static readonly Color Orange = new(0.96f, 0.55f, 0.12f);
    public static readonly Color Purple = new(0.55f, 0.35f, 0.9f);
    public static readonly Color Red = new(0.85f, 0.26f, 0.26f);
    public static readonly Color Grey = new(0.36f, 0.4f, 0.48f);
    public static readonly Color Gold = new(1f, 0.8f, 0.2f);
    public static readonly Color DiamondBlue = new(0.35f, 0.85f, 1f);

    public static Button Button(Component parent, string label, Color color, Vector2 anchor, Vector2 pos, Vector2 size, Action onClick, int fontSize = 40)
    {
        // The corner radius follows the height up to a cap of 30: a button 60 high gets 21, and
        // one 100 high gets 30 rather than 35. The label serves as both object name and caption.
        var b = UIFactory.Button(label, parent, size, Sprites.RoundedRect(Math.Min(30, size.Y * 0.35f)), color, label, fontSize);
        b.GetComponent<RectTransform>()!.At(anchor, pos, size);
        b.onClick.AddListener(onClick);
        return b;
    }

    public static Text Label(Component parent, string text, int size, Vector2 anchor, Vector2 pos, Vector2 box, Color? color = null, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter)
    {
        // The object name takes at most the first 12 characters of the text. A null colour falls
        // back to Ink.
        var t = UIFactory.Label("Text " + (text.Length > 12 ? text[..12] : text), parent, box, text, size, color ?? Ink, bold, align);
        t.rectTransform.At(anchor, pos, box);
        // A drop shadow rather than an outline: an outline draws every glyph nine times, which
        // software GL feels at these sizes.
        t.shadow = true;
        return t;
    }

    public static Image Box(Component parent, string name, Color color, Vector2 anchor, Vector2 pos, Vector2 size, float radius = 24, bool raycast = false)
    {
        var img = UIFactory.Image(name, parent, size, Sprites.RoundedRect(radius), color, raycast);
        img.rectTransform.At(anchor, pos, size);
        return img;
    }

    /// <summary>An icon with a number beside it (cash, diamonds), in a small pill.</summary>
    public static Text Amount(Component parent, Sprite icon, Color iconColor, string text, Vector2 anchor, Vector2 pos, float width = 230, int fontSize = 34)
    {
        // A radius of 28 is half the height of 56, so the pill's ends are full half circles.
        var pill = Box(parent, "Amount", new Color(0, 0, 0, 0.35f), anchor, pos, new Vector2(width, 56), 28);
        var i = UIFactory.Image("Icon", pill, new Vector2(44, 44), icon, iconColor, raycastTarget: false);
        // Centred 32 from the pill's left edge and 44 wide, the icon spans 10 to 54, clear of the
        // value, which starts at 67.
        i.rectTransform.At(new Vector2(0, 0.5f), new Vector2(32, 0), new Vector2(44, 44));
        var t = UIFactory.Label("Value", pill, new Vector2(width - 64, 50), text, fontSize, Ink, bold: true, alignment: TextAnchor.MiddleLeft);
        // The value fills the rest of the pill less a margin of 3 on both sides. At width 230 its
        // centre is 64 + 83 = 147 and its width 160, so it spans 67 to 227.
        t.rectTransform.At(new Vector2(0, 0.5f), new Vector2(64 + (width - 64) / 2, 0), new Vector2(width - 70, 50));
        t.autoSize = true;
        t.minSize = 14;
        return t;
    }

    /// <summary>
    /// A full-screen panel under <paramref name="canvas"/>: a fade group, the screen component, an input
    /// blocker on top, keyboard use, and a slide-in of <paramref name="slide"/> elements added by the caller.
    /// </summary>
    public static T Panel<T>(Component canvas, string name, bool dim) where T : AnimatedPanel, new()
    {
        var root = UIFactory.Fill(name, canvas);
        // The panel is handed back switched off, so the caller can fill it before it is shown.
        root.gameObject.SetActive(false);
        // Added before the caller's contents so it lies behind them, and as a raycast target it
        // takes the pointer input that misses them.
        if (dim) UIFactory.Image("Dim", root, Vector2.Zero, Sprites.Solid, Dim, raycastTarget: true).rectTransform.Stretch();
        var group = root.gameObject.AddComponent<CanvasGroup>();
        var panel = root.gameObject.AddComponent<T>();
        panel.fadeOutAnimation = new UIAnimationCanvasGroup { canvasGroup = group, startValue = 1f, endValue = 0f, duration = 0.25f, disableTouch = true };
        // Both fades drive the same CanvasGroup. SlideIn appends to this list, so slides belong to
        // showing only, and hiding is just the fade.
        panel.showAnimations.Add(new UIAnimationCanvasGroup { canvasGroup = group, startValue = 0f, endValue = 1f, duration = 0.25f, disableTouch = false });
        var keys = root.gameObject.AddComponent<KeyboardShortcuts>();
        keys.navigate = true;
        // Both block times outlast the 0.25 fades, but a slide of the default 0.45 runs on after
        // the show block of 0.35.
        panel.showBlockDuration = 0.35f;
        panel.hideBlockDuration = 0.3f;
        return panel;
    }

    /// <summary>Adds the input blocker last, so it lies above everything the panel holds.</summary>
    public static void AddBlocker(BaseUIController panel)
    {
        // A clear colour keeps it invisible while it still catches input. It starts inactive, and
        // the panel gets it through its blocker field.
        var b = UIFactory.Image("Blocker", panel, Vector2.Zero, Sprites.Solid, Color.clear, raycastTarget: true);
        b.rectTransform.Stretch();
        b.gameObject.SetActive(false);
        panel.blocker = b.gameObject;
    }

    public static void SlideIn(AnimatedPanel panel, RectTransform element, Vector2 offset, float delay = 0f, float duration = 0.45f) =>
        panel.showAnimations.Add(new UIAnimationAnchoredPos { rectTransform = element, offset = offset, delay = delay, duration = duration });

    /// <summary>
    /// Expects a panel that has the component, as those made by Panel do; the null-forgiving mark
    /// checks nothing at run time.
    /// </summary>
    public static KeyboardShortcuts Keys(Component panel) => panel.GetComponent<KeyboardShortcuts>()!;

    // ------------------------------------------------------------------ painted pictures

    /// <summary>A five-pointed star for the rating popup (tinted by the image colour).</summary>
    public static Sprite Star => Cached("star", () => Sprite.Paint("star", 128, 128, p =>
    {
        var v = new Vector2[10];
        for (int i = 0; i < v.Length; i++)
        {
            // Ten corners 36 degrees apart, starting straight up, alternate between radius 60
            // (tips) and 25 (notches). Corner 0 lands at (64, 124).
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            v[i] = new Vector2(64, 64) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? 60 : 25);
        }
        // Subtracting 1.5 from the distance grows the star by that much and rounds its tips. White
        // lets the image colour tint it.
        p.Fill(q => Sdf.Polygon(q, v) - 1.5f, Color.white);
    }));

    /// <summary>
    /// All picture kinds share this dictionary, so each key needs its own prefix. Nothing here
    /// removes an entry.
    /// </summary>
    private static readonly Dictionary<string, Sprite> pictures = new();

    private static Sprite Cached(string key, Func<Sprite> make)
    {
        // The painter runs only when the key is missing, so the key must include everything that
        // changes the picture. If it throws, nothing is stored and the next request tries again.
        if (!pictures.TryGetValue(key, out var s)) pictures[key] = s = make();
        return s;
    }

    /// <summary>A side view of a bike in its colours on a sky card.</summary>
    public static Sprite BikePicture(string id, Color body, Color rim) => Cached("bike" + id + body + rim, () => Sprite.Paint(id, 160, 100, p =>
    {
        // Half sizes of 80 by 50 around the centre cover the whole 160 by 100 picture, with
        // rounded corners.
        p.Fill(q => Sdf.RoundBox(q, new Vector2(80, 50), new Vector2(80, 50), 12), q => Color.Lerp(new Color(0.16f, 0.2f, 0.3f), new Color(0.38f, 0.55f, 0.78f), q.Y / 100f));
        var tyre = new Color(0.08f, 0.08f, 0.09f);
        p.Fill(q => Sdf.Ring(q, new Vector2(40, 32), 18, 5), tyre);
        p.Fill(q => Sdf.Ring(q, new Vector2(120, 32), 18, 5), tyre);
        p.Fill(q => Sdf.Circle(q, new Vector2(40, 32), 6), rim);
        p.Fill(q => Sdf.Circle(q, new Vector2(120, 32), 6), rim);
        p.Fill(q => Sdf.Polygon(q, new[] { new Vector2(44, 40), new Vector2(70, 62), new Vector2(104, 62), new Vector2(118, 40), new Vector2(84, 34) }), body);
        // The fork ends at the front wheel's centre (120, 32) and is painted after the body, so it
        // shows over it.
        p.Fill(q => Sdf.Segment(q, new Vector2(108, 62), new Vector2(120, 32), 3f), rim);
        p.Fill(q => Sdf.Segment(q, new Vector2(100, 70), new Vector2(112, 66), 3f), tyre);
        p.Fill(q => Sdf.RoundBox(q, new Vector2(74, 64), new Vector2(16, 4), 3), tyre);
    }));

    /// <summary>A rider's bust in the rider's own colours.</summary>
    public static Sprite RiderPicture(string id) => Cached("rider" + id, () =>
    {
        // The remainder is taken before Abs, which keeps the value within 359 either way and
        // avoids the overflow Abs has on the lowest int. A hash of -725 gives -5, then hue 5.
        int h = Math.Abs(GarageController.StableHash(id) % 360);
        var suit = ColorMath.ConvertHsvToRgb(h, 0.7, 0.85, 1f);
        var helmet = ColorMath.ConvertHsvToRgb((h + 150) % 360, 0.6, 0.95, 1f);
        return Sprite.Paint(id, 160, 100, p =>
        {
            p.Fill(q => Sdf.RoundBox(q, new Vector2(80, 50), new Vector2(80, 50), 12), q => Color.Lerp(new Color(0.2f, 0.16f, 0.28f), new Color(0.55f, 0.4f, 0.7f), q.Y / 100f));
            // The shoulders reach from -16 to 36, so the lower edge of the picture cuts them off
            // and the helmet, 22 around height 58, rests on their top.
            p.Fill(q => Sdf.RoundBox(q, new Vector2(80, 10), new Vector2(40, 26), 18), suit);
            p.Fill(q => Sdf.Circle(q, new Vector2(80, 58), 22), helmet);
            p.Fill(q => Sdf.RoundBox(q, new Vector2(86, 58), new Vector2(14, 7), 4), new Color(0.1f, 0.12f, 0.16f));
        });
    });

    /// <summary>A level card picture: hills, a ramp and the mode's sky.</summary>
    public static Sprite LevelPicture(BrinvaleMode mode, int index) => Cached($"level{mode}{index}", () =>
    {
        // The hue steps by 37 per Track level and 23 otherwise, wrapping at 360: Track index 5
        // gives 385, so 25.
        float hue = mode == BrinvaleMode.Track ? (200 + index * 37) % 360 : (20 + index * 23) % 360;
        var sky = ColorMath.ConvertHsvToRgb(hue, 0.45, 0.95, 1f);
        var ground = ColorMath.ConvertHsvToRgb((hue + 90) % 360, 0.5, 0.55, 1f);
        // Stays within 30 to 49 for indexes from zero up; index 2 gives 26 % 20 = 6, so 36.
        float h1 = 30 + (index * 13) % 20;
        return Sprite.Paint($"level {mode} {index}", 200, 120, p =>
        {
            // Dividing by 160 on a picture 120 high stops the blend at three quarters white at the
            // top.
            p.Fill(q => Sdf.RoundBox(q, new Vector2(100, 60), new Vector2(100, 60), 14), q => Color.Lerp(sky, Color.white, q.Y / 160f));
            // The circle's centre lies below the picture, so only its cap shows as a hill. Index 2
            // has radius 136 around -60 and peaks at 76; the index also shifts it sideways between
            // 40 and 159.
            p.Fill(q => Sdf.Circle(q, new Vector2(40 + index * 17 % 120, -60), 100 + h1), ground);
            p.Fill(q => Sdf.Circle(q, new Vector2(160, -80), 120), Color.Lerp(ground, Color.black, 0.25f));
            p.Fill(q => Sdf.Polygon(q, new[] { new Vector2(20, 40), new Vector2(120, 95), new Vector2(130, 95), new Vector2(40, 40) }), new Color(0.25f, 0.25f, 0.3f));
        });
    });
}

/// <summary>Placement for screens laid out by centres.</summary>
public static class RectPlacement
{
    /// <summary>Anchors at <paramref name="anchor"/> and puts the element's centre at <paramref name="centre"/> from it.</summary>
    public static RectTransform At(this RectTransform rt, Vector2 anchor, Vector2 centre, Vector2 size) =>
        rt.Set(anchor, anchor, new Vector2(0.5f, 0.5f), centre, size);
}
