namespace Brinvale.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A label: the system's sans-serif (regular or bold) at <see cref="fontSize"/> canvas units,
/// aligned in its rectangle, optionally wrapped at word boundaries and shrunk to fit
/// (<see cref="autoSize"/> between <see cref="minSize"/> and <see cref="fontSize"/>). An outline
/// or a drop shadow keeps it readable over the 3D view. The layout is cached and rebuilt only when
/// the text, the style or the rectangle changes. Labels let the pointer through to what is under
/// them (<see cref="Graphic.raycastTarget"/> starts false), so a caption never steals its button's taps.
/// </summary>
public sealed class Text : Graphic
{
    private string textValue = "";
    private int fontSizeValue = 32;
    private bool boldValue;
    private TextAnchor alignmentValue = TextAnchor.MiddleCenter;
    private bool wrapValue;
    private bool autoSizeValue;
    private int minSizeValue = 10;
    private float lineSpacingValue = 1f;

    public string text { get => textValue; set { value ??= ""; if (!ReferenceEquals(value, textValue) && value != textValue) { textValue = value; dirty = true; } } }
    /// <summary>
    /// Sets the text from characters without making a string each time: the label keeps one string of its
    /// own per length and rewrites it in place (a clock that changes every frame allocates nothing). The
    /// string <see cref="text"/> then returns belongs to the label and changes with the next call.
    /// </summary>
    public void SetText(ReadOnlySpan<char> chars)
    {
        if (chars.SequenceEqual(textValue.AsSpan())) return;
        if (chars.Length == 0) { text = ""; return; }
        if (ownText == null || ownText.Length != chars.Length) ownText = new string('\0', chars.Length);
        unsafe
        {
            fixed (char* p = ownText) chars.CopyTo(new Span<char>(p, chars.Length));
        }
        textValue = ownText;
        dirty = true;
    }

    private string? ownText;

    public int fontSize { get => fontSizeValue; set { value = Math.Max(1, value); if (value != fontSizeValue) { fontSizeValue = value; dirty = true; } } }
    public bool bold { get => boldValue; set { if (value != boldValue) { boldValue = value; dirty = true; } } }
    public TextAnchor alignment { get => alignmentValue; set { if (value != alignmentValue) { alignmentValue = value; dirty = true; } } }
    /// <summary>Break lines at spaces to fit the width.</summary>
    public bool wrap { get => wrapValue; set { if (value != wrapValue) { wrapValue = value; dirty = true; } } }
    /// <summary>Shrink (never grow) from <see cref="fontSize"/> down to <see cref="minSize"/> until the text fits the box.</summary>
    public bool autoSize { get => autoSizeValue; set { if (value != autoSizeValue) { autoSizeValue = value; dirty = true; } } }
    public int minSize { get => minSizeValue; set { value = Math.Max(1, value); if (value != minSizeValue) { minSizeValue = value; dirty = true; } } }
    public float lineSpacing { get => lineSpacingValue; set { if (value != lineSpacingValue) { lineSpacingValue = value; dirty = true; } } }

    public bool outline;
    public Color outlineColor = new(0, 0, 0, 0.8f);
    public float outlineWidth = 2f;

    public bool shadow;
    public Color shadowColor = new(0, 0, 0, 0.55f);
    public Vector2 shadowOffset = new(2.5f, -2.5f);

    // Cached layout, in local units.
    private struct Quad { public Rect pos; public Rect uv; }
    private struct Line { public int start, end; public float width; }
    private Quad[] quads = new Quad[32];
    private int quadCount;
    private readonly List<Line> lines = new(4);
    private bool dirty = true;
    private Rect laidRect;
    private float laidScale;
    private object? laidProvider;
    private FontFace? face;
    private int resolvedSize;
    private Vector2 blockSize;

    public Text() { raycastTarget = false; }

    /// <summary>The size used after auto-sizing.</summary>
    public int resolvedFontSize { get { EnsureLayout(); return resolvedSize; } }

    /// <summary>Width and height of the laid-out block in canvas units.</summary>
    public Vector2 textSize { get { EnsureLayout(); return blockSize; } }

    /// <summary>Width the text needs on one line at <see cref="fontSize"/>.</summary>
    public float preferredWidth
    {
        get
        {
            float best = 0;
            int s = 0;
            for (int i = 0; i <= textValue.Length; i++)
                if (i == textValue.Length || textValue[i] == '\n')
                {
                    best = MathF.Max(best, UIFonts.MeasureLine(textValue.AsSpan(s, i - s), fontSizeValue, boldValue));
                    s = i + 1;
                }
            return best;
        }
    }

    /// <summary>Number of lines in the current layout.</summary>
    public int lineCount { get { EnsureLayout(); return lines.Count; } }

    protected override void SetDirty() { }

    private float CanvasScale()
    {
        var c = frameCanvas ?? GetComponentInParent<Canvas>();
        return c != null ? c.scaleFactor : 1f;
    }

