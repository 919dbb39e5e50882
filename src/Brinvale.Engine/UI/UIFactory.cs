namespace Brinvale.Engine.UI;

/// <summary>
/// Builders for the usual widgets, so screens assembled in code stay short. Every element is
/// created centred on its parent with the given size; move it with <see cref="RectTransform.Place"/>
/// or <see cref="RectTransform.Set"/> afterwards.
/// </summary>
public static class UIFactory
{
    public static RectTransform Element(string name, Component parent, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent.transform, false);
        var rt = go.GetComponent<RectTransform>()!;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>An element that fills its parent.</summary>
    public static RectTransform Fill(string name, Component parent) => Element(name, parent, Vector2.Zero).Stretch();

    public static Image Image(string name, Component parent, Vector2 size, Sprite? sprite, Color color, bool raycastTarget = true)
    {
        var img = Element(name, parent, size).gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.raycastTarget = raycastTarget;
        return img;
    }

    public static Text Label(string name, Component parent, Vector2 size, string text, int fontSize, Color color, bool bold = false, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = Element(name, parent, size).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.bold = bold;
        t.alignment = alignment;
        return t;
    }

    /// <summary>A button with a face image and, when <paramref name="label"/> is given, a bold caption that shrinks to fit.</summary>
    public static Button Button(string name, Component parent, Vector2 size, Sprite face, Color color, string? label = null, int fontSize = 44, Color? labelColor = null)
    {
        var img = Image(name, parent, size, face, color);
        var b = img.gameObject.AddComponent<Button>();
        if (label != null)
        {
            var t = Label("Label", img, Vector2.Zero, label, fontSize, labelColor ?? Color.white, bold: true);
            t.rectTransform.Stretch(12, 6, 12, 6);
            t.autoSize = true;
            t.minSize = 12;
            t.shadow = true;
        }
        return b;
    }

    /// <summary>The caption of a button made by <see cref="Button"/>, or null.</summary>
    public static Text? LabelOf(Button b) => b.GetComponentInChildren<Text>(true); // hidden buttons keep their captions

    /// <summary>A horizontal slider: a rounded track, a fill from the left, a round handle.</summary>
    public static Slider Slider(string name, Component parent, Vector2 size, Color track, Color fill, Color handle)
    {
        float r = size.Y / 2;
        var root = Image(name, parent, size, Sprites.RoundedRect(r), track);
        var fillImg = Image("Fill", root, Vector2.Zero, Sprites.RoundedRect(r), fill, raycastTarget: false);
        fillImg.rectTransform.Set(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        var knob = Image("Handle", root, new Vector2(size.Y * 1.6f, size.Y * 1.6f), Sprites.Circle, handle, raycastTarget: false);
        knob.rectTransform.anchorMin = knob.rectTransform.anchorMax = new Vector2(0, 0.5f);
        var s = root.gameObject.AddComponent<Slider>();
        s.fillRect = fillImg.rectTransform;
        s.handleRect = knob.rectTransform;
        return s;
    }

    /// <summary>A fixed stick: a translucent ring base and a solid knob.</summary>
    public static FixedJoystick Joystick(string name, Component parent, float diameter, Color baseColor, Color knobColor)
    {
        var bg = Image(name, parent, new Vector2(diameter), Sprites.Circle, baseColor);
        Image("Rim", bg, new Vector2(diameter), Sprites.Ring(0.06f), knobColor.WithAlpha(0.6f), raycastTarget: false);
        var knob = Image("Knob", bg, new Vector2(diameter * 0.42f), Sprites.Circle, knobColor, raycastTarget: false);
        var j = bg.gameObject.AddComponent<FixedJoystick>();
        j.background = bg.rectTransform;
        j.handle = knob.rectTransform;
        return j;
    }

    /// <summary>A clipped horizontal strip; add cards under <see cref="ScrollSnap.content"/>.</summary>
    public static ScrollSnap ScrollStrip(string name, Component parent, Vector2 size, float pageWidth)
    {
        // A clear image so the whole strip takes drags, not just the cards.
        var view = Image(name, parent, size, null, Color.clear);
        view.gameObject.AddComponent<RectMask>();
        var content = Element("Content", view, Vector2.Zero);
        var strip = view.gameObject.AddComponent<ScrollSnap>();
        strip.content = content;
        strip.pageWidth = pageWidth;
        return strip;
    }
}
