using Brinvale.Cameras;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Scenes;

namespace Brinvale.Demos;

/// <summary>
/// Rides a level seated (the showcase unless told) with keys for the ride camera's effects:
/// B boost flash, X wasted look on and off, Q cycles the graphics preset, L logs the dragged look, P saves a
/// screenshot into the data folder. The camera button (C) cycles the modes.
/// </summary>
public sealed class CameraEffectsDemo : ILaunchDemo
{
    public string Name => "cameras";

    public string Description => "ride with the camera effects on keys: B boost flash, X wasted, Q quality preset, P screenshot (--level NAME)";

    public void Build(LaunchOptions options)
    {
        SceneManager.sceneLoaded += AddKeys;
        LevelScene.Load(options.Level ?? "showcase", options.Bike, onFoot: false);
    }

    static void AddKeys(Scene scene)
    {
        SceneManager.sceneLoaded -= AddKeys;
        if (scene.buildIndex == SceneIndex.trackSceneIndex) new GameObject("Camera Effect Keys").AddComponent<CameraEffectKeys>();
    }
}

/// <summary>The demo's keys for the effects of the riding camera.</summary>
internal sealed class CameraEffectKeys : Behaviour
{
    int shots;

    protected internal override void Update()
    {
        if (Input.GetKeyDown(KeyCode.P))
        {
            var path = Path.Combine(Application.persistentDataPath, "shots", $"camera-{++shots}.png");
            ScreenCapture.CaptureScreenshot(path);
            Debug.Log($"camera effects: screenshot {path}");
        }
        var fx = CameraFXController.Current;
        if (fx == null) return;
        if (Input.GetKeyDown(KeyCode.B))
        {
            fx.TriggerBoosted();
            Debug.Log("camera effects: boost flash");
        }
        if (Input.GetKeyDown(KeyCode.X))
        {
            if (fx.isWastedEnabled) fx.SetWastedEnabled(false);
            else fx.PlayWasted();
            Debug.Log($"camera effects: wasted {(fx.isWastedEnabled ? "on" : "off")}");
        }
        if (Input.GetKeyDown(KeyCode.L) && TrackGamePlay.current?.chaseCamera is MBCCamera chase)
            Debug.Log($"camera effects: look yaw {chase.addedLookYaw:F1}° pitch {chase.addedLookPitch:F1}°, {Input.touchCount} fingers, mode {chase.mode}");
        if (Input.GetKeyDown(KeyCode.Q))
        {
            var next = (GraphicsPreset)(((int)GraphicsQuality.current.preset + 1) % 3);
            GraphicsQuality.Set(next, store: false);
            Debug.Log($"camera effects: quality {next}");
        }
    }
}
