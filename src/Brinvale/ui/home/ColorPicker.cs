/*
 * Converts between RGB and hue, saturation and value, with hue in degrees and the rest in 0..1.
 * Going to HSV drops alpha, so a caller passes it again on the way back. Both methods are pure
 * functions.
 */
using Brinvale.Engine;

namespace Brinvale.UI.Home;

/// <summary>A colour as hue (degrees, 0..360), saturation and value (0..1).</summary>
public struct HSVColor
{
    public float H, S, V;
    public HSVColor(float h, float s, float v) { H = h; S = s; V = v; }
    public override readonly string ToString() => $"({H:0.##}, {S:0.###}, {V:0.###})";
}

/// <summary>Hue and saturation-value conversions of the colour picker.</summary>
public static class ColorMath
{
    /// <summary>Channels quantised to whole bytes first, so a picked colour reads back the same.</summary>
    public static HSVColor ConvertRgbToHsv(Color c)
    {
        int r = (int)(Mathf.Clamp01(c.r) * 255), g = (int)(Mathf.Clamp01(c.g) * 255), b = (int)(Mathf.Clamp01(c.b) * 255);
        int max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b));
        double delta = max - min;
        double s = max == 0 ? 0 : delta / max;
        double v = max / 255.0;
        double h = 0;
        if (delta > 0)
        {
            if (max == r) h = 60 * (((g - b) / delta) % 6);
            else if (max == g) h = 60 * ((b - r) / delta + 2);
            else h = 60 * ((r - g) / delta + 4);
            // Reds with more blue than green come out negative: (255, 0, 51) gives -0.2 * 60 =
            // -12, which becomes 348.
            if (h < 0) h += 360;
            if (h >= 360) h -= 360;
        }
        return new HSVColor((float)h, (float)s, (float)v);
    }

    public static Color ConvertHsvToRgb(double h, double s, double v, float alpha)
    {
        if (s == 0) return new Color((float)v, (float)v, (float)v, alpha);
        // 360 is the same red as 0; undivided by this test it would reach the last case with f = 0
        // and come out magenta.
        double hh = h >= 360 ? 0 : h / 60.0;
        int i = (int)hh;
        double f = hh - i;
        double p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        (double r, double g, double b) = i switch
        {
            0 => (v, t, p),
            1 => (q, v, p),
            2 => (p, v, t),
            3 => (p, q, v),
            4 => (t, p, v),
            _ => (v, p, q),
        };
        return new Color((float)r, (float)g, (float)b, alpha);
    }
}
