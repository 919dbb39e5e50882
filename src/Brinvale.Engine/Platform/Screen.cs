namespace Brinvale.Engine;

/// <summary>What a platform window can do; the window backend implements it.</summary>
public interface IPlatformWindow
{
    int Width { get; }
    int Height { get; }
    float DpiScale { get; }
    bool Fullscreen { get; set; }
    void SetSize(int width, int height);
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>The window's size in pixels, its DPI and fullscreen state (a fixed 1280×720 when headless).</summary>
public static class Screen
{
    private static int headlessWidth = 1280, headlessHeight = 720;
    private static bool headlessFullscreen;

    /// <summary>Set by the window backend while a window is open.</summary>
    public static IPlatformWindow? window { get; set; }

    public static int width => window?.Width ?? headlessWidth;
    public static int height => window?.Height ?? headlessHeight;

    /// <summary>Dots per inch: 96 × the window's scale.</summary>
    public static float dpi => 96f * (window?.DpiScale ?? 1f);

    public static bool fullScreen
    {
        get => window?.Fullscreen ?? headlessFullscreen;
        set { if (window != null) window.Fullscreen = value; else headlessFullscreen = value; }
    }

    /// <summary>Never-sleep or the system setting; one source with <see cref="Application.preventScreenSleep"/>.</summary>
    public static int sleepTimeout
    {
        get => Application.preventScreenSleep ? SleepTimeout.NeverSleep : SleepTimeout.SystemSetting;
        set => Application.preventScreenSleep = value == SleepTimeout.NeverSleep;
    }

    internal static void ResetHeadless() { headlessWidth = 1280; headlessHeight = 720; headlessFullscreen = false; }

    public static void SetResolution(int w, int h, bool fullscreen)
    {
        if (window != null) { window.SetSize(w, h); window.Fullscreen = fullscreen; }
        else { headlessWidth = Math.Max(1, w); headlessHeight = Math.Max(1, h); headlessFullscreen = fullscreen; }
    }
}
