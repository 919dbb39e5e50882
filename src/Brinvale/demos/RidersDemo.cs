using Brinvale.Content;
using Brinvale.Content.Bikes;
using Brinvale.Content.Riders;
using Brinvale.Engine;
using Brinvale.Engine.Animation;
using Brinvale.Engine.Rendering;
using Brinvale.Rider;
using Brinvale.Vehicle;

namespace Brinvale.Demos;

/// <summary>
/// The nine riders in a line (idling, walking, running), one seated on a parked bike in the riding loop with
/// IK hands on the grips and feet on the pegs, and one dropped as a ragdoll down a ramp (R drops him again).
/// C cycles the views: the line, the seated rider, the ramp.
/// </summary>
public sealed class RidersDemo : ILaunchDemo
{
    public string Name => "riders";

    public string Description => "the nine riders idling, walking and running; one seated on a bike; R drops one down a ramp as a ragdoll; C changes the view";

    public const float Spacing = 1.6f;
    public static readonly Vector3 LineOrigin = new(0, 0, 20f);
    public static readonly Vector3 BikeSpot = new(-9f, 0, 24f);
    public static readonly Vector3 RampTop = new(13f, 3.6f, 26f);

    public void Build(LaunchOptions options) => BuildScene(options.View);

    public static void BuildScene(string? view = null)
    {
        BikeBuilder.RegisterAll();
        RiderModels.RegisterAll();
        var ground = LevelLoader.LoadByName(TestTrack.GroundName);
        if (ground.ok) LevelBuilder.Build(ground.level!).GetComponent<TrackLevel>()!.ApplyEnvironment();
        else Debug.LogError("riders demo: " + ground.error);

        var looks = RiderModels.Looks;
        for (int i = 0; i < looks.Count; i++)
        {
            var go = AssetRegistry.Instantiate(looks[i].id)!;
            float x = (i - (looks.Count - 1) * 0.5f) * Spacing;
            go.transform.SetPositionAndRotation(LineOrigin + new Vector3(x, 0, 0), MathUtil.Euler(0, 180, 0));
            // Three idle, three walking, three running, mixed along the line.
            var mode = (DemoWalker.Mode)(i % 3);
            var w = go.AddComponent<DemoWalker>();
            w.mode = mode;
            w.phase = i * 0.37f;
        }

        // One seated on a parked bike, through the real seat rig.
        var bikeGo = AssetRegistry.Instantiate("bike_1")!;
        var bike = bikeGo.GetComponent<MotorBikeController>()!;
        bike.Initialize();
        MotorbikeUtility.Place(bike, BikeSpot, Vector3.UnitZ, Vector3.UnitY);
        bike.targetRigidbody!.isKinematic = true;
        bikeGo.GetComponent<MotorVisual>()?.Apply();
        var seatedModel = AssetRegistry.Instantiate("tps_ultra")!;
        var seated = RiderSpawner.SeatOn(bike, seatedModel, "Seated rider");
        var rig = bikeGo.GetComponent<MotorBikeDriverController>();
        var anim = seatedModel.GetComponent<Animator>()!;
        anim.Play(RiderAnimations.DriveLoopState, 0, 0);
        anim.SetBool(RiderAnimations.MoveBool, true);
        rig?.SetAsFullWeight();

        // The ramp and the rider who falls down it.
        var ramp = new GameObject("ramp");
        var box = ramp.AddComponent<BoxCollider>();
        box.size = new Vector3(4f, 0.4f, 9f);
        ramp.transform.SetPositionAndRotation(RampTop + new Vector3(0, -2.3f, 3.4f), MathUtil.Euler(32f, 0, 0));
        var rampMesh = ramp.AddComponent<MeshFilter>();
        rampMesh.sharedMesh = MeshBuilder.Box(box.size, Color.FromHex("#8A8F99FF"));
        ramp.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Standard")!, "ramp") { color = Color.white };
        var faller = AssetRegistry.Instantiate("tps_dummy")!;
        faller.AddComponent<RampFall>();

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 45f;
        var views = cam.AddComponent<RidersDemoCamera>();
        views.view = view switch { "seated" => 1, "ramp" => 2, _ => 0 };
        Debug.Log($"riders demo: {looks.Count} riders, seated rider on {bikeGo.name}{(seated != null ? "" : " (no rig)")}");
    }
}

/// <summary>Idles, or walks / runs to and fro along its line, feeding the animator's "speed".</summary>
public sealed class DemoWalker : Behaviour
{
    public enum Mode { Idle, Walk, Run }
    public Mode mode;
    public float phase;
    Animator? anim;
    Vector3 origin;
    float dir = 1f, travelled;

