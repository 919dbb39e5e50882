using System.Collections;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Rider;
using Brinvale.Services;
using Brinvale.Cameras;
using Brinvale.Vehicle;

namespace Brinvale;

/// <summary>
/// The level session: builds a level from the catalogue, spawns the selected riders and bikes, runs
/// the intro, the rider choice, boarding, the race and its result, pays rewards, and replaces the
/// level on replay and next level. One per level scene; both play modes share it.
/// </summary>
public partial class TrackGamePlay : SingletonComponent<TrackGamePlay>, ILevelFinishListener
{
    // ---------------------------------------------------------------- class-wide choice (set before scene 1 loads)

    /// <summary>Mode of the next and current level.</summary>
    public static BrinvaleMode mode = BrinvaleMode.Ramp;
    /// <summary>0-based index into the catalogue's career levels.</summary>
    public static int trackLevelIndex;
    /// <summary>0-based index into the catalogue's Ramp levels.</summary>
    public static int rampLevelIndex;

    static TrackGamePlay()
    {
        GameLoop.EngineReset += () => { mode = BrinvaleMode.Ramp; trackLevelIndex = 0; rampLevelIndex = 0; current = null; };
    }

    // ---------------------------------------------------------------- scene references

    public TrackDataManager? trackManager;
    public IRiderChoiceScreen? scrUIController;
    public TPSUIController? tpsUIController;
    public HelpCharacterFindBike? helpCharacterFindBike;
    public MBCUIController? mbcUIController;
    public IIntroScreen? introUIController;
    public IPlayScreen? playUIController;
    public IPauseScreen? pauseUIController;
    public ITransitionScreen? transitionUIController;
    public IWastedScreen? wastedUIController;
    public IFailScreen? failUIController;
    public ICompleteScreen? completeUIController;
    /// <summary>The rating request offered before the next level (set by the level scene).</summary>
    public ILevelScreen? rateGamePopup;
    public ILevelTransitions transitions = new LoadingOverlayTransitions();
    public ILevelAds ads = new ServiceLevelAds();
    public IWastedEffect? wastedEffect;
    /// <summary>The chase camera (implements <see cref="IChaseCamera"/>) and the walking camera (<see cref="IWalkingCamera"/>).</summary>
    public Behaviour? mbcCamera;
    public Behaviour? tpsCamera;
    public Behaviour? firstPersonCamera;
    public Behaviour? backCamera;
    public bool isFirstPerson;
    public AudioSource? sfxWasted;
    public SFXClipVariant? sfxMusic;
    public AudioSource? sfxFirework;
    public SFXClipVariant? sfxWin;
    public List<string> aiNameList = new();
    public Flags? aiFlagList;
    /// <summary>Prize multiplier by finishing place (index place − 1).</summary>
    public List<float> prizeMultipliers = new() { 2f, 1.5f, 1f, 0.5f };
    /// <summary>Worst place that still wins.</summary>
    public int winPlace = 2;
    /// <summary>Spare riders ride as passengers.</summary>
    public bool enableBackSeat;
    /// <summary>How far the player's rider may stand from a bike to get on.</summary>
    public float enterBikeDistance = 6f;

    // ---------------------------------------------------------------- per-level state

    public readonly List<ILevelCharacter> tpsControllers = new();
    public readonly List<MotorBikeController> bikeControllers = new();
    public MotorBikeController? currentBikeController;
    public ILevelCharacter? currentTPSController;
    public readonly List<ILevelCharacter> botDriversTPSController = new();
    public readonly List<ILevelCharacter> companionTpsControllers = new();
    public readonly List<VolumeCheckPoint> allCheckPoints = new();
    public VolumeCheckPoint? currentCheckPoint;
    public Camera? camera;
    public Vector3[] acterPositions = Array.Empty<Vector3>();
    public Quaternion[] acterRotations = Array.Empty<Quaternion>();
    public Vector3[] carPositions = Array.Empty<Vector3>();
    public Quaternion[] carRotations = Array.Empty<Quaternion>();
    public bool firstLoad = true;
    public TrackLevel? trackLevelInstance;
    public TrackCommonData trackCommonData = new();
    public int resetRemainingCount;
    public float musicVolume = 0.6f;
    public float timeFromLastReplay;
    public float landingHeight;
    public Collider? landingCollider;
    public LevelIntro? levelIntro;
    public CurrentCamera currentCameraController = CurrentCamera.ThirdPerson;
    /// <summary>The chase camera's (distance, side, height) and the walking camera's as set in the scene, to reset them to.</summary>
    public Vector3 rccCameraPosition, tpsCameraPosition;
    public float defaultMbcHeight, defaultMbcDistance;
    [NonSerializedField] public bool isLevelLoaded;
    public bool win, fail;
    public readonly List<ILevelCharacter> actorFinished = new();

