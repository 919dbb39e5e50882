using System.Runtime.InteropServices;
using Brinvale.Content;
using Brinvale.Content.Bikes;
using Brinvale.Engine;

namespace Brinvale;

/// <summary>
/// What the command line asks for, checked before any window opens: a bad value gets one line naming
/// it and what is available, and exit code 2. Also takes the data folder and routes the quit signals.
/// </summary>
public static class LaunchChecks
{
    /// <summary>Null when the game can start; otherwise the exit code (the reason is already printed).</summary>
    public static int? Prepare(LaunchOptions options, string[] args)
    {
        string? problem = CheckOptions(options, args);
        if (problem != null)
        {
            Console.Error.WriteLine($"Brinvale: {problem}");
            return 2;
        }
        if (!TakeDataFolder(options)) return 2;
        RouteQuitSignals();
        return null;
    }

    /// <summary>The first bad launch option, in words, or null.</summary>
    public static string? CheckOptions(LaunchOptions o, string[] args)
    {
        bool scene = o.Demo != null || o.PlayMode != null;
        if (o.PlayMode is BrinvaleMode mode)
        {
            var catalogue = TrackDataManager.Load(TrackDataManager.DefaultPath);
            if (!catalogue.ok) return $"the level catalogue cannot be read: {catalogue.error}";
            int count = catalogue.catalogue!.Count(mode);
            string name = mode == BrinvaleMode.Ramp ? "gt" : "career";
            if (o.PlayLevel > count) return $"no {name} level {o.PlayLevel} ({name} levels: 1 .. {count}, {TrackDataManager.FileName})";
            if (o.Demo != null) return "--play and --demo open different scenes; give one of them";
        }
        if (!scene && (o.Bike != null || o.Level != null))
            return $"{(o.Bike != null ? "--bike" : "--level")} needs a scene that rides it (--demo testtrack, --demo showcase)";
        if (o.Bike != null && BikeSpecs.Find(o.Bike) == null)
            return $"no bike '{Debug.Cut(o.Bike)}' (bikes: bike_1 .. bike_{BikeSpecs.Count})";
        if (o.Level != null)
        {
            var path = LevelLoader.PathForName(o.Level);
            if (path == null || !File.Exists(path))
            {
                var names = Directory.Exists(LevelLoader.LevelsDirectory)
                    ? Directory.GetFiles(LevelLoader.LevelsDirectory, "*.json").Select(Path.GetFileNameWithoutExtension).Order().ToList()
                    : new List<string?>();
                string list = names.Count <= 12 ? string.Join(", ", names) : string.Join(", ", names.Take(12)) + $", … ({names.Count} in all)";
                return $"no level '{Debug.Cut(o.Level)}' (levels: {list})";
            }
        }
        if (o.Screenshot != null)
        {
            string shot = o.Screenshot;
            if (shot.Length == 0) return "--screenshot needs a file name";
            if (!string.Equals(Path.GetExtension(shot), ".png", StringComparison.OrdinalIgnoreCase))
                return $"--screenshot '{Debug.Cut(shot)}': the file name must end in .png";
            string full;
            try { full = Path.GetFullPath(shot); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"--screenshot '{Debug.Cut(shot)}': {e.Message}"; }
            if (Directory.Exists(full)) return $"--screenshot '{Debug.Cut(shot)}' is a folder";
            string? dir = Path.GetDirectoryName(full);
            if (dir != null && !Directory.Exists(dir)) return $"--screenshot '{Debug.Cut(shot)}': the folder '{Debug.Cut(dir)}' does not exist";
        }
        return null;
    }

    /// <summary>Checks and locks the data folder. False (after one line on standard error) when it cannot be used.</summary>
    public static bool TakeDataFolder(LaunchOptions options)
    {
        string dir = options.DataDir ?? Application.DefaultDataPath();
        switch (DataFolder.Open(dir, out string? error))
        {
            case DataFolder.Status.Unusable:
                Console.Error.WriteLine($"Brinvale: the data folder '{Debug.Cut(dir)}' cannot be used: {error}");
                return false;
            case DataFolder.Status.Shared:
                Prefs.SavingDisabledReason = "another copy of Brinvale is using this data folder";
                Console.Error.WriteLine($"Brinvale: another copy of the game is already running with the data folder '{Debug.Cut(dir)}'; this one runs without saving.");
                break;
        }
        Application.persistentDataPath = Path.GetFullPath(dir);
        return true;
    }

    private static readonly List<PosixSignalRegistration> signals = new();

    /// <summary>Termination signals end the game through its quit path (save first); a second one ends it at once.</summary>
    public static void RouteQuitSignals()
    {
        if (signals.Count > 0) return;
        foreach (var sig in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP, PosixSignal.SIGQUIT })
        {
            try
            {
                signals.Add(PosixSignalRegistration.Create(sig, ctx =>
                {
                    if (Application.isQuitPending || Application.isQuitting) return; // asked twice: let it end the process
                    ctx.Cancel = true;
                    Application.RequestQuit();
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
    }

}
