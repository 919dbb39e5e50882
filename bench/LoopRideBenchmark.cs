using System.Globalization;
using Brinvale.Content;
using Brinvale.Engine;
using Brinvale.Scenes;
using Brinvale.Track;
using Brinvale.Vehicle;

namespace Brinvale.Bench;

/// <summary>
/// Rides a level at full gas from its start, steered along its tracks, and traces where the energy goes
/// on one piece (the loop by default): speed against a lossless ride from the piece's entry, both wheels'
/// load and suspension travel, steps with the body touching, and the deceleration drag takes.
/// <c>loopride [LEVEL] [BIKE] [PIECE] [nitro] [nosteer|handsoff]</c>
/// </summary>
public sealed class LoopRideBenchmark : IBenchmark
{
    public string Name => "loopride";

    const float Step = 0.02f;

    public void Run(string[] args)
    {
        string level = args.Length > 0 ? args[0] : "showcase";
        string address = args.Length > 1 ? args[1] : "bike_1";
        string piece = args.Length > 2 ? args[2] : "loop";
        bool nitro = args.Contains("nitro");
        bool steering = !args.Contains("nosteer");
        // Hands off on loops, tubes and corkscrews: their shape alone must carry the bike.
        bool handsOff = args.Contains("handsoff");

        using var host = new HeadlessHost(Step);
        var session = LevelRun.Open(host, level, address);
        var b = session.player!;
        var rb = b.targetRigidbody!;
        var content = EngineObject.FindObjectOfType<TrackLevel>()!;
        var line = new TrackRideLine(content.splines);
        var touches = b.gameObject.AddComponent<BodyTouches>();
        var panel = session.panel!;
        host.StepUntil(() => b.isEngineOn, 500);
        panel.SetGas(true);

        float entryV = 0, entryY = 0, peakLoad = 0;
        int lastTrack = -1, touchesAtEntry = 0;
        string lastName = "";
        float t = 0;
        int lastSteer = 0;
        using var keys = Environment.GetEnvironmentVariable("LOOP_KEYS") is string keyFile ? new StreamWriter(keyFile) : null;
        for (int i = 1; i <= (int)(60f / Step); i++)
        {
            int steer = line.Update(b.transform);
            if (!steering) steer = 0;
            if (handsOff && LevelRide.RiddenStraight(content.file!.tracks[line.trackIndex].type)) steer = 0;
            // Key timeline for replaying the ride in the window: seconds after the gas went down, key, down/up.
            if (keys != null && steer != lastSteer)
            {
                if (lastSteer != 0) keys.WriteLine(FormattableString.Invariant($"{t:F2} {(lastSteer > 0 ? "d" : "a")} up"));
                if (steer != 0) keys.WriteLine(FormattableString.Invariant($"{t:F2} {(steer > 0 ? "d" : "a")} down"));
                lastSteer = steer;
            }
            panel.SetSteerRight(steer > 0);
            panel.SetSteerLeft(steer < 0);
            if (nitro && line.current.name == piece && !b.isInNitro && i % 50 == 0) panel.TriggerNitro();
            host.Step();
            t += Step;
            string name = line.current.name;
            float v = rb.velocity.Length();
            if (line.trackIndex != lastTrack)
            {
                Console.WriteLine(FormattableString.Invariant($"{t,6:F2}s onto '{name}' at {v * 3.6f:F1} km/h, body-touch steps so far {touches.steps}"));
                lastTrack = line.trackIndex;
                if (name == piece)
                {
                    entryV = v;
                    entryY = b.transform.position.Y;
                    touchesAtEntry = touches.steps;
                    Console.WriteLine("     t   km/h  piece%  height lateral above  up.y  F load F comp  R load R comp F over R over F rim R rim body drag m/s2 lossless km/h");
                }
            }
            lastName = name;
            if (name == piece)
            {
                peakLoad = MathF.Max(peakLoad, Load(b.frontWheelCollider!) + Load(b.rearWheelCollider!));
                if (i % 5 == 0)
                {
                    float h = b.transform.position.Y - entryY;
                    float ideal = MathF.Sqrt(MathF.Max(0, entryV * entryV - 2 * 9.8f * h));
                    Console.WriteLine(FormattableString.Invariant(
                        $"{t,6:F2} {v * 3.6f,6:F1} {line.percent * 100,6:F1} {h,7:F1} {line.lateral,6:F2} {line.height,5:F2} {b.transform.up.Y,5:F2} {Load(b.frontWheelCollider!),7:F0} {b.frontWheelCollider!.compressionDistance,6:F3} {Load(b.rearWheelCollider!),7:F0} {b.rearWheelCollider!.compressionDistance,6:F3} {Over(b.frontWheelCollider!),6:F3} {Over(b.rearWheelCollider!),6:F3} {Rim(b.frontWheelCollider!) * 3.6f,5:F0} {Rim(b.rearWheelCollider!) * 3.6f,5:F0} {touches.steps - touchesAtEntry,4} {v * rb.drag,9:F1} {ideal * 3.6f,9:F1}"));
                }
            }
            // Off the line: fallen off or dropped out of the loop.
            if (MathF.Abs(line.lateral) > 12f || line.height < -3f || line.height > 12f)
            {
                Console.WriteLine(FormattableString.Invariant($"{t,6:F2}s off '{name}' at {line.percent * 100:F1} % ({line.lateral:F1} m aside, {line.height:F1} m above), {v * 3.6f:F1} km/h"));
                break;
            }
            if (line.trackIndex == content.splines.Count - 1 && line.percent > 0.99)
            {
                Console.WriteLine(FormattableString.Invariant($"{t,6:F2}s end of the last track at {v * 3.6f:F1} km/h"));
                // A player lets go of the gas and brakes once over the landing platform.
                bool finished = false;
                for (int k = 0; k < (int)(8f / Step) && !(finished && b.speed < 3f); k++)
                {
                    if (!finished && InFinish(content, b.transform.position))
                    {
                        finished = true;
                        Console.WriteLine(FormattableString.Invariant($"{t + k * Step,6:F2}s in the finish volume at {b.speed:F1} km/h"));
                        panel.SetGas(false);
                        panel.SetBrake(true);
                        panel.SetSteerLeft(false);
                        panel.SetSteerRight(false);
                    }
                    host.Step();
                }
                var land = content.landingPlatform!.transform.InverseTransformPoint(b.transform.position);
                Console.WriteLine(FormattableString.Invariant($"stopped {(finished ? "after the finish" : "without reaching the finish")} at {b.speed:F1} km/h, {land.X:F1} m right, {land.Z:F1} m along and {land.Y:F1} m above the landing platform's centre; upright {b.transform.up.Y:F2}"));
                break;
            }
        }
        Console.WriteLine(FormattableString.Invariant($"peak wheel load on '{piece}': {peakLoad:F0} N ({peakLoad / (rb.mass * 9.8f):F1} g of the bike's weight); body-touch steps in all {touches.steps}"));
    }

