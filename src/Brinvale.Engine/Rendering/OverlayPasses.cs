namespace Brinvale.Engine.Rendering;

/// <summary>Something drawn over the finished 3D frame (after post effects): the UI canvases, toasts, debug text.</summary>
public interface IOverlayPass
{
    /// <summary>Lower orders draw first (underneath).</summary>
    int OverlayOrder { get; }

    /// <summary>Draw in window pixels; called inside the frame by the window renderer only.</summary>
    void DrawOverlay(int screenWidth, int screenHeight);
}

/// <summary>The overlay passes the window renderer draws each frame, in order.</summary>
public static class OverlayPasses
{
    private static readonly List<IOverlayPass> passes = new();

    public static IReadOnlyList<IOverlayPass> All => passes;

    public static void Register(IOverlayPass pass)
    {
        if (passes.Contains(pass)) return;
        passes.Add(pass);
        passes.Sort((a, b) => a.OverlayOrder.CompareTo(b.OverlayOrder));
    }

    public static void Unregister(IOverlayPass pass) => passes.Remove(pass);

    internal static void Clear() => passes.Clear();
}
