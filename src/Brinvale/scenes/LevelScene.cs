using Brinvale.Cameras;
using Brinvale.Content;
using Brinvale.Content.Bikes;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Engine.UI;
using Brinvale.Rider;
using Brinvale.UI.Level;
using Brinvale.Vehicle;

namespace Brinvale.Scenes;

/// <summary>What the next load of scene 1 plays.</summary>
public sealed class LevelLaunch
{
    /// <summary>Level file name (the test ground unless told).</summary>
    public string level = TestTrack.GroundName;
    /// <summary>Bike address (bike_1 .. bike_13); null rides the first bike.</summary>
    public string? bike;
    /// <summary>The rider starts on foot beside the bike and gets on; false starts seated (tests, benchmarks).</summary>
    public bool onFoot = true;
}

/// <summary>
/// Builds scene 1, the level scene used by both play modes. Entered plainly (the home scene's loading
/// overlay, --play), it plays the catalogue level chosen in <see cref="TrackGamePlay.mode"/>,
/// <see cref="TrackGamePlay.trackLevelIndex"/> and <see cref="TrackGamePlay.rampLevelIndex"/> as a race: the
/// cameras, the in-level screens, the riding and walking panels, the sounds and the level session.
/// Entered through <see cref="Load"/>, it is a free ride of one level file on one bike (the test ground,
/// the showcase, tests and benchmarks). Escape goes back home.
/// </summary>
public static class LevelScene
{
    public const string Name = "Level";

    /// <summary>The free ride the next load of scene 1 plays (set by <see cref="Load"/>, used once); null plays the catalogue level.</summary>
    public static LevelLaunch? launch;

    /// <summary>Leaves the current scene for scene 1 playing the given level on the given bike.</summary>
    public static void Load(string? level = null, string? bike = null, bool onFoot = true)
    {
        launch = new LevelLaunch { level = level ?? TestTrack.GroundName, bike = bike, onFoot = onFoot };
        SceneManager.LoadScene(SceneIndex.trackSceneIndex);
    }

    public static void Build(Scene scene)
    {
        var ride = launch;
        launch = null;
        if (ride == null)
        {
            Create();
            return;
        }
        FreeRide(ride);
    }

    static void FreeRide(LevelLaunch launch)
    {
        var session = Open(launch.level, launch.bike ?? "bike_1");
        if (session == null) Debug.LogError($"cannot open level '{launch.level}' with bike '{launch.bike}' (bike_1 .. bike_{BikeSpecs.Count})");
        else if (launch.onFoot)
        {
            // The ride starts on foot beside the bike.
            if (UserData.current != null) UserData.current.gameState = GameState.GamePlay;
            session.onFoot = Rider.OnFootStart.Create(session.player!, session.panel, (session.chaseCamera as Component)?.gameObject,
                PlayerRiderModel());
        }
        // Lowest priority, so the screens' own Escape handling comes first.
        var back = new GameObject("Back Home").AddComponent<KeyboardShortcuts>();
        back.priority = -100;
        back.onBack.AddListener(() => SceneManager.LoadScene(SceneIndex.garageSceneIndex));
    }

    /// <summary>The player's first selected rider (the first default one before a save exists), or a plain figure.</summary>
    static GameObject PlayerRiderModel()
    {
        var ids = UserData.current?.actorData.selectedActorIds;
        string id = ids is { Count: > 0 } ? ids[0] : ActorData.defaultActorIds[0];
        return (AssetRegistry.IsRegistered(id) ? AssetRegistry.Instantiate(id) : null) ?? RiderStandIn.Build(new Color(0.9f, 0.45f, 0.1f));
    }

