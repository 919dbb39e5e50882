using Stopwatch = System.Diagnostics.Stopwatch;
using Brinvale.Content;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Track;
using Brinvale.Vehicle;

namespace Brinvale.Bench;

/// <summary>
/// Plays every career level headless: the player's bike on the autopilot against three computer riders,
/// and prints per level the autopilot's result and place, every rider's finish time, the put-backs used,
/// the level's load time, its collider count and its triangle count (every mesh drawn, before culling).
/// A rider whose progress stands still for 10 s without being put back is reported as stuck.
/// Then the ten GT levels as the <c>gt</c> benchmark plays them. <c>season [FIRST [LAST]] [gt]</c>
/// <c>season autoplay [FIRST [LAST]]</c> plays the career levels the way <c>--headless --autoplay --play career N</c>
/// does instead: the whole level scene with intro, rider choice, walking, boarding and the countdown, the
/// player's rider on the autopilot against the session's three computer riders.
/// </summary>
public sealed class SeasonBenchmark : IBenchmark
{
    public string Name => "season";

    const float Step = 0.02f;
    const float TimeLimit = 300f;
    static readonly string[] RivalBikes = { "bike_4", "bike_7", "bike_10" };

    public void Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "autoplay") { RunAutoplay(args[1..]); return; }
        int first = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 1;
        int last = args.Length > 1 && int.TryParse(args[1], out int l) ? l : 30;
        Debug.WriteToConsole = false;
        Console.WriteLine(" lvl  km   result      place  autopilot  rival 1  rival 2  rival 3  put-backs  load ms  colliders  triangles");
        int allFour = 0, n = 0;
        double maxLoad = 0;
        var heaviest = ("", 0);
        for (int level = first; level <= last; level++)
        {
            var r = Play($"career_{level:D2}");
            n++;
            if (r.times.All(t => t > 0)) allFour++;
            maxLoad = Math.Max(maxLoad, r.loadMs);
            if (r.triangles > heaviest.Item2) heaviest = ($"career_{level:D2}", r.triangles);
            string T(float t) => t > 0 ? FormattableString.Invariant($"{t,7:F1}s") : "     DNF";
            Console.WriteLine(FormattableString.Invariant(
                $"{level,4} {r.km,4:F2}  {r.result,-10} {(r.place > 0 ? r.place.ToString() : "-"),5}  {T(r.times[0])}  {T(r.times[1])}  {T(r.times[2])}  {T(r.times[3])}  {string.Join("/", r.putBacks),9}  {r.loadMs,7:F0}  {r.colliders,9}  {r.triangles,9}"));
            foreach (var note in r.notes) Console.WriteLine("        " + note);
        }
        Console.WriteLine($"levels finished by all four riders: {allFour} of {n}");
        Console.WriteLine(FormattableString.Invariant($"load time max: {maxLoad:F0} ms"));
        Console.WriteLine($"heaviest level: {heaviest.Item1} ({heaviest.Item2} triangles)");
        // The whole season also holds the ten GT levels (a career range given alone plays only those).
        if (args.Length == 0 || args.Contains("gt"))
        {
            Console.WriteLine();
            Console.WriteLine("GT levels, the autopilot through the level session:");
            new GtBenchmark().Run([]);
        }
    }

    void RunAutoplay(string[] args)
    {
        int first = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 1;
        int last = args.Length > 1 && int.TryParse(args[1], out int l) ? l : 30;
        Debug.WriteToConsole = false;
        Console.WriteLine(" lvl  result                          finish times (player first)          respawns used  load ms  wall s  falls    put-backs  stood s");
        int allFour = 0, wins = 0, n = 0, faults = 0;
        double maxLoad = 0;
        for (int level = first; level <= last; level++)
        {
            n++;
            var (line, times, respawns, loadMs, wall, probe) = PlayThroughScene(level);
            maxLoad = Math.Max(maxLoad, loadMs);
            if (times.Count(t => t > 0) == 4) allFour++;
            if (line.StartsWith("result: win")) wins++;
            string T(float t) => t > 0 ? FormattableString.Invariant($"{t,6:F1}") : "   DNF";
            Console.WriteLine(FormattableString.Invariant($"{level,4}  {line,-30}  {string.Join(" ", times.Select(T))}  {respawns,13}  {loadMs,7:F0}  {wall,6:F1}  {probe.Falls,-7}  {probe.PutBacks,-9}  {probe.StoodMax,7:F1}"));
            faults += probe.faults;
            foreach (var note in probe.notes) Console.WriteLine("        " + note);
            // The race as the log told it, for every level where something went wrong (or all with SEASON_TRACE=1).
            if (probe.faults > 0 || probe.eventful || Environment.GetEnvironmentVariable("SEASON_TRACE") == "1")
                foreach (var entry in probe.log) Console.WriteLine("          | " + entry);
        }
        Console.WriteLine($"faults (a rider that did not finish, stood over 10 s, or was put back over 5 times): {faults}");
        Console.WriteLine($"autopilot wins: {wins} of {n}; levels finished by all four riders: {allFour} of {n}");
        Console.WriteLine(FormattableString.Invariant($"load time max (request to the intro's first frame): {maxLoad:F0} ms"));
    }

    /// <summary>One career level through the real scene on autopilot; the computer riders' finish times keep coming in after the player's result.</summary>
    /// <summary>
    /// What each rider went through (player first, then the computer riders in the session's order): falls
    /// off the bike, put-backs (the player's respawns), the longest stretch without progress once racing,
    /// and the log lines that tell it (put-backs, respawns, the level's steps).
    /// </summary>
    sealed class RiderProbe
    {
        public readonly int[] falls = new int[4], putBacks = new int[4];
        public readonly float[] stood = new float[4], best = new float[4], standing = new float[4];
        readonly bool[] on = new bool[4];
        readonly bool[] flagged = new bool[4];
        public readonly List<string> notes = new(), log = new();
        public int faults;
        public bool eventful;
        public string Falls => string.Join("/", falls);
        public string PutBacks => string.Join("/", putBacks);
        public float StoodMax => stood.Max();
        static readonly string? Watch = Environment.GetEnvironmentVariable("SEASON_WATCH");
        /// <summary>Lines a second for the watched rider (SEASON_WATCH_RATE, 2 unless given).</summary>
        static readonly float WatchRate = float.TryParse(Environment.GetEnvironmentVariable("SEASON_WATCH_RATE"), System.Globalization.CultureInfo.InvariantCulture, out float r) && r > 0 ? r : 2f;

        public void Step(int k, string who, MotorBikeController? bike, bool riderOn, bool finished, bool racing, float raceTime)
        {
            if (bike == null || !racing) { on[k] = riderOn; standing[k] = 0; return; }
            if (on[k] && !riderOn) { falls[k]++; eventful = true; log.Add(FormattableString.Invariant($"{raceTime,6:F1} s  {who} fell off{(finished ? " after the finish" : "")} at {bike.GetProgress():P1}, {bike.speed:F0} km/h, at {bike.transform.position}")); }
            on[k] = riderOn;
            float p = bike.GetProgress();
            // SEASON_WATCH=NAME: that rider's state every half second.
            if (Watch != null && who.Contains(Watch) && (int)(raceTime * WatchRate) != (int)((raceTime - Time.deltaTime) * WatchRate))
                log.Add(FormattableString.Invariant($"{raceTime,6:F1} s  {who} at {p:P1}: {bike.transform.position}, {bike.speed:F0} km/h, point {bike.nextPointIndex}/{bike.followPaths?.Count}, gas {bike.input.gas:F2} brake {bike.input.brake:F2} rear {bike.input.rearBrake:F2} steer {bike.input.steer:F2}, {(bike.isWheelGrounded ? "grounded" : "in the air")}, up {bike.transform.up.Y:F2}"));
            if (finished) { standing[k] = 0; return; }
            // Progress falls back only with a put-back: count from there.
            if (p < best[k] - 0.01f) best[k] = p;
            if (p > best[k] + 1e-4f) { best[k] = p; standing[k] = 0; return; }
            // Game time: after the player's result the game may run in slow motion.
            float before = standing[k];
            standing[k] += Time.deltaTime;
            stood[k] = MathF.Max(stood[k], standing[k]);
            // Standing still for a while: what the bike and its law are doing, once a second.
            if (standing[k] > 2.5f && (int)standing[k] != (int)before)
                log.Add(FormattableString.Invariant($"{raceTime,6:F1} s  {who} standing {standing[k]:F0} s at {p:P1}: {bike.transform.position}, {bike.speed:F0} km/h, point {bike.nextPointIndex}/{bike.followPaths?.Count}, gas {bike.input.gas:F2} brake {bike.input.brake:F2} rear {bike.input.rearBrake:F2} steer {bike.input.steer:F2}, {(bike.isWheelGrounded ? "grounded" : "in the air")}, up {bike.transform.up.Y:F2}"));
            if (standing[k] > 10f && !flagged[k])
            {
                flagged[k] = true;
                faults++;
                notes.Add(FormattableString.Invariant($"{who} stood 10 s without progress at {p:P1} ({bike.transform.position}, {bike.speed:F0} km/h, rider {(riderOn ? "on" : "off")}, race time {raceTime:F1} s)"));
            }
        }
    }

    static (string line, float[] times, int respawns, double loadMs, double wall, RiderProbe probe) PlayThroughScene(int level)
    {
        var probe = new RiderProbe();
        float logStart = 0f;
        bool loggingRace = false;
        void OnLog(LogLevel lv, string msg)
        {
            if (msg.Contains("put back") || msg.Contains("respawn") || msg.StartsWith("level:") || lv != LogLevel.Message)
                probe.log.Add(FormattableString.Invariant($"{(loggingRace ? Time.time - logStart : 0f),6:F1} s  {Debug.Cut(msg, 160)}"));
            if (msg.Contains("put back") || msg.Contains("respawn at") || lv != LogLevel.Message) probe.eventful = true;
        }
        Debug.LogMessageReceived += OnLog;
        try { return PlayThroughScene(level, probe, t => { logStart = t; loggingRace = true; }); }
        finally { Debug.LogMessageReceived -= OnLog; }
    }

    static (string line, float[] times, int respawns, double loadMs, double wall, RiderProbe probe) PlayThroughScene(int level, RiderProbe probe, Action<float> raceStarted)
    {
        LoadTrace.Mark($"season: level {level} requested");
        var wall = Stopwatch.StartNew();
        var dir = Path.Combine(Path.GetTempPath(), "brinvale-season-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        Application.persistentDataPath = dir;
        using var host = new HeadlessHost(Step, DateTimeOffset.UtcNow);
        Application.isHeadless = true;
        GameStartup.Initialize(LaunchOptions.Parse(["--headless", "--autoplay", "--play", "career", level.ToString()]));
        var times = new float[4];
        double loadMs = 0;
        TrackGamePlay? session = null;
        var finishers = new List<ILevelCharacter>();
        int respawns = 0;
        bool goSeen = false;
        for (int i = 0; i < (int)((Autopilot.TimeLimit + 90f) / Step); i++)
        {
            host.Step();
            if (session == null && TrackGamePlay.current is { } s)
            {
                session = s;
                s.OnActorFinishEvent += a => { if (!finishers.Contains(a)) finishers.Add(a); };
                s.OnResetEvent += () => respawns++; // each respawn of the player clears the track state once
            }
            if (loadMs == 0 && session != null && session.phase is not LevelPhase.Loading)
            {
                loadMs = wall.Elapsed.TotalMilliseconds;
                LoadTrace.Mark("season: intro's first frame");
            }
            if (session != null)
            {
                int k = 1;
                foreach (var a in finishers)
                {
                    if (a == session.currentTPSController) continue;
                    if (k < 4 && times[k] == 0) times[k] = Time.time - session.raceStartTime;
                    k++;
                }
                if (times[0] == 0 && session.PlayerPlace() > 0) times[0] = Time.time - session.raceStartTime;
                if (session.raceStarted && !goSeen) { goSeen = true; raceStarted(session.raceStartTime); }
                float rt = Time.time - session.raceStartTime;
                var player = session.currentTPSController;
                probe.Step(0, "player", session.currentBikeController, player is { isDriving: true }, times[0] > 0, session.raceStarted, rt);
                probe.putBacks[0] = respawns;
                for (int b = 0; b < session.bots.Count && b < 3; b++)
                {
                    var bot = session.bots[b];
                    var who = bot.controller != null ? bot.controller.gameObject : null;
                    bool done = finishers.Any(a => a.gameObject == who);
                    probe.Step(b + 1, who?.name ?? $"rider {b + 1}", bot.currentBike, bot.isRiderOn?.Invoke() ?? true, done, session.raceStarted, rt);
                    probe.putBacks[b + 1] = bot.putBacks;
                }
            }
            // After the player's result the computer riders ride on to the line (up to 4 minutes of race time).
            if (Autopilot.lastResult != null && (times.Skip(1).All(t => t > 0) || Time.time > (session?.raceStartTime ?? 0) + 240f)) break;
        }
        string line = Autopilot.lastResult ?? "result: timeout";
        for (int k = 0; k < 4; k++)
        {
            if (times[k] > 0) continue;
            probe.faults++;
            probe.notes.Add(FormattableString.Invariant($"{(k == 0 ? "player" : "a computer rider")} did not finish"));
        }
        for (int k = 0; k < 4; k++)
            if (probe.putBacks[k] > 5) { probe.faults++; probe.notes.Add($"rider {k} put back {probe.putBacks[k]} times (a loop)"); }
        return (line, times, respawns, loadMs, wall.Elapsed.TotalSeconds, probe);
    }

    sealed class Result
    {
        public float km;
        public string result = "";
        public int place;
        public readonly float[] times = new float[4];
        public readonly int[] putBacks = new int[4];
        public double loadMs;
        public int colliders, triangles;
        public readonly List<string> notes = new();
    }

    static Result Play(string name)
    {
        var r = new Result();
        using var host = new HeadlessHost(Step);
        var clock = Stopwatch.StartNew();
        var session = LevelRun.Open(host, name, "bike_1");
        r.loadMs = clock.Elapsed.TotalMilliseconds;
        var content = EngineObject.FindObjectOfType<TrackLevel>()!;
        r.km = content.splines.Sum(s => s.CalculateLength()) / 1000f;
        r.colliders = EngineObject.FindObjectsOfType<Collider>().Length;
        r.triangles = EngineObject.FindObjectsOfType<MeshRenderer>().Sum(m => m.GetComponent<MeshFilter>()?.sharedMesh?.triangleCount ?? 0);

        var path = FollowPath.Build(content.splines, content.landingPlatform?.transform.position);
        var spawn = content.spawnPosition!;
        var fwd = MathUtil.SafeNormalize(MathUtil.ProjectOnPlane(spawn.forward, Vector3.UnitY));
        var right = Vector3.Cross(Vector3.UnitY, fwd);
        var bikes = new List<MotorBikeController> { session.player! };
        // The player's own panel stays out of it: the autopilot holds the controls.
        if (session.panel != null) session.panel.enabled = false;
        var offsets = new[] { right * 3.5f, -fwd * 7f, -fwd * 7f + right * 3.5f };
        for (int i = 0; i < RivalBikes.Length; i++)
        {
            var go = AssetRegistry.Instantiate(RivalBikes[i])!;
            var b = go.GetComponent<MotorBikeController>()!;
            b.Initialize();
            MotorbikeUtility.Place(b, spawn.position + offsets[i] - right * 1.75f, fwd, Vector3.UnitY);
            bikes.Add(b);
        }
        var pilots = new List<AIController>();
        foreach (var b in bikes)
        {
            var ai = b.gameObject.AddComponent<AIController>();
            ai.currentBike = b;
            ai.followPaths = path;
            pilots.Add(ai);
        }
        host.Step();
        foreach (var ai in pilots) ai.enableGas = true;
        for (int k = 0; k < 4; k++)
        {
            int rider = k;
            bikes[k].OnStuckEvent += () => { if (pilots[rider].PutBackOnTrack()) r.putBacks[rider]++; };
        }

        var last = bikes.Select(b => b.transform.position).ToArray();
        var bestProgress = new float[4];
        var standing = new float[4];
        var finish = content.finishVolume;
        float t = 0;
        int finished = 0;
        while (t < TimeLimit && finished < 4)
        {
            host.Step();
            t += Step;
            for (int k = 0; k < 4; k++)
            {
                if (r.times[k] > 0) continue;
                var p = bikes[k].transform.position;
                // A put-back the rider made itself (off the track) shows as a jump of several metres in a step.
                if (Vector3.Distance(p, last[k]) > 8f) r.putBacks[k]++;
                last[k] = p;
                if (finish != null && LevelRide.Inside(finish, p))
                {
                    r.times[k] = t;
                    finished++;
                    continue;
                }
                float progress = bikes[k].GetProgress();
                if (progress > bestProgress[k] + 1e-4f) { bestProgress[k] = progress; standing[k] = 0; }
                else if ((standing[k] += Step) > 10f)
                {
                    r.notes.Add(FormattableString.Invariant($"rider {k} stuck for 10 s at {progress:P0} of the line ({p})"));
                    standing[k] = float.NegativeInfinity;
                }
            }
        }
        for (int k = 0; k < 4; k++)
            if (r.times[k] <= 0) r.notes.Add(FormattableString.Invariant($"rider {k} did not finish: {bestProgress[k]:P0} of the line after {TimeLimit:F0} s"));
        if (r.times[0] > 0)
        {
            r.place = 1 + r.times.Skip(1).Count(x => x > 0 && x < r.times[0]);
            r.result = r.place <= 2 ? "win" : "lose";
        }
        else r.result = "dnf";
        return r;
    }
}
