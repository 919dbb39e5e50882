namespace Brinvale.Engine.Splines;

public enum SplineType
{
    /// <summary>Centripetal Catmull-Rom through every point: no cusps or loops between uneven points.</summary>
    CatmullRom,
    Linear,
}

/// <summary>One control point: where the curve passes, which way its surface faces, how wide it is.</summary>
public struct SplinePoint
{
    public Vector3 position;
    /// <summary>The up direction of the riding surface at this point (need not be perpendicular to the curve).</summary>
    public Vector3 normal;
    public float size;
    public Color color;

    public SplinePoint(Vector3 position) : this(position, Vector3.UnitY) { }

    public SplinePoint(Vector3 position, Vector3 normal, float size = 1f)
    {
        this.position = position;
        this.normal = normal;
        this.size = size;
        color = Color.white;
    }

    public SplinePoint(Vector3 position, Vector3 normal, float size, Color color)
    {
        this.position = position;
        this.normal = normal;
        this.size = size;
        this.color = color;
    }

    public override readonly string ToString() => $"SplinePoint({position}, n {normal}, size {size})";
}

/// <summary>A point on the curve with its frame. <see cref="percent"/> is the share of the length travelled.</summary>
public struct SplineSample
{
    public Vector3 position;
    public Vector3 forward;
    public Vector3 up;
    public float size;
    public Color color;
    public double percent;

    /// <summary>Left-handed: right = up × forward.</summary>
    public readonly Vector3 right => Vector3.Cross(up, forward);

    public readonly Quaternion rotation => MathUtil.LookRotation(forward, up);

    public override readonly string ToString() => $"SplineSample({percent:F4}: {position}, fwd {forward}, up {up})";
}

/// <summary>
/// A curve through control points, parameterised by travelled length: percent 0.5 is halfway
/// along. Evaluation runs in double precision and uses an arc-length table built once per
/// change of points, so generators can sample thousands of times cheaply.
/// </summary>
public sealed class Spline
{
    private const int StepsPerSegment = 48;

    private SplinePoint[] points;
    private SplineType type;
    private bool closed;

    // Arc-length table: entry j is at curve parameter j / StepsPerSegment (in segments).
    private double[] cumulative = Array.Empty<double>();
    private double totalLength;

    public Spline(SplinePoint[] points, SplineType type = SplineType.CatmullRom, bool closed = false)
    {
        this.points = points;
        this.type = type;
        this.closed = closed;
        Rebuild();
    }

    public SplineType splineType => type;
    public bool isClosed => closed;
    public int pointCount => points.Length;
    public IReadOnlyList<SplinePoint> Points => points;
    public float length => (float)totalLength;

    /// <summary>Segments between consecutive points (a closed curve has one more, back to the start).</summary>
    public int segmentCount => points.Length < 2 ? 0 : (closed ? points.Length : points.Length - 1);

    public void SetPoints(SplinePoint[] newPoints, SplineType? newType = null, bool? newClosed = null)
    {
        points = newPoints;
        if (newType.HasValue) type = newType.Value;
        if (newClosed.HasValue) closed = newClosed.Value;
        Rebuild();
    }

    private void Rebuild()
    {
        int segs = segmentCount;
        if (segs == 0)
        {
            cumulative = new double[] { 0 };
            totalLength = 0;
            return;
        }
        int n = segs * StepsPerSegment;
        cumulative = new double[n + 1];
        var prev = PositionAt(0);
        double acc = 0;
        for (int j = 1; j <= n; j++)
        {
            var p = PositionAt((double)j / StepsPerSegment);
            acc += Dist(p, prev);
            cumulative[j] = acc;
            prev = p;
        }
        totalLength = acc;
    }

    // ---- curve parameter space (u in [0, segmentCount]) ----

    private int Wrap(int i)
    {
        int n = points.Length;
        if (closed) return ((i % n) + n) % n;
        return i;
    }

    private D3 Control(int i)
    {
        int n = points.Length;
        if (closed) return D3.From(points[Wrap(i)].position);
        if (i < 0) return D3.From(points[0].position) * 2 - D3.From(points[1].position);
        if (i >= n) return D3.From(points[n - 1].position) * 2 - D3.From(points[n - 2].position);
        return D3.From(points[i].position);
    }

    private void Locate(double u, out int seg, out double t)
    {
        int segs = segmentCount;
        if (u <= 0) { seg = 0; t = 0; return; }
        if (u >= segs) { seg = segs - 1; t = 1; return; }
        seg = (int)Math.Floor(u);
        t = u - seg;
    }

