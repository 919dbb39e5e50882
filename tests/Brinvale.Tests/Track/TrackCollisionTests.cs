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
}
