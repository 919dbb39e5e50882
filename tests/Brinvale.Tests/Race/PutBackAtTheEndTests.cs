using Brinvale.Content;
using Brinvale.Content.Bikes;
using Brinvale.Engine;
using Brinvale.Engine.Splines;
using Brinvale.Vehicle;

namespace Brinvale.Tests.Race;

/// <summary>Riders put back at and after the track's end: on a career line with its deck at the end's height, and on a GT drop whose deck lies far below its lip.</summary>
public class PutBackAtTheEndTests
{
    /// <summary>Career: 100 m flat, the deck's middle 30 m on. GT 1: the drop off a 150 m deck to a lip at 205 m, the deck 32 m below it at 354 m.</summary>
    static List<FollowPath> Line(bool gt)
    {
        var go = new GameObject("line");
        var spline = go.AddComponent<SplineComputer>();
        if (gt)
        {
            Vector3[] pts = [new(0, 150, 15), new(0, 150, 30), new(0, 128, 70.1f), new(0, 93.68f, 115.7f), new(0, 68.16f, 155.6f), new(0, 62, 186), new(0, 64, 205)];
            spline.SetPoints(pts.Select(p => new SplinePoint(p, Vector3.UnitY)).ToArray());
            return FollowPath.Build([spline], new Vector3(0, 32, 354));
        }
        spline.SetPoints([new(new Vector3(0, 0, 0), Vector3.UnitY), new(new Vector3(0, 0, 100), Vector3.UnitY)]);
        return FollowPath.Build([spline], new Vector3(0, 0, 130));
    }

    public enum Expect { Stays, TrackEnd, Deck }

    [Theory]
    // where the bike lies, whether its rider is on, finished, what happens
    [InlineData(false, 0, 0, 90, true, false, Expect.TrackEnd)]    // turned round 10 m short of the end
    [InlineData(false, 0, 0, 115, true, false, Expect.Stays)]      // seated on the deck
    [InlineData(false, 0, 0, 115, false, false, Expect.Deck)]      // thrown off on the deck
    [InlineData(false, 14, -30, 140, true, false, Expect.Deck)]    // off the side of the deck, 30 m below
    [InlineData(false, 0, 0, 140, false, true, Expect.Stays)]      // fallen after the line
    [InlineData(true, 0, 70, 242, true, false, Expect.Deck)]       // in the air 37 m past the lip (the 242 m put-back)
    [InlineData(true, 0, 32.5f, 340, true, false, Expect.Stays)]   // landed, seated on the deck
    [InlineData(true, 3, 32.5f, 360, false, false, Expect.Deck)]   // landed and thrown off
    [InlineData(true, 0, 4, 300, false, false, Expect.Deck)]       // short of the deck, on the ground below
    [InlineData(true, 0, 32.5f, 360, false, true, Expect.Stays)]   // fallen on the deck after the line
    public void PutBackAtOrAfterTheEndIsOnTheTrackOrDeckFacingAlongIt(bool gt, float x, float y, float z, bool riderOn, bool finished, Expect expect)
    {
        using var host = new HeadlessHost(1f / 60f);
        var path = Line(gt);
        var last = path[^1];
        var bike = BikeBuilder.Build(BikeSpecs.Find("bike_1")!).GetComponent<MotorBikeController>()!;
        bike.Initialize();
        MotorbikeUtility.Place(bike, new Vector3(x, y, z), -Vector3.UnitZ, Vector3.UnitY);
        var ai = new GameObject("ai").AddComponent<AIController>();
        ai.currentBike = bike;
        ai.followPaths = path;
        ai.isRiderOn = () => riderOn;
        ai.finished = finished;
        ai.putBackSide = 2.5f;
        ai.nextPointIndex = path.Count - 1;
        ai.aimPoint = last;

        bool moved = ai.TakePutBackPoint(out var point, out var heading);
        Assert.Equal(expect != Expect.Stays, moved);
        if (!moved) return;
        Assert.True(float.IsFinite(point.X) && float.IsFinite(point.Y) && float.IsFinite(point.Z), $"put back at {point}");
        var deck = last.position + last.forward * last.distanceForward;
        var want = expect == Expect.Deck ? deck : last.position;
        // On the spot, give or take the rider's own place across it; never beyond the deck's middle.
        Assert.True(Vector3.Distance(point, want) < 3f, $"put back at {point}, wanted {want}");
        Assert.True(MathF.Abs(point.Y - want.Y) < 0.5f, $"put back at height {point.Y:F1}, wanted {want.Y:F1}");
        var flat = Vector3.Normalize(new Vector3(last.forward.X, 0f, last.forward.Z));
        Assert.True(Vector3.Dot(Vector3.Normalize(heading), flat) > 0.9f, $"facing {heading}, the track runs {flat}");
        Assert.True(ai.putBacks == 1);

        // Set down there, the bike stands finite and upright, facing along the track.
        MotorbikeUtility.Place(bike, point + Vector3.UnitY * 5f, heading, Vector3.UnitY);
        var t = bike.transform;
        Assert.True(float.IsFinite(t.position.X + t.position.Y + t.position.Z) && float.IsFinite(t.rotation.W), $"placed at {t.position}, {t.rotation}");
        Assert.True(t.up.Y > 0.9f && Vector3.Dot(t.forward, flat) > 0.9f, $"placed facing {t.forward}, up {t.up}");
    }

    [Fact]
    public void ABikeOffAGtLipFlippingInTheAirIsNotPutBackUpTheDrop()
    {
        // GT 1 in the window: after the win, riders flipping through the spin past the lip faced away from the
        // deck for 1.5 s and were put back up on the lip, all at one spot.
        using var host = new HeadlessHost(1f / 60f);
        var path = Line(true);
        var bike = BikeBuilder.Build(BikeSpecs.Find("bike_1")!).GetComponent<MotorBikeController>()!;
        bike.Initialize();
        var ai = new GameObject("ai").AddComponent<AIController>();
        ai.currentBike = bike;
        ai.followPaths = path;
        host.Step(10);
        ai.enableGas = true;
        ai.nextPointIndex = path.Count - 1;
        // Upside down and facing back up the drop, 40 m past the lip and high above the deck.
        MotorbikeUtility.Place(bike, new Vector3(0, 90, 245), -Vector3.UnitZ, -Vector3.UnitY);
        bike.targetRigidbody!.velocity = new Vector3(0, 4, 28);
        for (int i = 0; i < 60 * 2; i++) host.Step();
        Assert.Equal(0, ai.putBacks);
        Assert.True(bike.transform.position.Z > 240f, $"back at {bike.transform.position}");
    }
}
