using System.Diagnostics;
using System.Globalization;
using Brinvale.Engine;
using Brinvale.Content;
using Brinvale.Scenes;
using Brinvale.Vehicle;

namespace Brinvale.Bench;

/// <summary>
/// Drives the first and the last bike headless on the test ground through the player's control panel
/// keys, as a player presses them, and reports acceleration, top speed (also as the speed readout shows
/// them), stability at full gas, turning circle, the ramp landing and the wheelie.
/// </summary>
public sealed class DriveBenchmark : IBenchmark
{
    public string Name => "drive";

    /// <summary>Frame time: the window's 60 frames per second (the physics steps at its own 50).</summary>
    const float Step = 1f / 60f;

    public void Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "level")
        {
            RideLevel(args[1], args.Length > 2 ? args[2] : "bike_1");
            return;
        }
        if (args.Length > 0 && args[0] == "slide")
        {
            foreach (var a in args.Skip(1)) Slide(a);
            return;
        }
        if (args.Length > 0 && args[0] == "rightingtrace")
        {
            using var run = new Run_(args.Length > 1 ? args[1] : "bike_1", TestTrack.Start);
            var b = run.bike;
            run.Gas(true);
            run.host.StepUntil(() => b.speed >= 30f, 2000);
            run.Gas(false);
            var rb = b.targetRigidbody!;
            rb.rotation = rb.rotation * MathUtil.Euler(0f, 0f, 10f);
            rb.angularVelocity = Vector3.Zero;
            for (int i = 0; i < 40; i++)
            {
                run.host.Step();
                Console.WriteLine(FormattableString.Invariant($"{i / 60f:F3}s roll {b.rollAngle,6:F2} rate {Vector3.Dot(rb.angularVelocity, b.transform.forward) * Mathf.Rad2Deg,7:F1} deg/s v {b.speed:F0}"));
            }
            return;
        }
        if (args.Length > 0 && args[0] == "wheelietrace")
        {
            foreach (var a in args.Skip(1)) WheelieTrace(a);
            return;
        }
        if (args.Length > 0 && args[0] == "trace")
        {
            foreach (var a in args.Skip(1)) Trace(a);
            return;
        }
        var bikes = args.Length > 0 ? args : ["bike_1", "bike_13"];
        var clock = Stopwatch.StartNew();
        int steps = 0;
        foreach (var address in bikes)
        {
            var straight = Straight(address, ref steps);
            Print(address, "0-100 km/h", straight.zeroTo100, "s");
            Print(address, "top speed", straight.topSpeed, "km/h");
            // The panel shows 0.7 × the speed: what a player reads in the window.
            Print(address, "0-100 on the speed readout", straight.readoutZeroTo100, "s");
            Print(address, "speed readout at top speed", (float)straight.readoutTop, "");
            Print(address, "upright 60 s at full gas", straight.upright ? "yes" : $"no ({straight.note})", "");
            Print(address, "smallest radius at 60 km/h, full right", Radius(address, 1f, 60f, ref steps), "m");
            Print(address, "smallest radius at 60 km/h, full left", Radius(address, -1f, 60f, ref steps), "m");
            Print(address, "smallest radius at 120 km/h, full right", Radius(address, 1f, 120f, ref steps), "m");
            var ramp = Ramp(address, ref steps);
            Print(address, "ramp landing on its wheels", ramp.onWheels ? "yes" : $"no ({ramp.note})", "");
            Print(address, "ramp flight distance", ramp.flight, "m");
            foreach (float kmh in new[] { 50f, 80f })
            {
                var w = Wheelie(address, kmh, ref steps);
                Print(address, $"wheelie at {kmh:F0} km/h, mean pitch over 3 s at full blend (target {-w.target:F0})", w.meanPitch, "°");
                Print(address, $"wheelie at {kmh:F0} km/h, front wheel lifted", w.lifted ? $"yes ({w.note})" : "no", "");
            }
            Print(address, "riding allocation (keyboard reader on)", RidingAllocation(address, ref steps), "B/frame");
        }
        SkidMarks();
        clock.Stop();
        Print("drive", "simulated frames per second (60 a second of game time)", steps / clock.Elapsed.TotalSeconds, "frames/s");
        Print("drive", "riding with a seated rider, steady state", RiderBytesPerFrame(bikes[0]), "bytes/frame");
    }

    /// <summary>Bytes allocated per frame while riding at full gas with the rider seated (after a warm-up).</summary>
    static double RiderBytesPerFrame(string address)
    {
        using var run = new Run_(address, TestTrack.Start);
        run.Gas(true);
        run.host.Step(300);
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 500;
        run.host.Step(frames);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    /// <summary>Full gas down the straight, one line every half second (for tuning).</summary>
    static void Trace(string address)
    {
        using var run = new Run_(address, TestTrack.Start);
        run.Gas(true);
        var b = run.bike;
        for (int i = 1; i <= (int)(40f / Step); i++)
        {
            run.host.Step();
            if (i % 25 != 0) continue;
            b.rearWheelCollider!.GetGroundHit(out var hit);
            Console.WriteLine(FormattableString.Invariant(
                $"{i * Step,5:F1}s {b.speed,6:F1} km/h gear {b.currentGear} rpm {b.engineRPM,6:F0} wheel {b.rearWheelCollider.rpm,6:F0} slip {hit.forwardSlip,5:F2} torque {b.rearWheelCollider.motorTorque,6:F0} pitch {b.pitchAngle,5:F1} roll {b.rollAngle,5:F1} front {(b.isFrontWheelGrounded ? 1 : 0)}"));
        }
    }

    static void WheelieTrace(string address)
    {
        using var run = new Run_(address, TestTrack.Start);
        run.Gas(true);
        var b = run.bike;
        float kmh = float.Parse(Environment.GetEnvironmentVariable("WT_KMH") ?? "60", CultureInfo.InvariantCulture);
        var wc = Environment.GetEnvironmentVariable("WT_COM");
        if (wc != null) { var q = wc.Split(','); b.wheelieCOMLocation = new Vector3(0f, float.Parse(q[0], CultureInfo.InvariantCulture), float.Parse(q[1], CultureInfo.InvariantCulture)); }
        run.host.StepUntil(() => b.speed >= kmh, 2000);
        run.Tap(KeyCode.E);
        for (int i = 1; i <= (int)(8f / Step); i++)
        {
            run.Gas(Environment.GetEnvironmentVariable("WT_HOLD") == null || b.speed < kmh);
            if (i == 150 && Environment.GetEnvironmentVariable("WT_OFF") != null) run.Tap(KeyCode.E);
            run.host.Step();
            if (i % 10 != 0) continue;
            Console.WriteLine(FormattableString.Invariant(
                $"{i * Step,5:F1}s {b.speed,6:F1} km/h blend {b.wheelieBlending:F2} w {b.input.wheelie} pitch {b.pitchAngle,6:F1} y {b.transform.position.Y,5:F2} f {(b.isFrontWheelGrounded ? 1 : 0)} r {(b.isRearWheelGrounded ? 1 : 0)} com {b.targetRigidbody!.centerOfMass.Z:F2}"));
        }
    }

    /// <summary>Full gas on a level file from its start, one line every quarter second (for tuning).</summary>
    static void RideLevel(string level, string address)
    {
        using var host = new HeadlessHost(Step);
        var session = LevelRun.Open(host, level, address);
        var b = session.player!;
        // A rider on board, as the player rides (spin volumes spin only a ridden bike).
        if (b.rider == null) Brinvale.Rider.RiderSpawner.SeatOn(b, Brinvale.Content.RiderStandIn.Build(Color.white));
        var contacts = b.gameObject.AddComponent<BodyContacts>();
        host.StepUntil(() => b.isEngineOn, 500);
        session.panel!.SetGas(true);
        for (int i = 1; i <= (int)(45f / Step); i++)
        {
            host.Step();
            if (i % 12 != 0) continue;
            var p = b.transform.position;
            Console.WriteLine(FormattableString.Invariant(
                $"{i * Step,5:F2}s {b.speed,6:F1} km/h pos ({p.X,6:F0},{p.Y,5:F0},{p.Z,6:F0}) up.y {b.transform.up.Y,5:F2} f {(b.isFrontWheelGrounded ? 1 : 0)} r {(b.isRearWheelGrounded ? 1 : 0)} compF {b.frontWheelCollider!.sprungMass,5:F0} body {contacts.count} spin {(b.isSpinning ? 1 : 0)} pitch {b.pitchAngle,5:F0} roll {b.rollAngle,5:F0}"));
        }
    }

    /// <summary>Up to 140 km/h, then rear brake and left steer (for tuning the slide).</summary>
    static void Slide(string address)
    {
        using var run = new Run_(address, TestTrack.Start);
        var b = run.bike;
        run.Gas(true);
        run.host.StepUntil(() => b.speed >= 140f, 2000);
        run.Gas(false);
        run.RearBrake(true);
        run.Left(true);
        for (int i = 1; i <= 150; i++)
        {
            run.host.Step();
            if (i % 5 != 0) continue;
            b.rearWheelCollider!.GetGroundHit(out var hit);
            Console.WriteLine(FormattableString.Invariant(
                $"{i * Step,5:F2}s {b.speed,6:F1} km/h wheel {b.rearWheelCollider.rpm,6:F0} fslip {hit.forwardSlip,5:F2} sslip {hit.sidewaysSlip,5:F2} brake {b.rearWheelCollider.brakeTorque,5:F0} motor {b.rearWheelCollider.motorTorque,5:F0} roll {b.rollAngle,5:F1} marks {WheelSkidMarkManager.Instance.numMarks} smoke {b.rearWheelFrictionEffect.isSkidPFXPlaying}"));
        }
    }

    /// <summary>Four bikes sliding at once: a section per strip every frame, the mesh kept up to date.</summary>
    static void SkidMarks()
    {
        using var host = new HeadlessHost(Step);
        var m = WheelSkidMarkManager.Instance;
        var last = new[] { -1, -1, -1, -1 };
        void Frame(int f)
        {
            for (int b = 0; b < 4; b++)
                last[b] = m.AddSkidMark(new Vector3(b * 3f, 0f, f * 0.5f), Vector3.UnitY, 0.8f, 0.17f, f % 200 == 199 ? -1 : last[b]);
            m.RebuildMesh();
        }
        for (int f = 0; f < 1500; f++) Frame(f); // past the ring's end
        long before = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0);
        const int frames = 1000;
        for (int f = 1500; f < 1500 + frames; f++) Frame(f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Print("skid marks", "allocated per frame, four strips", (float)bytes / frames, "bytes");
        Print("skid marks", "gen-0 collections per 1,000 frames", (float)(GC.CollectionCount(0) - gen0), "");
    }

    static void Print(string who, string what, object value, string unit)
    {
        string v = value is float f ? f.ToString(f >= 100 ? "F0" : "F2", CultureInfo.InvariantCulture)
            : value is double d ? d.ToString("F0", CultureInfo.InvariantCulture) : value.ToString()!;
        Console.WriteLine($"{who} {what}: {v}{(unit.Length > 0 ? " " + unit : "")}");
    }

    sealed class Run_ : IDisposable
    {
        public readonly HeadlessHost host = new(Step);
        public readonly TrackGamePlay session;
        public readonly MotorBikeController bike;
        public readonly MBCUIController panel;
        public readonly BodyContacts contacts;
        public readonly Brinvale.Rider.FixIK rider;

        public Run_(string address, Vector3 start)
        {
            // Keys through the keyboard reader, as a player presses them.
            Input.Backend = keys;
            session = LevelRun.Open(host, TestTrack.GroundName, address);
            bike = session.player!;
            panel = session.panel!;
            MotorbikeUtility.Place(bike, start, Vector3.UnitZ, Vector3.UnitY);
            // Measured with a rider on board, as the bike is ridden.
            rider = Brinvale.Rider.RiderSpawner.SeatOn(bike, Brinvale.Content.RiderStandIn.Build(Color.white));
            contacts = bike.gameObject.AddComponent<BodyContacts>();
            host.StepUntil(() => bike.isEngineOn, 500);
            host.Step(20);
        }

        public float roll => bike.rollAngle;

        readonly ScriptedInput keys = new();

        public void Gas(bool on) => keys.SetKey(KeyCode.W, on);
        public void Left(bool on) => keys.SetKey(KeyCode.A, on);
        public void Right(bool on) => keys.SetKey(KeyCode.D, on);
        public void RearBrake(bool on) => keys.SetKey(KeyCode.Space, on);

        /// <summary>Presses a key for one frame.</summary>
        public void Tap(KeyCode key)
        {
            keys.Press(key);
            host.Step();
            keys.Release(key);
        }

        /// <summary>The speed as the panel's readout shows it.</summary>
        public int Readout => panel.currentCarSpeed;

        public void Dispose() => host.Dispose();
    }

    /// <summary>Counts the bike body's contacts with anything (the wheels are rays and never touch).</summary>
    sealed class BodyContacts : Behaviour
    {
        public int count;
        protected internal override void OnCollisionEnter(Collision collision) => count++;
    }

    /// <summary>Bytes allocated per frame while the gas key is held and the keyboard reader feeds the panel.</summary>
    static double RidingAllocation(string address, ref int steps)
    {
        var keys = new ScriptedInput();
        Input.Backend = keys;
        using var run = new Run_(address, TestTrack.Start);
        keys.Press(KeyCode.W);
        run.host.Step(200); // up to speed, pools and buffers at their size
        const int frames = 500;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            // Steering on and off as a rider does, so the setters are called too.
            if (i % 50 == 0) keys.Press(KeyCode.D);
            if (i % 50 == 25) keys.Release(KeyCode.D);
            run.host.Step();
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        steps += frames + 200;
        keys.Release(KeyCode.W);
        keys.Release(KeyCode.D);
        return (double)bytes / frames;
    }

    /// <summary>Holds the speed with the gas, the wheelie on; over 3 s at full blend: mean pitch and whether the front stayed up.</summary>
    static (float meanPitch, float target, bool lifted, string note) Wheelie(string address, float kmh, ref int steps)
    {
        using var run = new Run_(address, TestTrack.Start);
        var bike = run.bike;
        run.Gas(true);
        run.host.StepUntil(() => bike.speed >= kmh, 3000);
        run.Tap(KeyCode.E);
        run.host.StepUntil(() => bike.wheelieBlending >= 1f, 300);
        float sum = 0f;
        int n = 0, frontDown = 0;
        for (int i = 0; i < (int)(3f / Step); i++)
        {
            run.Gas(bike.speed < kmh);
            run.host.Step();
            steps++;
            sum += bike.pitchAngle;
            n++;
            if (bike.isFrontWheelGrounded) frontDown++;
        }
        float target = bike.wheelieData.wheelieAngle * bike.wheelieBlending;
        return (sum / n, target, frontDown < n, $"up in {n - frontDown} of {n} frames");
    }

    static (float zeroTo100, float topSpeed, bool upright, string note, float readoutZeroTo100, int readoutTop) Straight(string address, ref int steps)
    {
        using var run = new Run_(address, TestTrack.Start);
        run.Gas(true);
        float t = 0f, zeroTo100 = float.NaN, readoutZeroTo100 = float.NaN, top = 0f, worstRoll = 0f;
        int readoutTop = 0;
        bool upright = true;
        string note = "";
        int startContacts = run.contacts.count;
        for (int i = 0; i < (int)(60f / Step); i++)
        {
            run.host.Step();
            steps++;
            t += Step;
            float v = run.bike.speed;
            if (float.IsNaN(zeroTo100) && v >= 100f) zeroTo100 = t;
            if (float.IsNaN(readoutZeroTo100) && run.Readout >= 100) readoutZeroTo100 = t;
            readoutTop = Math.Max(readoutTop, run.Readout);
            top = MathF.Max(top, v);
            worstRoll = MathF.Max(worstRoll, MathF.Abs(run.roll));
            if (upright && (MathF.Abs(run.roll) > 45f || MathF.Abs(run.bike.pitchAngle) > 60f))
            {
                upright = false;
                note = $"roll {run.roll:F0}°, pitch {run.bike.pitchAngle:F0}° at {t:F1} s";
            }
        }
        if (run.contacts.count > startContacts && upright)
        {
            upright = false;
            note = "the body touched the ground";
        }
        if (upright) note = $"worst roll {worstRoll:F1}°";
        return (zeroTo100, top, upright, note, readoutZeroTo100, readoutTop);
    }

    /// <summary>Holds the speed with full steer; after 4 s to settle, radius = distance / heading turned over 6 s.</summary>
    static float Radius(string address, float steer, float kmh, ref int steps)
    {
        using var run = new Run_(address, TestTrack.Start + new Vector3(steer > 0 ? -60f : 60f, 0f, kmh > 80f ? 2500f : 600f));
        var bike = run.bike;
        run.Gas(true);
        run.host.StepUntil(() => bike.speed >= kmh, 1000);
        if (steer > 0) run.Right(true); else run.Left(true);
        float turned = 0f, distance = 0f, h = Heading(bike);
        var last = bike.transform.position;
        for (int i = 0; i < (int)(10f / Step); i++)
        {
            run.Gas(bike.speed < kmh);
            run.host.Step();
            steps++;
            // Fallen over or run into something: no circle to report.
            if (MathF.Abs(bike.rollAngle) > 60f || (i * Step > 1f && bike.speed < kmh * 0.5f)) return float.NaN;
            if (Environment.GetEnvironmentVariable("DRIVE_TRACE") != null && i % 25 == 0) Console.WriteLine(FormattableString.Invariant($"  t {i * Step:F1} v {bike.speed:F0} roll {bike.rollAngle:F1} steer {bike.steerAngle:F1}"));
            float nh = Heading(bike);
            var p = bike.transform.position;
            if (i * Step >= 4f)
            {
                turned += MathF.Abs(Mathf.DeltaAngle(h * Mathf.Rad2Deg, nh * Mathf.Rad2Deg)) * Mathf.Deg2Rad;
                distance += Vector3.Distance(p, last);
            }
            h = nh;
            last = p;
        }
        return turned > 0f ? distance / turned : float.NaN;
    }

    static float Heading(MotorBikeController bike)
    {
        var v = bike.targetRigidbody!.velocity;
        return MathF.Atan2(v.X, v.Z);
    }

    static (bool onWheels, float flight, string note) Ramp(string address, ref int steps)
    {
        using var run = new Run_(address, TestTrack.RampLaneStart);
        var bike = run.bike;
        run.Gas(true);
        bool flying = false, landed = false;
        float takeOffZ = 0f, flight = 0f, t = 0f, sinceLanding = 0f;
        int contactsBefore = 0, airborneSteps = 0;
        for (int i = 0; i < (int)(30f / Step); i++)
        {
            run.Gas(bike.speed < 90f);
            run.host.Step();
            steps++;
            t += Step;
            float z = bike.transform.position.Z;
            // Take-off: off the ramp's top and airborne for a fifth of a second.
            if (!flying && !landed && z > TestTrack.RampStartZ + TestTrack.RampLength - 1f && !bike.isWheelGrounded)
            {
                if (airborneSteps++ == 0) takeOffZ = z;
                if (airborneSteps >= 10)
                {
                    flying = true;
                    contactsBefore = run.contacts.count;
                }
            }
            else if (!flying) airborneSteps = 0;
            else if (flying && bike.isWheelGrounded)
            {
                flying = false;
                landed = true;
                flight = z - takeOffZ;
            }
            if (Environment.GetEnvironmentVariable("DRIVE_TRACE") != null && z > 140f && z < 230f)
                Console.WriteLine(FormattableString.Invariant($"z {z,6:F1} y {bike.transform.position.Y,5:F2} v {bike.speed,5:F1} f {(bike.isFrontWheelGrounded ? 1 : 0)} r {(bike.isRearWheelGrounded ? 1 : 0)} pitch {bike.pitchAngle,5:F1} contacts {run.contacts.count}"));
            if (landed)
            {
                sinceLanding += Step;
                if (MathF.Abs(bike.rollAngle) > 45f || MathF.Abs(bike.pitchAngle) > 60f)
                    return (false, flight, $"roll {bike.rollAngle:F0}°, pitch {bike.pitchAngle:F0}° {sinceLanding:F1} s after landing");
                if (sinceLanding > 3f) break;
            }
        }
        if (!landed) return (false, 0f, "never took off or never came down");
        if (run.contacts.count > contactsBefore) return (false, flight, "the body touched down");
        if (!bike.isAllWheelsGrounded) return (false, flight, "not on both wheels 3 s after landing");
        return (true, flight, "");
    }
}
