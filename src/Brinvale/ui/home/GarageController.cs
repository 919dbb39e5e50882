using Brinvale.Content.Bikes;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Vehicle;

namespace Brinvale.UI.Home;

/// <summary>
/// The 3D garage: loads the bike and rider of a catalogue index by their asset names, releases the
/// previous ones, parks the bike on the stage with its wheels turning, puts the rider on it and
/// applies the saved colours; the colour panels preview straight onto the loaded bike.
/// </summary>
public sealed class GarageController : Behaviour
{
    public Transform? bikePlacePoint;
    public GarageCameraController? garageCamera;
    public ParticleSystem? skidPFX;
    public ArchiveAssetCollection? assetCollection;
    public MotorBikeController? currentBike;
    public GameObject? currentActor;
    public int currentBikeIndex = -1, currentActorIndex = -1;
    public Transform? currentBikeFrontWheel, currentBikeRearWheel;
    public float currentBikeFrontRadius = 0.33f, currentBikeRearRadius = 0.33f;
    public bool updateWheelRPM;
    public bool isRearBrake;
    private int bikeRequest, actorRequest;
    private bool standIn;
    private GameObject? actorRoot;

    /// <summary>The same number for the same id in every run (string hashes are randomised per process).</summary>
    public static int StableHash(string s)
    {
        int h = 17;
        foreach (char c in s) h = h * 31 + c;
        return h;
    }

    /// <summary>Raised after a bike is on the stage (the colour panels hook on here).</summary>
    public event Action<MotorBikeController, BikeCustomizeData>? OnBikeLoaded;

    public void Initialize()
    {
        assetCollection = ArchiveAssetCollection.Instance;
    }

    public string? BikeName(int index) => assetCollection != null && index >= 0 && index < assetCollection.bikes.Count ? assetCollection.bikes[index].name : null;
    public string? ActorName(int index) => assetCollection != null && index >= 0 && index < assetCollection.actors.Count ? assetCollection.actors[index].name : null;

    public void LoadBikeAndActor(int bikeIndex, int actorIndex)
    {
        LoadBike(bikeIndex);
        currentActorIndex = actorIndex;
    }

    public void LoadBike(int index)
    {
        currentBikeIndex = index;
        var name = BikeName(index);
        if (name == null) return;
        if (!AssetRegistry.IsRegistered(name)) BikeBuilder.RegisterAll();
        int request = ++bikeRequest;
        AssetRegistry.InstantiateAsync(name, go =>
        {
            // Loads are not cancelled: a newer request wins, an older result is thrown away.
            if (go == null) return;
            if (request != bikeRequest || !IsAlive) { AssetRegistry.Release(go); return; }
            TakeBike(go, name);
        });
    }

    public void LoadActor(int index)
    {
        if (currentBike == null) { currentActorIndex = index; return; }
        currentActorIndex = index;
        var name = ActorName(index);
        int request = ++actorRequest;
        if (name == null) { ReleaseActor(); return; }
        if (!AssetRegistry.IsRegistered(name))
        {
            // No model of this rider: a plain figure in the rider's colours stands beside the bike.
            ReleaseActor();
            int h = Math.Abs(StableHash(name) % 360);
            currentActor = Brinvale.Content.RiderStandIn.Build(ColorMath.ConvertHsvToRgb(h, 0.7, 0.85, 1f));
            currentActor.name = name;
            standIn = true;
            Seat();
            return;
        }
        AssetRegistry.InstantiateAsync(name, go =>
        {
            if (go == null) return;
            if (request != actorRequest || !IsAlive) { AssetRegistry.Release(go); return; }
            ReleaseActor();
            currentActor = go;
            standIn = false;
            Seat();
        });
    }

