using Brinvale.Content;
using Brinvale.Engine;
using Brinvale.Scenes;

namespace Brinvale.Tests.Track;

/// <summary>A real bike on the showcase level: full gas from the start deck down the mega ramp.</summary>
public class RideShowcaseTests
{
    [Fact]
    public void BikeRidesFromTheStartDeckDownTheMegaRampAndStaysOnIt()
    {
        using var host = new HeadlessHost(0.02f);
        Input.Backend = new ScriptedInput();
        var session = TestTrackDemo.Open("bike_1", visuals: false, level: "showcase");
        Assert.NotNull(session);
        var bike = session!.transform;
        var ramp = FindSpline("megaramp");
        Input.Scripted!.Press(KeyCode.W);
        float furthest = 0;
        for (int i = 0; i < 50 * 12; i++)
        {
            host.Step();
            double p = ramp.Project(bike.position);
            var s = ramp.Evaluate(p);
            var d = bike.position - s.position;
            float lateral = MathF.Abs(Vector3.Dot(d, s.right)), height = Vector3.Dot(d, s.up);
            if (p > 0.02 && p < 0.98)
            {
                // On the road: between the barriers and not below the surface.
                Assert.True(lateral < 6.5f, $"left the road sideways at {p:F3}: {lateral:F2} m off the centre");
                Assert.True(height > -0.5f, $"fell through the road at {p:F3}: {height:F2} m below it");
            }
            furthest = MathF.Max(furthest, (float)p);
            if (p >= 0.98) break;
        }
        Assert.True(furthest > 0.9f, $"only got {furthest:P0} down the ramp");
    }

    private static Brinvale.Engine.Splines.SplineComputer FindSpline(string name) =>
        GameObject.Find(name)!.GetComponent<Brinvale.Engine.Splines.SplineComputer>()!;
}
