using System.Globalization;
using Brinvale.Content;
using Brinvale.Engine;
using Brinvale.Scenes;
using Brinvale.Track;
using Brinvale.Vehicle;

namespace Brinvale.Bench;

/// <summary>
/// Rides a level like the pieces bench and, on one piece, prints every step where the bike's nose turns
/// against the track: its tilt and heading against the track, its turn rate about the track's normal, its pitch
/// rate, both wheels' loads and the ground's twist, then the step's change of that turn rate split by what
/// caused it (each wheel's suspension and bump stop, drive and side forces; the attitude laws; the angular drag;
/// the rest: body contacts, the steering helper, the spin limit). Ends with how much the pitch rate jumps from
/// step to step, how unevenly the load sits on the wheels and the widest heading and tilt.
/// <c>yawprobe LEVEL BIKE PIECE [LANE] [roll|pitch]</c> (the last splits the roll or pitch rate instead)
/// </summary>
public sealed class YawProbeBenchmark : IBenchmark
{
    public string Name => "yawprobe";

    const float Step = 0.02f;

    static float Load(WheelCollider w) => w.GetGroundHit(out var h) ? h.force / 1000f : 0f;

    static string F(float x) => x.ToString("F1", CultureInfo.InvariantCulture).PadLeft(7);

    public void Run(string[] args)
    {
        string level = args.Length > 0 ? args[0] : "career_06";
        string address = args.Length > 1 ? args[1] : "bike_1";
        string piece = args.Length > 2 ? args[2] : "loop_1";
        float lane = args.Length > 3 ? float.Parse(args[3], CultureInfo.InvariantCulture) : 0f;
        string axis = args.Length > 4 ? args[4] : "yaw";
        Debug.WriteToConsole = false;
        using var host = new HeadlessHost(Step);
        var session = LevelRun.Open(host, level, address);
        var b = session.player!;
        var rb = b.targetRigidbody!;
        var content = EngineObject.FindObjectOfType<TrackLevel>()!;
        var panel = session.panel!;
        host.StepUntil(() => b.isEngineOn, 500);
        panel.SetGas(true);
        var ride = new LevelRide(content, lane);
        var line = new TrackRideLine(content.splines);
        var wheels = new[] { b.frontWheelCollider!, b.rearWheelCollider! };
        var sums = new float[9];
        float lastPitch = 0, jumps = 0, split = 0, widestYaw = 0, widestTilt = 0;
        int steps = 0;
        Console.WriteLine($"     t  pct   tilt    yaw  turn/s pitch/s  F kN   R kN twist/s | {axis}-rate change this step, deg/s: F.susp F.drive F.side R.susp R.drive R.side attitude drag rest");
        void StepAndProbe()
        {
            var com = rb.worldCenterOfMass;
            var w0 = rb.angularVelocity;
            var right = Vector3.Transform(Vector3.UnitX, rb.rotation);
            // The heading against the track turns about the track's normal.
            var about = axis switch
            {
                "roll" => Vector3.Transform(Vector3.UnitZ, rb.rotation),
                "pitch" => right,
                _ => line.current.Evaluate(line.percent).up,
            };
            b.appliedAngularVelocityChange = Vector3.Zero;
            float drag = rb.angularDrag;
            host.Step();
            line.Update(b.transform);
            if (line.current.name != piece) return;
            float Turn(Vector3 force, Vector3 at) => Vector3.Dot(rb.ApplyInverseInertiaWorld(Vector3.Cross(at - com, force)) * Step, about) * Mathf.Rad2Deg;
            var parts = new float[9];
            for (int i = 0; i < 2; i++)
            {
                var wc = wheels[i];
                if (!wc.isGrounded) continue;
                parts[i * 3 + 0] = Turn(wc.lastSuspensionForce, wc.lastForcePoint) + Turn(wc.lastStopForce, wc.lastStopPoint);
                parts[i * 3 + 1] = Turn(wc.lastDriveForce, wc.lastForcePoint);
                parts[i * 3 + 2] = Turn(wc.lastSideForce, wc.lastForcePoint);
            }
            parts[6] = Vector3.Dot(b.appliedAngularVelocityChange, about) * Mathf.Rad2Deg;
            parts[7] = -Vector3.Dot(w0, about) * Step * drag * Mathf.Rad2Deg;
            var w1 = rb.angularVelocity;
            parts[8] = Vector3.Dot(w1 - w0, about) * Mathf.Rad2Deg - parts[..8].Sum();
            for (int i = 0; i < 9; i++) sums[i] += parts[i];
            float pitch = Vector3.Dot(w1, right) * Mathf.Rad2Deg;
            float lf = Load(wheels[0]), lr = Load(wheels[1]);
            if (steps > 0) jumps += MathF.Abs(pitch - lastPitch);
            if (lf + lr > 5f) split += MathF.Abs(lf - lr) / (lf + lr);
            widestYaw = MathF.Max(widestYaw, MathF.Abs(line.yaw));
            widestTilt = MathF.Max(widestTilt, MathF.Abs(line.tilt));
            lastPitch = pitch;
            steps++;
            Console.WriteLine(FormattableString.Invariant(
                $"{Time.fixedTime,6:F2} {line.percent * 100,4:F0} {line.tilt,6:F1} {line.yaw,6:F1} {Vector3.Dot(w1, line.current.Evaluate(line.percent).up) * Mathf.Rad2Deg,7:F1} {pitch,7:F0} {lf,6:F1} {lr,6:F1} {b.groundTwist * Mathf.Rad2Deg,7:F0} |")
                + string.Concat(parts.Select(F)));
        }
        var r = ride.Ride(StepAndProbe, s => { panel.SetSteerRight(s > 0); panel.SetSteerLeft(s < 0); }, b.transform, () => b.speed, Step);
        Console.WriteLine($"sums over '{piece}': " + string.Concat(sums.Select(F)));
        Console.WriteLine(FormattableString.Invariant(
            $"pitch-rate jump per step {jumps / Math.Max(1, steps):F0} deg/s, load split {split / Math.Max(1, steps):P0}, widest yaw {widestYaw:F1} deg, widest tilt {widestTilt:F1} deg over {steps} steps"));
        Console.WriteLine(r);
    }
}
