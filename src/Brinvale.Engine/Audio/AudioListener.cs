namespace Brinvale.Engine;

/// <summary>
/// The ears of the scene, usually on the active camera. 3D sources are heard relative to the most
/// recently enabled listener. With none, they are heard from the world origin facing +z.
/// </summary>
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> enabledListeners = new();
    private static float volumeValue = 1f;

    static AudioListener()
    {
        GameLoop.EngineReset += () => { enabledListeners.Clear(); volumeValue = 1f; pause = false; };
    }

    /// <summary>The listener 3D sources are heard from, or null.</summary>
    public static AudioListener? current => enabledListeners.Count > 0 ? enabledListeners[^1] : null;

    /// <summary>Overall output volume 0..1.</summary>
    public static float volume { get => volumeValue; set => volumeValue = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>Holds every source that does not ignore listener pause (they keep their place).</summary>
    public static bool pause { get; set; }

    protected internal override void OnEnable()
    {
        enabledListeners.Remove(this);
        enabledListeners.Add(this);
        AudioSystem.Ensure();
    }

    protected internal override void OnDisable() => enabledListeners.Remove(this);
}
