using Brinvale.Cameras;
using Brinvale.Content;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Vehicle;

namespace Brinvale;

// A free ride of scene 1: a level file ridden on one bike, no race (the test ground, the showcase,
// tests and benchmarks). The level scene builds it and hands it over in Begin. R puts the bike back
// on its wheels where it is, F9 saves a screenshot.
public partial class TrackGamePlay
{
    /// <summary>The running session (null outside scene 1).</summary>
    public static TrackGamePlay? current;

    /// <summary>The level object of a free ride (built from the level file).</summary>
    public TrackLevel? level;
    /// <summary>The player's bike.</summary>
    public MotorBikeController? player;
    public MBCUIController? panel;
    /// <summary>The ride camera (a component implementing <see cref="IChaseCamera"/>).</summary>
    public Behaviour? chaseCamera;
    /// <summary>The on-foot start when the ride begins beside the bike.</summary>
    public Rider.OnFootStart? onFoot;

    int shots;

    /// <summary>Where the bike last stood on both wheels, to fall back on when nothing is below it.</summary>
    Vector3 lastGrounded;
    Vector3 lastHeading = Vector3.UnitZ;

    /// <summary>Takes over the built scene: the panel drives the bike, the camera button cycles the camera, the engine starts.</summary>
    public void Begin(TrackLevel content, MotorBikeController bike, MBCUIController controls, Behaviour? camera)
    {
        isFreeRide = true;
        level = content;
        player = bike;
        panel = controls;
        chaseCamera = camera;
        lastGrounded = bike.transform.position;
        if (camera is MBCCamera chase) controls.OnChangeCamera = chase.NextMode;
        // No tanks are spent yet: an empty gauge fills again for free.
        controls.OnOutOfNitro = () => { if (bike.input.nitroGauge <= 0f) bike.input.nitroGauge = 1f; };
        // ... so the button shows no tank count and no ad offer.
        controls.freeNitro = true;
        controls.SetButtonNitro();
        bike.StartEngine();
    }

    /// <summary>A free ride: no catalogue level, no race.</summary>
    public bool isFreeRide { get; private set; }

    protected internal override void Update()
    {
        if (isFreeRide && Input.GetKeyDown(KeyCode.R)) Recover();
        // A race level has its own screenshot key (with the frame-rate log); answering here too saved two files a press.
        if (isFreeRide && Input.GetKeyDown(KeyCode.F9))
        {
            var dir = Path.Combine(Application.persistentDataPath, "screenshots");
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, $"testtrack-{++shots:D2}.png");
            ScreenCapture.CaptureScreenshot(path);
            Debug.Log($"screenshot: {path}");
        }
    }

    protected internal override void FixedUpdate()
    {
        var bike = player;
        if (!isFreeRide || bike == null || !bike.isAllWheelsGrounded) return;
        lastGrounded = bike.GetGroundedPosition();
        var h = MathUtil.ProjectOnPlane(bike.transform.forward, Vector3.UnitY);
        if (h.LengthSquared() > 1e-4f) lastHeading = Vector3.Normalize(h);
    }

    /// <summary>Upright again on the surface below the bike (an elevated track too), or where it last stood.</summary>
    public void Recover()
    {
        var bike = player;
        if (bike == null) return;
        var t = bike.transform;
        var heading = MathUtil.ProjectOnPlane(t.forward, Vector3.UnitY);
        heading = heading.LengthSquared() > 1e-4f ? Vector3.Normalize(heading) : lastHeading;
        Vector3 at;
        if (TryGround(bike, t.position, out var hit)) at = hit;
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
    static bool TryGround(MotorBikeController bike, Vector3 from, out Vector3 point)
    {
        var hits = Physics.RaycastAll(from + Vector3.UnitY * 2f, -Vector3.UnitY, 60f);
        var body = bike.GetComponent<Rigidbody>();
        float best = float.MaxValue;
        point = default;
        foreach (var h in hits)
        {
            if (h.collider.isTrigger || h.collider.attachedRigidbody == body) continue;
            if (h.distance < best)
            {
                best = h.distance;
                point = h.point;
            }
        }
        return best < float.MaxValue;
    }
}
