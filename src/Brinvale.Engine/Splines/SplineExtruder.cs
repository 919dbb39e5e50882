namespace Brinvale.Engine.Splines;

/// <summary>
/// A cross-section in the curve's frame (x right, y up). Vertices carry their own normal and
/// u coordinate; segments join two vertices into a strip along the curve. Hard edges are
/// made by listing a corner twice with different normals. The front of a segment a→b is on
/// its left seen along a→b, i.e. the 2D normal (-dy, dx).
/// </summary>
public sealed class CrossSection
{
    public readonly List<Vector2> positions = new();
    public readonly List<Vector2> normals = new();
    public readonly List<float> u = new();
    public readonly List<Color> colors = new();
    public readonly List<(int a, int b)> segments = new();

    public int Add(Vector2 p, Vector2 n, float uCoord, Color? c = null)
    {
        positions.Add(p); normals.Add(MathUtil.SafeNormalize(new Vector3(n, 0)).AsVector2()); u.Add(uCoord);
        colors.Add(c ?? Color.white);
        return positions.Count - 1;
    }

    /// <summary>Largest distance of a vertex from the curve, used to bound the chord error at the sides.</summary>
    public float Extent
    {
        get
        {
            float e = 0;
            foreach (var p in positions) e = MathF.Max(e, p.Length());
            return e;
        }
    }

    /// <summary>A flat-shaded polyline: each segment gets its own two vertices and normal.</summary>
    public static CrossSection Polyline(IReadOnlyList<Vector2> pts, bool closed = false, Color? color = null, IReadOnlyList<Color>? segmentColors = null)
    {
        var cs = new CrossSection();
        cs.AppendPolyline(pts, closed, color, segmentColors);
        return cs;
    }

    public void AppendPolyline(IReadOnlyList<Vector2> pts, bool closed = false, Color? color = null, IReadOnlyList<Color>? segmentColors = null)
    {
        int segs = closed ? pts.Count : pts.Count - 1;
        float total = 0;
        for (int i = 0; i < segs; i++) total += Vector2.Distance(pts[i], pts[(i + 1) % pts.Count]);
        float acc = 0;
        for (int i = 0; i < segs; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % pts.Count];
            var d = b - a;
            var n = new Vector2(-d.Y, d.X);
            float len = d.Length();
            var c = segmentColors != null && i < segmentColors.Count ? segmentColors[i] : color;
            int ia = Add(a, n, total > 0 ? acc / total : 0, c);
            acc += len;
            int ib = Add(b, n, total > 0 ? acc / total : 1, c);
            segments.Add((ia, ib));
        }
    }

    /// <summary>A smooth ring of the given radius; inward puts the front on the inside (a tube ridden inside).</summary>
    public static CrossSection Circle(float radius, int sides, bool inward, float startAngleDegrees = -90f, float arcDegrees = 360f)
    {
        var cs = new CrossSection();
        bool full = arcDegrees >= 359.999f;
        int count = full ? sides + 1 : sides + 1;
        for (int i = 0; i < count; i++)
        {
            float a = (startAngleDegrees + arcDegrees * i / sides) * Mathf.Deg2Rad;
            var p = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            var n = inward ? -p : p;
            cs.Add(p, n, (float)i / sides);
        }
        for (int i = 0; i < sides; i++)
            cs.segments.Add(inward ? (i, i + 1) : (i + 1, i));
        return cs;
    }
}

internal static class Vector3Ext
{
    public static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}

/// <summary>
/// Extrudes a cross-section along the spline. Slices are placed adaptively: a step is halved
/// until the curve and the cross-section's outer edges stay within <see cref="maxError"/> of
/// the straight chord, so the mesh (and its collider) follows the curve to millimetres
/// without spending triangles on straights.
/// </summary>
public sealed class SplineExtruder : MeshGenerator
{
    public CrossSection shape = CrossSection.Polyline(new[] { new Vector2(-1, 0), new Vector2(1, 0) });

    /// <summary>Longest slice spacing, metres.</summary>
    public float maxStep = 6f;
    /// <summary>Shortest slice spacing, metres.</summary>
    public float minStep = 0.2f;
    /// <summary>Largest allowed distance between the curve and the mesh chord, metres.</summary>
    public float maxError = 0.003f;
    /// <summary>Allowed chord error at the outer edges of the cross-section (wide roads, tube tops).</summary>
    public float maxEdgeError = 0.03f;

