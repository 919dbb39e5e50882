using Brinvale.Engine;

namespace Brinvale;

public static class Program
{
    public static int Main(string[] args)
    {
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        Application.commandLineArgs = args;
        if (LaunchChecks.Prepare(options, args) is int refused) return refused;
        return options.Headless ? HeadlessRunner.Run(options) : WindowRunner.Run(options);
    }
}

/// <summary>Runs the game loop with no window or sound, for tests, benchmarks and servers.</summary>
public static class HeadlessRunner
{
    public static int Run(LaunchOptions options)
    {
        // On autopilot every frame is one physics step, run as fast as the machine goes; --fps plays it as a
        // machine that draws that many frames a second would (several steps a frame at 20).
        float frameTime = options.Fps is int fps ? 1f / fps : options.Autoplay ? 0.02f : 1f / 60f;
        var host = new HeadlessHost(frameTime, DateTimeOffset.UtcNow);
        host.Clock.Zone = TimeZoneInfo.Local; // days of the year (daily rewards) follow the player's calendar
        Application.isHeadless = true;
        GameStartup.Initialize(options);
        if (options.Autoplay) return RunAutopilot(host, options);
        int frames = options.Frames ?? 60;
        for (int i = 0; i < frames && !Application.quitRequested; i++) host.Step();
        if (!Application.quitRequested) Application.Quit();
        host.Dispose();
        return 0;
    }

    /// <summary>Plays the level until the autopilot reports (or the time limit passes) and prints its one result line.</summary>
    static int RunAutopilot(HeadlessHost host, LaunchOptions options)
    {
        // A little over the autopilot's own limit, in case the level never gets as far as riding.
        int limit = options.Frames ?? (int)((Autopilot.TimeLimit + 30f) / host.FrameTime);
        for (int i = 0; i < limit && Autopilot.lastResult == null && !Application.quitRequested; i++) host.Step();
        string line = Autopilot.lastResult ?? "result: timeout";
        int code = Autopilot.lastResult != null ? Autopilot.lastExitCode : 1;
        Console.WriteLine(line);
        if (!Application.quitRequested) Application.Quit();
        host.Dispose();
        return code;
    }
}

/// <summary>A scene opened straight from the command line with --demo NAME (showcases and test tracks).</summary>
public interface ILaunchDemo
{
    /// <summary>The name after --demo.</summary>
    string Name { get; }

    /// <summary>One line for --help.</summary>
    string Description { get; }

    /// <summary>Builds the scene (called once the engine and the persistent objects are up).</summary>
    void Build(LaunchOptions options);
}

public static class LaunchDemos
{
    public static IReadOnlyList<ILaunchDemo> All { get; } = typeof(LaunchDemos).Assembly.GetTypes()
        .Where(t => typeof(ILaunchDemo).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
        .Select(t => (ILaunchDemo)Activator.CreateInstance(t)!)
        .OrderBy(d => d.Name)
        .ToList();

    public static ILaunchDemo? Find(string name) => All.FirstOrDefault(d => d.Name == name);
}

/// <summary>The command line of the game executable.</summary>
public sealed class LaunchOptions
{
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public string? DataDir { get; private set; }
    public string? Demo { get; private set; }
    public string? Bike { get; private set; }
    public string? Level { get; private set; }
    /// <summary>--view: where a demo's camera starts (demos that have several views).</summary>
    public string? View { get; private set; }
    public int? Width { get; private set; }
    public int? Height { get; private set; }
    public bool Fullscreen { get; private set; }
    /// <summary>Graphics preset named with --quality (stored for later runs).</summary>
    public Cameras.GraphicsPreset? Quality { get; private set; }
    public bool ShowHelp { get; private set; }
    /// <summary>--play: the mode and the 1-based level number to open straight away.</summary>
    public BrinvaleMode? PlayMode { get; private set; }
    public int PlayLevel { get; private set; }
    /// <summary>--autoplay: the computer rides the player's rider (with --headless: to one result line).</summary>
    public bool Autoplay { get; private set; }
    /// <summary>--fps: headless frames of 1/N s of game time each, as on a machine that draws N frames a second.</summary>
    public int? Fps { get; private set; }

