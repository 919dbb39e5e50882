/*
 * Checks the line FollowPath.Build makes from the showcase level's splines and landing platform,
 * and how a bike measures its progress along it. The first test walks the points themselves; the
 * others give the line to a bike with SetTrack, move or respawn its kinematic body at chosen
 * spots, and read GetProgress. SetTrack has to come before any move or respawn, and a host step
 * lets the bike take in a new position.
 */
using Brinvale.Content;
using Brinvale.Content.Bikes;
using Brinvale.Engine;
using Brinvale.Engine.Splines;
using Brinvale.Vehicle;

namespace Brinvale.Tests.Race;

/// <summary>The race line built from a level's tracks, and a bike's progress along it.</summary>
public class RaceLineTests
{
    /// <summary>
    /// Needs a live HeadlessHost, so each test creates one first. The platform's position is passed
    /// as the line's end, which is why the last segment reaches to the landing.
    /// </summary>
    static (TrackLevel content, List<FollowPath> path) Showcase()
    {
        var level = LevelLoader.LoadByName("showcase").level!;
        var content = LevelBuilder.Build(level).GetComponent<TrackLevel>()!;
        return (content, FollowPath.Build(content.splines, content.landingPlatform!.transform.position));
    }

    [Fact]
    public void LineFollowsEveryTrackInOrderAndEndsOnTheLandingPlatform()
    {
        using var host = new HeadlessHost(0.02f);
        var (content, path) = Showcase();
        Assert.True(path.Count > 100);
        float total = 0;
        // total holds the lengths of the segments already passed, so it must match each point's
        // distanceFromStart before that point's own length is added.
        for (int i = 0; i < path.Count; i++)
        {
            var p = path[i];
            Assert.Equal(i == path.Count - 1, p.isLastPoint);
            Assert.Equal(total, p.distanceFromStart, 2);
            total += p.distanceForward;
            if (i < path.Count - 1)
            {
                // The last segment is exempt from the spacing limit, as it spans whatever gap is
                // left to the landing platform.
                Assert.True(p.distanceForward <= FollowPath.DefaultSpacing + 0.01f, $"segment {i} is {p.distanceForward:F2} m");
                // Going distanceForward along forward from one point must land on the next, so the
                // line has no gaps.
                Assert.Equal(1f, Vector3.Distance(p.position + p.forward * p.distanceForward, path[i + 1].position) + 1f, 2);
            }
            // The point's frame faces along the line whatever the heading.
            Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, p.rotation), p.forward) > 0.999f, $"point {i} frame turned off the line");
        }
        Assert.Equal(total, FollowPath.TotalDistance(path), 2);
        // Starts on the first track, passes the top of the loop upside down, ends heading for the landing.
        Assert.True(Vector3.Distance(path[0].position, content.splines[0].EvaluatePosition(0)) < 0.01f);
        Assert.Contains(path, p => p.up.Y < -0.9f);
        var landing = content.landingPlatform!.transform.position;
        Assert.True(Vector3.Distance(path[^1].position + path[^1].forward * path[^1].distanceForward, landing) < 0.01f);
    }

    [Fact]
    public void ProgressIsZeroUntilTheFirstPointThenGrowsMonotonicallyToOne()
    {
        using var host = new HeadlessHost(0.02f);
        var (_, path) = Showcase();
        var bike = BikeBuilder.Build(BikeSpecs.Find("bike_1")!).GetComponent<MotorBikeController>()!;
        bike.Initialize();
        var rb = bike.targetRigidbody!;
        // Kinematic, so gravity and collisions can't shift the bike between the positions the test
        // sets.
        rb.isKinematic = true;
        bike.SetTrack(path);

        // Carried along the line at 2 m a step, facing along it, from 10 m before its start.
        var start = path[0].position - path[0].forward * 10f;
        void MoveTo(Vector3 at, Vector3 forward, Vector3 up)
        {
            rb.position = at;
            rb.rotation = MathUtil.LookRotation(forward, up);
            host.Step();
        }
        // Steps at 0, 2, 4, 6 and 8 m from a start 10 m back, so the bike stops 2 m short of the
        // first point.
        for (float d = 0; d < 9f; d += 2f) MoveTo(start + path[0].forward * d, path[0].forward, Vector3.UnitY);
        Assert.Equal(0f, bike.GetProgress());

        float last = 0f;
        int decreases = 0;
        float total = FollowPath.TotalDistance(path);
        // Runs up to 5 m past the end, so the range check also covers a bike that has overshot the
        // line.
        for (float d = 0; d <= total + 5f; d += 2f)
        {
            // Finds the last point at or before d. With points at 0, 5 and 10 m, d = 6 gives k = 1
            // and a spot 1 m past that point; beyond the end k stays on the last point.
            int k = 0;
            while (k < path.Count - 1 && path[k + 1].distanceFromStart <= d) k++;
            var p = path[k];
            MoveTo(p.position + p.forward * (d - p.distanceFromStart), p.forward, p.up);
            float g = bike.GetProgress();
            Assert.InRange(g, 0f, 1f);
            // Compared with the best value so far, not the previous one, so a slow slide back over
            // several steps is caught too; 1e-4 allows for rounding.
            if (g < last - 1e-4f) decreases++;
            last = MathF.Max(last, g);
        }
        Assert.Equal(0, decreases);
        Assert.True(last > 0.99f, $"progress only reached {last:F3}");
    }

    [Fact]
    public void ProgressContinuesFromARespawnPoint()
    {
        using var host = new HeadlessHost(0.02f);
        var (_, path) = Showcase();
        var bike = BikeBuilder.Build(BikeSpecs.Find("bike_1")!).GetComponent<MotorBikeController>()!;
        bike.Initialize();
        bike.targetRigidbody!.isKinematic = true;
        bike.SetTrack(path);
        var p = path[path.Count / 2];
        var at = p.position + p.forward * 1f;
        bike.targetRigidbody.position = at;
        bike.targetRigidbody.rotation = p.rotation;
        bike.ResetTrackOnRespawn(at, p.forward);
        float expected = (p.distanceFromStart + 1f) / FollowPath.TotalDistance(path);
        // Read before any step: the respawn call alone must set the progress. The check after the
        // step shows the bike's own update keeps it.
        Assert.Equal(expected, bike.GetProgress(), 3);
        host.Step();
        Assert.Equal(expected, bike.GetProgress(), 3);
    }

    [Fact]
    public void ARespawnOnTheStartGridStartsTheLineAgain()
    {
        // Put back on the grid (no checkpoint reached) behind the first point: the count and the aim start
        // over, as at "GO" (counted from the first segment, the rider aimed at the second point from behind).
        using var host = new HeadlessHost(0.02f);
        var (_, path) = Showcase();
        var bike = BikeBuilder.Build(BikeSpecs.Find("bike_1")!).GetComponent<MotorBikeController>()!;
        bike.Initialize();
        bike.targetRigidbody!.isKinematic = true;
        bike.SetTrack(path);
        // Respawns at point 40 first, so there is progress along the line for the grid respawn to
        // wipe out.
        bike.ResetTrackOnRespawn(path[40].position, path[40].forward);
        Assert.True(bike.nextPointIndex > 1);
        // 12 m behind the first point and 2 m to the side, like a grid slot off the centre line.
        var grid = path[0].position - path[0].forward * 12f + Vector3.Cross(Vector3.UnitY, path[0].forward) * 2f;
        bike.ResetTrackOnRespawn(grid, path[0].forward);
        Assert.Equal(0, bike.nextPointIndex);
        Assert.Same(path[0], bike.aimPoint);
        Assert.Equal(0f, bike.GetProgress());
    }
}