    private void TakeBike(GameObject go, string name)
    {
        ReleaseBike();
        go.name = name;
        var bike = go.GetComponent<MotorBikeController>();
        if (bike == null) { AssetRegistry.Release(go); return; }
        // A display piece: no engine, no physics, placed on the stage.
        bike.enabled = false;
        var body = go.GetComponent<Rigidbody>();
        if (body != null) { body.isKinematic = true; body.useGravity = false; }
        var at = bikePlacePoint ?? transform;
        MotorbikeUtility.Place(bike, at.position, at.forward, at.up);
        go.transform.SetParent(at, true);
        currentBike = bike;
        currentBikeFrontWheel = bike.frontWheelVisualTransform;
        currentBikeRearWheel = bike.rearWheelVisualTransform;
        if (bike.frontWheelCollider != null) currentBikeFrontRadius = Math.Max(0.1f, bike.frontWheelCollider.radius);
        if (bike.rearWheelCollider != null) currentBikeRearRadius = Math.Max(0.1f, bike.rearWheelCollider.radius);
        updateWheelRPM = true;
        if (skidPFX != null && currentBikeRearWheel != null)
            skidPFX.transform.position = currentBikeRearWheel.position - at.up * currentBikeRearRadius + at.forward * -0.35f;

        var data = UserData.current?.bikeData.GetCustomizeData(name) ?? new BikeCustomizeData { id = name };
        var visual = go.GetComponent<MotorVisual>();
        visual?.SetCustomizeData(data);
        if (skidPFX != null) skidPFX.main.startColor = data.smokeColor;
        OnBikeLoaded?.Invoke(bike, data);
        Debug.Log($"garage: bike {name} on the stage");
        if (currentActorIndex >= 0) LoadActor(currentActorIndex);
    }

    private void Seat()
    {
        if (currentBike == null || currentActor == null) return;
        var at = bikePlacePoint ?? transform;
        if (standIn)
        {
            // Standing beside the bike, turned a little towards the camera.
            currentActor.transform.SetParent(at, false);
            currentActor.transform.localPosition = new Vector3(-1.0f, 0f, 0f);
            currentActor.transform.localRotation = MathUtil.Euler(0f, 90f, 0f);
        }
        else
        {
            // On the seat in the riding pose, as after a respawn: no drive-on, no engine.
            float yaw = at.eulerAngles.Y;
            var rider = Brinvale.Rider.RiderSpawner.Spawn(currentActor, at.position, yaw, currentActor.name);
            actorRoot = rider.gameObject;
            rider.RestoreDriverState(currentBike);
            foreach (var rb in actorRoot.GetComponentsInChildren<Rigidbody>(true)) rb.isKinematic = true;
        }
        Debug.Log($"garage: rider {currentActor.name} on the bike");
    }

    private void ReleaseBike()
    {
        if (currentBike == null) return;
        ReleaseActor(); // a seated rider hangs on the bike's rig; the next bike gets it again
        AssetRegistry.Release(currentBike.gameObject);
        currentBike = null;
        updateWheelRPM = false;
    }

    private void ReleaseActor()
    {
        if (currentActor == null) return;
        currentBike?.GetComponent<Brinvale.Rider.MotorBikeDriverController>()?.OnDriverOut();
        if (standIn) Destroy(currentActor);
        else
        {
            AssetRegistry.Release(currentActor);
            if (actorRoot != null && actorRoot != currentActor) Destroy(actorRoot);
        }
        actorRoot = null;
        currentActor = null;
    }

    public void SetRearSmokeEnabled(bool flag)
    {
        if (flag == isRearBrake) return;
        isRearBrake = flag;
        if (skidPFX == null) return;
        if (!flag) skidPFX.Stop(true, ParticleSystemStopBehavior.StopEmitting);
        else skidPFX.Play();
    }

    public void SetBodyColor(Color c) => currentBike?.GetComponent<MotorVisual>()?.SetBodyColor(c);
    public void SetRimColor(Color c) => currentBike?.GetComponent<MotorVisual>()?.SetRimColor(c);
    public void SetSmokeColor(Color c) { if (skidPFX != null) skidPFX.main.startColor = c; }

    protected internal override void Update()
    {
        if (!updateWheelRPM) return;
        float dt = Time.deltaTime;
        float k = dt * 10f * 57.29578f;
        currentBikeFrontWheel?.Rotate(new Vector3(k / currentBikeFrontRadius, 0f, 0f));
        if (!isRearBrake) currentBikeRearWheel?.Rotate(new Vector3(k / currentBikeRearRadius, 0f, 0f));
    }
}