    private D3 PositionAt(double u)
    {
        if (points.Length == 1) return D3.From(points[0].position);
        Locate(u, out int seg, out double t);
        var p1 = Control(seg);
        var p2 = Control(seg + 1);
        if (type == SplineType.Linear) return p1 + (p2 - p1) * t;
        var p0 = Control(seg - 1);
        var p3 = Control(seg + 2);
        return Centripetal(p0, p1, p2, p3, t);
    }

    // Barry-Goldman evaluation of the centripetal (alpha 0.5) Catmull-Rom segment p1..p2.
    private static D3 Centripetal(D3 p0, D3 p1, D3 p2, D3 p3, double t)
    {
        double t0 = 0;
        double t1 = t0 + Knot(p0, p1);
        double t2 = t1 + Knot(p1, p2);
        double t3 = t2 + Knot(p2, p3);
        if (t2 - t1 < 1e-12) return p1;
        if (t1 - t0 < 1e-12) t0 = t1 - (t2 - t1);
        if (t3 - t2 < 1e-12) t3 = t2 + (t2 - t1);
        double tt = t1 + (t2 - t1) * t;
        var a1 = p0 * ((t1 - tt) / (t1 - t0)) + p1 * ((tt - t0) / (t1 - t0));
        var a2 = p1 * ((t2 - tt) / (t2 - t1)) + p2 * ((tt - t1) / (t2 - t1));
        var a3 = p2 * ((t3 - tt) / (t3 - t2)) + p3 * ((tt - t2) / (t3 - t2));
        var b1 = a1 * ((t2 - tt) / (t2 - t0)) + a2 * ((tt - t0) / (t2 - t0));
        var b2 = a2 * ((t3 - tt) / (t3 - t1)) + a3 * ((tt - t1) / (t3 - t1));
        return b1 * ((t2 - tt) / (t2 - t1)) + b2 * ((tt - t1) / (t2 - t1));
    }

    private static double Knot(D3 a, D3 b) => Math.Sqrt(Math.Max(Dist(a, b), 1e-9));

    private static double Dist(D3 a, D3 b)
    {
        double x = a.x - b.x, y = a.y - b.y, z = a.z - b.z;
        return Math.Sqrt(x * x + y * y + z * z);
    }

    private D3 TangentAt(double u)
    {
        int segs = segmentCount;
        if (segs == 0) return new D3(0, 0, 1);
        const double h = 1e-4;
        double a = Math.Max(0, u - h), b = Math.Min(segs, u + h);
        if (closed) { a = u - h; b = u + h; }
        var d = PositionAt(WrapU(b)) - PositionAt(WrapU(a));
        double len = d.Length;
        if (len < 1e-12)
        {
            // Coincident points: fall back to the chord of the segment.
            Locate(u, out int seg, out _);
            d = Control(seg + 1) - Control(seg);
            len = d.Length;
            if (len < 1e-12) return new D3(0, 0, 1);
        }
        return d * (1 / len);
    }

    private double WrapU(double u)
    {
        if (!closed) return u;
        int segs = segmentCount;
        u %= segs;
        if (u < 0) u += segs;
        return u;
    }