    public static string Usage =>
        "usage: Brinvale [options]\n" +
        "  --headless            run without a window or sound\n" +
        "  --frames N            run N frames, then quit\n" +
        "  --fps N               with --headless: frames of 1/N s each (default 60, 50 on autoplay)\n" +
        "  --screenshot PATH     write a PNG of the last frame (with --frames)\n" +
        "  --data-dir DIR        folder for saves and logs (also BRINVALE_DATA_DIR)\n" +
        "  --size WxH            window size (default 1280x720)\n" +
        "  --fullscreen          start in fullscreen (F11 toggles)\n" +
        "  --quality NAME        graphics preset low, medium or high (kept for later runs)\n" +
        "  --demo NAME           open a showcase scene instead of the home scene\n" +
        "  --bike NAME           bike for the test track (bike_1 .. bike_13)\n" +
        "  --level NAME          level file for the test track or the level showcase\n" +
        "  --view NAME           the view a demo starts in (riders: line, seated, ramp)\n" +
        "  --play career N       open career level N (1-based) in the level scene\n" +
        "  --play gt N           open GT level N (1-based) in the level scene\n" +
        "  --autoplay            the computer plays the level (with --headless --play: prints\n" +
        "                        'result: win|lose place=P time=T' and exits 0, or 'result: timeout', exit 1)\n" +
        "  --help                this text\n" +
        "demos:\n" + string.Join("\n", LaunchDemos.All.Select(d => $"  {d.Name,-20}  {d.Description}"));

    /// <summary>Options for opening a showcase from inside the game.</summary>
    public static LaunchOptions ForDemo(string demo, string? level, string? bike) => new() { Demo = demo, Level = level, Bike = bike };

    public static LaunchOptions Parse(string[] args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"option {a} needs a value");
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames":
                    if (!int.TryParse(Next(), out int n) || n < 0) throw new ArgumentException("--frames needs a whole number >= 0");
                    o.Frames = n;
                    break;
                case "--fps":
                    if (!int.TryParse(Next(), out int fps) || fps < 1 || fps > 1000) throw new ArgumentException("--fps needs a whole number from 1 to 1000");
                    o.Fps = fps;
                    break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--demo": o.Demo = Next(); break;
                case "--bike": o.Bike = Next(); break;
                case "--level": o.Level = Next(); break;
                case "--view": o.View = Next(); break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--quality":
                    if (!Cameras.GraphicsQuality.TryParse(Next(), out var q)) throw new ArgumentException("--quality needs low, medium or high");
                    o.Quality = q;
                    break;
                case "--size":
                    var parts = Next().Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h) || w < 64 || h < 64)
                        throw new ArgumentException("--size needs WIDTHxHEIGHT, e.g. 1280x720");
                    o.Width = w; o.Height = h;
                    break;
                case "--play":
                    string which = Next();
                    o.PlayMode = which switch
                    {
                        "career" => BrinvaleMode.Track,
                        "gt" => BrinvaleMode.Ramp,
                        _ => throw new ArgumentException($"--play needs 'career N' or 'gt N', not '{which}'"),
                    };
                    if (!int.TryParse(Next(), out int level) || level < 1)
                        throw new ArgumentException($"--play {which} needs a level number from 1");
                    o.PlayLevel = level;
                    break;
                case "--autoplay": o.Autoplay = true; break;
                case "--help": case "-h": o.ShowHelp = true; break;
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        if (o.Autoplay && o.PlayMode == null)
            throw new ArgumentException("--autoplay needs a level: --play career N or --play gt N");
        if (o.Demo != null && LaunchDemos.Find(o.Demo) == null)
            throw new ArgumentException($"unknown demo '{o.Demo}'");
        return o;
    }
}
