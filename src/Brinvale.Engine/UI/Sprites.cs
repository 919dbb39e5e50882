namespace Brinvale.Engine.UI;

public enum ArrowDirection { Left, Right, Up, Down }

/// <summary>
/// The game's procedural sprites, painted once on first use and shared. White shapes take the
/// image colour as their tint; coins, the diamond and the nitro can are painted in their own colours.
/// </summary>
public static class Sprites
{
    private static readonly Dictionary<string, Sprite> cache = new();
    private const int Icon = 128;
    // Sliced sprites are painted at twice the canvas resolution so corners stay smooth on large windows.
    private const float SliceDensity = 2f;

    private static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(key, out var s)) cache[key] = s = make();
            return s;
        }
    }

    /// <summary>Plain white (a solid colour once tinted).</summary>
    public static Sprite Solid => Cached("solid", () => Sprite.Paint("solid", 4, 4, p => p.Fill(_ => -1f, Color.white)));

    /// <summary>A rounded rectangle that keeps its corner radius (canvas units) at any size.</summary>
    public static Sprite RoundedRect(float radius)
    {
        int r = Math.Max(1, (int)MathF.Round(radius * SliceDensity));
        return Cached($"rrect{r}", () =>
        {
            int n = 2 * r + 4;
            var s = Sprite.Paint($"rounded rect {radius}", n, n, p =>
                p.Fill(q => Sdf.RoundBox(q, new Vector2(n / 2f), new Vector2(n / 2f), r), Color.white));
            s.border = new Vector4(r + 1);
            s.pixelsPerUnit = SliceDensity;
            return s;
        });
    }

    /// <summary>The outline of a rounded rectangle, <paramref name="thickness"/> canvas units wide.</summary>
    public static Sprite RoundedFrame(float radius, float thickness)
    {
        int r = Math.Max(1, (int)MathF.Round(radius * SliceDensity));
        float t = MathF.Max(1f, thickness * SliceDensity);
        return Cached($"rframe{r}/{t}", () =>
        {
            int n = 2 * r + 4;
            var s = Sprite.Paint($"rounded frame {radius}", n, n, p =>
                p.Fill(q => MathF.Abs(Sdf.RoundBox(q, new Vector2(n / 2f), new Vector2(n / 2f - t / 2f), MathF.Max(0, r - t / 2f))) - t / 2f, Color.white));
            s.border = new Vector4(r + 1);
            s.pixelsPerUnit = SliceDensity;
            return s;
        });
    }

    /// <summary>A rounded rectangle shaded from <paramref name="top"/> to <paramref name="bottom"/> (a button face).</summary>
    public static Sprite RoundedGradient(float radius, Color top, Color bottom)
    {
        int r = Math.Max(1, (int)MathF.Round(radius * SliceDensity));
        return Cached($"rgrad{r}{top}{bottom}", () =>
        {
            int w = 2 * r + 4, h = Math.Max(64, 2 * r + 8);
            var s = Sprite.Paint($"rounded gradient {radius}", w, h, p =>
                p.Fill(q => Sdf.RoundBox(q, new Vector2(w / 2f, h / 2f), new Vector2(w / 2f, h / 2f), r),
                    q => Color.Lerp(bottom, top, q.Y / h)));
            s.border = new Vector4(r + 1, r + 1, r + 1, r + 1);
            s.pixelsPerUnit = SliceDensity;
            return s;
        });
    }

    public static Sprite Circle => Cached("circle", () => Sprite.Paint("circle", Icon, Icon, p =>
        p.Fill(q => Sdf.Circle(q, new Vector2(Icon / 2f), Icon / 2f - 1), Color.white)));

    /// <summary>A ring whose width is <paramref name="thickness"/> of the radius (0..1).</summary>
    public static Sprite Ring(float thickness = 0.2f)
    {
        int key = (int)MathF.Round(Mathf.Clamp(thickness, 0.02f, 1f) * 100);
        return Cached($"ring{key}", () => Sprite.Paint("ring", Icon, Icon, p =>
        {
            float outer = Icon / 2f - 1, w = outer * key / 100f;
            p.Fill(q => Sdf.Ring(q, new Vector2(Icon / 2f), outer - w / 2f, w / 2f), Color.white);
        }));
    }

    /// <summary>A vertical blend from <paramref name="top"/> to <paramref name="bottom"/> (backgrounds, shades).</summary>
    public static Sprite Gradient(Color top, Color bottom) => Cached($"grad{top}{bottom}", () =>
        Sprite.Paint("gradient", 4, 128, p => p.Fill(_ => -1f, q => Color.Lerp(bottom, top, (q.Y - 0.5f) / 127f))));

    /// <summary>A horizontal blend from <paramref name="left"/> to <paramref name="right"/>.</summary>
    public static Sprite HorizontalGradient(Color left, Color right) => Cached($"hgrad{left}{right}", () =>
        Sprite.Paint("horizontal gradient", 128, 4, p => p.Fill(_ => -1f, q => Color.Lerp(left, right, (q.X - 0.5f) / 127f))));

    /// <summary>A soft round glow: opaque centre fading to clear at the edge.</summary>
    public static Sprite Glow => Cached("glow", () => Sprite.Paint("glow", Icon, Icon, p =>
        p.Fill(_ => -1f, q => Color.white.WithAlpha(MathF.Pow(Mathf.Clamp01(1f - (q - new Vector2(Icon / 2f)).Length() / (Icon / 2f)), 1.6f)))));

    /// <summary>A solid arrow head with rounded corners.</summary>
    public static Sprite Arrow(ArrowDirection dir) => Cached($"arrow{dir}", () => Sprite.Paint($"arrow {dir}", Icon, Icon, p =>
    {
        var tri = Rotate(new[] { new Vector2(34, 18), new Vector2(34, 110), new Vector2(106, 64) }, dir);
        p.Fill(q => Sdf.Polygon(q, tri) - 6f, Color.white);
    }));

    /// <summary>A thick chevron (next / previous).</summary>
    public static Sprite Chevron(ArrowDirection dir) => Cached($"chevron{dir}", () => Sprite.Paint($"chevron {dir}", Icon, Icon, p =>
    {
        var pts = Rotate(new[] { new Vector2(44, 22), new Vector2(86, 64), new Vector2(44, 106) }, dir);
        p.Fill(q => MathF.Min(Sdf.Segment(q, pts[0], pts[1], 11), Sdf.Segment(q, pts[1], pts[2], 11)), Color.white);
    }));

    public static Sprite Pause => Cached("pause", () => Sprite.Paint("pause", Icon, Icon, p =>
        p.Fill(q => MathF.Min(Sdf.RoundBox(q, new Vector2(44, 64), new Vector2(13, 44), 5), Sdf.RoundBox(q, new Vector2(84, 64), new Vector2(13, 44), 5)), Color.white)));

    /// <summary>A padlock: shackle, body and a cut-out keyhole.</summary>
    public static Sprite Lock => Cached("lock", () => Sprite.Paint("lock", Icon, Icon, p =>
    {
        p.Fill(q =>
        {
            float shackle = Sdf.Intersect(Sdf.Ring(q, new Vector2(64, 76), 24, 7), 76 - q.Y); // upper half of a ring
            float legs = MathF.Min(Sdf.RoundBox(q, new Vector2(40, 66), new Vector2(7, 12), 2), Sdf.RoundBox(q, new Vector2(88, 66), new Vector2(7, 12), 2));
            float body = Sdf.RoundBox(q, new Vector2(64, 40), new Vector2(38, 30), 8);
            return MathF.Min(MathF.Min(shackle, legs), body);
        }, Color.white);
        p.Erase(q => MathF.Min(Sdf.Circle(q, new Vector2(64, 46), 8), Sdf.RoundBox(q, new Vector2(64, 32), new Vector2(4, 10), 2)));
    }));

    /// <summary>A gold coin with a rim and a star.</summary>
    public static Sprite Coin => Cached("coin", () => Sprite.Paint("coin", Icon, Icon, p =>
    {
        var c = new Vector2(64, 64);
        var rimDark = new Color(0.72f, 0.45f, 0.05f);
        var gold = new Color(1f, 0.80f, 0.18f);
        var light = new Color(1f, 0.93f, 0.55f);
        p.Fill(q => Sdf.Circle(q, c, 62), rimDark);
        p.Fill(q => Sdf.Circle(q, c, 55), q => Color.Lerp(gold, light, Mathf.Clamp01((q.Y - q.X * 0.3f) / 128f + 0.1f)));
        p.Fill(q => Sdf.Ring(q, c, 44, 2.5f), rimDark.WithAlpha(0.7f));
        var star = Star(c, 28, 12, 5);
        p.Fill(q => Sdf.Polygon(q, star) - 1.5f, rimDark);
        p.Fill(q => Sdf.Polygon(q - new Vector2(-1.5f, 1.5f), star) - 0.5f, new Color(1f, 0.88f, 0.35f));
    }));

    /// <summary>A cut gem in cyan and blue facets.</summary>
    public static Sprite Diamond => Cached("diamond", () => Sprite.Paint("diamond", Icon, Icon, p =>
    {
        var outline = new[] { new Vector2(64, 10), new Vector2(120, 76), new Vector2(96, 106), new Vector2(32, 106), new Vector2(8, 76) };
        p.Fill(q => Sdf.Polygon(q, outline) - 1, new Color(0.05f, 0.35f, 0.70f));
        var crown = new[] { new Vector2(14, 78), new Vector2(34, 102), new Vector2(94, 102), new Vector2(114, 78) };
        p.Fill(q => Sdf.Polygon(q, crown), new Color(0.55f, 0.92f, 1f));
        var left = new[] { new Vector2(14, 74), new Vector2(62, 16), new Vector2(44, 74) };
        p.Fill(q => Sdf.Polygon(q, left), new Color(0.20f, 0.65f, 0.95f));
        var mid = new[] { new Vector2(48, 74), new Vector2(64, 18), new Vector2(80, 74) };
        p.Fill(q => Sdf.Polygon(q, mid), new Color(0.35f, 0.80f, 1f));
        var right = new[] { new Vector2(84, 74), new Vector2(66, 16), new Vector2(114, 74) };
        p.Fill(q => Sdf.Polygon(q, right), new Color(0.12f, 0.50f, 0.85f));
        var table = new[] { new Vector2(44, 80), new Vector2(52, 98), new Vector2(76, 98), new Vector2(84, 80) };
        p.Fill(q => Sdf.Polygon(q, table), new Color(0.85f, 0.98f, 1f));
    }));

    /// <summary>A nitro bottle: red body with a highlight, a neck and valve, and a lightning bolt.</summary>
    public static Sprite NitroCan => Cached("nitro", () => Sprite.Paint("nitro can", Icon, Icon, p =>
    {
        var red = new Color(0.85f, 0.12f, 0.10f);
        var darkRed = new Color(0.55f, 0.05f, 0.05f);
        var steel = new Color(0.78f, 0.80f, 0.84f);
        p.Fill(q => Sdf.RoundBox(q, new Vector2(64, 104), new Vector2(16, 6), 2), steel);          // valve
        p.Fill(q => Sdf.RoundBox(q, new Vector2(64, 92), new Vector2(9, 8), 2), new Color(0.55f, 0.57f, 0.62f)); // neck
        p.Fill(q => Sdf.RoundBox(q, new Vector2(64, 50), new Vector2(28, 40), 18), q => Color.Lerp(darkRed, red, Mathf.Clamp01(1f - MathF.Abs(q.X - 56) / 30f)));
        p.Fill(q => Sdf.RoundBox(q, new Vector2(50, 54), new Vector2(4, 26), 4), new Color(1f, 0.6f, 0.55f, 0.7f)); // highlight
        var bolt = new[] { new Vector2(70, 78), new Vector2(52, 48), new Vector2(64, 48), new Vector2(58, 20), new Vector2(78, 54), new Vector2(66, 54) };
        p.Fill(q => Sdf.Polygon(q, bolt), new Color(1f, 0.85f, 0.1f));
    }));

    private static Vector2[] Star(Vector2 c, float outer, float inner, int points)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return v;
    }

    private static Vector2[] Rotate(Vector2[] pts, ArrowDirection dir)
    {
        // Shapes are drawn pointing right; turn them about the centre.
        float angle = dir switch { ArrowDirection.Up => 90, ArrowDirection.Left => 180, ArrowDirection.Down => 270, _ => 0 } * Mathf.Deg2Rad;
        var c = new Vector2(Icon / 2f);
        var m = Matrix3x2.CreateRotation(angle, c);
        var r = new Vector2[pts.Length];
        for (int i = 0; i < pts.Length; i++) r[i] = Vector2.Transform(pts[i], m);
        return r;
    }
}
