namespace Brinvale.Engine.UI;

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Auto slices sprites that have a border (rounded rectangles keep their corners) and stretches the rest.</summary>
public enum ImageType { Auto, Simple, Sliced }

/// <summary>
/// A tinted sprite (or plain colour) filling its rectangle. <see cref="fillAmount"/> below 1 shows
/// only part of it: from the left or right, bottom or top, or a clockwise sweep from the top.
/// </summary>
public sealed class Image : Graphic
{
    private Sprite? spriteValue;

    public Sprite? sprite { get => spriteValue; set => spriteValue = value; }

    public ImageType type = ImageType.Auto;

    private float fill = 1f;
    /// <summary>0..1, the shown part.</summary>
    public float fillAmount { get => fill; set => fill = Mathf.Clamp01(float.IsFinite(value) ? value : 0f); }

    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 top, 1 right, 2 bottom, 3 left.</summary>
    public int fillOrigin;

    /// <summary>Radial sweep direction.</summary>
    public bool fillClockwise = true;

    /// <summary>Fit the sprite inside the rectangle without stretching it.</summary>
    public bool preserveAspect;

    /// <summary>The rectangle actually covered (after preserve-aspect), in local units.</summary>
    public Rect drawnRect
    {
        get
        {
            var r = rectTransform.cachedRect;
            if (!preserveAspect || spriteValue == null || r.width <= 0 || r.height <= 0) return r;
            float a = spriteValue.aspect;
            float w = r.width, h = r.height;
            if (w / h > a) w = h * a; else h = w / a;
            var c = r.center;
            return new Rect(c.X - w / 2, c.Y - h / 2, w, h);
        }
    }

    protected internal override void PopulateMesh(UIMesh mesh)
    {
        mesh.texture = spriteValue;
        if (fill <= 0f) return;
        var r = drawnRect;
        if (r.width <= 0 || r.height <= 0) return;
        var col = color;
        if (fillMethod == FillMethod.Radial360 && fill < 1f)
        {
            Radial(mesh, r, col);
            return;
        }
        var fr = FillRect(r);
        bool sliced = spriteValue != null && spriteValue.hasBorder && type != ImageType.Simple;
        if (!sliced)
        {
            AddClipped(mesh, r, new Rect(0, 0, 1, 1), fr, col);
            return;
        }
        var s = spriteValue!;
        var b = s.border / s.pixelsPerUnit; // left, bottom, right, top in units
        float kx = b.X + b.Z > r.width ? r.width / (b.X + b.Z) : 1f;
        float ky = b.Y + b.W > r.height ? r.height / (b.Y + b.W) : 1f;
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + b.X * kx, r.xMax - b.Z * kx, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + b.Y * ky, r.yMax - b.W * ky, r.yMax };
        Span<float> us = stackalloc float[] { 0, s.border.X / s.width, 1 - s.border.Z / s.width, 1 };
        Span<float> vs = stackalloc float[] { 0, s.border.Y / s.height, 1 - s.border.W / s.height, 1 };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
                AddClipped(mesh, Rect.MinMaxRect(xs[i], ys[j], xs[i + 1], ys[j + 1]), Rect.MinMaxRect(us[i], vs[j], us[i + 1], vs[j + 1]), fr, col);
    }

    private Rect FillRect(Rect r)
    {
        if (fill >= 1f) return r;
        if (fillMethod == FillMethod.Horizontal)
        {
            float w = r.width * fill;
            return fillOrigin == 1 ? new Rect(r.xMax - w, r.y, w, r.height) : new Rect(r.x, r.y, w, r.height);
        }
        float h = r.height * fill;
        return fillOrigin == 1 ? new Rect(r.x, r.yMax - h, r.width, h) : new Rect(r.x, r.y, r.width, h);
    }

    /// <summary>Adds the part of a quad inside <paramref name="clip"/>, with texture coordinates cut to match.</summary>
    private static void AddClipped(UIMesh mesh, Rect q, Rect uv, Rect clip, Color col)
    {
        float x0 = MathF.Max(q.xMin, clip.xMin), x1 = MathF.Min(q.xMax, clip.xMax);
        float y0 = MathF.Max(q.yMin, clip.yMin), y1 = MathF.Min(q.yMax, clip.yMax);
        if (x1 <= x0 || y1 <= y0 || q.width <= 0 || q.height <= 0) return;
        float u0 = uv.xMin + (x0 - q.xMin) / q.width * uv.width, u1 = uv.xMin + (x1 - q.xMin) / q.width * uv.width;
        float v0 = uv.yMin + (y0 - q.yMin) / q.height * uv.height, v1 = uv.yMin + (y1 - q.yMin) / q.height * uv.height;
        mesh.AddQuad(Rect.MinMaxRect(x0, y0, x1, y1), Rect.MinMaxRect(u0, v0, u1, v1), col);
    }

    /// <summary>A fan from the centre sweeping <see cref="fillAmount"/> of a turn from the origin side.</summary>
    private void Radial(UIMesh mesh, Rect r, Color col)
    {
        var c = r.center;
        float hx = r.width / 2, hy = r.height / 2;
        float start = (fillOrigin & 3) * MathF.PI / 2; // clockwise from straight up
        float sweep = fill * MathF.PI * 2;
        float sign = fillClockwise ? 1f : -1f;
        // The fan must turn at the box corners: their angles relative to the start, in sweep order.
        float ca = MathF.Atan2(hx, hy);
        Span<float> marks = stackalloc float[] { ca, MathF.PI - ca, MathF.PI + ca, 2 * MathF.PI - ca };
        for (int i = 0; i < 4; i++)
        {
            float m = sign * (marks[i] - start) % (2 * MathF.PI);
            marks[i] = m < 0 ? m + 2 * MathF.PI : m;
        }
        marks.Sort();
        var prev = Edge(c, hx, hy, start);
        for (int i = 0; i <= 4; i++)
        {
            float a = i < 4 ? MathF.Min(marks[i], sweep) : sweep;
            if (a <= 0) continue;
            var p = Edge(c, hx, hy, start + sign * a);
            mesh.AddTriangle(V(c, r, col), V(prev, r, col), V(p, r, col));
            prev = p;
            if (a >= sweep) break;
        }
    }

    private static Vector2 Edge(Vector2 c, float hx, float hy, float angle)
    {
        var d = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
        float tx = MathF.Abs(d.X) > 1e-6f ? hx / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? hy / MathF.Abs(d.Y) : float.MaxValue;
        return c + d * MathF.Min(tx, ty);
    }

    private static UIVertex V(Vector2 p, Rect r, Color col) => new(p, new Vector2((p.X - r.xMin) / r.width, (p.Y - r.yMin) / r.height), col);
}
