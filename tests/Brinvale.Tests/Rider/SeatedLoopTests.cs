using Brinvale.Content;
using Brinvale.Engine;
using Brinvale.Engine.Animation;
using Brinvale.Rider;

namespace Brinvale.Tests.Rider;

public class SeatedLoopTests
{
    // Over the top of the showcase loop at speed the seated rider stays on: glued to the seat, hands on the
    // grips, never thrown off.
    [Fact]
    public void SeatedRiderStaysOnThroughTheLoopAtSpeed()
    {
        using var host = new HeadlessHost(0.02f);
        Input.Backend = new ScriptedInput();
        Input.Scripted!.Press(KeyCode.W); // gas from the first frame of the scene
        var session = TestData.OpenLevel(host, "showcase", "bike_1")!;
        var bike = session.player!;
        var rig = bike.GetComponent<MotorBikeDriverController>()!;
        var rider = RiderSpawner.SeatOn(bike, RiderGround.Model());
        var hand = rider.animator!.GetBoneTransform(HumanBodyBones.RightHand)!;
        var level = EngineObject.FindObjectOfType<TrackLevel>()!;
        var line = new Brinvale.Track.TrackRideLine(level.splines);
        // The loop carries the bike by its shape: the bars stay straight on it, as a player's would.
        line.handsOff = i => level.file!.tracks[i].type == Brinvale.Content.PieceType.Loop;
        int overTop = 0;
        float worstSeat = 0f, worstHand = 0f;
        bool through = false;
        for (int i = 0; i < 50 * 25 && !through; i++)
        {
            int steer = line.Update(bike.transform);
            if (steer > 0) Input.Scripted.Press(KeyCode.D); else Input.Scripted.Release(KeyCode.D);
            if (steer < 0) Input.Scripted.Press(KeyCode.A); else Input.Scripted.Release(KeyCode.A);
            host.Step();
            if (!bike.isEngineOn) continue;
            Assert.True(rider.isSeated, $"thrown off on '{line.current.name}' at {line.percent:P0}");
            worstSeat = MathF.Max(worstSeat, Vector3.Distance(rig.targetPoint!.TransformPoint(rig.driverRelativePosition), rider.transform.position));
            if (line.current.name == "loop" && bike.transform.up.Y < -0.7f)
            {
                overTop++;
                worstHand = MathF.Max(worstHand, Vector3.Distance(hand.position, rig.handTargetRight!.position));
            }
            through = line.current.name == "loop" && line.percent > 0.95;
        }
        Assert.True(through, "never rode through the loop");
        Assert.True(overTop >= 5, $"upside down for only {overTop} steps");
        Assert.True(worstSeat < 1e-3f, $"rider {worstSeat} m off the seat");
        Assert.True(worstHand < 0.02f, $"hand {worstHand} m off the grip over the top");
    }
}
