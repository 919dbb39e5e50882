using Brinvale.Engine;

namespace Brinvale;

/// <summary>Runs the game in a native window. Until the window backend lands it runs headless.</summary>
public static class WindowRunner
{
    public static int Run(LaunchOptions options)
    {
        Debug.LogWarning("no window backend yet; running headless");
        return HeadlessRunner.Run(options);
    }
}
