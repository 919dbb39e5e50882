using Brinvale.Cameras;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Scenes;
using Brinvale.Track;

namespace Brinvale.Demos;

/// <summary>
/// Rides a level seated (the showcase unless told) with keys for the ride camera's effects:
/// B boost flash, X wasted look on and off, Q cycles the graphics preset, L logs the dragged look, P saves a
/// screenshot into the data folder. The camera button (C) cycles the modes. <c>--view ride</c> (or
/// <c>ride:MODE</c>, a camera mode name) rides the level hands-free along its line at full gas and saves
/// a screenshot every 10 frames on loops, tubes and corkscrews, to judge the ride camera there.
/// </summary>
public sealed class CameraEffectsDemo : ILaunchDemo
{
    public string Name => "cameras";

    public string Description => "ride with the camera effects on keys: B boost flash, X wasted, Q quality preset, P screenshot (--level NAME)";

    static string? view;

    public void Build(LaunchOptions options)
    {
        view = options.View;
        SceneManager.sceneLoaded += AddKeys;
        LevelScene.Load(options.Level ?? "showcase", options.Bike, onFoot: false);
    }

    static void AddKeys(Scene scene)
    {
        SceneManager.sceneLoaded -= AddKeys;
        if (scene.buildIndex != SceneIndex.trackSceneIndex) return;
        var keys = new GameObject("Camera Effect Keys");
        keys.AddComponent<CameraEffectKeys>();
        if (view != null && view.StartsWith("ride", StringComparison.Ordinal))
        {
            var ride = keys.AddComponent<CameraRideAutopilot>();
            var mode = view.Length > 5 ? view[5..] : null;
            if (mode != null && Enum.TryParse<CurrentCamera>(mode, ignoreCase: true, out var m)) ride.mode = m;
        }
    }
}

/// <summary>Rides the level hands-free for the camera's sake, saving a screenshot series on the pieces that carry the bike.</summary>
internal sealed class CameraRideAutopilot : Behaviour
{
    public CurrentCamera mode = CurrentCamera.ThirdPerson;
    public int shotEvery = 10;
    TrackRideLine? line;
    TrackLevel? level;
    int frame, lastPiece = -1;

    // Steers once per physics step, like the bike reads it: steered once a frame, the hands-free ride
    // weaved more and came to the loop slower on a slow machine than headless.
    protected internal override void FixedUpdate()
    {
        var session = TrackGamePlay.current;
        var bike = session?.player;
        if (session?.panel == null || bike == null) return;
        level ??= FindObjectOfType<TrackLevel>();
        if (level?.file == null || level.splines.Count == 0) return;
        if (line == null)
        {
            line = new TrackRideLine(level.splines);
            Debug.Log($"camera ride: {level.file.name}, mode {mode}");
        }
        line.lookAhead = MathF.Max(10f, bike.speed / 3.6f * 0.4f);
        int steer = line.Update(bike.transform);
        var type = level.file.tracks[line.trackIndex].type;
        if (line.trackIndex != lastPiece)
        {
            // One line a piece: the speed it is entered at, to compare rides (the window against headless).
            lastPiece = line.trackIndex;
            Debug.Log(FormattableString.Invariant($"camera ride: onto '{line.current.name}' at {bike.speed:F0} km/h, {Time.fixedTime:F2} s"));
        }
        if (LevelRide.RiddenStraight(type) || line.height > 1f) steer = 0;
        session.panel.SetGas(true);
        session.panel.SetSteerLeft(steer < 0);
        session.panel.SetSteerRight(steer > 0);
    }

    protected internal override void Update()
    {
        var session = TrackGamePlay.current;
        var bike = session?.player;
        if (session?.panel == null || bike == null || line == null || level?.file == null) return;
        if (session.chaseCamera is MBCCamera chase && chase.mode != mode && bike.isEngineOn)
            chase.SetMode(MBCCamera.Next(chase.mode), bike, bike.transform.forward);
        var type = level.file.tracks[line.trackIndex].type;
        frame++;
        if (LevelRide.RiddenStraight(type) && frame % shotEvery == 0)
        {
            var name = FormattableString.Invariant($"ride-{mode.ToString().ToLowerInvariant()}-{frame:D5}-{line.current.name}-{line.percent * 100:F0}.png");
            ScreenCapture.CaptureScreenshot(Path.Combine(Application.persistentDataPath, "shots", name));
        }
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
