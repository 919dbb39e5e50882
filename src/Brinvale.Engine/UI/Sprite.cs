namespace Brinvale.Engine.UI;

/// <summary>
/// A picture for UI images, painted in code into an RGBA pixel buffer (rows bottom-up, straight
/// alpha). <see cref="border"/> marks the edges that keep their size when the image is stretched
/// (rounded corners); <see cref="pixelsPerUnit"/> says how many pixels make one canvas unit of
/// border. The drawing backend uploads the pixels once and keeps the texture.
/// Ready-made shapes and icons are on <see cref="Sprites"/>.
/// </summary>
public sealed class Sprite
{
    public readonly string name;
    public readonly int width, height;
    /// <summary>RGBA bytes, row 0 at the bottom.</summary>
    internal readonly byte[] pixels;
    /// <summary>Left, bottom, right, top, in pixels.</summary>
    public Vector4 border;
    public float pixelsPerUnit = 1f;
    /// <summary>Bumped when the pixels change, so the backend uploads again.</summary>
    public int version { get; private set; }
    /// <summary>Backend texture for this sprite (owned by the backend).</summary>
    internal object? nativeTexture;
    internal int nativeVersion = -1;

    public Sprite(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        this.name = name;
        this.width = width;
        this.height = height;
        pixels = new byte[width * height * 4];
    }

    public Vector2 size => new(width, height);

    public bool hasBorder => border != Vector4.Zero;

    /// <summary>Width over height, for preserve-aspect.</summary>
    public float aspect => (float)width / height;

    public Color GetPixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * width + x) * 4;
        pixels[i] = ToByte(c.r); pixels[i + 1] = ToByte(c.g); pixels[i + 2] = ToByte(c.b); pixels[i + 3] = ToByte(c.a);
    }

    /// <summary>Copies RGBA bytes in (rows top-down when <paramref name="topDown"/>, as images and captures usually are) and applies them.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba, bool topDown = true)
    {
        int stride = width * 4;
        if (rgba.Length != pixels.Length) throw new ArgumentException($"expected {pixels.Length} bytes, got {rgba.Length}", nameof(rgba));
        for (int y = 0; y < height; y++)
            rgba.Slice((topDown ? height - 1 - y : y) * stride, stride).CopyTo(pixels.AsSpan(y * stride, stride));
        Apply();
    }

    /// <summary>Call after changing pixels.</summary>
    public void Apply() => version++;

    internal ReadOnlySpan<byte> Pixels => pixels;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Paints layers with a <see cref="SpritePainter"/> and returns the sprite.</summary>
    public static Sprite Paint(string name, int width, int height, Action<SpritePainter> paint)
    {
        var s = new Sprite(name, width, height);
        var p = new SpritePainter(width, height);
        paint(p);
        p.WriteTo(s);
        s.Apply();
        return s;
    }
}

/// <summary>
/// Paints anti-aliased shapes from signed distance functions (negative inside, in pixels,
/// origin at the bottom-left pixel corner), composited back to front.
/// </summary>
public sealed class SpritePainter
{
    public readonly int width, height;
    private readonly Vector4[] buf;
    private bool anyPaint;

    public SpritePainter(int width, int height)
    {
        this.width = width;
        this.height = height;
        buf = new Vector4[width * height];
    }

    /// <summary>Composites a shape in one colour.</summary>
    public void Fill(Func<Vector2, float> sdf, Color color) => Fill(sdf, _ => color);

    /// <summary>Composites a shape whose colour depends on the pixel centre.</summary>
    public void Fill(Func<Vector2, float> sdf, Func<Vector2, Color> color)
    {
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = sdf(p);
                float cov = Mathf.Clamp01(0.5f - d);
                if (cov <= 0f && anyPaint) continue;
                var c = color(p);
                ref var dst = ref buf[y * width + x];
                if (!anyPaint && cov <= 0f) { dst = new Vector4(c.r, c.g, c.b, 0); continue; }
                float sa = c.a * cov;
                float oa = sa + dst.W * (1 - sa);
                Vector3 rgb = oa > 1e-6f
                    ? (new Vector3(c.r, c.g, c.b) * sa + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1 - sa)) / oa
                    : new Vector3(c.r, c.g, c.b);
                dst = new Vector4(rgb, oa);
            }
        anyPaint = true;
    }

    /// <summary>Cuts a shape out (makes it transparent).</summary>
    public void Erase(Func<Vector2, float> sdf)
    {
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float cov = Mathf.Clamp01(0.5f - sdf(new Vector2(x + 0.5f, y + 0.5f)));
                buf[y * width + x].W *= 1 - cov;
            }
    }

    internal void WriteTo(Sprite s)
    {
        for (int i = 0; i < buf.Length; i++)
        {
            var v = buf[i];
            s.pixels[i * 4] = B(v.X); s.pixels[i * 4 + 1] = B(v.Y); s.pixels[i * 4 + 2] = B(v.Z); s.pixels[i * 4 + 3] = B(v.W);
        }
    }

    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>Signed distance functions for painting sprites (negative inside).</summary>
public static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    public static float Ring(Vector2 p, Vector2 c, float r, float halfThickness) => MathF.Abs((p - c).Length() - r) - halfThickness;

    /// <summary>A box centred at <paramref name="c"/> with half size <paramref name="h"/> and corner radius <paramref name="r"/>.</summary>
    public static float RoundBox(Vector2 p, Vector2 c, Vector2 h, float r)
    {
        var q = Vector2.Abs(p - c) - h + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    /// <summary>A capsule from a to b with radius r.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a; var ba = b - a;
        float h = Mathf.Clamp01(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba));
        return (pa - ba * h).Length() - r;
    }

    /// <summary>A polygon (any winding, not self-crossing).</summary>
    public static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Mathf.Clamp01(Vector2.Dot(w, e) / Vector2.Dot(e, e));
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    public static float Union(float a, float b) => MathF.Min(a, b);
    public static float Subtract(float a, float b) => MathF.Max(a, -b);
    public static float Intersect(float a, float b) => MathF.Max(a, b);
}
