using Brinvale.Engine;

namespace Brinvale.Vehicle;

/// <summary>How far along the level's race line the bike is (the race HUD reads it).</summary>
public partial class MotorBikeController
{
    /// <summary>The level's race line; shared, read only.</summary>
    public IReadOnlyList<FollowPath>? followPaths;
    public int nextPointIndex;
    public FollowPath? aimPoint;
    public FollowPath? prevPoint;
    public float totalTrackDistance;
    public float totalPointDistancePass;
    public float currentPointDistancePass;
    /// <summary>The last point is behind the bike: the last segment (onto the landing platform) counts too.</summary>
    public bool passedLastPoint;

    /// <summary>A point is passed once it is behind the bike and nearer than this.</summary>
    public const float PassDistance = 30f;

    /// <summary>Follows a race line from its start (the line is built once per level, <see cref="FollowPath.Build"/>).</summary>
    public void SetTrack(IReadOnlyList<FollowPath> path)
    {
        followPaths = path;
        totalTrackDistance = FollowPath.TotalDistance(path);
        nextPointIndex = 0;
        passedLastPoint = false;
        totalPointDistancePass = 0f;
        currentPointDistancePass = 0f;
        aimPoint = path.Count > 0 ? path[0] : null;
        prevPoint = aimPoint;
    }

    /// <summary>Share of the race line behind the bike, 0..1; 0 until the first point is passed.</summary>
    public float GetProgress()
    {
        if (nextPointIndex == 0 || totalTrackDistance <= 0f) return 0f;
        return Mathf.Clamp01((totalPointDistancePass + currentPointDistancePass) / totalTrackDistance);
    }

    /// <summary>
    /// After a respawn: the bike is on the segment nearest to <paramref name="position"/> that runs along
    /// <paramref name="direction"/>; progress continues from there.
    /// </summary>
    public void ResetTrackOnRespawn(Vector3 position, Vector3 direction)
    {
        var path = followPaths;
        if (path == null || path.Count == 0) return;
        int k = NearestSegment(path, position, direction);
        // Back at the start (no checkpoint reached): the line starts again from its first point, as at "GO".
        // Counted from the first segment instead, the rider aimed at the second point from behind the first.
        if (k < 0 || (k == 0 && Vector3.Dot(position - path[0].position, path[0].forward) < 0f))
        {
            SetTrack(path);
            return;
        }
        passedLastPoint = k == path.Count - 1;
        nextPointIndex = Math.Min(k + 1, path.Count - 1);
        aimPoint = path[nextPointIndex];
        prevPoint = path[k];
        totalPointDistancePass = prevPoint.distanceFromStart;
        currentPointDistancePass = AlongSegment(prevPoint, position);
    }

    /// <summary>Index of the segment nearest to a point among those running along a direction (any when none do); −1 for an empty line.</summary>
    public static int NearestSegment(IReadOnlyList<FollowPath> path, Vector3 position, Vector3 direction)
    {
        int best = -1, bestAny = -1;
        float bestD = float.MaxValue, bestAnyD = float.MaxValue;
        for (int i = 0; i < path.Count; i++)
        {
            var p = path[i];
            float along = Mathf.Clamp(Vector3.Dot(position - p.position, p.forward), 0f, p.distanceForward);
            float d = Vector3.DistanceSquared(position, p.position + p.forward * along);
            if (d < bestAnyD) { bestAnyD = d; bestAny = i; }
            if (Vector3.Dot(p.forward, direction) > 0f && d < bestD) { bestD = d; best = i; }
        }
        return best >= 0 ? best : bestAny;
    }

    static float AlongSegment(FollowPath from, Vector3 position) =>
        Mathf.Clamp(Vector3.Dot(position - from.position, from.forward), 0f, from.distanceForward);

    partial void UpdateTrackProgress()
    {
        var path = followPaths;
        if (path == null || path.Count == 0 || targetRigidbody == null) return;
        var pos = targetRigidbody.position;
        var fwd = ForwardAxis;
        // More than one point can go by in a step at speed or after a respawn.
        while (aimPoint != null && nextPointIndex < path.Count - 1)
        {
            var toAim = aimPoint.position - pos;
            if (toAim.LengthSquared() >= PassDistance * PassDistance || Vector3.Dot(fwd, toAim) >= 0f) break;
            if (nextPointIndex > 0) totalPointDistancePass += path[nextPointIndex - 1].distanceForward;
            nextPointIndex++;
            aimPoint = path[nextPointIndex];
        }
        if (!passedLastPoint && nextPointIndex == path.Count - 1 && nextPointIndex > 0)
        {
            var toLast = path[^1].position - pos;
            if (toLast.LengthSquared() < PassDistance * PassDistance && Vector3.Dot(fwd, toLast) < 0f)
            {
                passedLastPoint = true;
                totalPointDistancePass += path[^2].distanceForward;
            }
        }
        prevPoint = passedLastPoint ? path[^1] : path[Math.Max(0, nextPointIndex - 1)];
        currentPointDistancePass = AlongSegment(prevPoint, pos);
    }
}