    /// <summary>The level could not be built (its file is missing or damaged, or the catalogue is empty); the player is offered the way home.</summary>
    public string? loadError { get; private set; }

    /// <summary>The level scene has shown the first frame of its intro (or gave up loading).</summary>
    public bool isIntroPlaying => levelIntro != null && levelIntro.isPlaying;

    /// <summary>The phase of the attempt, for the interface and for tests (each change is logged).</summary>
    public LevelPhase phase { get => phaseValue; private set => SetPhase(value); }

    // ---------------------------------------------------------------- events

    public event Action? OnResetEvent;
    public event Action? OnWinEvent;
    public event Action? OnLoseEvent;
    public event Action<ILevelCharacter>? OnActorFinishEvent;
    public event Action? OnPlayerFinishEvent;

    /// <summary>Raised once a level is loaded and its riders and bikes stand at the start (before the intro).</summary>
    public event Action? OnLevelLoadedEvent;

    /// <summary>Listeners of the session's events (tests check replays add none).</summary>
    internal (int win, int lose, int actorFinish, int playerFinish) SubscriberCounts() =>
        (OnWinEvent?.GetInvocationList().Length ?? 0, OnLoseEvent?.GetInvocationList().Length ?? 0,
         OnActorFinishEvent?.GetInvocationList().Length ?? 0, OnPlayerFinishEvent?.GetInvocationList().Length ?? 0);

    Coroutine? loading, sequence;
    readonly List<GameObject> spawnedObjects = new();
    GameObject? levelObject;
    bool destroyed;

    // ---------------------------------------------------------------- creation

    protected internal override void Awake()
    {
        // The session belongs to its level scene: it neither registers early nor survives the scene.
        dontDestroyOnLoad = false;
        current = this;
        camera = Camera.main;
        if (mbcCamera is MBCCamera mbc)
        {
            rccCameraPosition = new Vector3(mbc.defaultDistance, mbc.side, mbc.defaultHeight);
            defaultMbcHeight = mbc.defaultHeight;
            defaultMbcDistance = mbc.defaultDistance;
        }
        if (tpsCamera is TPSCamera tps) tpsCameraPosition = new Vector3(tps.distance, tps.side, tps.height);
        if (mbcUIController != null) mbcUIController.isLevelLoaded = () => isLevelLoaded;
        WireScreens();
        Physics.gravity = new Vector3(0, -9.8f, 0);
        FixIK.walkingAllowed = () => isLevelLoaded && !isPaused;
        if (sfxMusic?.audioSource != null) musicVolume = sfxMusic.audioSource.volume;
        OnWinEvent += OnWin;
        OnLoseEvent += OnLose;
        OnActorFinishEvent += OnActorFinish;
        OnPlayerFinishEvent += OnPlayerFinish;
    }

    /// <summary>Fills the screens' callback slots (again after a screen is replaced).</summary>
    public void WireScreens()
    {
        if (scrUIController != null) scrUIController.OnBackHome = BackToHome;
        if (playUIController != null)
        {
            playUIController.OnPause = PauseGame;
            playUIController.OnReplay = TryToReset;
        }
        if (pauseUIController != null)
        {
            pauseUIController.OnContinue = Continue;
            pauseUIController.OnBackHome = BackToHome;
        }
        if (failUIController != null)
        {
            failUIController.OnBackHome = BackToHome;
            failUIController.OnReplay = Replay;
        }
        if (completeUIController != null)
        {
            completeUIController.OnReplay = Replay;
            completeUIController.OnBackHome = BackToHome;
            completeUIController.OnNextLevel = LoadNextLevel;
            completeUIController.OnNextCharacter = NextCharacter;
        }
        if (tpsUIController != null)
        {
            tpsUIController.OnTpsControllerTryEnterBike -= OnWalkingEnterBike;
            tpsUIController.OnTpsControllerTryEnterBike += OnWalkingEnterBike;
        }
    }

    void OnWalkingEnterBike(FixIK rider)
    {
        var character = tpsControllers.FirstOrDefault(c => c.gameObject == rider.gameObject);
        if (character != null) TPSControllerTryEnterBike(character);
    }

    protected internal override void Start()
    {
        if (!isFreeRide) loading = StartCoroutine(LoadLevel());
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        if (current == this) current = null;
        destroyed = true;
        OnWinEvent -= OnWin;
        OnLoseEvent -= OnLose;
        if (tpsUIController != null) tpsUIController.OnTpsControllerTryEnterBike -= OnWalkingEnterBike;
        FixIK.walkingAllowed = null;
        // Leaving the scene in slow motion or paused must not carry over to the next one.
        Time.timeScale = 1f;
    }

    // ---------------------------------------------------------------- loading