    /// <summary>
    /// Builds the level, spawns the bike at its start, seats the controls on it and hands everything to
    /// a new session. Null when the bike or the level does not exist (the reason is logged).
    /// </summary>
    public static TrackGamePlay? Open(string levelName, string bikeAddress)
    {
        if (!AssetRegistry.IsRegistered(bikeAddress)) BikeBuilder.RegisterAll();
        if (!AssetRegistry.IsRegistered(bikeAddress) || !bikeAddress.StartsWith("bike_", StringComparison.Ordinal)) return null;

        var loaded = LevelLoader.LoadByName(levelName);
        if (!loaded.ok)
        {
            Debug.LogError("cannot open level: " + loaded.error);
            return null;
        }
        var content = LevelBuilder.Build(loaded.level!).GetComponent<TrackLevel>()!;
        content.ApplyEnvironment();
        Vector3 start = Vector3.Zero, heading = Vector3.UnitZ;
        if (content.spawnPosition != null)
        {
            start = content.spawnPosition.position;
            heading = MathUtil.ProjectOnPlane(content.spawnPosition.forward, Vector3.UnitY);
            heading = heading.LengthSquared() > 1e-4f ? Vector3.Normalize(heading) : Vector3.UnitZ;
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
        var follow = RideCameraRig.Add(cam);
        follow.target = bike;
        follow.Blend(bike.transform.forward, enableBlendSpeed: true);
        cam.AddComponent<AudioListener>();

        var session = new GameObject("TrackGamePlay").AddComponent<TrackGamePlay>();
        session.Begin(content, bike, panel, follow);
        return session;
    }

    public static TrackGamePlay Create()
    {
        LoadTrace.Mark("level scene: old scene gone");
        UserData.Load(false);
        UserData.current!.gameState = GameState.GamePlay;

        // The walking camera turns a rig; the main camera is its first child.
        var rig = new GameObject("TPSCamera");
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.SetParent(rig.transform, false);
        var camera = camGo.AddComponent<Camera>();
        camera.fieldOfView = 62f;
        camera.farClipPlane = 1500f;
        camGo.AddComponent<AudioListener>();
        var chase = RideCameraRig.Add(camGo);
        chase.enabled = false;
        var walking = rig.AddComponent<TPSCamera>();
        walking.enabled = false;

        LoadTrace.Mark("level scene: cameras");
        var screens = LevelScreensBuilder.Create();
        LoadTrace.Mark("level scene: screens");
        var riding = MBCUIBuilder.Create();
        riding.gameObject.SetActive(false);
        var walkingPanel = TPSUIController.Create();
        walkingPanel.Hide();
        LoadTrace.Mark("level scene: panels");

        var go = new GameObject("TrackGamePlay");
        go.SetActive(false); // wakes once its references are set
        var finder = go.AddComponent<HelpCharacterFindBike>();
        finder.enabled = false;
        var music = Sound(go, "Music", Array.Empty<AudioClip>(), AudioGroup.Music, loop: true, volume: 0.6f);
        music.SetClips(GameSounds.LevelMusicAsync); // the loops may still be in the making: the music fades in once they are
        var win = Sound(go, "Win", new[] { GameSounds.Win }, AudioGroup.Effect, loop: false, volume: 1f);
        var wasted = Sound(go, "Wasted", new[] { GameSounds.Wasted }, AudioGroup.Effect, loop: false, volume: 1f);
        var firework = Sound(go, "Firework", new[] { GameSounds.Firework }, AudioGroup.Effect, loop: false, volume: 1f);

        var session = go.AddComponent<TrackGamePlay>();
        session.trackManager = TrackDataManager.Instance;
        session.introUIController = screens.intro;
        session.scrUIController = screens.riderChoice;
        session.playUIController = screens.play;
        session.pauseUIController = screens.pause;
        session.wastedUIController = screens.wasted;
        session.failUIController = screens.fail;
        session.completeUIController = screens.complete;
        session.transitionUIController = screens.transition;
        session.progressionTrackUIController = screens.progress;
        session.racingTimeUIController = screens.clock;
        session.createNameLabel = screens.AddNameLabel;
        screens.debug.findTrack = () => session.trackLevelInstance?.gameObject;
        screens.height.findTrigger = () => session.trackLevelInstance is { heightMeters.Count: > 0 } l ? l.heightMeters[0] : null;
        // The rating request the session may offer before the next level, over the result screens.
        var rateCanvas = Canvas.Create("Rate Popup", 45);
        session.rateGamePopup = UI.Home.RateGamePopup.Create(rateCanvas.rectTransform);
        session.aiFlagList = new Flags();
        session.aiFlagList.flags.AddRange(RiderFlags.All);
        // The bar names the rider as the garage does: before the choice every rider carries the player's name.
        screens.riderChoice.riderNameOf = i => i >= 0 && i < session.tpsControllers.Count ? RiderChoiceName(session.tpsControllers[i]) : "";
        session.mbcUIController = riding;
        session.tpsUIController = walkingPanel;
        session.helpCharacterFindBike = finder;
        session.mbcCamera = chase;
        session.firstPersonCamera = chase.firstPersonCamera;
        var effects = camGo.GetComponent<CameraFXController>()!;
        session.wastedEffect = effects.fxWasted;
        effects.isRideOver = () => session.win || session.fail;
        if (effects.fxBlur != null) effects.fxBlur.nearbyBikes = session.bikeControllers; // racers beside the player stay sharp too
        session.tpsCamera = walking;
        session.sfxMusic = music;
        session.sfxWin = win;
        session.sfxWasted = wasted.audioSource;
        session.sfxFirework = firework.audioSource;
        session.aiNameList.AddRange(new[] { "Rosa", "Dario", "Kenji", "Mila", "Tomas", "Ines", "Oskar", "Yara", "Bram", "Lena", "Nico", "Sade" });
        if (Autopilot.requested) go.AddComponent<Autopilot>().session = session;
        go.AddComponent<UI.Home.ScreenshotKey>().prefix = "race";
        go.SetActive(true);
        LoadTrace.Mark("level scene: session");
        return session;
    }

    static string RiderChoiceName(ILevelCharacter c) =>
        c.actorId.Length > 0 ? UI.Home.GarageUIController.Pretty(new UI.Home.GarageItem { kind = UI.Home.GarageKind.Actor, id = c.actorId }) : c.actorName;

    static SFXClipVariant Sound(GameObject parent, string name, AudioClip[] clips, AudioGroup group, bool loop, float volume)
    {
        var source = CreateAudioSource.NewAudioSource(parent, name, 0f, 0f, volume, null, loop);
        AudioUtility.SetAudioGroup(source, group);
        var v = source.gameObject.AddComponent<SFXClipVariant>();
        v.audioClips = clips;
        v.audioSource = source;
        return v;
    }
}
