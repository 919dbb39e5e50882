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

    /// <summary>Re-lays the points (run whenever a setting changes).</summary>
    public void OnValidate()
    {
        var s = splineComputer;
        if (s == null) return;
        var rot = transform.rotation;
        var pts = s.GetPoints(SplineSpace.World);
        for (int k = 0; k < pts.Length; k++)
        {
            float a = (startAngle + deltaAngle * k) * Mathf.Deg2Rad;
            pts[k].position = transform.TransformPoint(new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, heightFallOff * k));
            pts[k].normal = Vector3.Transform(new Vector3(-MathF.Cos(a), -MathF.Sin(a), 0), rot);
        }
        s.SetPoints(pts, SplineSpace.World);
    }
}