    /// <summary>The catalogue entry of the level to load (career index in both modes for the data).</summary>
    TrackLevelData? LevelEntry(out string label)
    {
        var m = trackManager ?? TrackDataManager.Instance;
        var list = mode == BrinvaleMode.Ramp ? "rampLevels" : "trackLevels";
        int index = mode == BrinvaleMode.Ramp ? rampLevelIndex : trackLevelIndex;
        int count = m.Count(mode);
        label = count > 0 ? $"{m.source} {list}[{((index % count) + count) % count}]" : $"{m.source} {list}";
        return m.GetLevel(mode, index);
    }

    public IEnumerator LoadLevel()
    {
        phase = LevelPhase.Loading;
        LogLoading();
        loadError = null;
        currentCheckPoint = null;
        firstLoad = true;
        LoadTrace.Mark("load: started");
        yield return mode == BrinvaleMode.Ramp ? LoadRampLevelAsync() : LoadTrackLevelAsync();
        LoadTrace.Mark("load: level object");
        if (trackLevelInstance == null)
        {
            OfferWayHome();
            yield break;
        }
        var manager = trackManager ?? TrackDataManager.Instance;
        trackCommonData = manager.GetLevel(BrinvaleMode.Track, trackLevelIndex)?.data ?? new TrackCommonData();

        var data = PlayerData;
        data.gameState = GameState.GamePlay;
        var bikeIds = data.bikeData.selectedBikeIds.Count > 0 ? data.bikeData.selectedBikeIds : BikeData.defaultBikeIds.ToList();
        var actorIds = data.actorData.selectedActorIds.Count > 0 ? data.actorData.selectedActorIds : ActorData.defaultActorIds.ToList();
        win = fail = false;
        var start = trackLevelInstance.startLanding;
        levelIntro = trackLevelInstance.levelIntro ?? start?.levelIntro;
        landingCollider = start?.mainCollider;
        var spawn = start?.spawnPositions;
        if (spawn == null)
        {
            Fail($"{trackLevelInstance.name}: the level has no start platform with a spawn layout");
            yield break;
        }
        spawn.GetPoint(out acterPositions, out acterRotations, out carPositions, out carRotations, bikeIds.Count, actorIds.Count);

        trackLevelInstance.falloutGroup?.SetActive(true);
        trackLevelInstance.ApplyEnvironment();
        allCheckPoints.Clear();
        allCheckPoints.AddRange(trackLevelInstance.GetCheckPoints());
        for (int i = 0; i < allCheckPoints.Count; i++)
        {
            allCheckPoints[i].order = i;
            allCheckPoints[i].OnActivated = OnCheckPointActivated;
        }

        landingHeight = spawn.transform.position.Y;
        if (landingCollider != null && landingCollider.Raycast(new Ray(landingCollider.transform.position + Vector3.UnitY * 10f, -Vector3.UnitY), out var hit, 100f))
            landingHeight = hit.point.Y;

        PlayMusic(data);
        HideRideScreens();
        SetCamera(mbcCamera, false);
        SetCamera(tpsCamera, false);
        SetCamera(firstPersonCamera, false);
        SetCamera(backCamera, false);
        if (wastedEffect != null) { wastedEffect.grayScaleBlending = 0; wastedEffect.enabled = false; }

        // Riders and bikes, created as assets and placed as they arrive.
        var catalogue = ArchiveAssetCollection.Instance;
        // A save that never went through home has no paint yet: stamp the catalogue colours first, or
        // GetCustomizeData below makes a plain white entry that home would then keep as chosen.
        catalogue?.ApplyDefaultColours(data);
        int ridersRequested = 0, bikesRequested = 0;
        ridersArrived = bikesArrived = 0;
        for (int i = 0; i < actorIds.Count && i < acterPositions.Length; i++)
        {
            var id = actorIds[i];
            if (catalogue != null && catalogue.GetActor(id) == null) { Debug.LogWarning($"level: rider '{id}' is not in the catalogue; its place stays empty"); continue; }
            ridersRequested++;
            int index = i;
            int gen = loadGeneration;
            if (AssetRegistry.IsRegistered(id)) AssetRegistry.InstantiateAsync(id, go => OnActorInstantiated(go, id, index, gen));
            else OnActorInstantiated(null, id, index, gen);
        }
        for (int j = 0; j < bikeIds.Count && j < carPositions.Length; j++)
        {
            var id = bikeIds[j];
            if ((catalogue != null && catalogue.GetBike(id) == null) || !AssetRegistry.IsRegistered(id)) { Debug.LogWarning($"level: bike '{id}' is not in the catalogue; its place stays empty"); continue; }
            bikesRequested++;
            int index = j;
            int gen = loadGeneration;
            AssetRegistry.InstantiateAsync(id, go => OnBikeInstantiated(go, id, index, gen));
        }
        LoadTrace.Mark("load: requests made");
        while (ridersArrived < ridersRequested) yield return null;
        LoadTrace.Mark("load: riders");
        tpsControllers.Sort((a, b) => a.index.CompareTo(b.index));
        while (bikesArrived < bikesRequested) yield return null;
        LoadTrace.Mark("load: bikes");
        bikeControllers.Sort((a, b) => a.index.CompareTo(b.index));
        if (destroyed) yield break;

        botDriversTPSController.Clear();
        companionTpsControllers.Clear();
        actorFinished.Clear();
        ResetRace();
        resetRemainingCount = trackCommonData.resetCount;
        playUIController?.SetResetRemainingCount(resetRemainingCount);
        AppEventTracker.PushEvent_Level(PlayerData.levelTrack, 0, start: true, win: false, mode);
        StartCoroutine(MakeBikeRigidbodyKinematicDelayed(0.25f));
        StartCoroutine(PrepareRagdolls());
        // Fast bodies meet each other and the track in a corner of their own while the intro plays.
        PhysicsWarmUp.Run(trackLevelInstance.transform);
        OnLevelLoadedEvent?.Invoke();
        LoadTrace.Mark("load: race set");

        // The intro flies over the level and ends where the rider choice begins.
        phase = LevelPhase.Intro;
        GetCameraTransformationSelectCharacter(0, out var choicePos, out var choiceRot);
        if (levelIntro != null && camera != null)
        {
            levelIntro.FixZoomPosition(spawn.transform);
            levelIntro.target = camera.transform;
            levelIntro.introUI = introUIController;
            levelIntro.transitionUI = transitionUIController;
            levelIntro.gameObject.SetActive(true);
            // Under the loading cover or its advertisement the flight waits, or the player would miss it.
            levelIntro.holdWhile = () => transitions.isCovering;
            bool held = transitions.isCovering;
            if (held) LogStep("intro waits for the loading cover");
            levelIntro.OnFlightStart = held ? () => LogStep("intro flight starts") : null;
            levelIntro.Play(choicePos, choiceRot, StartSelectingCharacter);
        }
        else StartSelectingCharacter();
        if (transitionUIController != null)
        {
            transitionUIController.SetDuration(0, 0.6f, 0.2f);
            transitionUIController.Play();
        }
        loading = null;
        StartCoroutine(LogLoadedAfterFirstFrame());
        LoadTrace.Mark("load: intro started");
    }