    private static float Blend(float a, float b, float c, float d, float t)
    {
        // Uniform Catmull-Rom on scalars (size): smooth, passes through the points.
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * b + (-a + c) * t + (2 * a - 5 * b + 4 * c - d) * t2 + (-a + 3 * b - 3 * c + d) * t3);
    }

    private SplinePoint PointAt(int i)
    {
        int n = points.Length;
        if (closed) return points[Wrap(i)];
        return points[Math.Clamp(i, 0, n - 1)];
    }

    private SplineSample SampleAtParam(double u, double percent)
    {
        var s = new SplineSample { percent = percent };
        if (points.Length == 0)
        {
            s.forward = Vector3.UnitZ; s.up = Vector3.UnitY; s.size = 1; s.color = Color.white;
            return s;
        }
        s.position = PositionAt(u).ToVector3();
        var f = TangentAt(u).ToVector3();
        s.forward = f;
        Locate(u, out int seg, out double t);
        float tf = (float)t;
        var pa = PointAt(seg - 1); var pb = PointAt(seg); var pc = PointAt(seg + 1); var pd = PointAt(seg + 2);
        Vector3 n;
        if (type == SplineType.Linear)
        {
            n = Vector3.Lerp(pb.normal, pc.normal, tf);
            s.size = Mathf.Lerp(pb.size, pc.size, tf);
        }
        else
        {
            // Smoothstep between the two point normals keeps banking changes free of kinks at points.
            float w = tf * tf * (3 - 2 * tf);
            n = Vector3.Lerp(pb.normal, pc.normal, w);
            s.size = Blend(pa.size, pb.size, pc.size, pd.size, tf);
        }
        s.color = Color.Lerp(pb.color, pc.color, tf);
        var up = n - f * Vector3.Dot(n, f);
        if (up.LengthSquared() < 1e-10f)
        {
            // Normal along the curve: build one from the world up (or world forward when vertical).
            var refUp = MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitZ;
            up = refUp - f * Vector3.Dot(refUp, f);
        }
        s.up = Vector3.Normalize(up);
        return s;
    }

    // ---- length parameterisation ----

    private double DistanceToParam(double d)
    {
        int n = cumulative.Length - 1;
        if (n <= 0) return 0;
        if (d <= 0) return 0;
        if (d >= totalLength) return segmentCount;
        int lo = 0, hi = n;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (cumulative[mid] <= d) lo = mid; else hi = mid;
        }
        double span = cumulative[hi] - cumulative[lo];
        double f = span > 1e-12 ? (d - cumulative[lo]) / span : 0;
        return (lo + f) / StepsPerSegment;
    }

    private double ParamToDistance(double u)
    {
        int n = cumulative.Length - 1;
        if (n <= 0 || u <= 0) return 0;
        double x = u * StepsPerSegment;
        if (x >= n) return totalLength;
        int j = (int)Math.Floor(x);
        return cumulative[j] + (cumulative[j + 1] - cumulative[j]) * (x - j);
    }

    /// <summary>The sample at a share of the length (0 = first point, 1 = last point).</summary>
    public SplineSample Evaluate(double percent)
    {
        percent = ClampPercent(percent);
        return SampleAtParam(DistanceToParam(percent * totalLength), percent);
    }

    public Vector3 EvaluatePosition(double percent) =>
        PositionAt(DistanceToParam(ClampPercent(percent) * totalLength)).ToVector3();

    private double ClampPercent(double p) => closed ? (p >= 0 && p <= 1 ? p : p - Math.Floor(p)) : Math.Clamp(p, 0, 1);

    public SplineSample EvaluateAtDistance(float distance) =>
        Evaluate(totalLength > 0 ? distance / totalLength : 0);

    public float PercentToDistance(double percent) => (float)(ClampPercent(percent) * totalLength);

    public double DistanceToPercent(float distance) => totalLength > 0 ? Math.Clamp(distance / totalLength, 0, 1) : 0;

    /// <summary>Length between two shares of the curve.</summary>
    public float CalculateLength(double from = 0, double to = 1) => (float)(Math.Abs(to - from) * totalLength);

    /// <summary>Percent reached after travelling a distance (negative goes backwards) from a start percent.</summary>
    public double Travel(double from, float distance)
    {
        if (totalLength <= 0) return from;
        return ClampPercent(from + distance / totalLength);
    }

    /// <summary>Percent at which the curve passes control point i.</summary>
    public double GetPointPercent(int i)
    {
        if (totalLength <= 0) return 0;
        return ParamToDistance(i) / totalLength;
    }

    /// <summary>Percent of the point of the curve nearest to a position.</summary>
    public double Project(Vector3 position)
    {
        int n = cumulative.Length - 1;
        if (n <= 0) return 0;
        var q = D3.From(position);
        int best = 0; double bestD = double.MaxValue;
        // Coarse pass over the table, then a bracketed refinement around the best entry.
        for (int j = 0; j <= n; j++)
        {
            double d = Dist2(PositionAt((double)j / StepsPerSegment), q);
            if (d < bestD) { bestD = d; best = j; }
        }
        double lo = Math.Max(0, best - 1) / (double)StepsPerSegment;
        double hi = Math.Min(n, best + 1) / (double)StepsPerSegment;
        for (int it = 0; it < 40; it++)
        {
            double m1 = lo + (hi - lo) / 3, m2 = hi - (hi - lo) / 3;
            if (Dist2(PositionAt(m1), q) < Dist2(PositionAt(m2), q)) hi = m2; else lo = m1;
        }
        return ParamToDistance((lo + hi) * 0.5) / totalLength;
    }

    private static double Dist2(D3 a, D3 b)
    {
        double x = a.x - b.x, y = a.y - b.y, z = a.z - b.z;
        return x * x + y * y + z * z;
    }

    private readonly struct D3
    {
        public readonly double x, y, z;
        public D3(double x, double y, double z) { this.x = x; this.y = y; this.z = z; }
        public static D3 From(Vector3 v) => new(v.X, v.Y, v.Z);
        public Vector3 ToVector3() => new((float)x, (float)y, (float)z);
        public double Length => Math.Sqrt(x * x + y * y + z * z);
        public static D3 operator +(D3 a, D3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
        public static D3 operator -(D3 a, D3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
        public static D3 operator *(D3 a, double s) => new(a.x * s, a.y * s, a.z * s);
    }
}