    private void EnsureLayout()
    {
        var r = rectTransform.cachedRect;
        if (r.width == 0 && r.height == 0) { rectTransform.Refresh(); r = rectTransform.cachedRect; }
        float scale = CanvasScale();
        if (!dirty && r == laidRect && scale == laidScale && ReferenceEquals(laidProvider, UIFonts.provider)) return;
        dirty = false;
        laidRect = r;
        laidScale = scale;
        laidProvider = UIFonts.provider;

        int size = fontSizeValue;
        if (autoSizeValue && r.width > 0 && r.height > 0)
        {
            var reference = UIFonts.GetFace(boldValue, 64);
            int lo = Math.Min(minSizeValue, fontSizeValue), hi = fontSizeValue;
            if (!Fits(reference, hi, r)) // shrink: the largest size that fits, by bisection
            {
                while (lo < hi)
                {
                    int mid = (lo + hi + 1) / 2;
                    if (Fits(reference, mid, r)) lo = mid; else hi = mid - 1;
                }
                size = lo;
            }
        }
        resolvedSize = size;
        int px = Math.Max(1, (int)MathF.Round(size * scale));
        face = UIFonts.GetFace(boldValue, px);
        float u = (float)size / face.pixelSize;
        BreakLines(face, u, r.width);
        PlaceGlyphs(face, u, r);
    }

    private bool Fits(FontFace reference, int size, Rect r)
    {
        float u = (float)size / reference.pixelSize;
        BreakLines(reference, u, r.width);
        float w = 0;
        foreach (var l in lines) w = MathF.Max(w, l.width);
        float h = lines.Count * reference.lineHeight * u * lineSpacingValue;
        return w <= r.width + 0.01f && h <= r.height + 0.01f;
    }

    private void BreakLines(FontFace f, float u, float maxWidth)
    {
        lines.Clear();
        var s = textValue;
        int lineStart = 0, lastSpace = -1;
        float width = 0, widthAtSpace = 0;
        for (int i = 0; i < s.Length; i++)
        {
            char ch = s[i];
            if (ch == '\n')
            {
                lines.Add(new Line { start = lineStart, end = i, width = width });
                lineStart = i + 1; lastSpace = -1; width = 0;
                continue;
            }
            float adv = f.GetGlyphOrFallback(ch).advance * u;
            if (ch == ' ') { lastSpace = i; widthAtSpace = width; }
            if (wrapValue && width + adv > maxWidth && i > lineStart && ch != ' ')
            {
                if (lastSpace > lineStart)
                {
                    lines.Add(new Line { start = lineStart, end = lastSpace, width = widthAtSpace });
                    lineStart = lastSpace + 1;
                    width = Measure(f, u, lineStart, i);
                }
                else
                {
                    // One word longer than the line: break it where it overflows.
                    lines.Add(new Line { start = lineStart, end = i, width = width });
                    lineStart = i;
                    width = 0;
                }
                lastSpace = -1;
            }
            width += adv;
        }
        lines.Add(new Line { start = lineStart, end = s.Length, width = width });
    }

    private float Measure(FontFace f, float u, int from, int to)
    {
        float w = 0;
        for (int i = from; i < to; i++) w += f.GetGlyphOrFallback(textValue[i]).advance * u;
        return w;
    }

    private void PlaceGlyphs(FontFace f, float u, Rect r)
    {
        quadCount = 0;
        float lh = f.lineHeight * u * lineSpacingValue;
        float blockH = lines.Count * lh;
        float blockW = 0;
        foreach (var l in lines) blockW = MathF.Max(blockW, l.width);
        blockSize = new Vector2(blockW, blockH);
        int a = (int)alignmentValue;
        int col = a % 3, row = a / 3;
        float top = row switch { 0 => r.yMax, 1 => r.center.Y + blockH / 2, _ => r.yMin + blockH };
        for (int li = 0; li < lines.Count; li++)
        {
            var l = lines[li];
            float x = col switch { 0 => r.xMin, 1 => r.center.X - l.width / 2, _ => r.xMax - l.width };
            float lineTop = top - li * lh;
            for (int i = l.start; i < l.end; i++)
            {
                var g = f.GetGlyphOrFallback(textValue[i]);
                if (g.width > 0 && g.height > 0)
                {
                    if (quadCount == quads.Length) Array.Resize(ref quads, quads.Length * 2);
                    float gx = x + g.offsetX * u, gTop = lineTop - g.offsetY * u;
                    quads[quadCount++] = new Quad { pos = new Rect(gx, gTop - g.height * u, g.width * u, g.height * u), uv = g.uv };
                }
                x += g.advance * u;
            }
        }
    }

    private static readonly Vector2[] outlineDirs =
    {
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    };

    protected internal override void PopulateMesh(UIMesh mesh)
    {
        EnsureLayout();
        mesh.texture = face;
        if (quadCount == 0) return;
        var main = color;
        if (shadow)
        {
            var sc = shadowColor; sc.a *= main.a;
            Emit(mesh, shadowOffset, sc);
        }
        if (outline && outlineWidth > 0)
        {
            var oc = outlineColor; oc.a *= main.a;
            foreach (var d in outlineDirs) Emit(mesh, d * outlineWidth, oc);
        }
        Emit(mesh, Vector2.Zero, main);
    }

    private void Emit(UIMesh mesh, Vector2 offset, Color c)
    {
        for (int i = 0; i < quadCount; i++)
        {
            var q = quads[i];
            mesh.AddQuad(new Rect(q.pos.position + offset, q.pos.size), q.uv, c);
        }
    }

    /// <summary>Screen-space bounds of the glyphs as laid out (tests).</summary>
    internal Rect GlyphBounds()
    {
        EnsureLayout();
        if (quadCount == 0) return default;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < quadCount; i++)
        {
            var p = quads[i].pos;
            x0 = MathF.Min(x0, p.xMin); y0 = MathF.Min(y0, p.yMin); x1 = MathF.Max(x1, p.xMax); y1 = MathF.Max(y1, p.yMax);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }
}
