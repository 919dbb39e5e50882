using Brinvale.Content;
using Brinvale.Content.Bikes;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Vehicle;

namespace Brinvale.Demos;

/// <summary>All thirteen bikes parked side by side on the test ground, for a look at the range.</summary>
public sealed class BikeLineupDemo : ILaunchDemo
{
    public string Name => "bikes";

    public string Description => "the thirteen bikes parked in a row (left/right arrows move along)";

    public const float Spacing = 2.5f;

    public void Build(LaunchOptions options) => BuildScene();

    public static void BuildScene()
    {
        BikeBuilder.RegisterAll();
        // Parked on the test ground, under its sky.
        var ground = LevelLoader.LoadByName(TestTrack.GroundName);
        if (ground.ok) LevelBuilder.Build(ground.level!).GetComponent<TrackLevel>()!.ApplyEnvironment();
        else Debug.LogError("bike lineup: " + ground.error);
        for (int i = 0; i < BikeSpecs.Count; i++)
        {
            var go = AssetRegistry.Instantiate($"bike_{i + 1}")!;
            var bike = go.GetComponent<MotorBikeController>()!;
            bike.Initialize();
            // Two rows side on to the camera, first bikes in front; parked bikes are held still.
            int row = i < 7 ? 0 : 1, col = i < 7 ? i : i - 7;
            MotorbikeUtility.Place(bike, new Vector3((col - 3f + row * 0.5f) * Spacing, 0f, 20f + row * 2.6f), Vector3.UnitX, Vector3.UnitY);
            bike.targetRigidbody!.isKinematic = true;
            go.GetComponent<MotorVisual>()?.Apply();
        }
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        cam.AddComponent<LineupCamera>();
    }
}

/// <summary>Looks at the row from the front quarter; arrows slide along it.</summary>
public sealed class LineupCamera : Behaviour
{
    float x = 0f;

    protected internal override void Start() => Apply();

    protected internal override void Update()
    {
        float dir = (Input.GetKey(KeyCode.RightArrow) ? 1f : 0f) - (Input.GetKey(KeyCode.LeftArrow) ? 1f : 0f);
        if (dir == 0f) return;
        x = Mathf.Clamp(x + dir * 4f * Time.deltaTime, -3f * BikeLineupDemo.Spacing, 3f * BikeLineupDemo.Spacing);
        Apply();
    }

    void Apply()
    {
        var target = new Vector3(x, 0.5f, 21.3f);
        transform.position = target + new Vector3(-1.5f, 4.2f, -13.5f) + new Vector3(0f, 0f, 1.3f);
        transform.LookAt(target);
    }
}
