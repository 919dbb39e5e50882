using Brinvale.Cameras;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Vehicle;

namespace Brinvale.Rider;

/// <summary>
/// A ride that starts on foot: the rider stands beside his parked bike with the walking camera and
/// controls; the get-on button boards the nearest bike; once he is on, the view goes to the chase camera
/// and the controls to the bike panel. <see cref="PutBack"/> returns a fallen rider to the seat.
/// </summary>
public sealed class OnFootStart : Behaviour
{
    public FixIK? rider;
    public MotorBikeController? bike;
    public TPSCamera? walkingCamera;
    public TPSUIController? walkingPanel;
    public HelpCharacterFindBike? finder;
    public MBCUIController? bikePanel;
    /// <summary>The chase camera's object (switched on at boarding).</summary>
    public GameObject? chaseCamera;

    /// <summary>
    /// Parks <paramref name="bike"/> (frozen until its engine starts), stands a rider 3.5 m to its left and a little behind it
    /// facing it, and builds the walking camera, panel and finder. The chase camera and bike panel wait.
    /// </summary>
    public static OnFootStart Create(MotorBikeController bike, MBCUIController? bikePanel, GameObject? chaseCamera, GameObject? riderModel = null)
    {
        var rb = bike.targetRigidbody ?? bike.GetComponent<Rigidbody>();
        bike.StopEngine();
        if (rb != null)
        {
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
            rb.isKinematic = true;
        }
        var bt = bike.transform;
        var left = MathUtil.SafeNormalize(MathUtil.ProjectOnPlane(-bt.right, Vector3.UnitY));
        var at = bike.GetGroundedPosition() + left * 3.5f - MathUtil.SafeNormalize(MathUtil.ProjectOnPlane(bt.forward, Vector3.UnitY)) * 2.5f;
        float yaw = MathF.Atan2(-left.X, -left.Z) * Mathf.Rad2Deg;
        var rider = RiderSpawner.Spawn(riderModel, at, yaw);

        var rig = new GameObject("TPSCamera");
        var camGo = new GameObject("TPS Camera") { tag = "MainCamera" };
        camGo.transform.SetParent(rig.transform, false);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.farClipPlane = 1500f;
        camGo.AddComponent<AudioListener>();
        var tps = rig.AddComponent<TPSCamera>();
        tps.cameraTransform = camGo.transform;
        tps.SetTarget(rider);
        tps.Blend(rider.transform.forward, 0f);

        var panel = TPSUIController.Create();
        panel.SetTPSController(rider);
        panel.Show();

        var finder = new GameObject("HelpCharacterFindBike").AddComponent<HelpCharacterFindBike>();
        finder.camera = cam;
        finder.tpsController = rider;
        finder.tpsUIController = panel;
        finder.bikeControllers.Add(bike);

        var start = new GameObject("OnFootStart").AddComponent<OnFootStart>();
        start.rider = rider;
        start.bike = bike;
        start.walkingCamera = tps;
        start.walkingPanel = panel;
        start.finder = finder;
        start.bikePanel = bikePanel;
        start.chaseCamera = chaseCamera;
        panel.OnTpsControllerTryEnterBike += start.TryEnterBike;
        rider.OnDriveOn += start.HandOverToBike;
        chaseCamera?.SetActive(false);
        bikePanel?.gameObject.SetActive(false);
        return start;
    }

    /// <summary>The get-on button: walk to the bike the finder shows and get on.</summary>
    public void TryEnterBike(FixIK who)
    {
        var target = finder?.GetClosestBike();
        if (target == null) return;
        if (finder != null) finder.enabled = false;
        walkingPanel?.SetEnterBikeActive(false);
        walkingPanel?.ResetInput();
        who.SetMotorbike(target);
        who.GetInBike();
    }

    void HandOverToBike()
    {
        walkingPanel?.Hide();
        if (walkingCamera != null) walkingCamera.gameObject.SetActive(false);
        chaseCamera?.SetActive(true);
        if (chaseCamera?.GetComponent<IChaseCamera>() is { } chase)
        {
            chase.target = bike;
            chase.GlideIn(1f, speedPullBack: false);
        }
        if (bikePanel != null)
        {
            bikePanel.SetBike(bike);
            bikePanel.ResetInput();
            bikePanel.Show();
        }
    }

    /// <summary>A fallen rider back on his bike where it stands (the bike is assumed already upright).</summary>
    public void PutBack()
    {
        if (rider == null || bike == null || rider.isDriveOn) return;
        // A fresh ragdoll for the next fall; the old one stays where it fell until then.
        rider.DestroyRagdollInstance();
        rider.RestoreDriverState(bike);
        rider.CreateRagdollInstance();
        bike.StartEngine();
    }
}
