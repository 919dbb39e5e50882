using Brinvale.Content;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Engine.Splines;

namespace Brinvale.Tests.Track;

/// <summary>The riding surface that is drawn is the one the bikes touch, and it lies where the spline says.</summary>
public class TrackCollisionTests
{
    [Fact]
    public void RaysDownAlongEverySplineHitTheSurfaceAtTheSplineHeight()
    {
        using var host = new HeadlessHost();
        var level = LevelBuilder.Build(LevelLoader.LoadByName("showcase").level!);
        host.Step(); // colliders join the physics world
        var content = level.GetComponent<TrackLevel>()!;
        int mask = LayerMask.GetMask("Track");
        var types = new HashSet<string>();
        foreach (var spline in content.splines)
        {
            float len = spline.CalculateLength();
            int n = (int)(len / 0.7f);
            float worst = 0;
            for (int i = 1; i < n; i++)
            {
                // Every 0.7 m, seams and centre-line edges included: the riding line runs along triangle edges.
                double at = (double)i / n;
                var s = spline.Evaluate(at);
                // "Down" is against the surface normal: in a loop or corkscrew that is towards the outside.
                var origin = s.position + s.up * 1f;
                Assert.True(Physics.Raycast(origin, -s.up, out var hit, 2f, mask, QueryTriggerInteraction.Ignore),
                    $"{spline.name} at {at:F4}: no surface under {origin}");
                float err = Vector3.Dot(hit.point - s.position, s.up);
                worst = MathF.Max(worst, MathF.Abs(err));
                Assert.True(MathF.Abs(err) <= 0.01f, $"{spline.name} at {at:F4}: surface {err * 100:F2} cm off the spline");
                // The collider hit is a mesh that is also drawn.
                Assert.NotNull(hit.collider.GetComponent<MeshRenderer>());
            }
            types.Add(spline.name);
            Console.WriteLine($"{spline.name}: {n} rays, worst {worst * 1000:F2} mm");
        }
        Assert.Equal(6, types.Count);
    }

    // A loop and a corkscrew with curled edges: the riding surface rises towards the rims along the piece and
    // lies flat across its whole width where it meets the road at either end.
    [Theory]
    [InlineData("career_06", "loop_1")]
    [InlineData("career_10", "cork_2")]
    public void CurledEdgesRiseAlongThePieceAndLieFlatAtItsEnds(string levelName, string piece)
    {
        using var host = new HeadlessHost();
        var file = LevelLoader.LoadByName(levelName).level!;
        var def = file.tracks.Single(t => t.name == piece);
        Assert.True(def.curledEdges);
        var level = LevelBuilder.Build(file);
        host.Step();
        var spline = level.GetComponent<TrackLevel>()!.splines.Single(s => s.name == piece);
        int mask = LayerMask.GetMask("Track");
        float len = spline.CalculateLength(), edge = def.width / 2 - 0.3f;
        float Height(double at, float aside)
        {
            var s = spline.Evaluate(at);
            var origin = s.position + s.right * aside + s.up * 2f;
            Assert.True(Physics.Raycast(origin, -s.up, out var hit, 4f, mask, QueryTriggerInteraction.Ignore), $"{piece} at {at:F3}, {aside:F1} m aside: no surface");
            return Vector3.Dot(hit.point - s.position, s.up);
        }
        foreach (double at in new[] { 0.35, 0.5, 0.65 })
            foreach (float side in new[] { -1f, 1f })
                Assert.True(Height(at, side * edge) > TrackMeshes.MetalLipRise(def.width) * 0.6f, $"{piece} at {at:F2}: the edge {side * edge:F1} m aside does not curl up");
        foreach (double at in new[] { 0.3 / len, 1 - 0.3 / len })
            foreach (float side in new[] { -1f, 1f })
                Assert.True(MathF.Abs(Height(at, side * edge)) < 0.05f, $"{piece} at {at:F3}: the edge is not flat where the piece meets the road");
    }
}
