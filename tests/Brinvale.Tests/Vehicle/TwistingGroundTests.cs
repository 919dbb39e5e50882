using Brinvale.Engine;
using Brinvale.Track;

namespace Brinvale.Tests.Vehicle;

/// <summary>
/// Ridden hands off down the middle at full gas, a bike keeps its nose along a loop that shifts sideways as it
/// goes round and rolls with a corkscrew's twist. Under a loop's many g the front and rear wheels stand on ground
/// rolled against each other, and the nose used to swing steadily off the line; in a corkscrew the bike also fell
/// 20–30° behind the twist.
/// </summary>
public class TwistingGroundTests
{
    [Theory]
    // Loops that shift sideways by 19 and 18 m: 11.4° and 10.5° off the line before the stops were squared.
    [InlineData("career_06", "loop_1", 4f, 10f)]
    [InlineData("career_18", "loop_1", 4f, 10f)]
    // A corkscrew at 165 km/h: 58° off and thrown over its rim before; it still swings about 15° onto its curled edge.
    [InlineData("career_27", "cork_12", 25f, 90f)]
    public void ABikeRiddenHandsOffKeepsToATwistingPiece(string level, string piece, float widestYaw, float widestTilt)
    {
        using var host = new HeadlessHost(0.02f);
        var session = TestData.OpenLevel(host, level, "bike_1")!;
        var bike = session.player!;
        var content = EngineObject.FindObjectOfType<TrackLevel>()!;
        host.StepUntil(() => bike.isEngineOn, 500);
        var panel = session.panel!;
        panel.SetGas(true);
        var line = new TrackRideLine(content.splines);
        float yaw = 0, tilt = 0;
        bool rode = false;
        void Step()
        {
            host.Step();
            line.Update(bike.transform);
            // Inside the piece, clear of its joints, where the road before and after still steer the bike.
            if (line.current.name != piece || line.percent < 0.1 || line.percent > 0.85) return;
            rode = true;
            yaw = MathF.Max(yaw, MathF.Abs(line.yaw));
            tilt = MathF.Max(tilt, MathF.Abs(line.tilt));
        }
        var ride = new LevelRide(content).Ride(Step, s => { panel.SetSteerRight(s > 0); panel.SetSteerLeft(s < 0); }, bike.transform, () => bike.speed, 0.02f);
        Assert.True(rode, $"{level}: never reached '{piece}' ({ride})");
        Assert.True(yaw <= widestYaw && tilt <= widestTilt,
            FormattableString.Invariant($"{level} '{piece}': nose {yaw:F1}° off the line (at most {widestYaw}°), leaning {tilt:F1}° against the surface (at most {widestTilt}°)"));
    }
}
