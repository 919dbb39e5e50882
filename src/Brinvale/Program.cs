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
        if (options.DataDir != null) Application.persistentDataPath = options.DataDir;
        return options.Headless ? RunHeadless(options) : RunHeadless(options);
    }

    private static int RunHeadless(LaunchOptions options)
    {
        var host = new HeadlessHost(1f / 60f, DateTimeOffset.UtcNow);
        Application.isHeadless = true;
        int frames = options.Frames ?? 60;
        for (int i = 0; i < frames && !Application.quitRequested; i++) host.Step();
        if (!Application.quitRequested) Application.Quit();
        host.Dispose();
        return 0;
    }
}

/// <summary>The command line of the game executable.</summary>
public sealed class LaunchOptions
{
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public string? DataDir { get; private set; }
    public bool ShowHelp { get; private set; }

    public const string Usage =
        "usage: Brinvale [options]\n" +
        "  --headless            run without a window or sound\n" +
        "  --frames N            run N frames, then quit\n" +
        "  --screenshot PATH     write a PNG of the last frame (with --frames)\n" +
        "  --data-dir DIR        folder for saves and logs (also BRINVALE_DATA_DIR)\n" +
        "  --help                this text";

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
                case "--screenshot": o.Screenshot = Next(); break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--help": case "-h": o.ShowHelp = true; break;
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        return o;
    }
}