    protected internal override void Start()
    {
        anim = GetComponent<Animator>();
        origin = transform.position;
        travelled = phase;
    }

    protected internal override void Update()
    {
        if (anim == null) return;
        float speed = mode switch { Mode.Walk => 1.6f, Mode.Run => 5.335f, _ => 0f };
        anim.SetFloat(RiderAnimations.Speed, speed);
        if (speed <= 0) return;
        float span = mode == Mode.Run ? 9f : 4f;
        travelled += speed * Time.deltaTime;
        if (travelled > span) { travelled = 0; dir = -dir; }
        float along = dir > 0 ? travelled : span - travelled;
        transform.position = origin + new Vector3(0, 0, -along);
        transform.rotation = MathUtil.Euler(0, dir > 0 ? 180 : 0, 0);
    }
}

/// <summary>Stands at the top of the ramp, then drops as a ragdoll (again on R, and every few seconds).</summary>
public sealed class RampFall : Behaviour
{
    Ragdoll? ragdoll;
    Animator? anim;
    float timer;
    public const float Interval = 7f;
    /// <summary>The first drop comes after this many frames (not seconds: the first frames of a window are slow and uneven).</summary>
    public const int FirstDropFrame = 90;
    int startFrame;

    protected internal override void Start()
    {
        anim = GetComponent<Animator>();
        var sk = GetComponent<Skeleton>()!;
        Place();
        // Built in the T-pose, then back to the idle.
        anim!.Play(RiderAnimations.TPoseState, 0, 0);
        anim.Update(0);
        ragdoll = Ragdoll.Build(sk);
        ragdoll.muscleWeight = 0.15f;
        ragdoll.pinWeight = 0;
        anim.Play(RiderAnimations.MoveState, 0, 0);
        anim.Update(0);
        timer = float.NegativeInfinity;
        startFrame = Time.frameCount;
    }

    void Place() => transform.SetPositionAndRotation(RidersDemo.RampTop + new Vector3(0, 3.5f, -0.9f), Quaternion.Identity);

    protected internal override void Update()
    {
        timer += Time.deltaTime;
        if (Input.GetKeyDown(KeyCode.R) || timer >= Interval || Time.frameCount - startFrame == FirstDropFrame) Drop();
        // A limp rider goes limper as he tumbles.
        if (ragdoll != null && ragdoll.isRagdollActive) ragdoll.muscleWeight = MathF.Max(0, ragdoll.muscleWeight - Time.deltaTime * 0.05f);
    }

    void Drop()
    {
        timer = 0;
        if (ragdoll == null || anim == null) return;
        ragdoll.Deactivate();
        Place();
        anim.Play(RiderAnimations.FallState, 0, 0);
        anim.SetFloat(RiderAnimations.FallBlend, 1);
        anim.Update(0);
        ragdoll.muscleWeight = 0.15f;
        ragdoll.Activate(keepVelocity: false);
        // Thrown forward off the top, head first, as off a bike.
        ragdoll.ApplyVelocity(new Vector3(0.4f, 1.5f, 4.5f));
        ragdoll.muscles[0].rigidbody.angularVelocity = new Vector3(5f, 0.5f, 1.5f);
        Debug.Log("riders demo: ragdoll dropped");
    }
}

/// <summary>Three views: the line of riders, the seated rider, the ramp. C cycles them.</summary>
public sealed class RidersDemoCamera : Behaviour
{
    public int view;
    Transform? faller;

    protected internal override void LateUpdate()
    {
        if (Input.GetKeyDown(KeyCode.C)) view = (view + 1) % 3;
        switch (view)
        {
            case 1:
            {
                var target = RidersDemo.BikeSpot + new Vector3(0, 1.0f, 0.2f);
                transform.position = target + new Vector3(-2.6f, 0.9f, 1.6f);
                transform.LookAt(target);
                break;
            }
            case 2:
            {
                faller ??= GameObject.Find("tps_dummy ragdoll")?.transform.Find("Parts/Hips");
                var target = faller != null && faller.gameObject.activeInHierarchy ? faller.position : RidersDemo.RampTop;
                transform.position = Vector3.Lerp(transform.position, RidersDemo.RampTop + new Vector3(-10f, 2.5f, 3.5f), 0.2f);
                transform.LookAt(target);
                break;
            }
            default:
            {
                var target = RidersDemo.LineOrigin + new Vector3(0, 0.95f, -2.5f);
                transform.position = target + new Vector3(0, 1.2f, -11.5f);
                transform.LookAt(target);
                break;
            }
        }
    }
}
