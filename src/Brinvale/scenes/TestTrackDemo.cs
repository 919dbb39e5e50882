using Brinvale.Content.Bikes;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Content;
using Brinvale.Vehicle;

namespace Brinvale.Scenes;

/// <summary>The bike test ground with the player's bike, its control panel and a follow camera.</summary>
public sealed class TestTrackDemo : ILaunchDemo
{
    public string Name => "testtrack";

    public string Description => "ride a bike on the test ground (--bike bike_N, --level NAME)";

    public void Build(LaunchOptions options)
    {
        var session = Open(options.Bike ?? "bike_1", level: options.Level);
        if (session == null)
        {
            Debug.LogError($"cannot open the test track with bike '{options.Bike}' (bike_1 .. bike_{BikeSpecs.Count}) and level '{options.Level}'");
            return;
        }
        // The ride starts on foot beside the bike.
        if (UserData.current != null) UserData.current.gameState = GameState.GamePlay;
        session.onFoot = Rider.OnFootStart.Create(session.GetComponent<MotorBikeController>()!, session.panel, session.follow?.gameObject,
            RiderStandIn.Build(new Color(0.9f, 0.45f, 0.1f)));
    }

    /// <summary>
    /// Builds the test ground (or the named level), spawns the bike at the start, seats the controls on
    /// it and starts the engine. Null when the bike or the level does not exist (the reason is logged).
    /// </summary>
    public static TestTrackSession? Open(string bikeAddress, bool visuals = true, string? level = null)
    {
        if (!AssetRegistry.IsRegistered(bikeAddress)) BikeBuilder.RegisterAll();
        if (!AssetRegistry.IsRegistered(bikeAddress) || !bikeAddress.StartsWith("bike_", StringComparison.Ordinal)) return null;

        Vector3 start = TestTrack.Start, heading = Vector3.UnitZ;
        if (level != null)
        {
            var loaded = LevelLoader.LoadByName(level);
            if (!loaded.ok)
            {
                Debug.LogError("cannot open level: " + loaded.error);
                return null;
            }
            var content = LevelBuilder.Build(loaded.level!).GetComponent<LevelContent>()!;
            content.ApplyEnvironment();
            if (content.spawnPosition != null)
            {
                start = content.spawnPosition.position;
                heading = MathUtil.ProjectOnPlane(content.spawnPosition.forward, Vector3.UnitY);
                heading = heading.LengthSquared() > 1e-4f ? Vector3.Normalize(heading) : Vector3.UnitZ;
            }
        }
        else
        {
            TestTrack.Build(visuals);
            if (visuals) TestTrackVisuals.BuildSky();
        }

        var go = AssetRegistry.Instantiate(bikeAddress)!;
        var bike = go.GetComponent<MotorBikeController>()!;
        bike.Initialize();
        MotorbikeUtility.Place(bike, start, heading, Vector3.UnitY);
        go.GetComponent<MotorVisual>()?.Apply();

        var panel = MBCUIBuilder.Create();
        panel.SetBike(bike);
        panel.ResetInput();
        panel.Show();
        bike.stuckTimeThreshold = 1f;

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 62f;
        camera.farClipPlane = 1500f;
        var follow = cam.AddComponent<BikeFollowCamera>();
        follow.target = bike;
        follow.Snap();
        cam.AddComponent<AudioListener>();

        var session = go.AddComponent<TestTrackSession>();
        session.panel = panel;
        session.follow = follow;
        panel.OnChangeCamera = follow.NextView;
        // The test ground fills the gauge for free instead of spending the player's saved tanks.
        panel.OnOutOfNitro = () => { if (bike.input.nitroGauge <= 0f) bike.input.nitroGauge = 1f; };
        bike.StartEngine();
        return session;
    }
}

/// <summary>Test-ground conveniences: R puts the bike back on its wheels where it is, F9 saves a screenshot.</summary>
public sealed class TestTrackSession : Behaviour
{
    public MBCUIController? panel;
    public BikeFollowCamera? follow;
    public Rider.OnFootStart? onFoot;
    int shots;

