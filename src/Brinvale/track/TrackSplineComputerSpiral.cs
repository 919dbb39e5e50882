using Brinvale.Engine;
using Brinvale.Engine.Splines;

namespace Brinvale.Track;

/// <summary>Lays the points of a spline on a corkscrew around this object's local z axis, riding surface facing the axis.</summary>
public class TrackSplineComputerSpiral : Behaviour
{
    public SplineComputer? splineComputer;
    public float radius = 10;
    public float heightFallOff = 10;
    public float startAngle;
    public float deltaAngle = 20;
    /// <summary>
    /// Metres of run-in before the first turn point and run-out after the last, along the helix's own tangent
    /// (then the spline has two points more). A curve leaves its end point along the chord to the next one,
    /// which on a corkscrew is several degrees off the helix: the leads make the ends meet the helix square.
    /// </summary>
    public float lead;

    /// <summary>Position, tangent and surface normal (towards the axis) of the helix at turn point <paramref name="k"/>, in the tool's frame.</summary>
    public (Vector3 position, Vector3 tangent, Vector3 normal) Helix(float k)
    {
        float a = (startAngle + deltaAngle * k) * Mathf.Deg2Rad, da = deltaAngle * Mathf.Deg2Rad;
        var p = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, heightFallOff * k);
        var t = Vector3.Normalize(new Vector3(-MathF.Sin(a) * radius * da, MathF.Cos(a) * radius * da, heightFallOff));
        return (p, t, new Vector3(-MathF.Cos(a), -MathF.Sin(a), 0));
    }

    /// <summary>Re-lays the points (run whenever a setting changes).</summary>
    public void OnValidate()
    {
        var s = splineComputer;
        if (s == null) return;
        var rot = transform.rotation;
        var pts = s.GetPoints(SplineSpace.World);
        int first = lead > 0 && pts.Length > 3 ? 1 : 0;
        int turns = pts.Length - 2 * first;
        for (int k = 0; k < turns; k++)
        {
            var (p, _, n) = Helix(k);
            pts[k + first].position = transform.TransformPoint(p);
            pts[k + first].normal = Vector3.Transform(n, rot);
        }
        if (first == 1)
        {
            var (p0, t0, n0) = Helix(0);
            pts[0].position = transform.TransformPoint(p0 - t0 * lead);
            pts[0].normal = Vector3.Transform(n0, rot);
            var (p1, t1, n1) = Helix(turns - 1);
            pts[^1].position = transform.TransformPoint(p1 + t1 * lead);
            pts[^1].normal = Vector3.Transform(n1, rot);
        }
        s.SetPoints(pts, SplineSpace.World);
    }
}
