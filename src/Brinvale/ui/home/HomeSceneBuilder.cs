/*
 * Builds the whole home scene from code and returns its HomeSceneController with the references
 * filled in. Build first readies the user data and the bike catalogue, then creates the
 * environment and the garage stage, then the canvas with its screens, and last the music source.
 * Nothing is shown or played here: the controller's own StartUp later wires the screens together,
 * loads the bike and opens the menu. The order matters where one step uses another's result, as
 * the garage screen needs the catalogue and the capture hook needs both the stage and the garage
 * screen. A small helper component on the root logs the frame rate and takes screenshots.
 */
using Brinvale.Content;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Engine.UI;

namespace Brinvale.UI.Home;

/// <summary>Assembles the home scene: the garage stage, its orbit camera, and every home screen.</summary>
public static class HomeSceneBuilder
{
    public static HomeSceneController Build()
    {
        UserData.Load(false);
        var d = UserData.current!;
        d.gameState = GameState.Garage;
        // An existing catalogue is reused; it is built only when there is none yet.
        var catalogue = ArchiveAssetCollection.Instance ?? ArchiveAssetCollection.Build();
        catalogue.ApplyDefaultColours(d);
        // Must come after the catalogue exists, since its counts set the limits, and before
        // StartUp loads the bike and rider by these indexes.
        ClampShown(d, catalogue);

        var root = new GameObject("Home");
        BuildEnvironment(root.transform);
        var garage = BuildGarage(root.transform);

        var canvas = Canvas.Create("Home Canvas");
        canvas.transform.SetParent(root.transform, false);
        var c = canvas.rectTransform;
        var ctl = root.AddComponent<HomeSceneController>();
        ctl.garageController = garage;
        ctl.homeMenuUIController = HomeMenuUIController.Create(c);
        ctl.garageUIController = GarageUIController.Create(c, catalogue);
        // The capture component was made inside BuildGarage, so it is found by searching the root.
        // After a capture it has the garage screen reload its pictures.
        var capture = root.GetComponentInChildren<CaptureCarFrame>();
        if (capture != null) capture.OnCaptured = ctl.garageUIController.RefreshPictures;
        // Level cards are made once here, for both modes, and handed to the map as finished lists.
        ctl.mapUIController = MapUIController.Create(c, HomeSceneController.LevelEntries(BrinvaleMode.Track), HomeSceneController.LevelEntries(BrinvaleMode.Ramp));
        ctl.customizeUIController = CustomizeUIController.Create(c);
        ctl.customizeBodyUIController = CustomizeColorUIController.Create(c, "Body");
        ctl.customizeRimUIController = CustomizeColorUIController.Create(c, "Rim");
        ctl.customizeSmokeUIController = CustomizeColorUIController.Create(c, "Smoke");
        ctl.currencyPanel = CurrencyPanelUIController.Create(c);
        ctl.dailyRewardPopup = DailyRewardPopup.Create(c);
        ctl.shopUIController = ShopUIController.Create(c);
        ctl.rewardCashPopup = RewardCashPopup.Create(c);
        ctl.settingsUIController = SettingsUIController.Create(c);
        ctl.homeMenuUIController.quitPopup = QuitPopup.Create(c);
        ctl.loadingController = LoadingUIController.Instance;
        // The handler is added only if none is registered, so that interface sounds do not get a
        // second one.
        if (OneShotUIAudioHandler.current == null) root.AddComponent<OneShotUIAudioHandler>();
        root.AddComponent<ScreenshotKey>();

        // The garage music: one of the home tracks, looping on the music channel.
        var musicGo = new GameObject("Garage Music");
        musicGo.transform.SetParent(root.transform, false);
        var source = musicGo.AddComponent<AudioSource>();
        // Playback is left to HomeSceneController, which starts the music at once on a later visit
        // but only after the opening advert on the first.
        source.playOnAwake = false;
        source.loop = true;
        source.spatialBlend = 0f;
        AudioUtility.SetAudioGroup(source, AudioGroup.Music);
        var music = musicGo.AddComponent<SFXClipVariant>();
        music.audioSource = source;
        music.SetClips(GameSounds.HomeMusicAsync); // plays once made (on a worker thread since start-up)
        ctl.musicAudioSource = music;
        return ctl;
    }

