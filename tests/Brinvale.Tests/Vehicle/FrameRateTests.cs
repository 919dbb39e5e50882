using Brinvale.Content;
using Brinvale.Engine;
using Brinvale.Vehicle;

namespace Brinvale.Tests.Vehicle;

/// <summary>
/// The same ride on a slow machine: physics steps are fixed, so the showcase ridden by the same driver must
/// reach the same speed at the same place whether a frame takes 1/50 s (one step a frame) or 1/15 s.
/// </summary>
public class FrameRateTests
{
    public enum Driver { ComputerRider, CamerasDemo, HeldGas }

    [Theory]
    [InlineData(Driver.ComputerRider, 60)]
    [InlineData(Driver.ComputerRider, 20)]
    [InlineData(Driver.ComputerRider, 15)]
    [InlineData(Driver.CamerasDemo, 60)]
    [InlineData(Driver.CamerasDemo, 20)]
    [InlineData(Driver.CamerasDemo, 15)]
    [InlineData(Driver.HeldGas, 15)]
    public void TheShowcaseRidesTheSameAtAnyFrameRate(Driver driver, int fps)
    {
        var reference = Ride(driver, 50);
        var slow = Ride(driver, fps);
        Assert.Equal(Marks.Length, reference.Count);
        Assert.True(slow.Count == Marks.Length, $"{driver} at {fps} fps got only {slow.Count} of the marks (reached {Marks[Math.Min(slow.Count, Marks.Length - 1)]} m?)");
        for (int i = 0; i < Marks.Length; i++)
        {
            var (kmh, at) = reference[i];
            var (kmh2, at2) = slow[i];
            Assert.True(MathF.Abs(kmh - kmh2) < 1f && Vector3.Distance(at, at2) < 0.3f,
                $"{driver} at {fps} fps, {Marks[i]} m along: {kmh2:F1} km/h at {at2}, against {kmh:F1} km/h at {at} at 50 fps (one step a frame)");
        }
    }

    /// <summary>Metres ridden from the start deck: down the mega ramp, off its end, on to the loop.</summary>
    static readonly int[] Marks = { 150, 250, 400 };

    static List<(float kmh, Vector3 at)> Ride(Driver driver, int fps)
    {
        using var host = new HeadlessHost(1f / fps);
        Input.Backend = new ScriptedInput();
        if (driver == Driver.HeldGas) Input.Scripted!.Press(KeyCode.W);
        TrackGamePlay? session;
        if (driver == Driver.CamerasDemo)
        {
            // The demo as launched: its hands-free driver joins the level as the scene loads.
            GameStartup.RegisterContent();
            new Brinvale.Demos.CameraEffectsDemo().Build(LaunchOptions.Parse(["--demo", "cameras", "--level", "showcase", "--view", "ride"]));
            host.Step();
            session = TrackGamePlay.current;
        }
        else session = TestData.OpenLevel(host, "showcase", "bike_1");
        var bike = session!.player!;
        var content = EngineObject.FindObjectOfType<TrackLevel>()!;
        if (driver == Driver.ComputerRider)
        {
            // The computer riders' law on the bike itself, as the autopilot rides it; the panel writes elsewhere.
            session.panel!.bikeInput = new MotorBikeInput();
            var ai = new GameObject("rider").AddComponent<AIController>();
            ai.currentBike = bike;
            ai.marksBikeAsComputer = false;
            ai.creepToFirstPoint = false;
            ai.seatRider = (_, _) => { };
            ai.followPaths = FollowPath.Build(content.splines, content.landingPlatform?.transform.position);
            ai.enableGas = true;
        }
        var log = new GameObject("marks").AddComponent<MarkLog>();
        log.bike = bike;
        host.StepUntil(() => log.marks.Count == Marks.Length || Time.fixedTime > 30f, 40 * fps);
        return log.marks;
    }

    /// <summary>Speed and place at each mark, taken at the physics step that passes it.</summary>
    sealed class MarkLog : Behaviour
    {
        public MotorBikeController? bike;
        public readonly List<(float, Vector3)> marks = new();
        float ridden;
        Vector3? last;

        protected internal override void FixedUpdate()
        {
            var rb = bike!.targetRigidbody!;
            // Counted from the engine coming on: the bike settles onto the deck before that.
            if (!bike.isEngineOn) return;
            var p = rb.position;
            if (last is Vector3 l) ridden += Vector3.Distance(p, l);
            last = p;
            if (marks.Count < Marks.Length && ridden >= Marks[marks.Count]) marks.Add((rb.velocity.Length() * 3.6f, p));
        }
    }
}
