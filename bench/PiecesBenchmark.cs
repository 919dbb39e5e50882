/*
 * Expands the arguments into level names, then rides each usable level three times, once per lane
 * offset. Every ride goes through Ride, which opens its own headless host, waits for the engine,
 * holds the gas and hands stepping, steering and speed reading to LevelRide as callbacks. Run
 * formats the returned results and counts the finished ones.
 */
using Stopwatch = System.Diagnostics.Stopwatch;
using Brinvale.Content;
using Brinvale.Engine;
using Brinvale.Scenes;
using Brinvale.Track;
using Brinvale.Vehicle;

namespace Brinvale.Bench;

/// <summary>
/// Rides levels at full gas from the start deck in three lanes (left, centre, right of the road), steered on
/// ramps and rails and hands-off on loops, tubes and corkscrews, and prints every piece's entry and exit speed.
/// <c>pieces [LEVEL|all] [BIKE]</c>
/// </summary>
public sealed class PiecesBenchmark : IBenchmark
{
    public string Name => "pieces";

    const float Step = 0.02f;

    public void Run(string[] args)
    {
        string which = args.Length > 0 ? args[0] : "all";
        string address = args.Length > 1 ? args[1] : "bike_1";
        // Ordinal sorting keeps the order of the report the same under every culture.
        var names = which == "all"
            ? Directory.GetFiles(LevelLoader.LevelsDirectory, "*.json").Select(Path.GetFileNameWithoutExtension).OrderBy(n => n, StringComparer.Ordinal).ToList()
            : new List<string?> { which };
        Debug.WriteToConsole = false;
        int ok = 0, all = 0;
        // A null level fails the pattern below as well, so it is skipped without a printed line
        // and stays out of both counts.
        foreach (var name in names)
            if (LevelLoader.LoadByName(name!).level is { landing: not null } lv && lv.start.spawn != SpawnKind.Ramp)
            foreach (float lane in new[] { -0.6f, 0f, 0.6f })
            {
                var clock = Stopwatch.StartNew();
                var r = Ride(name!, address, lane);
                all++;
                if (r.finished) ok++;
                Console.WriteLine(FormattableString.Invariant($"{name} lane {lane,4:+0.0;-0.0;0}: {r} ({clock.Elapsed.TotalSeconds:F1} s to run)"));
                foreach (var p in r.pieces)
                    Console.WriteLine(FormattableString.Invariant($"    {p.name,-14} {p.type.ToString().ToLowerInvariant(),-8} in {p.entryKmh,5:F0} km/h  out {p.exitKmh,5:F0} km/h  widest {p.worstLateral,4:F1} m  {p.seconds,5:F1} s"));
            }
        Console.WriteLine($"rides finished: {ok} of {all}");
    }

    public static LevelRideResult Ride(string level, string address, float lane, bool steerEverywhere = false)
    {
        using var host = new HeadlessHost(Step);
        var session = LevelRun.Open(host, level, address);
        var b = session.player!;
        var content = EngineObject.FindObjectOfType<TrackLevel>()!;
        var panel = session.panel!;
        host.StepUntil(() => b.isEngineOn, 500);
        panel.SetGas(true);
        var ride = new LevelRide(content, lane) { steerEverywhere = steerEverywhere };
        // The variable's value is the trace interval: "0.5" sets 0.5, while text that is not a
        // number, such as "yes", still turns tracing on at 0.25.
        if (Environment.GetEnvironmentVariable("RIDE_TRACE") is string every) { ride.trace = Console.WriteLine; ride.traceEvery = float.TryParse(every, System.Globalization.CultureInfo.InvariantCulture, out float e) ? e : 0.25f; }
        // Both buttons are set on each steering call so the earlier direction is let go: 0.4
        // presses right and releases left, 0 releases both.
        return ride.Ride(() => host.Step(), s => { panel.SetSteerRight(s > 0); panel.SetSteerLeft(s < 0); }, b.transform, () => b.speed, Step);
    }
}