    // A stale or damaged shown index falls back to the first entry.
    private static void ClampShown(UserData d, ArchiveAssetCollection c)
    {
        // Valid indexes run from 0 to Count - 1: with 5 bikes, 4 is kept, while 5 and -1 both
        // become 0.
        if (d.bikeData.currentBikeShownIndex < 0 || d.bikeData.currentBikeShownIndex >= c.bikes.Count) d.bikeData.currentBikeShownIndex = 0;
        if (d.actorData.currentActorShownIndex < 0 || d.actorData.currentActorShownIndex >= c.actors.Count) d.actorData.currentActorShownIndex = 0;
    }

    private static void BuildEnvironment(Transform parent)
    {
        // One haze colour for the fog, kept apart from the warmer horizon colour of the sky.
        var haze = new Color(0.58f, 0.62f, 0.78f);
        EnvironmentKit.Build(
            new LevelSkyDef { top = new Color(0.22f, 0.3f, 0.7f), horizon = new Color(0.95f, 0.62f, 0.45f), ground = new Color(0.25f, 0.25f, 0.3f), clouds = 0.35f, fogColor = haze, fogDensity = 0.012f },
            EnvironmentKit.SunAlong(new Vector3(-0.4f, -0.7f, 0.55f), new Color(1f, 0.9f, 0.8f), 1.15f, new Color(0.5f, 0.5f, 0.58f)),
            parent);
    }

    private static GarageController BuildGarage(Transform parent)
    {
        var lit = Shader.Find("Standard")!;
        var stage = new GameObject("Garage");
        stage.transform.SetParent(parent, false);
        // The stage sits at the fixed point the camera poses are measured around; moving one
        // without the other takes the bike out of frame.
        stage.transform.position = HomeSceneController.StagePosition;

        // The endless road under the bike: four pieces that leapfrog as they scroll back.
        var floor = new GameObject("Floor");
        floor.transform.SetParent(stage.transform, false);
        var scroll = floor.AddComponent<GarageTrackTranslation>();
        // The meshes are made once and shared by the four pieces. They carry their own colours, so
        // a single white material serves them all.
        var road = MeshBuilder.Box(new Vector3(8f, 0.2f, 138f), new Color(0.2f, 0.21f, 0.24f));
        var stripe = MeshBuilder.Box(new Vector3(0.25f, 0.02f, 4f), new Color(0.95f, 0.85f, 0.3f));
        var side = MeshBuilder.Box(new Vector3(0.6f, 0.5f, 138f), new Color(0.85f, 0.25f, 0.2f));
        var mat = new Material(lit) { color = Color.white };
        for (int i = 0; i < 4; i++)
        {
            var piece = new GameObject($"Piece {i}");
            piece.transform.SetParent(floor.transform, false);
            // Pieces are spaced by their own length, at z = 138, 0, -138 and -276, so they meet
            // without gaps. Sinking each by half its 0.2 thickness puts the road surface at stage
            // height 0. A new length must be changed here, in the boxes and in the stripe offsets.
            piece.transform.localPosition = new Vector3(0f, -0.1f, (1 - i) * 138f);
            piece.AddComponent<MeshFilter>().sharedMesh = road;
            piece.AddComponent<MeshRenderer>().sharedMaterial = mat;
            for (int k = 0; k < 14; k++)
            {
                var s = new GameObject("Stripe");
                s.transform.SetParent(piece.transform, false);
                // Stripes run from z = -64 to 66 within a piece that reaches from -69 to 69. At
                // height 0.11, half their 0.02 thickness brings the underside to 0.10, exactly on
                // the road.
                s.transform.localPosition = new Vector3(0f, 0.11f, -69f + 5f + k * 10f);
                s.AddComponent<MeshFilter>().sharedMesh = stripe;
                s.AddComponent<MeshRenderer>().sharedMaterial = mat;
            }
            foreach (float x in new[] { -4.2f, 4.2f })
            {
                var w = new GameObject("Kerb");
                w.transform.SetParent(piece.transform, false);
                // Centred 4.2 out and 0.6 wide, each kerb covers 3.9 to 4.5 and so overlaps the
                // road edge at 4, leaving no slit.
                w.transform.localPosition = new Vector3(x, 0.15f, 0f);
                w.AddComponent<MeshFilter>().sharedMesh = side;
                w.AddComponent<MeshRenderer>().sharedMaterial = mat;
            }
            // The scroller moves only the pieces in this list; stripes and kerbs follow as
            // children.
            scroll.pieces.Add(piece.transform);
        }
        var ground = new GameObject("Ground");
        ground.transform.SetParent(stage.transform, false);
        // The road's underside is at -0.2, so the ground lies 0.05 below it and the two surfaces
        // do not flicker through each other.
        ground.transform.localPosition = new Vector3(0f, -0.25f, 0f);
        ground.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(new Vector2(600f, 600f), 4, new Color(0.3f, 0.42f, 0.3f), 30f);
        ground.AddComponent<MeshRenderer>().sharedMaterial = mat;

        // A little to the right of the orbit centre, so the menu on the left leaves the bike in view.
        var place = new GameObject("Bike Place Point");
        place.transform.SetParent(stage.transform, false);
        place.transform.localPosition = new Vector3(0.75f, 0f, 0.35f);

        var smoke = Brinvale.Content.Bikes.BikeParticles.SkidSmoke();
        smoke.gameObject.name = "Garage Smoke";
        smoke.transform.SetParent(stage.transform, true);

        // The orbit rig: its transform is the orbit centre, a pivot child carries the camera.
        var rig = new GameObject("Garage Camera");
        // The rig hangs from the scene root, not from the stage, because the poses in
        // HomeSceneController give the orbit centre in the root's space.
        rig.transform.SetParent(parent, false);
        var pivot = new GameObject("Pivot");
        pivot.transform.SetParent(rig.transform, false);
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.SetParent(pivot.transform, false);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 62f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 600f;
        camGo.AddComponent<AudioListener>();
        var orbit = rig.AddComponent<GarageCameraController>();
        orbit.cameraPivotTransform = pivot.transform;
        orbit.cameraTransform = camGo.transform;
        // Keeps the orbit from dipping below the horizontal or rising to a top view. The stored
        // poses, at 6.33 and 15.85, lie inside this range.
        orbit.minPitch = 0f;
        orbit.maxPitch = 40f;

        var g = stage.AddComponent<GarageController>();
        g.bikePlacePoint = place.transform;
        g.garageCamera = orbit;
        g.skidPFX = smoke;

        // The frame pictures' capture camera (F10), off outside captures.
        var capGo = new GameObject("Capture Camera");
        capGo.transform.SetParent(parent, false);
        var capCam = capGo.AddComponent<Camera>();
        capCam.fieldOfView = 40f;
        capCam.clearFlags = CameraClearFlags.SolidColor;
        // Zero alpha leaves the area around the bike transparent in the captured picture.
        capCam.backgroundColor = new Color(0, 0, 0, 0);
        var capture = capGo.AddComponent<CaptureCarFrame>();
        capture.camera = capCam;
        capture.garageController = g;
        return g;
    }
}

