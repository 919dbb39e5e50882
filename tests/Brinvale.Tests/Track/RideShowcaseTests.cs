using Brinvale.Content;
using Brinvale.Engine;

namespace Brinvale.Tests.Track;

/// <summary>A real bike on the showcase level: full gas from the start deck down the mega ramp.</summary>
public class RideShowcaseTests
{
    [Fact]
    public void BikeRidesFromTheStartDeckDownTheMegaRampAndStaysOnIt()
    {
        using var host = new HeadlessHost(0.02f);
        Input.Backend = new ScriptedInput();
        var session = TestData.OpenLevel(host, "showcase", "bike_1");
        Assert.NotNull(session);
        var bike = session!.player!.transform;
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

    [Theory]
    [InlineData("bike_1")]
    [InlineData("bike_13")]
    public void BikeSteeredAtFullGasRidesOverTheTopOfTheLoopOnItsWheels(string address)
    {
        using var host = new HeadlessHost(0.02f);
        Input.Backend = new ScriptedInput();
        // Gas held from the first frame of the scene.
        Input.Scripted!.Press(KeyCode.W);
        var session = TestData.OpenLevel(host, "showcase", address);
        Assert.NotNull(session);
        var bike = session!.player!;
        var content = EngineObject.FindObjectOfType<TrackLevel>()!;
        var line = new Brinvale.Track.TrackRideLine(content.splines);
        // The loop carries the bike by its shape: the bars stay straight on it, as a player's would.
        line.handsOff = i => content.file!.tracks[i].type == PieceType.Loop;
        int upsideDown = 0, onWheelsUpsideDown = 0;
        float slowestOverTop = float.MaxValue;
        bool throughLoop = false;
        for (int i = 0; i < 50 * 25 && !throughLoop; i++)
        {
            // A player holding the steer keys to stay on the line.
            int steer = line.Update(bike.transform);
            if (steer > 0) Input.Scripted.Press(KeyCode.D); else Input.Scripted.Release(KeyCode.D);
            if (steer < 0) Input.Scripted.Press(KeyCode.A); else Input.Scripted.Release(KeyCode.A);
            host.Step();
            Assert.True(MathF.Abs(line.lateral) < 8f && line.height > -3f && line.height < 6f,
                $"left '{line.current.name}' at {line.percent:P0}: {line.lateral:F1} m aside, {line.height:F1} m above, {bike.speed:F0} km/h");
            if (line.current.name == "loop" && line.percent > 0.35 && line.percent < 0.65 && bike.transform.up.Y < -0.7f)
            {
                upsideDown++;
                if (bike.isWheelGrounded) onWheelsUpsideDown++;
                slowestOverTop = MathF.Min(slowestOverTop, bike.speed);
            }
            throughLoop = line.current.name == "loop" && line.percent > 0.95;
        }
        Assert.True(upsideDown >= 5, $"upside down over the top of the loop for only {upsideDown} steps");
        // On the wheels over the top, and fast enough to be pressed onto the track there (√(g·r) ≈ 45 km/h for 16 m).
        Assert.True(onWheelsUpsideDown >= upsideDown * 0.8f, $"on the wheels for {onWheelsUpsideDown} of {upsideDown} steps over the top");
        Assert.True(slowestOverTop > 60f, $"only {slowestOverTop:F0} km/h over the top");
        Assert.True(throughLoop, $"never came out of the loop (last on '{line.current.name}' at {line.percent:P0})");
        Assert.True(bike.transform.up.Y > 0.7f, $"came out of the loop fallen over (up.y {bike.transform.up.Y:F2})");
    }

    private static Brinvale.Engine.Splines.SplineComputer FindSpline(string name) =>
        GameObject.Find(name)!.GetComponent<Brinvale.Engine.Splines.SplineComputer>()!;
}
