using Brinvale.Engine;
using Brinvale.Engine.Splines;

namespace Brinvale.Vehicle;

/// <summary>One point of a level's race line: where it is, which way the track runs from it and how far.</summary>
public sealed class FollowPath
{
    public Vector3 position;
    /// <summary>Unit direction to the next point (for the last point: to the landing platform).</summary>
    public Vector3 forward;
    /// <summary>The track's frame at this point: z along <see cref="forward"/>, y the surface normal.</summary>
    public Quaternion rotation;
    /// <summary>Length of the segment to the next point.</summary>
    public float distanceForward;
    /// <summary>Length of the line from the first point up to this one.</summary>
    public float distanceFromStart;
    public bool isLastPoint;
    /// <summary>How sharply the track bends sideways here (across its surface, not over a crest or through a loop), radians per metre.</summary>
    public float turn;

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    /// <summary>Default spacing of the line's points along the splines, metres.</summary>
    public const float DefaultSpacing = 4f;

    /// <summary>
    /// The race line of a level: the track splines in riding order, sampled every <paramref name="spacing"/>
    /// metres (the splines' own points lie tens of metres apart on long ramps, and a rider aiming from point
    /// to point would cut every bend), ending with a segment to <paramref name="end"/> when one is given.
    /// </summary>
    public static List<FollowPath> Build(IReadOnlyList<SplineComputer> splines, Vector3? end, float spacing = DefaultSpacing)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        foreach (var s in splines)
        {
            if (s == null || s.pointCount < 2) continue;
            var spline = s.WorldSpline;
            float length = spline.length;
            int n = Math.Max(1, (int)MathF.Ceiling(length / spacing));
            // A continuing piece starts where the last one ended: skip the shared point.
            int first = positions.Count > 0 && Vector3.DistanceSquared(positions[^1], spline.EvaluatePosition(0)) < 0.25f ? 1 : 0;
            for (int i = first; i <= n; i++)
            {
                var smp = spline.EvaluateAtDistance(length * i / n);
                positions.Add(smp.position);
                normals.Add(smp.up);
            }
        }
        var path = new List<FollowPath>(positions.Count);
        float total = 0f;
        for (int i = 0; i < positions.Count; i++)
        {
            bool last = i == positions.Count - 1;
            Vector3 target = !last ? positions[i + 1] : end ?? positions[i] + (i > 0 ? positions[i] - positions[i - 1] : Vector3.UnitZ);
            var d = target - positions[i];
            float len = d.Length();
            var f = len > 1e-5f ? d / len : (i > 0 ? path[i - 1].forward : Vector3.UnitZ);
            path.Add(new FollowPath
            {
                position = positions[i],
                forward = f,
                rotation = PointRotation(f, normals[i]),
                distanceForward = len,
                distanceFromStart = total,
                isLastPoint = last,
            });
            total += len;
        }
        for (int i = 1; i < path.Count - 1; i++)
        {
            var a = path[i - 1];
            var b = path[i];
            float side = Vector3.Dot(Vector3.Cross(a.forward, b.forward), b.up);
            b.turn = MathF.Abs(MathF.Asin(Mathf.Clamp(side, -1f, 1f))) / MathF.Max(a.distanceForward, 0.1f);
        }
        return path;
    }

    /// <summary>The frame facing along the track with its y axis on the surface normal, whatever the heading.</summary>
    public static Quaternion PointRotation(Vector3 forward, Vector3 normal)
    {
        var up = MathUtil.ProjectOnPlane(normal, forward);
        if (up.LengthSquared() < 1e-8f) up = MathUtil.ProjectOnPlane(Vector3.UnitY, forward);
        if (up.LengthSquared() < 1e-8f) up = Vector3.UnitZ;
        return MathUtil.LookRotation(forward, Vector3.Normalize(up));
    }

    /// <summary>Sum of the segment lengths (the race distance).</summary>
    public static float TotalDistance(IReadOnlyList<FollowPath> path) =>
        path.Count == 0 ? 0f : path[^1].distanceFromStart + path[^1].distanceForward;
}