/// <summary>F9 writes a picture of the screen into the data folder's "screenshots"; the frame rate goes to the log every 10 s.</summary>
public sealed class ScreenshotKey : Behaviour
{
    /// <summary>
    /// Static, so numbering carries on when the component is created again in the same run.
    /// </summary>
    private static int count;
    /// <summary>File names are prefix-N.png.</summary>
    public string prefix = "home";
    private int frames;
    /// <summary>
    /// Start of the current measuring window; negative means no frame has been seen yet.
    /// </summary>
    private double since = -1;

    protected internal override void Update()
    {
        double now = Time.realtimeSinceStartupAsDouble;
        if (since < 0) since = now;
        frames++;
        // Real time is used, so a changed time scale does not distort the figure: 600 frames over
        // 10 s logs 60.0 fps. The window then restarts from now.
        if (now - since >= 10)
        {
            Debug.Log($"{SceneManager.activeScene.name.ToLowerInvariant()}: {frames / (now - since):F1} fps");
            frames = 0;
            since = now;
        }
        if (!Input.GetKeyDown(KeyCode.F9)) return;
        // The counter rises before use, so the first picture of a run ends in -1.png.
        var path = Path.Combine(Application.persistentDataPath, "screenshots", $"{prefix}-{++count}.png");
        ScreenCapture.CaptureScreenshot(path);
        Debug.Log($"screenshot: {path}");
    }
}