    protected internal override void Update()
    {
        if (Input.GetKeyDown(KeyCode.R)) Recover();
        if (Input.GetKeyDown(KeyCode.F9))
        {
            var dir = Path.Combine(Application.persistentDataPath, "screenshots");
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, $"testtrack-{++shots:D2}.png");
            ScreenCapture.CaptureScreenshot(path);
            Debug.Log($"screenshot: {path}");
        }
    }

    /// <summary>Where the bike last stood on both wheels, to fall back on when nothing is below it.</summary>
    Vector3 lastGrounded;
    Vector3 lastHeading = Vector3.UnitZ;

    protected internal override void FixedUpdate()
    {
        var bike = GetComponent<MotorBikeController>();
        if (bike == null || !bike.isAllWheelsGrounded) return;
        lastGrounded = bike.GetGroundedPosition();
        var h = MathUtil.ProjectOnPlane(transform.forward, Vector3.UnitY);
        if (h.LengthSquared() > 1e-4f) lastHeading = Vector3.Normalize(h);
    }

    /// <summary>Upright again on the surface below the bike (an elevated track too), or where it last stood.</summary>
    public void Recover()
    {
        var bike = GetComponent<MotorBikeController>();
        if (bike == null) return;
        var heading = MathUtil.ProjectOnPlane(transform.forward, Vector3.UnitY);
        heading = heading.LengthSquared() > 1e-4f ? Vector3.Normalize(heading) : lastHeading;
        Vector3 at;
        if (TryGround(transform.position, out var hit)) at = hit;
        else
        {
            at = lastGrounded;
            heading = lastHeading;
        }
        bike.ClearVelocity();
        MotorbikeUtility.Place(bike, at, heading, Vector3.UnitY);
        panel?.ResetInput();
        onFoot?.PutBack();
    }

    /// <summary>The first surface straight below a point (from a little above it), ignoring the bike itself.</summary>
    bool TryGround(Vector3 from, out Vector3 point)
    {
        var hits = Physics.RaycastAll(from + Vector3.UnitY * 2f, -Vector3.UnitY, 60f);
        float best = float.MaxValue;
        point = default;
        foreach (var h in hits)
        {
            if (h.collider.isTrigger || h.collider.attachedRigidbody == GetComponent<Rigidbody>()) continue;
            if (h.distance < best)
            {
                best = h.distance;
                point = h.point;
            }
        }
        return best < float.MaxValue;
    }
}

/// <summary>A plain camera behind and above the bike that follows its heading smoothly.</summary>
public sealed class BikeFollowCamera : Behaviour
{
    public MotorBikeController? target;
    public float distance = 5.2f;
    public float height = 1.9f;
    public float lookHeight = 0.9f;
    public float followSharpness = 12f;
    public float headingSharpness = 4f;
    int view;

    static readonly (float distance, float height)[] Views = [(5.2f, 1.9f), (8.5f, 3.2f), (3.2f, 1.2f)];

    Vector3 heading = Vector3.UnitZ;

    public void NextView()
    {
        view = (view + 1) % Views.Length;
        (distance, height) = Views[view];
    }

    public void Snap()
    {
        if (target == null) return;
        heading = Flat(target.transform.forward, heading);
        transform.position = Desired();
        transform.LookAt(target.transform.position + Vector3.UnitY * lookHeight);
    }

    protected internal override void LateUpdate()
    {
        if (target == null) return;
        float k = 1f - MathF.Exp(-followSharpness * Time.deltaTime);
        float kh = 1f - MathF.Exp(-headingSharpness * Time.deltaTime);
        // Follow the direction of travel once moving, so slides and wheelies do not swing the view.
        var v = target.targetRigidbody != null ? target.targetRigidbody.velocity : Vector3.Zero;
        var want = v.LengthSquared() > 4f ? Flat(v, heading) : Flat(target.transform.forward, heading);
        heading = Vector3.Normalize(Vector3.Lerp(heading, want, kh));
        // Keep up at any speed: lag only across the direction of travel, never behind it.
        var desired = Desired();
        var pos = Vector3.Lerp(transform.position, desired, k);
        var along = Vector3.Dot(desired - pos, heading);
        transform.position = pos + heading * along;
        transform.LookAt(target.transform.position + Vector3.UnitY * lookHeight);
    }

    Vector3 Desired() => target!.transform.position - heading * distance + Vector3.UnitY * height;

    static Vector3 Flat(Vector3 v, Vector3 fallback)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : fallback;
    }
}
