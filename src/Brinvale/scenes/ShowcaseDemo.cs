using Brinvale.Content;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;

namespace Brinvale;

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
        level.GetComponent<LevelContent>()!.ApplyEnvironment();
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

/// <summary>Flies the camera: WASD/arrows along the view, Q/E down and up, Shift faster, mouse drag to look.</summary>
public sealed class FreeCamera : Behaviour
{
    public float speed = 30f;
    public float lookSpeed = 0.25f;
    private float yaw, pitch;
    private Vector2 lastMouse;
    private bool dragging;

    protected internal override void Start()
    {
        var e = transform.eulerAngles;
        yaw = e.Y;
        pitch = e.X > 180 ? e.X - 360 : e.X;
    }

    protected internal override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (Input.GetMouseButton(0))
        {
            var m = Input.mousePosition;
            if (dragging)
            {
                var d = m - lastMouse;
                yaw += d.X * lookSpeed;
                pitch = Mathf.Clamp(pitch + d.Y * lookSpeed, -89f, 89f); // mouse y grows upwards: drag up to look down
            }
            lastMouse = m;
            dragging = true;
        }
        else dragging = false;
        transform.rotation = MathUtil.Euler(pitch, yaw, 0);

        float f = Axis(KeyCode.W, KeyCode.UpArrow) - Axis(KeyCode.S, KeyCode.DownArrow);
        float s = Axis(KeyCode.D, KeyCode.RightArrow) - Axis(KeyCode.A, KeyCode.LeftArrow);
        float u = Axis(KeyCode.E, KeyCode.E) - Axis(KeyCode.Q, KeyCode.Q);
        float v = speed * (Input.GetKey(KeyCode.LeftShift) ? 4f : 1f);
        transform.position += (transform.forward * f + transform.right * s + Vector3.UnitY * u) * v * dt;
    }

    private static float Axis(KeyCode a, KeyCode b) => Input.GetKey(a) || Input.GetKey(b) ? 1f : 0f;

    private float statsTimer;

    protected internal override void LateUpdate()
    {
        // Every few seconds: what the frame cost, for judging a level against the triangle budget.
        statsTimer += Time.unscaledDeltaTime;
        if (statsTimer < 3f || Graphics.device.isNull) return;
        statsTimer = 0;
        Debug.Log($"showcase frame: {Graphics.device.lastFrameTriangles} triangles, {Graphics.device.lastFrameDrawCalls} draw calls, {1f / Mathf.Max(Time.unscaledDeltaTime, 1e-4f):F0} fps");
    }
}
