/*
 * Keeps a curve's control points in the object's local frame and answers curve queries from a
 * Spline built in world space on demand. The setters turn world input into local values, write
 * them to points and call Changed, which raises version and drops the cached Spline. The next
 * query reads WorldSpline, which builds a new Spline if there is none or if transform.version has
 * moved. Moving the object therefore reaches the curve without raising version.
 */
namespace Brinvale.Engine.Splines;

public enum SplineSpace { World, Local }

/// <summary>
/// A spline placed in the scene. Points are kept in the object's local frame, so moving the
/// object moves the curve; evaluation answers in world space. Generators watch
/// <see cref="version"/> to know when to rebuild.
/// </summary>
public sealed class SplineComputer : Behaviour
{
    private SplinePoint[] points = Array.Empty<SplinePoint>();
    private SplineType type = SplineType.CatmullRom;
    private bool closed;
    private Spline? worldSpline;
    /// <summary>
    /// Transform version that worldSpline was built from. It matters only while a Spline is cached,
    /// as a null worldSpline forces a build by itself.
    /// </summary>
    private int builtTransformVersion = -1;

    /// <summary>Bumped on every change of points, type or closure.</summary>
    public int version { get; private set; }

    public SplineType splineType
    {
        get => type;
        set { if (type != value) { type = value; Changed(); } }
    }

    public bool isClosed
    {
        get => closed;
        set { if (closed != value) { closed = value; Changed(); } }
    }

    public int pointCount => points.Length;

    /// <summary>
    /// Must run after the new value is stored, since it marks the change for watchers and discards
    /// the Spline that still holds the old data.
    /// </summary>
    private void Changed()
    {
        version++;
        worldSpline = null;
    }

    private Matrix4x4 LocalToWorld => gameObject != null ? transform.localToWorldMatrix : Matrix4x4.Identity;

    /// <summary>
    /// The position takes the full matrix, while TransformNormal leaves the translation out. The
    /// normal is normalised again because a scaled matrix changes its length.
    /// </summary>
    private SplinePoint ToWorld(SplinePoint p, Matrix4x4 m)
    {
        p.position = Vector3.Transform(p.position, m);
        p.normal = MathUtil.SafeNormalize(Vector3.TransformNormal(p.normal, m));
        return p;
    }

    private SplinePoint ToLocal(SplinePoint p)
    {
        p.position = transform.InverseTransformPoint(p.position);
        p.normal = MathUtil.SafeNormalize(transform.InverseTransformDirection(p.normal));
        return p;
    }

    public SplinePoint GetPoint(int index, SplineSpace space = SplineSpace.World) =>
        space == SplineSpace.Local ? points[index] : ToWorld(points[index], LocalToWorld);

    /// <summary>
    /// Returns a new array, with one matrix read for the whole set; replacing its elements does not
    /// change the curve until SetPoints is called.
    /// </summary>
    public SplinePoint[] GetPoints(SplineSpace space = SplineSpace.World)
    {
        var r = (SplinePoint[])points.Clone();
        if (space == SplineSpace.World)
        {
            var m = LocalToWorld;
            for (int i = 0; i < r.Length; i++) r[i] = ToWorld(r[i], m);
        }
        return r;
    }

    /// <summary>
    /// Replaces the whole set and raises version once, where a loop over SetPoint would raise it
    /// for each point.
    /// </summary>
    public void SetPoints(SplinePoint[] newPoints, SplineSpace space = SplineSpace.World)
    {
        var r = (SplinePoint[])newPoints.Clone();
        if (space == SplineSpace.World)
            for (int i = 0; i < r.Length; i++) r[i] = ToLocal(r[i]);
        points = r;
        Changed();
    }

    public void SetPoint(int index, SplinePoint point, SplineSpace space = SplineSpace.World)
    {
        EnsureCount(index + 1);
        points[index] = space == SplineSpace.World ? ToLocal(point) : point;
        Changed();
    }

    public void SetPointPosition(int index, Vector3 position, SplineSpace space = SplineSpace.World)
    {
        EnsureCount(index + 1);
        points[index].position = space == SplineSpace.World ? transform.InverseTransformPoint(position) : position;
        Changed();
    }

    public void SetPointNormal(int index, Vector3 normal, SplineSpace space = SplineSpace.World)
    {
        EnsureCount(index + 1);
        points[index].normal = MathUtil.SafeNormalize(space == SplineSpace.World ? transform.InverseTransformDirection(normal) : normal);
        Changed();
    }

    public void SetPointSize(int index, float size)
    {
        EnsureCount(index + 1);
        points[index].size = size;
        Changed();
    }

    /// <summary>
    /// Grows the array but never shrinks it. With 2 points, writing index 4 adds 2, 3 and 4 at the
    /// local origin with normal up and size 1; the caller then overwrites its part of 4, and 2 and
    /// 3 stay at those defaults.
    /// </summary>
    private void EnsureCount(int n)
    {
        if (points.Length >= n) return;
        int old = points.Length;
        Array.Resize(ref points, n);
        for (int i = old; i < n; i++) points[i] = new SplinePoint(Vector3.Zero, Vector3.UnitY, 1f);
    }

    /// <summary>The curve in world space (rebuilt when the points or the object's pose changed).</summary>
    public Spline WorldSpline
    {
        get
        {
            // Without a game object the version is a constant 0, so only Changed can cause a
            // rebuild, and the points are used with the identity matrix.
            int tv = gameObject != null ? transform.version : 0;
            if (worldSpline == null || tv != builtTransformVersion)
            {
                var m = LocalToWorld;
                var w = new SplinePoint[points.Length];
                for (int i = 0; i < w.Length; i++) w[i] = ToWorld(points[i], m);
                // A rebuild makes a new Spline, so a caller that held on to an earlier one keeps
                // the old curve.
                worldSpline = new Spline(w, type, closed);
                builtTransformVersion = tv;
            }
            return worldSpline;
        }
    }

    /// <summary>
    /// This and the queries below go through WorldSpline, so the first one after a change pays for
    /// the rebuild.
    /// </summary>
    public SplineSample Evaluate(double percent) => WorldSpline.Evaluate(percent);

    public Vector3 EvaluatePosition(double percent) => WorldSpline.EvaluatePosition(percent);

    public float CalculateLength(double from = 0, double to = 1) => WorldSpline.CalculateLength(from, to);

    public double Travel(double from, float distance) => WorldSpline.Travel(from, distance);

    public double Project(Vector3 worldPosition) => WorldSpline.Project(worldPosition);

    public double GetPointPercent(int index) => WorldSpline.GetPointPercent(index);
}
