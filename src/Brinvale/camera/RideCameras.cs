using Brinvale.Engine;
using Brinvale.Rider;
using Brinvale.Vehicle;

namespace Brinvale.Cameras;

/// <summary>From the rider's eyes: the view sits at the rider's eye point and turns toward what the rider looks at.</summary>
public sealed class FirstPersonCamera : Behaviour
{
    public Transform? cameraPivotTransform;
    public MotorBikeDriverController? bikeIK;
    /// <summary>How far below the rider's look point the view aims, metres.</summary>
    public float cameraLowDownAngle = 1f;
    /// <summary>How far ahead of the rider's eye point the view sits: the eye point is inside the
    /// rider's head, and from there the near plane shows the inside of the head.</summary>
    public float eyeForward = 0.3f;
    /// <summary>The top of the picture: the world's up on roads, the track's round a loop or corkscrew.</summary>
    public readonly RideSurface surface = new();

    protected internal override void OnEnable() => surface.Reset();

    protected internal override void LateUpdate()
    {
        var pivot = cameraPivotTransform ?? transform;
        var eye = bikeIK?.firstPersonCamTransform;
        var look = bikeIK?.lookTarget;
        if (eye == null) return;
        var bike = bikeIK?.motorbikeController;
        var up = bike != null && Time.deltaTime > 0f ? surface.Step(bike, Time.deltaTime, pivot.right, out _) : surface.up;
        var p = eye.position + (bikeIK?.motorbikeController != null ? bikeIK.motorbikeController.transform.forward : eye.forward) * eyeForward;
        var aim = look != null ? look.position : p + eye.forward * 3f;
        var wanted = MathUtil.SafeNormalize(aim - p + new Vector3(0f, -1f, 0f) * cameraLowDownAngle);
        if (wanted != Vector3.Zero)
        {
            // At most 0.1 rad a frame, so a jolt of the head does not shake the picture.
            var f = MBCCamera.SlerpDirection(pivot.forward, wanted, TurnShare(pivot.forward, wanted, 0.1f));
            pivot.rotation = MBCCamera.LookRot(f, up);
        }
        pivot.position = p;
    }

    internal static float TurnShare(Vector3 from, Vector3 to, float maxRadians)
    {
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(from), to), -1f, 1f));
        return angle <= maxRadians ? 1f : maxRadians / angle;
    }
}

/// <summary>Looking back past the rider's head at what follows.</summary>
public sealed class BackCamera : Behaviour
{
    public Transform? cameraPivotTransform;
    public Transform? actorHeadTransform;
    public Transform? bikeTransform;
    /// <summary>The top of the picture: the world's up on roads, the track's round a loop or corkscrew.</summary>
    public readonly RideSurface surface = new();
    MotorBikeController? bike;

    protected internal override void OnEnable() => surface.Reset();

    protected internal override void LateUpdate()
    {
        var pivot = cameraPivotTransform ?? transform;
        if (bikeTransform == null) return;
        if (bike == null || bike.transform != bikeTransform) bike = bikeTransform.GetComponent<MotorBikeController>();
        var up = bike != null && Time.deltaTime > 0f ? surface.Step(bike, Time.deltaTime, pivot.right, out _) : surface.up;
        var back = -bikeTransform.forward;
        var head = actorHeadTransform != null ? actorHeadTransform.position : bikeTransform.position + bikeTransform.up * 1.4f;
        pivot.rotation = MBCCamera.LookRot(back, up);
        pivot.position = head + back; // one unit behind the head, looking backwards
    }
}

/// <summary>
/// The ride cameras on one rendering camera: <see cref="Add"/> builds the chase camera's rig (root,
/// pivot with its collision) beside the camera and puts the first-person and back cameras on it.
/// The session targets the returned chase camera at the player's bike.
/// </summary>
public static class RideCameraRig
{
    public static MBCCamera Add(GameObject cameraObject, float distance = 6f, float side = 0f, float height = 3f)
    {
        var root = new GameObject("MBCCamera");
        root.SetActive(false); // wakes once its parts are set
        var pivot = new GameObject("CameraPivot");
        pivot.transform.SetParent(root.transform, false);
        var collision = pivot.AddComponent<CameraCollision>();
        var chase = root.AddComponent<MBCCamera>();
        chase.cameraPivotTransform = pivot.transform;
        chase.cameraCollision = collision;
        chase.cameraTransform = cameraObject.transform;
        var fp = cameraObject.GetComponent<FirstPersonCamera>() ?? cameraObject.AddComponent<FirstPersonCamera>();
        fp.enabled = false;
        var back = cameraObject.GetComponent<BackCamera>() ?? cameraObject.AddComponent<BackCamera>();
        back.enabled = false;
        chase.firstPersonCamera = fp;
        chase.backCamera = back;
        AddEffects(cameraObject);
        root.SetActive(true);
        chase.ResetState(distance, side, height);
        return chase;
    }

    /// <summary>The screen effects on the rendering camera, all idle until the ride asks for one.</summary>
    public static CameraFXController AddEffects(GameObject cameraObject)
    {
        var fx = cameraObject.GetComponent<CameraFXController>();
        if (fx != null) return fx;
        var wasted = cameraObject.AddComponent<CameraFXWasted>();
        wasted.enabled = false;
        var boost = cameraObject.AddComponent<CameraFXBoost>();
        boost.enabled = false;
        var blur = cameraObject.AddComponent<MobileMotionBlur>();
        blur.enabled = false;
        fx = cameraObject.AddComponent<CameraFXController>();
        fx.fxWasted = wasted;
        fx.fxBoosted = boost;
        fx.fxBlur = blur;
        wasted.controller = fx;
        return fx;
    }

    /// <summary>The rider rig seated on a bike (its eye and look points), if any.</summary>
    public static MotorBikeDriverController? DriverOf(MotorBikeController bike) =>
        bike.GetComponentInChildren<MotorBikeDriverController>();

    /// <summary>The seated rider's head (his eye point stands in for it).</summary>
    public static Transform? HeadOf(MotorBikeController bike) => DriverOf(bike)?.firstPersonCamTransform;
}