    /// <summary>Sub-mesh the strip is written to.</summary>
    public int subMesh;

    /// <summary>Percents of the slices written by the last rebuild.</summary>
    public IReadOnlyList<double> slicePercents => slices;
    private readonly List<double> slices = new();

    protected override void BuildMesh(SplineComputer s, MeshBuffer buf, Matrix4x4 toLocal)
    {
        var (from, to) = ClipRange();
        float length = s.CalculateLength(from, to);
        float total = s.CalculateLength();
        slices.Clear();
        if (length <= 1e-4f || shape.positions.Count == 0) return;

        float extent = shape.Extent;
        var samples = new List<SplineSample>();
        double p = from;
        var cur = Sample(s, p);
        samples.Add(cur);
        double dMin = minStep / total, dMax = maxStep / total;
        while (p < to - 1e-9)
        {
            double step = Math.Min(dMax, to - p);
            SplineSample next;
            while (true)
            {
                next = Sample(s, p + step);
                if (step <= dMin) break;
                var mid = Sample(s, p + step * 0.5);
                if (WithinTolerance(cur, mid, next, extent)) break;
                step *= 0.5;
            }
            p += step;
            if (to - p < dMin * 0.25) { p = to; next = Sample(s, to); }
            samples.Add(next);
            cur = next;
        }

        int ring = shape.positions.Count;
        buf.Reserve(samples.Count * ring, (samples.Count - 1) * shape.segments.Count * 6, subMesh);
        var tris = buf.SubMesh(subMesh);
        float offX = offset.X, offY = offset.Y;
        for (int k = 0; k < samples.Count; k++)
        {
            var smp = samples[k];
            slices.Add(smp.percent);
            var right = smp.right;
            var basePos = smp.position + smp.forward * offset.Z;
            float dist = (float)(smp.percent * total);
            for (int i = 0; i < ring; i++)
            {
                var c = shape.positions[i];
                var n2 = shape.normals[i];
                var wp = basePos + right * (c.X * smp.size + offX) + smp.up * (c.Y * smp.size + offY);
                var wn = right * n2.X + smp.up * n2.Y;
                var lp = Vector3.Transform(wp, toLocal);
                var ln = MathUtil.SafeNormalize(Vector3.TransformNormal(wn, toLocal));
                var t = new Vector2(shape.u[i] * uvScale.X + uvOffset.X, dist * uvScale.Y + uvOffset.Y);
                buf.Add(lp, ln, t, new Vector2(shape.u[i], (float)smp.percent), shape.colors[i] * smp.color);
            }
        }
        int start = buf.vertexCount - samples.Count * ring;
        for (int k = 0; k + 1 < samples.Count; k++)
        {
            int r0 = start + k * ring, r1 = r0 + ring;
            foreach (var (a, b) in shape.segments)
            {
                // Front of a→b is on its left looking along it: (a0, a1, b0) and (b0, a1, b1) wind clockwise from there.
                tris.Add(r0 + a); tris.Add(r1 + a); tris.Add(r0 + b);
                tris.Add(r0 + b); tris.Add(r1 + a); tris.Add(r1 + b);
            }
        }
    }

    private bool WithinTolerance(in SplineSample a, in SplineSample m, in SplineSample b, float extent)
    {
        if (Vector3.Distance(m.position, (a.position + b.position) * 0.5f) > maxError) return false;
        // An S-bend can put the midpoint back on the chord; bound the turn as well.
        if (Vector3.Dot(a.forward, b.forward) < 0.995f || Vector3.Dot(a.up, b.up) < 0.995f) return false;
        if (extent <= 0) return true;
        // The sides of a wide or banked shape swing further than the centre line.
        for (int k = 0; k < 3; k++)
        {
            Vector3 da = k == 2 ? a.up : a.right, db = k == 2 ? b.up : b.right, dm = k == 2 ? m.up : m.right;
            float e = (k == 1 ? -extent : extent);
            var ea = a.position + da * (e * a.size); var eb = b.position + db * (e * b.size); var em = m.position + dm * (e * m.size);
            if (Vector3.Distance(em, (ea + eb) * 0.5f) > maxEdgeError) return false;
        }
        return true;
    }
}
