namespace Brinvale.Engine;

/// <summary>Process-level state: frame-rate target, quit and pause, data folder, command line.</summary>
public static class Application
{
    /// <summary>Frames per second the window loop aims for; -1 = as fast as possible.</summary>
    public static int targetFrameRate { get; set; } = 60;

    public static string productName { get; set; } = "Brinvale";
    public static string identifier { get; set; } = "com.brinvale.game";
    public static string version { get; set; } = "0.1.0";

    /// <summary>True when no window or audio device is used (tests, benchmarks, --headless).</summary>
    public static bool isHeadless { get; set; } = true;

    /// <summary>Folder for saves and logs. Set at start-up from the command line, BRINVALE_DATA_DIR or the platform's data folder.</summary>
    public static string persistentDataPath { get; set; } = DefaultDataPath();

    public static string[] commandLineArgs { get; set; } = Array.Empty<string>();

    public static bool isQuitting { get; private set; }
    public static bool isPaused { get; private set; }
    public static bool isFocused { get; private set; } = true;

    /// <summary>Set by <see cref="Quit"/>; the host loop exits after the current frame.</summary>
    public static bool quitRequested { get; private set; }

    public static event Action? quitting;

    /// <summary>Asks the host to stop. The quit callbacks run at once (the save handler writes here).</summary>
    public static void Quit()
    {
        if (isQuitting) return;
        isQuitting = true;
        quitRequested = true;
        using (Prefs.Batch()) // every owner saves its record; the file is written once
        {
            GameLoop.BroadcastQuit();
            try { quitting?.Invoke(); } catch (Exception e) { Debug.LogException(e); }
            Prefs.Save(); // the store is flushed at quit, as a preferences store is expected to be
        }
    }

    private static int quitPending;

    /// <summary>
    /// Asks for a quit from any thread (a signal handler, a lost display connection); the main loop
    /// runs <see cref="Quit"/> at the start of its next frame, so the save handler runs where it always does.
    /// </summary>
    public static void RequestQuit() => Interlocked.Exchange(ref quitPending, 1);

    /// <summary>Whether a quit was asked for from another thread and not yet run.</summary>
    public static bool isQuitPending => Volatile.Read(ref quitPending) != 0;

    /// <summary>Runs a quit asked for with <see cref="RequestQuit"/>; the hosts call it once a frame.</summary>
    public static void RunPendingQuit()
    {
        if (Interlocked.Exchange(ref quitPending, 0) != 0) Quit();
    }

    /// <summary>Delivers a pause (app sent to background) or resume to every live component.</summary>
    public static void NotifyPause(bool paused)
    {
        if (isPaused == paused) return;
        isPaused = paused;
        using (Prefs.Batch()) GameLoop.BroadcastPause(paused); // a save point writes the file once
    }

    /// <summary>
    /// Delivers a focus change (the desktop window lost or gained focus). With <see cref="pauseOnFocusLoss"/>
    /// (the default) losing focus is also a pause and regaining it a resume, as on a phone.
    /// </summary>
    public static void NotifyFocus(bool focused)
    {
        if (isFocused == focused) return;
        isFocused = focused;
        GameLoop.BroadcastFocus(focused);
        if (pauseOnFocusLoss) NotifyPause(!focused);
    }

    /// <summary>Losing window focus pauses the app (save moments run); regaining it resumes.</summary>
    public static bool pauseOnFocusLoss { get; set; } = true;

    /// <summary>Keep the display from dimming or sleeping while the game runs (the window backend applies it).</summary>
    public static bool preventScreenSleep { get; set; }

    public static string DefaultDataPath()
    {
        var env = Environment.GetEnvironmentVariable("BRINVALE_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return env;
        string baseDir;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            baseDir = !string.IsNullOrWhiteSpace(xdg) ? xdg :
                Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(baseDir, "Brinvale");
    }

    internal static void Reset()
    {
        isQuitting = false;
        quitRequested = false;
        quitPending = 0;
        isPaused = false;
        isFocused = true;
        quitting = null;
        targetFrameRate = 60;
        pauseOnFocusLoss = true;
        preventScreenSleep = false;
    }
}