    public IEnumerator LoadTrackLevelAsync() => LoadLevelObject();

    public IEnumerator LoadRampLevelAsync() => LoadLevelObject();

    IEnumerator LoadLevelObject()
    {
        var entry = LevelEntry(out var label);
        if (entry == null)
        {
            Fail($"{label}: the catalogue holds no {(mode == BrinvaleMode.Ramp ? "Ramp" : "career")} levels");
            yield break;
        }
        if (!AssetRegistry.IsRegistered(entry.name))
        {
            Fail($"{label}: level '{entry.name}' cannot be loaded: content/levels/{entry.name}.json is missing or was rejected (see the log line above)");
            yield break;
        }
        GameObject? created = null;
        bool done = false;
        int gen = loadGeneration;
        // A level cleared while its object is still being made throws the late object away.
        AssetRegistry.InstantiateAsync(entry.name, go => { if (gen == loadGeneration && !destroyed) { created = go; done = true; } else if (go != null) Destroy(go); });
        while (!done) yield return null;
        var level = created?.GetComponent<TrackLevel>();
        if (level == null)
        {
            if (created != null) Destroy(created);
            Fail($"{label}: '{entry.name}' is not a level object");
            yield break;
        }
        levelObject = created;
        trackLevelInstance = level;
        isLevelLoaded = true;
    }

    void Fail(string message)
    {
        loadError = message;
        Debug.LogError("level: " + message);
    }

    /// <summary>A level that cannot be played: the pause screen offers the way home (Escape does too).</summary>
    void OfferWayHome()
    {
        phase = LevelPhase.LoadFailed;
        loading = null;
        if (pauseUIController != null)
        {
            pauseUIController.OnContinue = BackToHome;
            pauseUIController.OnBackHome = BackToHome;
            pauseUIController.Show();
        }
    }

    int ridersArrived, bikesArrived;

    /// <summary>Counts level loads, so an asset finishing after its level was cleared is thrown away.</summary>
    int loadGeneration;

    void OnActorInstantiated(GameObject? created, string id, int index, int gen)
    {
        if (destroyed || gen != loadGeneration) { if (created != null) Destroy(created); return; }
        ridersArrived++;
        var p = acterPositions[index];
        p.Y = landingHeight;
        // A rider without a model yet stands in as a plain figure in the rider's colour.
        ILevelCharacter character = created?.GetComponent<ILevelCharacter>() ?? LevelRider.Spawn(id, created, p, acterRotations[index], RiderColour(id));
        var go = character.gameObject;
        spawnedObjects.Add(go);
        go.transform.SetPositionAndRotation(p, acterRotations[index]);
        character.index = index;
        character.actorName = PlayerData.name;
        tpsControllers.Add(character);
    }

