using System.Globalization;
using Brinvale.Content;
using Brinvale.Content.Bikes;
using Brinvale.Engine;
using Brinvale.Vehicle;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Brinvale.Bench;

/// <summary>
/// A race of four computer riders on a level, headless, one physics step per frame: the time the
/// simulation and the game logic take per step (mean, p99, worst, and the first second after "GO"),
/// bytes allocated per frame while racing, each rider's finish time and the wall time of the race.
/// <c>race [career N | gt N]</c> in the level scene with the autopilot riding the player's bike; <c>race rig [LEVEL] [RIDERS]</c>
/// four computer riders on a level file without the session. RACE_PROBE=1 shows where the time and the allocations go
/// (by behaviour, system and solver stage; the slowest frames and what they ran); RACE_TWICE=1 races twice in one process.
/// </summary>
public sealed class RaceBenchmark : IBenchmark
{
    public string Name => "race";

    const float Step = 0.02f;

    public void Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "rig") { RunRig(args.Skip(1).ToArray()); return; }
        // RACE_TWICE=1: the same race again in the same process, the code already compiled (what is left is the simulation's own cost).
        if (Environment.GetEnvironmentVariable("RACE_TWICE") != null) { RunRace(args); Console.WriteLine("race: the second race, code already compiled"); }
        RunRace(args);
    }

    void RunRace(string[] args)
    {
        var wall = Stopwatch.StartNew();
        using var host = new HeadlessHost(Step);
        GameStartup.RegisterContent();
        GameStartup.CreateBootstrap();
        UserData.Load(false);
        var catalogue = TrackDataManager.Instance;
        var mode = args.Length > 0 && args[0] == "gt" ? BrinvaleMode.Ramp : BrinvaleMode.Track;
        int number = args.Length > 1 && int.TryParse(args[1], out int n) ? n : DefaultLevel(catalogue);
        Autopilot.requested = true;
        Autopilot.logProgress = false; // its diagnostic lines are not the game's work
        Brinvale.Engine.Services.ServiceSettings.Current.adSeconds = 0f; // no one closes the advertisements
        GameStartup.OpenLevel(mode, number);
        host.Step(2);
        var session = TrackGamePlay.current!;
        // Intro, rider choice, the walk to the bike, boarding, the countdown: up to "GO".
        int pre = 0;
        while (!session.raceStarted && Autopilot.lastResult == null && pre++ < 60 / Step) host.Step();
        if (!session.raceStarted) { Console.Error.WriteLine("the race never started: " + (Autopilot.lastResult ?? session.phase.ToString())); return; }
        float goAt = session.raceStartTime;
        float setup = (float)wall.Elapsed.TotalSeconds;

        var finish = new Dictionary<string, float>();
        var times = new List<double>(40000);
        long allocated = 0;
        int allocFrames = 0, allocatingFrames = 0;
        using var trace = Environment.GetEnvironmentVariable("ALLOC_TRACE") != null ? new AllocationTrace() : null;
        if (trace != null) trace.recording = true;
        int riders = session.bots.Count + 1;
        var probe = Environment.GetEnvironmentVariable("RACE_PROBE") != null ? new ProbeReport() : null;
        int idle = 0;
        for (int f = 0; f < (int)(Autopilot.TimeLimit / Step) && finish.Count < riders; f++)
        {
            double fixedBefore = Time.fixedTimeAsDouble;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            long t1 = Stopwatch.GetTimestamp();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            // Only frames that stepped the simulation count; once the player's result is in and the game
            // stands still behind its screens (time stopped), the race is over.
            if (Time.fixedTimeAsDouble == fixedBefore)
            {
                if (Autopilot.lastResult != null && ++idle > 250) break;
                continue;
            }
            idle = 0;
            times.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
            probe?.AfterFrame(f, (t1 - t0) * 1000.0 / Stopwatch.Frequency, b1 - b0);
            // Steady state: from two seconds after "GO" until the player's result.
            if (Time.time - goAt > 2f && Autopilot.lastResult == null) { allocated += b1 - b0; allocFrames++; if (b1 > b0) allocatingFrames++; }
            foreach (var a in session.actorFinished)
                if (!finish.ContainsKey(a.actorName)) finish[a.actorName] = Time.time - goAt;
            if (Autopilot.lastResult != null && Autopilot.lastResult.Contains("lose") && !session.actorFinished.Contains(session.currentTPSController!)) break;
        }
        wall.Stop();
        trace?.Print();
        probe?.Print();
        Report($"{(mode == BrinvaleMode.Ramp ? "gt" : "career")} {number} ({catalogue.GetLevel(mode, number - 1)?.name ?? "?"})", times, allocated, allocFrames, setup, wall.Elapsed.TotalSeconds);
        Console.WriteLine($"race_alloc_frames: {allocatingFrames} of {allocFrames} (events: checkpoints, crashes, first contacts, lists growing)");
        Console.WriteLine($"race_result: {Autopilot.lastResult ?? "none"}");
        foreach (var (name, t) in finish) Console.WriteLine($"race_finish_{name}: {t.ToString("F2", CultureInfo.InvariantCulture)} s");
        foreach (var b in session.bots) Console.WriteLine($"race_put_backs_{b.name}: {b.putBacks}");
    }

    /// <summary>The heaviest career level: the one whose level file is the largest (most pieces and objects).</summary>
    static int DefaultLevel(TrackDataManager catalogue)
    {
        int best = 1;
        long size = -1;
        for (int i = 0; i < catalogue.trackLevels.Length; i++)
        {
            var path = LevelLoader.PathForName(catalogue.trackLevels[i].name);
            long len = path != null && File.Exists(path) ? new FileInfo(path).Length : 0;
            if (len > size) { size = len; best = i + 1; }
        }
        return best;
    }

    static void Report(string level, List<double> times, long allocated, int allocFrames, double setup, double wall)
    {
        var sorted = times.OrderBy(x => x).ToArray();
        double Mean(IEnumerable<double> xs) => xs.DefaultIfEmpty(0).Average();
        string F(double v) => v.ToString("F3", CultureInfo.InvariantCulture);
        Console.WriteLine($"race_level: {level}");
        Console.WriteLine($"race_steps: {times.Count}");
        Console.WriteLine($"race_step_mean: {F(Mean(times))} ms");
        Console.WriteLine($"race_step_p99: {F(sorted.Length > 0 ? sorted[(int)(sorted.Length * 0.99)] : 0)} ms");
        Console.WriteLine($"race_step_max: {F(sorted.Length > 0 ? sorted[^1] : 0)} ms");
        Console.WriteLine($"race_step_first_second_after_go_mean: {F(Mean(times.Take(50)))} ms");
        Console.WriteLine($"race_step_first_second_after_go_max: {F(times.Take(50).DefaultIfEmpty(0).Max())} ms");
        Console.WriteLine($"race_alloc_per_frame: {(allocFrames > 0 ? allocated / allocFrames : 0)} B");
        Console.WriteLine($"race_setup_to_go: {setup.ToString("F2", CultureInfo.InvariantCulture)} s");
        Console.WriteLine($"race_wall_time: {wall.ToString("F2", CultureInfo.InvariantCulture)} s");
        if (Environment.GetEnvironmentVariable("RACE_SLOW") != null)
            foreach (var (t, i) in times.Select((t, i) => (t, i)).OrderByDescending(x => x.t).Take(25))
                Console.WriteLine($"  slow step {i} at {i * Step:F2} s: {t:F2} ms");
    }

    /// <summary>Four computer riders on a level file, without the level session (the race line and riders alone).</summary>
    void RunRig(string[] args)
    {
        string levelName = args.Length > 0 ? args[0] : "showcase";
        var wall = Stopwatch.StartNew();
        using var host = new HeadlessHost(Environment.GetEnvironmentVariable("RACE_FRAME") is string fr ? float.Parse(fr, CultureInfo.InvariantCulture) : Step);
        GameStartup.RegisterContent();
        var loaded = LevelLoader.LoadByName(levelName);
        if (!loaded.ok) { Console.Error.WriteLine(loaded.error); return; }
        var content = LevelBuilder.Build(loaded.level!).GetComponent<TrackLevel>()!;
        var path = FollowPath.Build(content.splines, content.landingPlatform?.transform.position);
        string[] bikes = ["bike_1", "bike_5", "bike_9", "bike_13"];
        if (Environment.GetEnvironmentVariable("TURNS") != null)
            for (int i = 0; i < path.Count; i += 5)
                Console.WriteLine($"{path[i].distanceFromStart,6:F0} turn {path.Skip(i).Take(5).Max(p => p.turn):F4} R {1 / path.Skip(i).Take(5).Max(p => p.turn):F0} up {path[i].up.Y:F2} fy {path[i].forward.Y:F2}");
        var riders = new List<AIController>();
        var putBacks = new int[4];
        var spawn = content.spawnPosition!;
        int count = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 4;
        for (int i = 0; i < count; i++)
        {
            var at = spawn.position + spawn.right * ((i % 2) * 5 - 2.5f) - spawn.forward * ((i / 2) * 6);
            var bike = BikeBuilder.Build(BikeSpecs.Find(bikes[i])!).GetComponent<MotorBikeController>()!;
            bike.Initialize();
            MotorbikeUtility.Place(bike, at, spawn.forward, Vector3.UnitY);
            var rider = Brinvale.Rider.RiderSpawner.Spawn(null, at - spawn.right * 1.5f, 0f, "rider" + i);
            var ai = new GameObject("ai" + i).AddComponent<AIController>();
            ai.currentBike = bike;
            ai.followPaths = path;
            if (Environment.GetEnvironmentVariable("NORIDER") == null)
            {
            ai.controller = rider;
            ai.seatRider = (b, back) => { rider.isAI = true; rider.SetControllerEnabled(false); rider.SetMotorbike(b); rider.EnterBike(); };
            ai.isRiderOn = () => rider.isDriveOn;
            ai.restoreRider = b => rider.RestoreDriverState(b);
            }
            int k = i;
            bike.OnStuckEvent += () => { putBacks[k]++; ai.PutBackOnTrack(); };
            riders.Add(ai);
        }
        // Riders get on and the engines start during the countdown.
        host.StepSeconds(3f);
        foreach (var r in riders) r.enableGas = true;

        var finished = new float[riders.Count];
        var box = content.finishVolume;
        var times = new List<double>(20000);
        long allocated = 0;
        int allocFrames = 0;
        float goAt = Time.time;
        using var trace = Environment.GetEnvironmentVariable("ALLOC_TRACE") != null ? new AllocationTrace() : null;
        if (trace != null) trace.recording = true;
        for (int f = 0; f < (int)(600f / Step) && finished.Any(t => t == 0); f++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            long t1 = Stopwatch.GetTimestamp();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            times.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
            // Steady state: after the first two seconds of the race.
            if (Time.time - goAt > 2f) { allocated += b1 - b0; allocFrames++; }
            for (int i = 0; i < riders.Count; i++)
                if (finished[i] == 0 && box != null && Inside(box, riders[i].currentBike!.transform.position)) finished[i] = Time.time - goAt;
        }
        wall.Stop();
        trace?.Print();
        if (Environment.GetEnvironmentVariable("RACE_SLOW") != null)
            foreach (var (t, i) in times.Select((t, i) => (t, i)).OrderByDescending(x => x.t).Take(25))
                Console.WriteLine($"  slow step {i} at {i * Step:F2} s: {t:F2} ms");

        var sorted = times.OrderBy(x => x).ToArray();
        double Mean(IEnumerable<double> xs) => xs.DefaultIfEmpty(0).Average();
        string F(double v) => v.ToString("F3", CultureInfo.InvariantCulture);
        Console.WriteLine($"race_level: {levelName}");
        Console.WriteLine($"race_steps: {times.Count}");
        Console.WriteLine($"race_step_mean: {F(Mean(times))} ms");
        Console.WriteLine($"race_step_p99: {F(sorted[(int)(sorted.Length * 0.99)])} ms");
        Console.WriteLine($"race_step_max: {F(sorted[^1])} ms");
        Console.WriteLine($"race_step_first_second_after_go_mean: {F(Mean(times.Take(50)))} ms");
        Console.WriteLine($"race_step_first_second_after_go_max: {F(times.Take(50).DefaultIfEmpty(0).Max())} ms");
        Console.WriteLine($"race_alloc_per_frame: {(allocFrames > 0 ? allocated / allocFrames : 0)} B");
        for (int i = 0; i < riders.Count; i++)
            Console.WriteLine($"race_finish_{riders[i].currentBike!.name}: {(finished[i] > 0 ? finished[i].ToString("F2", CultureInfo.InvariantCulture) + " s" : "did not finish")} ({putBacks[i]} stuck, {riders[i].putBacks} put back)");
        Console.WriteLine($"race_wall_time: {wall.Elapsed.TotalSeconds.ToString("F2", CultureInfo.InvariantCulture)} s");
    }

    static bool Inside(BoxCollider box, Vector3 p)
    {
        var d = box.transform.InverseTransformPoint(p) - box.center;
        var h = box.size * 0.5f;
        return MathF.Abs(d.X) <= h.X && MathF.Abs(d.Y) <= h.Y && MathF.Abs(d.Z) <= h.Z;
    }
}
