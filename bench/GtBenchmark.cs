using System.Globalization;
using Brinvale.Engine;
using Brinvale.Vehicle;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Brinvale.Bench;

/// <summary>
/// The ten GT levels played by the autopilot as <c>--headless --autoplay --play gt N</c> does, each
/// from a fresh save: the result line, the spins met and how many of them ended in the landing
/// orientation, and whether the goal was reached. <c>gt [N ...]</c>
/// </summary>
public sealed class GtBenchmark : IBenchmark
{
    public string Name => "gt";

    public void Run(string[] args)
    {
        var levels = args.Length > 0 ? args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : Enumerable.Range(1, 10).ToArray();
        int goals = 0;
        Console.WriteLine("level     result                             spins  landed  goal  wall s");
        foreach (int n in levels)
        {
            var wall = Stopwatch.StartNew();
            var dir = Path.Combine(Path.GetTempPath(), $"brinvale-bench-gt-{Environment.ProcessId}-{n}");
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
            Directory.CreateDirectory(dir);
            Application.persistentDataPath = dir;
            using var host = new HeadlessHost(0.02f);
            Application.isHeadless = true;
            Input.Backend = new ScriptedInput();
            GameStartup.Initialize(LaunchOptions.Parse(["--headless", "--autoplay", "--play", "gt", n.ToString(CultureInfo.InvariantCulture)]));
            int spins = 0, landed = 0;
            bool watching = false;
            for (int f = 0; f < (int)((Autopilot.TimeLimit + 30f) / 0.02f) && Autopilot.lastResult == null; f++)
            {
                host.Step();
                if (watching || TrackGamePlay.current?.trackLevelInstance is not TrackLevel level) continue;
                watching = true;
                foreach (var spin in level.GetComponentsInChildren<SpinController>())
                {
                    spin.OnSpinStartedEvent += (_, _) => spins++;
                    spin.OnSpinEndedEvent += (_, ok) => { if (ok) landed++; };
                }
            }
            // The goal stands over the deck: the last spin ends on the wheels a moment after the result.
            host.Step(150);
            string result = Autopilot.lastResult ?? "result: timeout";
            bool goal = result.StartsWith("result: win", StringComparison.Ordinal);
            if (goal) goals++;
            Console.WriteLine(FormattableString.Invariant($"gt {n,-6} {result,-34} {spins,5}  {landed,6}  {(goal ? "yes" : "no"),4}  {wall.Elapsed.TotalSeconds,6:F1}"));
            Application.Quit();
        }
        Console.WriteLine($"goal reached: {goals} of {levels.Length}");
    }
}
