using Brinvale.Content.Bikes;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Engine.UI;
using Brinvale.Scenes;
using Brinvale.Vehicle;

namespace Brinvale;

/// <summary>
/// Builds scene 0, the home scene: the first selected bike turning on a stand under the sky, and
/// a launcher for what can be ridden so far (the test ground and the showcase level). Enter rides.
/// </summary>
public static class HomeScene
{
    public const string Name = "Home";

    /// <summary>Where the display bike stands, so window tests can find it.</summary>
    public static readonly Vector3 StandPosition = new(0f, 0f, 0f);

    public static void Build(Scene scene)
    {
        UserData.Load(false);
        var data = UserData.current!;
        data.gameState = GameState.Garage;
        ArchiveAssetCollection.Instance?.ApplyDefaultColours(data);

        var root = new GameObject("Home");
        TestTrackVisuals.BuildSky();
        BuildStand(root.transform);
        ShowBike(root.transform, data, FirstSelectedBike(data));

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.SetParent(root.transform, false);
        // The bike stands right of centre; the menu takes the left of the screen.
        camGo.transform.position = new Vector3(-3.0f, 1.7f, -4.6f);
        camGo.transform.rotation = MathUtil.LookRotation(new Vector3(-2.2f, 0.5f, 0f) - camGo.transform.position, Vector3.UnitY);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.farClipPlane = 800f;
        camGo.AddComponent<AudioListener>();

        root.AddComponent<HomeMenu>();
    }

    private static string FirstSelectedBike(UserData data)
    {
        var ids = data.bikeData?.selectedBikeIds;
        return ids != null && ids.Count > 0 ? ids[0] : "bike_1";
    }

    private static void BuildStand(Transform parent)
    {
        var lit = Shader.Find("Standard")!;
        var ground = new GameObject("Ground");
        ground.transform.SetParent(parent, false);
        ground.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(new Vector2(400f, 400f), 8, new Color(0.42f, 0.6f, 0.33f), 40f);
        ground.AddComponent<MeshRenderer>().sharedMaterial = new Material(lit) { color = Color.white };

        var stand = new GameObject("Stand");
        stand.transform.SetParent(parent, false);
        stand.transform.position = StandPosition + new Vector3(0f, 0.06f, 0f);
        stand.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cylinder(1.7f, 0.12f, 40, 1, new Color(0.18f, 0.2f, 0.24f));
        stand.AddComponent<MeshRenderer>().sharedMaterial = new Material(lit) { color = Color.white };
        stand.AddComponent<Turntable>();
    }

    private static void ShowBike(Transform parent, UserData data, string id)
    {
        if (!AssetRegistry.IsRegistered(id)) BikeBuilder.RegisterAll();
        if (!AssetRegistry.IsRegistered(id)) id = "bike_1";
        var go = AssetRegistry.Instantiate(id);
        var bike = go?.GetComponent<MotorBikeController>();
        if (go == null || bike == null) return;
        // A display piece: no engine and no physics, just the model in its saved colours.
        bike.enabled = false;
        var body = go.GetComponent<Rigidbody>();
        if (body != null) { body.isKinematic = true; body.useGravity = false; }
        var visual = go.GetComponent<MotorVisual>();
        var colours = data.bikeData?.bikeCustomizeDatas?.Find(c => c.id == id);
        if (visual != null)
        {
            if (colours != null) visual.SetCustomizeData(colours);
            else visual.Apply();
        }
        MotorbikeUtility.Place(bike, StandPosition + new Vector3(0f, 0.12f, 0f), Vector3.UnitZ, Vector3.UnitY);
        go.transform.SetParent(parent.Find("Stand")!, true);
    }
}

/// <summary>Turns the display stand slowly.</summary>
internal sealed class Turntable : Behaviour
{
    public float degreesPerSecond = 14f;
    protected internal override void Update() => transform.Rotate(Vector3.UnitY, degreesPerSecond * Time.deltaTime, Space.World);
}

/// <summary>The home launcher: title, ride buttons and quit. The garage and level map come later.</summary>
internal sealed class HomeMenu : Behaviour
{
    private static readonly Color Ink = new(0.96f, 0.97f, 1f);

    protected internal override void Awake()
    {
        var canvas = Canvas.Create("Home Canvas");
        canvas.transform.SetParent(transform, false);
        var c = canvas.rectTransform;

        var title = UIFactory.Label("Title", c, new Vector2(900, 140), "BRINVALE", 120, Ink, bold: true);
        title.rectTransform.Place(new Vector2(0f, 1f), new Vector2(480, -120), new Vector2(900, 140));
        title.outline = true;
        title.outlineWidth = 4;
        var sub = UIFactory.Label("Subtitle", c, new Vector2(900, 50), "motorbike stunt racing", 40, Ink);
        sub.rectTransform.Place(new Vector2(0f, 1f), new Vector2(480, -232), new Vector2(900, 50));
        sub.outline = true;

        var shortcuts = gameObject.AddComponent<KeyboardShortcuts>();
        float y = 120f;
        var ride = MenuButton(c, "RIDE THE TEST GROUND", new Color(0.25f, 0.75f, 0.3f), ref y, () => GameStartup.OpenDemo("testtrack"));
        MenuButton(c, "SHOWCASE LEVEL", new Color(0.25f, 0.5f, 0.95f), ref y, () => GameStartup.OpenDemo("testtrack", level: "showcase"));
        MenuButton(c, "FLY OVER THE LEVEL", new Color(0.55f, 0.35f, 0.9f), ref y, () => GameStartup.OpenDemo("showcase"));
        MenuButton(c, "QUIT", new Color(0.8f, 0.25f, 0.25f), ref y, Application.Quit);
        shortcuts.mainButton = ride;
        shortcuts.onBack.AddListener(Application.Quit);

        var hint = UIFactory.Label("Hint", c, new Vector2(1100, 44),
            "Enter rides  ·  W/S or arrows: gas and brake  ·  A/D steer  ·  Shift nitro  ·  Esc back", 30, Ink);
        hint.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(1500, 44));
        hint.outline = true;
    }

    private static Button MenuButton(RectTransform parent, string label, Color color, ref float y, Action onClick)
    {
        var b = UIFactory.Button(label, parent, new Vector2(620, 104), Sprites.RoundedRect(34), color, label, 42);
        b.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(400, y), new Vector2(620, 104));
        b.onClick.AddListener(onClick);
        y -= 128f;
        return b;
    }
}

/// <summary>Builds scene 1, the level scene used by both play modes.</summary>
public static class LevelScene
{
    public const string Name = "Level";

    public static void Build(Scene scene)
    {
        new GameObject("Level");
    }
}