    static Color RiderColour(string id)
    {
        int h = 0;
        foreach (char ch in id) h = h * 31 + ch;
        var palette = Content.TrackPieces.DefaultRainbow;
        return palette[((h % palette.Length) + palette.Length) % palette.Length];
    }

    void OnBikeInstantiated(GameObject? created, string id, int index, int gen)
    {
        if (destroyed || gen != loadGeneration) { if (created != null) Destroy(created); return; }
        bikesArrived++;
        if (created == null) { Debug.LogWarning($"level: bike '{id}' could not be created"); return; }
        var bike = created.GetComponent<MotorBikeController>();
        if (bike == null) { Destroy(created); Debug.LogWarning($"level: '{id}' has no bike controller"); return; }
        spawnedObjects.Add(created);
        bike.Initialize();
        created.name = id;
        bike.index = index;
        bike.rearWheelFrictionEffect.enabled = false;
        var hip = created.transform.Find("hip");
        if (hip != null)
        {
            var local = hip.localPosition;
            bike.spinCOMLocation = new Vector3(0, local.Y - 0.05f, local.Z);
        }
        var visual = created.GetComponent<MotorVisual>();
        if (visual != null) visual.SetCustomizeData(PlayerData.bikeData.GetCustomizeData(id));
        CarExplosion.Attach(created.transform);
        var watcher = created.GetComponent<BikeCrashWatcher>() ?? created.AddComponent<BikeCrashWatcher>();
        watcher.bike = bike;
        PlaceBike(bike, carPositions[index], carRotations[index], landingCollider);
        bikeControllers.Add(bike);
    }