    /// <summary>How far the tyre is pressed into the ground past full suspension travel.</summary>
    static float Over(WheelCollider w)
    {
        if (!w.GetGroundHit(out var hit)) return 0f;
        var mount = w.transform.TransformPoint(w.center);
        return MathF.Max(0, w.radius - Vector3.Distance(mount, hit.point));
    }

    static bool InFinish(TrackLevel content, Vector3 p)
    {
        var box = content.finishVolume;
        if (box == null) return false;
        var d = box.transform.InverseTransformPoint(p) - box.center;
        var h = box.size * 0.5f;
        return MathF.Abs(d.X) <= h.X && MathF.Abs(d.Y) <= h.Y && MathF.Abs(d.Z) <= h.Z;
    }

    /// <summary>Speed of the tyre's tread in m/s (rpm × 2π r / 60).</summary>
    static float Rim(WheelCollider w) => w.rpm * MathF.Tau / 60f * w.radius;

    static float Load(WheelCollider w) => w.GetGroundHit(out var hit) ? hit.force : 0f;

    /// <summary>Counts the physics steps in which the bike's body (not its wheels) touches anything.</summary>
    sealed class BodyTouches : Behaviour
    {
        public int steps;
        float last = -1;
        protected internal override void OnCollisionStay(Collision collision)
        {
            if (Time.fixedTime == last) return;
            last = Time.fixedTime;
            steps++;
        }
        protected internal override void OnCollisionEnter(Collision collision) => OnCollisionStay(collision);
    }
}
