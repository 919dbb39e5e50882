namespace Brinvale.Engine.UI;

/// <summary>One glyph of a face, in the face's pixels. <see cref="offsetY"/> is from the top of the line box downwards.</summary>
public struct GlyphInfo
{
    public float advance, offsetX, offsetY, width, height;
    /// <summary>Texture rectangle, 0..1, origin bottom-left.</summary>
    public Rect uv;
}

/// <summary>A font at one pixel size: metrics for layout and the atlas texture for drawing.</summary>
public abstract class FontFace
{
    protected FontFace(bool bold, int pixelSize) { this.bold = bold; this.pixelSize = pixelSize; }

    public readonly bool bold;
    public readonly int pixelSize;

    /// <summary>Height of one line box in pixels.</summary>
    public float lineHeight { get; protected set; }

    /// <summary>False for characters the face lacks (callers fall back to '?').</summary>
    public abstract bool TryGetGlyph(int codepoint, out GlyphInfo glyph);

    public GlyphInfo GetGlyphOrFallback(int codepoint)
    {
        if (TryGetGlyph(codepoint, out var g)) return g;
        TryGetGlyph('?', out g);
        return g;
    }
}

/// <summary>Hands out faces by style and pixel size, keeping the ones already made.</summary>
public interface IFontProvider
{
    FontFace GetFace(bool bold, int pixelSize);
}

/// <summary>
/// Where text gets its faces: the window backend's fonts (a system TTF found through fontconfig,
/// else the built-in font), or, without a window, fixed proportional metrics so layout still works.
/// </summary>
public static class UIFonts
{
    internal static IFontProvider? provider;
    private static readonly MetricsOnlyProvider headless = new();

    public static FontFace GetFace(bool bold, int pixelSize) =>
        (provider ?? headless).GetFace(bold, Math.Clamp(pixelSize, 1, 512));

    /// <summary>Width of a single line of text in canvas units at <paramref name="fontSize"/>.</summary>
    public static float MeasureLine(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var face = GetFace(bold, 64);
        float w = 0;
        foreach (char ch in text) w += face.GetGlyphOrFallback(ch).advance;
        return w * fontSize / face.pixelSize;
    }

    private sealed class MetricsOnlyProvider : IFontProvider
    {
        private readonly Dictionary<int, FontFace> faces = new();

        public FontFace GetFace(bool bold, int pixelSize)
        {
            int key = pixelSize * 2 + (bold ? 1 : 0);
            if (!faces.TryGetValue(key, out var f)) faces[key] = f = new MetricsOnlyFace(bold, pixelSize);
            return f;
        }
    }

    /// <summary>No pixels, just believable proportions (narrow i and l, wide m and w).</summary>
    private sealed class MetricsOnlyFace : FontFace
    {
        public MetricsOnlyFace(bool bold, int px) : base(bold, px) { lineHeight = px; }

        public override bool TryGetGlyph(int cp, out GlyphInfo g)
        {
            float px = pixelSize;
            float k = cp switch
            {
                ' ' => 0.32f,
                'i' or 'l' or 'j' or '.' or ',' or '\'' or '!' or '|' or ':' or ';' => 0.28f,
                'm' or 'w' or 'M' or 'W' => 0.85f,
                >= 'A' and <= 'Z' => 0.68f,
                >= '0' and <= '9' => 0.62f,
                _ => 0.56f,
            } * (bold ? 1.08f : 1f);
            g = new GlyphInfo
            {
                advance = k * px,
                offsetX = 0.05f * px,
                offsetY = 0.2f * px,
                width = cp == ' ' ? 0 : k * px * 0.85f,
                height = cp == ' ' ? 0 : 0.72f * px,
                uv = new Rect(0, 0, 1, 1),
            };
            return cp >= 32;
        }
    }
}