    /// <summary>Sets a bike on the surface below a pose, or at the pose itself when the ray finds no surface.</summary>
    static void PlaceBike(MotorBikeController bike, Vector3 position, Quaternion rotation, Collider? surface)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        if (surface != null && surface.Raycast(new Ray(position + Vector3.UnitY * 0.5f, -Vector3.UnitY), out var hit, 20.5f))
            MotorbikeUtility.Place(bike, hit.point, forward, hit.normal);
        else
            MotorbikeUtility.Place(bike, position, forward, Vector3.Transform(Vector3.UnitY, rotation));
    }

    public IEnumerator MakeBikeRigidbodyKinematicDelayed(float delay)
    {
        yield return new WaitForSeconds(delay);
        foreach (var bike in bikeControllers)
        {
            if (bike == null || bike == currentBikeController) continue;
            if (bike.targetRigidbody != null) bike.targetRigidbody.isKinematic = true;
            bike.enabled = false;
        }
    }

    void PlayMusic(UserData data)
    {
        if (sfxMusic?.audioSource == null) return;
        var src = sfxMusic.audioSource;
        src.volume = 0;
        Tween.To(() => src.volume, v => src.volume = v, musicVolume, 5f).SetTarget(src);
        sfxMusic.Play(data.tempData.musicTrackIndex);
        data.tempData.musicTrackIndex++;
    }

    // ---------------------------------------------------------------- clearing

    public void ResetTrack()
    {
        if (mode == BrinvaleMode.Track && win) trackLevelInstance?.landingPlatform?.StopVFX();
        if (trackLevelInstance != null) foreach (var m in trackLevelInstance.heightMeters) m.ResetState();
        win = fail = false;
        OnResetEvent?.Invoke();
    }

    public void ClearLevel()
    {
        loadGeneration++;
        ResetTrack();
        if (loading != null) { StopCoroutine(loading); loading = null; }
        if (sequence != null) { StopCoroutine(sequence); sequence = null; }
        levelIntro?.Stop();
        currentTPSController?.DestroyRagdollInstance();
        foreach (var bot in botDriversTPSController) bot.DestroyRagdollInstance();
        foreach (var go in spawnedObjects) if (go != null) { AssetRegistry.Release(go); Destroy(go); }
        spawnedObjects.Clear();
        tpsControllers.Clear();
        bikeControllers.Clear();
        weakenedBikes.Clear();
        botDriversTPSController.Clear();
        companionTpsControllers.Clear();
        actorFinished.Clear();
        ResetRace();
        allCheckPoints.Clear();
        currentTPSController = null;
        currentBikeController = null;
        currentCheckPoint = null;
        if (levelObject != null) { AssetRegistry.Release(levelObject); Destroy(levelObject); }
        levelObject = null;
        trackLevelInstance = null;
        levelIntro = null;
        isLevelLoaded = false;
        if (camera != null) Tween.Kill(camera.transform);
    }

    public IEnumerator ClearAndLoadLevelAsync()
    {
        ClearLevel();
        // Objects destroyed above go at the end of this frame; build the next level after that.
        yield return null;
        loading = StartCoroutine(LoadLevel());
        yield return loading;
    }

    bool refusalLogged;

    /// <summary>
    /// Every replay, next level and next rider comes through here: while a level is loading (from the
    /// request until its intro) another request is dropped, or two loads would build two levels.
    /// </summary>
    bool AcceptLevelRequest(string what)
    {
        if (phase != LevelPhase.Loading)
        {
            refusalLogged = false;
            return true;
        }
        if (!refusalLogged) Debug.Log($"level: {what} ignored, a level is already loading");
        refusalLogged = true;
        return false;
    }

    public void Replay()
    {
        if (AcceptLevelRequest("replay")) BeginReplay();
    }

    void BeginReplay()
    {
        if (fail) ClearWastedEffect(false);
        isLevelLoaded = false;
        phase = LevelPhase.Loading;
        HideResultScreens();
        transitions.PlayLevelTransition("replay", () => StartCoroutine(ClearAndLoadLevelAsync()));
    }

    public void LoadNextLevel()
    {
        if (!AcceptLevelRequest("next level")) return;
        phase = LevelPhase.Loading;
        StartCoroutine(LoadNextLevelRoutine());
    }

    IEnumerator LoadNextLevelRoutine()
    {
        HideResultScreens();
        // At the remotely listed levels a player who has not rated yet is asked first; the next level waits.
        var data = UserData.current;
        if (rateGamePopup != null && data != null && !data.rated && RemoteConfigControl.rateLevels.Contains(data.levelTrack))
        {
            rateGamePopup.Show();
            while (rateGamePopup.IsActive()) yield return null;
        }
        transitions.PlayLevelTransition("next_track", () => StartCoroutine(LoadNextLevelAsync()));
    }

    public IEnumerator LoadNextLevelAsync()
    {
        var m = trackManager ?? TrackDataManager.Instance;
        if (mode == BrinvaleMode.Track)
        {
            int n = Math.Max(1, m.Count(BrinvaleMode.Track));
            trackLevelIndex = (trackLevelIndex + 1) % n;
        }
        else
        {
            rampLevelIndex++;
            if (rampLevelIndex >= m.Count(BrinvaleMode.Ramp)) mode = BrinvaleMode.Track;
        }
        yield return ClearAndLoadLevelAsync();
    }

    public void NextCharacter()
    {
        if (tpsControllers.Count < 2) { LoadNextLevel(); return; }
        // The advertisement comes before the replay: a second press must not queue a second one.
        if (!AcceptLevelRequest("next rider")) return;
        phase = LevelPhase.Loading;
        HideResultScreens();
        ads.ShowInterstitial("next_character", BeginReplay);
    }

    public void BackToHome()
    {
        Time.timeScale = 1f;
        transitions.PlaySceneTransition(SceneIndex.garageSceneIndex, "load_garage");
    }

    // ---------------------------------------------------------------- win and loss

    void OnWin()
    {
        int level = (mode == BrinvaleMode.Track ? trackLevelIndex : rampLevelIndex) + 1;
        int baseCash = TrackCommonData.GetRewardCashForLevel(level);
        int place = Math.Max(1, actorFinished.Count);
        float multiplier = prizeMultipliers.Count == 0 ? 1f : prizeMultipliers[Math.Clamp(place - 1, 0, prizeMultipliers.Count - 1)];
        int rewardCash = (int)(multiplier * baseCash);
        int rewardDiamond = trackCommonData.rewardDiamond;
        var data = PlayerData;
        data.cash = SaturatingAdd(data.cash, rewardCash);
        data.diamond = SaturatingAdd(data.diamond, rewardDiamond);
        win = true;
        phase = LevelPhase.Won;
        sequence = StartCoroutine(WinSequence(rewardCash, rewardDiamond));
        if (mode == BrinvaleMode.Track)
        {
            AppEventTracker.PushEvent_Level(trackLevelIndex + 1, Time.realtimeSinceStartup - timeFromLastReplay, start: false, win: true, mode);
            if (data.levelTrack == trackLevelIndex + 1)
            {
                data.levelTrack++;
                AppEventTracker.PushEventProperty_Level(data.levelTrack);
            }
        }
        else if (data.levelRamp == rampLevelIndex + 1) data.levelRamp++;
        data.tempData.finishLevelCount++;
        if (data.tempData.finishLevelCount == 11 && data.dayActive == 1) AppEventTracker.PushEventML("fs_finish_level_11_d0");
    }

    static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    IEnumerator WinSequence(int rewardCash, int rewardDiamond)
    {
        playUIController?.Hide();
        HideRidingPanel();
        if (mode == BrinvaleMode.Ramp)
        {
            // No landing cinematic on a GT deck, but the player still needs a way on from the win:
            // without the complete screen the level stood still with no button left on screen.
            yield return new WaitForSeconds(1.5f);
            ShowComplete(rewardCash, rewardDiamond);
            yield break;
        }
        var landing = trackLevelInstance?.landingPlatform;
        float contactTime = landing?.carVolumeWin?.contactTime ?? 0f;
        if (sfxWin != null) sfxWin.PlayDelayed(MathF.Max(0, contactTime));
        landing?.PlayVFX();
        SetCamera(mbcCamera, false);
        SetCamera(tpsCamera, false);
        SetCamera(firstPersonCamera, false);
        if (camera != null && landing != null)
        {
            camera.transform.position = landing.GetCameraViewPosition();
            float t = 0;
            while (t < 3.5f)
            {
                var look = currentTPSController?.ragdollHips?.position ?? currentTPSController?.transform.position ?? landing.transform.position;
                camera.transform.LookAt(look + Vector3.UnitY * 0.8f);
                t += Time.deltaTime;
                yield return null;
            }
        }
        yield return new WaitForSeconds(0.7f);
        ShowComplete(rewardCash, rewardDiamond);
    }

    void ShowComplete(int rewardCash, int rewardDiamond)
    {
        if (completeUIController != null)
        {
            completeUIController.OnTripleReward = () => PlayerData.cash = SaturatingAdd(PlayerData.cash, 2 * rewardCash);
            completeUIController.Show(rewardCash, rewardDiamond, IsLastChance());
        }
        sequence = null;
    }

    void OnLose()
    {
        fail = true;
        phase = LevelPhase.Lost;
        playUIController?.Hide();
        sequence = StartCoroutine(LoseSequence());
        AppEventTracker.PushEvent_Level(trackLevelIndex + 1, Time.realtimeSinceStartup - timeFromLastReplay, start: false, win: false, mode);
    }

    IEnumerator LoseSequence()
    {
        tpsUIController?.Hide();
        HideRidingPanel();
        yield return new WaitForSeconds(0.5f);
        AudioMaster.instance?.SetEnabled(AudioGroup.Music, false);
        AudioMaster.instance?.SetEnabled(AudioGroup.Effect, false);
        Time.timeScale = 0.2f;
        if (wastedEffect != null)
        {
            wastedEffect.enabled = true;
            wastedEffect.grayScaleBlending = 0;
            var fx = wastedEffect;
            Tween.To(() => fx.grayScaleBlending, v => fx.grayScaleBlending = v, 1f, 1.5f).SetUpdate(true).SetTarget(fx);
        }
        sfxWasted?.Play();
        // A GT crash goes on as a career one does (respawn, next chance or the fail screen): stopping
        // here would leave the game in slow motion, muted, with no screen to go on from.
        if (!IsLastChance() || resetRemainingCount > 0)
        {
            wastedUIController?.SetMode(resetRemainingCount > 0);
            wastedUIController?.Show();
            yield return new WaitForSecondsRealtime(1f);
            if (transitionUIController != null)
            {
                transitionUIController.SetDuration(0.2f, 0.2f, 0.1f);
                transitionUIController.Play();
                while (!transitionUIController.isFadeInCompleted) yield return null;
            }
            wastedUIController?.Hide();
            ClearWastedEffect(true);
            sequence = null;
            ads.ShowInterstitial("wasted", resetRemainingCount <= 0 ? NextChance : Respawn);
        }
        else
        {
            failUIController?.Show();
            sequence = null;
        }
    }

    public void ClearWastedEffect(bool resetAudio)
    {
        sfxWasted?.Stop();
        if (wastedEffect != null)
        {
            Tween.Kill(wastedEffect);
            wastedEffect.enabled = false;
        }
        Time.timeScale = 1f;
        if (resetAudio)
        {
            AudioMaster.instance?.SetEnabled(AudioGroup.Music, true);
            AudioMaster.instance?.SetEnabled(AudioGroup.Effect, true);
        }
    }

    public void NotifyEventLose()
    {
        if (win || fail) return;
        OnLoseEvent?.Invoke();
    }

    public void NotifyEventReset() => OnResetEvent?.Invoke();

    public void NotifyPlayerFinished() => OnPlayerFinishEvent?.Invoke();

    public void NotifyActorFinish(ILevelCharacter actor) => OnActorFinishEvent?.Invoke(actor);

    void ILevelFinishListener.NotifyActorFinish(MotorBikeController bike)
    {
        var rider = botDriversTPSController.Concat(tpsControllers).FirstOrDefault(c => c.motorbike == bike && c.isAI);
        if (rider != null) NotifyActorFinish(rider);
    }

    public bool IsPlayerRagdoll(Rigidbody body) => currentTPSController != null && currentTPSController.ragdollHips == body;

    /// <summary>A riderless bike fell into a fall-out plane: the player's counts as a crash.</summary>
    internal void OnBikeFellOut(MotorBikeController bike)
    {
        if (bike == currentBikeController && currentTPSController != null && !currentTPSController.isDriving) NotifyEventLose();
    }

    // ---------------------------------------------------------------- pause and cameras

    public void PauseGame()
    {
        if (phase is LevelPhase.Loading or LevelPhase.LoadFailed || win || fail) return;
        if (currentBikeController != null) HideRidingPanel();
        else if (currentTPSController != null) tpsUIController?.Hide();
        playUIController?.Hide();
        pauseUIController?.Show();
        Time.timeScale = 0f;
        AudioMaster.instance?.SetEnabled(AudioGroup.Effect, false);
        isPaused = true;
    }

    public void Continue()
    {
        pauseUIController?.Hide();
        playUIController?.Show();
        if (currentBikeController != null && currentTPSController is { isDriving: true }) mbcUIController?.gameObject.SetActive(true);
        else if (currentTPSController != null) tpsUIController?.Show();
        Time.timeScale = 1f;
        AudioMaster.instance?.SetEnabled(AudioGroup.Effect, true);
        isPaused = false;
    }

    /// <summary>The pause screen is up.</summary>
    public bool isPaused { get; private set; }

    /// <summary>The camera button: third person → first person → back → side → high → top-down → third person.</summary>
    public void ChangeCamera()
    {
        var chase = mbcCamera as IChaseCamera;
        if (currentBikeController == null) return;
        currentCameraController = currentCameraController switch
        {
            CurrentCamera.ThirdPerson => CurrentCamera.FirstPerson,
            CurrentCamera.FirstPerson => CurrentCamera.Back,
            CurrentCamera.Back => CurrentCamera.Side,
            CurrentCamera.Side => CurrentCamera.HighAngle,
            CurrentCamera.HighAngle => CurrentCamera.TopDown,
            _ => CurrentCamera.ThirdPerson,
        };
        if (mbcCamera is IRideCameraModes modes) modes.SetMode(currentCameraController, currentBikeController, SpawnForward(currentBikeController));
        else if (mbcCamera is BikeFollowCamera follow) follow.NextView();
    }

    Vector3 SpawnForward(MotorBikeController bike) =>
        bike.index >= 0 && bike.index < carRotations.Length ? Vector3.Transform(Vector3.UnitZ, carRotations[bike.index]) : bike.transform.forward;

    public void OutOfNitro()
    {
        ads.ShowRewarded("free_nitro", () =>
        {
            PlayerData.nitro++;
            mbcUIController?.SetButtonNitro();
        });
    }

    public void Show(ILevelScreen? screen, float delay)
    {
        if (screen == null) return;
        if (delay <= 0) screen.Show();
        else StartCoroutine(ShowLater(screen, delay));
    }

    IEnumerator ShowLater(ILevelScreen screen, float delay)
    {
        yield return new WaitForSeconds(delay);
        screen.Show();
    }

    public void Hide(ILevelScreen? screen, float delay)
    {
        if (screen == null) return;
        screen.Hide();
        if (delay > 0) StartCoroutine(HideLater(screen, delay));
    }

    IEnumerator HideLater(ILevelScreen screen, float delay)
    {
        yield return new WaitForSeconds(delay);
        screen.Hide();
    }

    void HideRideScreens()
    {
        tpsUIController?.Hide();
        HideRidingPanel();
        scrUIController?.Hide();
    }

    void HideResultScreens()
    {
        completeUIController?.Hide();
        failUIController?.Hide();
        wastedUIController?.Hide();
        pauseUIController?.Hide();
    }

    /// <summary>
    /// Hides the riding screen. Once the race is on, its countdown is switched off first: shown again
    /// later (respawn, continue) the screen would otherwise count down from 3 once more.
    /// </summary>
    void HideRidingPanel()
    {
        if (mbcUIController == null) return;
        if (mbcUIController.enableGas && mbcUIController.countdown != null) mbcUIController.countdown.enabled = false;
        mbcUIController.gameObject.SetActive(false);
    }

    static void SetCamera(Behaviour? cam, bool on)
    {
        if (cam != null) cam.enabled = on;
    }

    static UserData PlayerData
    {
        get
        {
            if (UserData.current == null) UserData.Load();
            return UserData.current!;
        }
    }
}

/// <summary>Phases of an attempt at a level.</summary>
public enum LevelPhase
{
    Loading,
    LoadFailed,
    Intro,
    ChoosingRider,
    Walking,
    Boarding,
    Riding,
    Won,
    Lost,
}

/// <summary>Ride camera modes of the camera button.</summary>
public enum CurrentCamera
{
    FirstPerson = 0,
    Back = 1,
    ThirdPerson = 2,
    HighAngle = 3,
    TopDown = 4,
    Side = 5,
}

/// <summary>A ride camera that can take every mode of the camera cycle.</summary>
public interface IRideCameraModes
{
    void SetMode(CurrentCamera mode, MotorBikeController bike, Vector3 spawnForward);
}
