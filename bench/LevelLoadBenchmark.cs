using System.Diagnostics;
using Brinvale.Engine;

namespace Brinvale.Bench;

/// <summary>
/// Load time of career levels: from the request (scene 1 loaded with the level chosen, as the loading
/// overlay does; then "next level" inside the scene) to the first frame of the level's intro, and the
/// resident memory after each load. Headless.
/// </summary>
public sealed class LevelLoadBenchmark : IBenchmark
{
    public string Name => "levelload";

    public void Run(string[] args)
    {
        // levelload [COUNT] [--levels a,b,c]: the catalogue's first COUNT career levels, or the named level files.
        int count = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 5;
        int li = Array.IndexOf(args, "--levels");
        string[]? named = li >= 0 && li + 1 < args.Length ? args[li + 1].Split(',', StringSplitOptions.RemoveEmptyEntries) : null;
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "brinvale-bench-levelload");
        Directory.CreateDirectory(Application.persistentDataPath);
        using var host = new HeadlessHost(1f / 60f);
        GameStartup.RegisterContent();
        GameStartup.CreateBootstrap();
        UserData.Load(false);
        if (named != null)
        {
            TrackDataManager.Instance = new TrackDataManager
            {
                source = "--levels",
                trackLevels = named.Select((name, i) => new TrackLevelData { id = i + 1, name = name, data = new TrackCommonData { resetCount = 3 } }).ToArray(),
            };
            count = named.Length;
        }
        var catalogue = TrackDataManager.Instance;
        count = Math.Min(count, catalogue.trackLevels.Length);
        Console.WriteLine($"levelload: {count} career levels of {catalogue.source}, headless, 60 frames a second; game code {CodeKind(typeof(GameStartup).Assembly.Location)}");

        long? firstRss = null, previousRss = null;
        var firstRssOf = new Dictionary<string, long>();
        float worstRepeat = 0;
        float worstGrowth = 0, slowest = 0, coldSeconds = 0;
        for (int pass = 0; pass < 3; pass++)
        {
            string how = pass == 0 ? "scene load" : $"next level, round {pass + 1}";
            for (int i = 0; i < count; i++)
            {
                var before = TrackGamePlay.current;
                var sw = Stopwatch.StartNew();
                if (pass == 0 || TrackGamePlay.current == null) GameStartup.OpenLevel(BrinvaleMode.Track, i + 1);
                else TrackGamePlay.current.LoadNextLevel();
                int frames = 0;
                // The first frame of the intro: the session says so, and that frame has been stepped.
                while (!(TrackGamePlay.current is { phase: LevelPhase.Intro or LevelPhase.LoadFailed } s && (pass >= 1 || s != before) && s.trackLevelInstance != null && s.isIntroPlaying) && frames < 600)
                {
                    host.Step();
                    frames++;
                }
                if (frames >= 600) Console.WriteLine($"  (no intro after 600 frames: phase {TrackGamePlay.current?.phase}, level {TrackGamePlay.current?.trackLevelInstance?.name}, intro playing {TrackGamePlay.current?.isIntroPlaying}, error {TrackGamePlay.current?.loadError})");
                host.Step();
                sw.Stop();
                var session = TrackGamePlay.current;
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                long rss = Process.GetCurrentProcess().WorkingSet64;
                firstRss ??= rss;
                float growth = previousRss is long p ? (rss - p) / (float)p : 0;
                // The first load pays for compiling the code; the growth is judged from the second level on.
                if (i > 0 || pass > 0) worstGrowth = MathF.Max(worstGrowth, growth);
                previousRss = rss;
                if (i > 0 || pass > 0) slowest = MathF.Max(slowest, (float)sw.Elapsed.TotalSeconds);
                else coldSeconds = (float)sw.Elapsed.TotalSeconds;
                string name = session?.trackLevelInstance?.file?.name ?? "?";
                // The same level loaded again must not cost more than it did the first time: what a leak would show.
                string repeat = "";
                if (firstRssOf.TryGetValue(name, out long seen))
                {
                    float again = (rss - seen) / (float)seen;
                    // Judged from the third round on: the first round still grows the process to its working size.
                    if (pass >= 2) worstRepeat = MathF.Max(worstRepeat, again);
                    repeat = FormattableString.Invariant($", {again * 100:+0.0;-0.0;0.0} % on the round before");
                }
                firstRssOf[name] = rss;
                Console.WriteLine(FormattableString.Invariant(
                    $"  {how,-24} career {TrackGamePlay.trackLevelIndex + 1,2} ({name,-12}) {sw.Elapsed.TotalMilliseconds,7:F0} ms to the intro ({frames} frames), resident {rss / 1048576.0,6:F1} MB ({growth * 100,5:+0.0;-0.0;0.0} %), managed {GC.GetTotalMemory(false) / 1048576.0:F1} MB{repeat}{(session?.loadError != null ? "  FAILED: " + session.loadError : "")}"));
            }
        }
        Console.WriteLine(FormattableString.Invariant($"levelload: first load {coldSeconds * 1000:F0} ms (code compiled on the way); slowest after it {slowest * 1000:F0} ms (goal 1000 ms); largest growth from one level to the next {worstGrowth * 100:F1} % (goal 5 %; levels differ in size); the same level in round 3 at most {worstRepeat * 100:+0.0;-0.0;0.0} % over round 2 (goal 5 %)"));
    }

    /// <summary>Whether an assembly carries ahead-of-time compiled code (a Release build) or IL only (the JIT compiles it as it runs).</summary>
    internal static string CodeKind(string path)
    {
        try
        {
            using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(path));
            return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0 ? "compiled ahead of time (ReadyToRun)" : "IL only (compiled by the JIT as it runs)";
        }
        catch (Exception e) when (e is IOException or BadImageFormatException or UnauthorizedAccessException) { return "of unknown kind"; }
    }

}
