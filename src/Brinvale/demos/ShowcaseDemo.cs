using Brinvale.Content;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Cameras;

namespace Brinvale.Demos;

/// <summary>
/// A level file shown from a free camera: WASD or the arrows move, Q/E go down and up, Shift is
/// faster, dragging with the mouse looks around. `--level NAME` picks the level (default showcase).
/// </summary>
public sealed class ShowcaseDemo : ILaunchDemo
{
    public string Name => "showcase";
    public string Description => "a level file from a free camera (WASD/arrows, Q/E, mouse drag; --level NAME)";

    public static readonly Vector3 CameraPosition = new(-46f, 82f, -34f);
    public static readonly Vector3 CameraTarget = new(0f, 40f, 110f);

    public void Build(LaunchOptions options) => BuildScene(options.Level ?? "showcase", CameraFromEnvironment());

    /// <summary>BRINVALE_CAMERA="x,y,z,tx,ty,tz" starts the camera elsewhere (for screenshots of a level).</summary>
    private static (Vector3, Vector3)? CameraFromEnvironment()
    {
        var s = Environment.GetEnvironmentVariable("BRINVALE_CAMERA");
        if (string.IsNullOrWhiteSpace(s)) return null;
        var parts = s.Split(',');
        var v = new float[6];
        if (parts.Length != 6) return null;
        for (int i = 0; i < 6; i++)
            if (!float.TryParse(parts[i], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out v[i])) return null;
        return (new Vector3(v[0], v[1], v[2]), new Vector3(v[3], v[4], v[5]));
    }

    /// <summary>Loads and builds the level and a free camera; null when the level file is rejected (the reason is logged).</summary>
    public static GameObject? BuildScene(string levelName, (Vector3 position, Vector3 target)? pose = null)
    {
        var r = LevelLoader.LoadByName(levelName);
        if (!r.ok)
        {
            Debug.LogError("cannot open level: " + r.error);
            return null;
        }
        var level = LevelBuilder.Build(r.level!);
        level.GetComponent<TrackLevel>()!.ApplyEnvironment();
        QualitySettings.shadowDistance = 160f;

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var (p, t) = pose ?? (CameraPosition, CameraTarget);
        camGo.transform.position = p;
        camGo.transform.rotation = MathUtil.LookRotation(t - p, Vector3.UnitY);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.farClipPlane = 1500f;
        camGo.AddComponent<FreeCamera>();
        return level;
    }
}
