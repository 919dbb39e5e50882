/*
 * Runs the home scene from start-up to the launch of a level. StartUp readies the data, fills in
 * the callbacks of the screens, loads the bike and shows the menu; on the first entry it then
 * waits, shows an app-open advert and plays the first loading transition. From there each
 * navigation method sets where a screen leads when it closes, shows it and moves the garage camera
 * to the matching pose. A picked level is stored in TrackGamePlay, which OnPlay reads back before
 * it saves and starts the scene transition. Static flags outlive the scene and tell a first entry
 * from a later one, and garageReady selects which of two roles the garage screen plays.
 */
using System.Collections;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Engine.UI;
using Brinvale.Services;

namespace Brinvale.UI.Home;

/// <summary>
/// The home scene's conductor: runs the start-up sequence, wires the panels to each other, moves
/// the garage camera between its poses as the player navigates, and starts a level through the
/// loading overlay.
/// </summary>
public sealed class HomeSceneController : Behaviour
{
    // ---------------------------------------------------------------- process-wide

    /// <summary>Set once the first app-open ad has started the first loading: later entries skip both.</summary>
    public static bool playSceneLoaded;
    /// <summary>
    /// Makes the cached configuration load at most once per engine run, however often home is
    /// entered.
    /// </summary>
    public static bool loadRemoteConfigCachedData;
    public static bool analyticsReadyInvoked;
    /// <summary>True: the garage is in browse mode (Ready); false: pre-play (Play).</summary>
    public static bool garageReady;

    /// <summary>Hands a picked level to the level session: the mode and the 0-based index of that mode.</summary>
    public static void ApplyLevelChoice(BrinvaleMode mode, int index)
    {
        TrackGamePlay.mode = mode;
        // Only the chosen mode's index is written; the other mode keeps its last pick.
        if (mode == BrinvaleMode.Ramp) TrackGamePlay.rampLevelIndex = index;
        else TrackGamePlay.trackLevelIndex = index;
    }

    static HomeSceneController()
    {
        // Statics survive a scene change, so an engine reset has to clear them by hand or the next
        // run would count as a later visit. Being in the static constructor, the handler is
        // subscribed once.
        GameLoop.EngineReset += () =>
        {
            playSceneLoaded = loadRemoteConfigCachedData = analyticsReadyInvoked = false;
            garageReady = false;
            firstFrameLogged = false;
        };
    }

    /// <summary>The catalogue's levels as cards: rewards from the catalogue, the picture each level renders of itself.</summary>
    public static IReadOnlyList<MapLevelEntry> LevelEntries(BrinvaleMode mode)
    {
        var catalogue = TrackDataManager.Instance;
        // The number of cards comes from the map rules, not from the catalogue. A card beyond the
        // catalogue's end keeps its title but gets no reward or picture.
        return Enumerable.Range(0, mode == BrinvaleMode.Track ? MapRules.CareerLevels : MapRules.GtLevels)
            .Select(i =>
            {
                var e = new MapLevelEntry { title = $"TRACK {i + 1}" };
                if (i < catalogue.Count(mode) && catalogue.GetLevel(mode, i) is TrackLevelData level)
                {
                    // Levels are 0-based in the catalogue and 1-based for titles and rewards:
                    // index 0 is TRACK 1 and asks for the reward of level 1.
                    e.rewardCash = TrackCommonData.GetRewardCashForLevel(i + 1);
                    e.rewardDiamond = level.data.rewardDiamond;
                    e.frameIcon = LevelFrameIcons.For(level.name, HomeStyle.LevelPicture(mode, i));
                }
                return e;
            }).ToList();
    }

    // ---------------------------------------------------------------- scene references

    public float skyboxRotation = 270f;
    public SFXClipVariant? musicAudioSource;
    public LoadingUIController? loadingController;
    public HomeMenuUIController? homeMenuUIController;
    public GarageUIController? garageUIController;
    public MapUIController? mapUIController;
    public CustomizeUIController? customizeUIController;
    public CustomizeColorUIController? customizeBodyUIController, customizeRimUIController, customizeSmokeUIController;
    public DailyRewardPopup? dailyRewardPopup;
    public RewardCashPopup? rewardCashPopup;
    public ShopUIController? shopUIController;
    public SettingsUIController? settingsUIController;
    public CurrencyPanelUIController? currencyPanel;
    public GarageController? garageController;
    /// <summary>
    /// Null until StartUp takes it from the garage controller, hence the null checks on camera
    /// moves.
    /// </summary>
    public GarageCameraController? cameraController;
    public ShadowSettingsRecord previousShadowSettings;
    /// <summary>
    /// Remembers which screen opened the customiser, so ExitCustomize can return there.
    /// </summary>
    public bool enterCustomizeFromHome = true;

    /// <summary>
    /// Each pose holds the orbit centre, the camera's offset from it and the rotation. The stage
    /// floor is at y = -2.05, so this centre at -1.41 is 0.64 above the floor.
    /// </summary>
    public readonly GarageCameraTransformation startCameraTransformation = new(new Vector3(0.68f, -1.41f, 25.16f), new Vector3(0, 0, -3), new Vector2(6.33f, -24.72f));
    public readonly GarageCameraTransformation garageCameraTransformation = new(new Vector3(-0.162f, -1.274f, 25.346f), new Vector3(0.111f, -0.17f, -3), new Vector2(15.85394f, -131.86549f));
    public readonly GarageCameraTransformation customizeCameraTransformation = new(new Vector3(0, -1.43f, 25.09f), new Vector3(0, 0, -3), new Vector2(15.85394f, -131.86549f));

    /// <summary>Where the bike stands: under the orbit centre of the poses.</summary>
    public static readonly Vector3 StagePosition = new(0f, -2.05f, 25.2f);

    /// <summary>Set when the menu first shows (the window test and the start-up benchmark read it).</summary>
    public static event Action? OnMenuShown;

    protected internal override void OnEnable()
    {
        // The old settings must be read before they are replaced; OnDisable puts them back, so the
        // short shadow distance applies only while home is enabled.
        previousShadowSettings = QualitySettings.GetShadowSettings();
        QualitySettings.SetShadowSettings(new ShadowSettingsRecord(10f, ShadowProjection.CloseFit, ShadowResolution.Medium, ShadowQuality.All));
    }

    protected internal override void OnDisable() => QualitySettings.SetShadowSettings(previousShadowSettings);

    protected internal override void Start() => StartCoroutine(StartUp());

    /// <summary>
    /// Counts this instance's updates, so each visit to home starts again from 0.
    /// </summary>
    private int updates;
    // The start-up figure is about the cold start only; later visits to home say nothing.
    private static bool firstFrameLogged;

    // The first frame is drawn after the first update; the second update is the first moment it is on screen.
    protected internal override void Update()
    {
        // The counter is raised before the test, so the rest runs on the second update alone.
        if (++updates != 2 || firstFrameLogged) return;
        firstFrameLogged = true;
        // A process that began in a level comes home much later: that time is no start-up figure.
        if (SceneManager.scenesLoaded != 1)
        {
            Debug.Log("home: first frame drawn (the game started in another scene)");
            return;
        }
        double sinceProcess = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Debug.Log($"home: first frame drawn, {Time.realtimeSinceStartup * 1000:F0} ms after the engine started, {sinceProcess:F0} ms after the process started");
    }

    private IEnumerator StartUp()
    {
        // Publishes this scene's popups through static fields, replacing those of an earlier
        // visit.
        ShopUIController.Active = shopUIController;
        RewardCashPopup.Active = rewardCashPopup;
        UserData.Load(false);
        var d = UserData.current!;
        d.gameState = GameState.Garage;
        // Brought up to date before anything below asks whether a daily reward is available.
        DailyRewards.RefreshToday(d);
        garageReady = false;
        // Taken once, because AfterAppOpen sets the flag behind it later on.
        bool first = !playSceneLoaded;
        // The first frame is covered; later entries arrive under the transition that loaded them.
        if (first) loadingController?.ShowImmediately();
        // The player's fullscreen choice from the settings, at the first start of the program.
        if (first && Prefs.GetInt(SettingsUIController.FullscreenKey, 0) == 1 && !Screen.fullScreen) Screen.fullScreen = true;
        if (!loadRemoteConfigCachedData)
        {
            if (!RemoteConfigControl.IsCacheLoaded) RemoteConfigControl.LoadCachedData();
            loadRemoteConfigCachedData = true;
        }
        // The services call it when analytics comes up later.
        if (Tracker.IsReady) OnAnalyticsReady();

        // Panels and their wiring.
        homeMenuUIController!.OnEnterCustomize = () => { enterCustomizeFromHome = true; EnterCustomize(); };
        // The flag is set before EnterGarage, which reads it to choose the garage's mode and its
        // way out.
        homeMenuUIController.OnEnterGarage = () => { garageReady = true; EnterGarage(); };
        homeMenuUIController.OnPlay = EnterTrackView;
        homeMenuUIController.OnDailyReward = () => dailyRewardPopup?.Show();
        homeMenuUIController.OnShop = () => shopUIController?.Show();
        homeMenuUIController.OnSettings = ShowSettings;
        garageUIController!.OnEnterCustomize = () => { enterCustomizeFromHome = false; EnterCustomize(); };
        garageUIController.OnPlay = OnPlay;
        mapUIController!.OnTrackSelected = OnTrackSelected;
        mapUIController.OnRampSelected = OnRampSelected;
        customizeUIController!.OnCustomizeBodyShow = OpenCustomizeBody;
        customizeUIController.OnCustomizeRimShow = OpenCustomizeRim;
        customizeUIController.OnCustomizeSmokeShow = OpenCustomizeSmoke;
        // The plus button sits on every home screen, so the shop may already be open; it is then
        // left alone.
        if (currencyPanel != null) currencyPanel.OnAdd = () => { if (shopUIController != null && !shopUIController.IsActive()) shopUIController.Show(); };
        if (dailyRewardPopup != null) dailyRewardPopup.homeUI = homeMenuUIController;

        garageController!.Initialize();
        cameraController = garageController.garageCamera;
        // Subscribed before the first load, so the colour panels are also wired for the bike that
        // load brings in.
        garageController.OnBikeLoaded += WireColourPanels;
        garageController.LoadBikeAndActor(d.bikeData.currentBikeShownIndex, d.actorData.currentActorShownIndex);
        garageReady = true;
        RenderSettings.skybox?.SetFloat("_Rotation", skyboxRotation);
        // A duration of 0 places the camera at once, so the menu does not open on a moving view.
        cameraController?.SetTransform(startCameraTransformation, 0f);
        homeMenuUIController.gameObject.SetActive(true);
        homeMenuUIController.Show();
        Debug.Log("home: menu shown");
        OnMenuShown?.Invoke();
        // On a later visit the music and the daily reward come straight away; on the first they
        // wait for the callback in AfterAppOpen.
        if (!first)
        {
            musicAudioSource?.Play();
            if (DailyRewards.IsAvailable(d) && d.tempData.receiveRewardIndex <= 5) dailyRewardPopup?.Show();
        }

        if (first)
        {
            int wait = HomeServices.tuning.time_openads;
            // A negative setting means the default of 4 seconds, while 0 is honoured as no wait.
            // The wait uses real time, so a paused time scale cannot stall it.
            float seconds = wait < 0 ? 4f : wait;
            yield return new WaitForSecondsRealtime(seconds);
            HomeServices.ShowAppOpen("open_ads", AfterAppOpen);
        }
    }

    public static void OnAnalyticsReady()
    {
        // Can be reached from StartUp and from the services, so the flag lets only the first call
        // through until the engine is reset.
        if (analyticsReadyInvoked) return;
        analyticsReadyInvoked = true;
        var d = UserData.current;
        if (d == null) return;
        if (d.session == 1) HomeServices.LogEvent("user_property_level", new Dictionary<string, object> { ["level"] = 1 });
        if (d.dayActive == 1 && d.session == 2) HomeServices.LogEvent("fs_start_level_7_d0");
    }

    private void AfterAppOpen()
    {
        HomeServices.ads.SetBannerVisible(true);
        // From now on StartUp treats each entry as a later one and skips the loading cover and the
        // advert.
        playSceneLoaded = true;
        var d = UserData.current!;
        ArchiveAssetCollection.Instance?.ApplyDefaultColours(d);
        loadingController?.PlayStartLoadingWithSceneTransition(0f, SceneIndex.trackSceneIndex, () =>
        {
            // The index is raised after use, so the next start from here asks for the following
            // track.
            musicAudioSource?.Play(d.tempData.musicGarageIndex);
            d.tempData.musicGarageIndex++;
            if (d.session > 1 && DailyRewards.IsAvailable(d) && d.tempData.receiveRewardIndex <= 5) dailyRewardPopup?.Show();
        });
    }

    /// <summary>
    /// Runs for each bike loaded and points the three panels at that bike's record; without this a
    /// colour would be applied to the bike shown before. Preview only recolours the stage, while
    /// apply writes the colour into the record.
    /// </summary>
    private void WireColourPanels(Brinvale.Vehicle.MotorBikeController bike, BikeCustomizeData data)
    {
        var g = garageController!;
        void Wire(CustomizeColorUIController? p, Color start, Action<Color> preview, Action<Color> apply)
        {
            if (p == null) return;
            p.carId = data.id;
            p.SetColorChangedAction(preview);
            p.SetStartColor(start);
            p.OnColorApplied = apply;
        }
        Wire(customizeBodyUIController, data.bodyColor, g.SetBodyColor, c => data.bodyColor = c);
        Wire(customizeRimUIController, data.rimColor, g.SetRimColor, c => data.rimColor = c);
        Wire(customizeSmokeUIController, data.smokeColor, g.SetSmokeColor, c => data.smokeColor = c);
    }

    // ---------------------------------------------------------------- navigation

    public void EnterGarage()
    {
        var g = garageUIController!;
        g.SetReadyMode(garageReady);
        // Closing the garage leads home in browse mode, but back to the map when the garage was
        // reached by picking a level.
        g.OnHide = garageReady ? LeaveBrowseGarage : EnterTrackView;
        g.OnBikeFrameSelected = OnBikeFrameSelected;
        g.OnActorFrameSelected = OnActorFrameSelected;
        g.Show();
        cameraController?.SetTransform(garageCameraTransformation, 1f);
    }

    private void LeaveBrowseGarage()
    {
        var d = UserData.current!;
        void Continue()
        {
            RestoreShown();
            BackToHomeView();
        }
        // A player still in session 1 and at level 1 goes home directly; session 2, or level 2
        // within session 1, goes through the interstitial first, with Continue as its follow-up.
        if (d.session > 1 || d.levelTrack > 1) HomeServices.ShowInterstitial("exit_garage", Continue);
        else Continue();
    }

    /// <summary>Puts the last owned bike and rider back on the stage if the garage shows others.</summary>
    private void RestoreShown()
    {
        var d = UserData.current!;
        var g = garageController!;
        // Each part is compared first, so a bike or rider already on the stage is not loaded
        // again.
        if (g.currentBikeIndex != d.bikeData.currentBikeShownIndex) g.LoadBike(d.bikeData.currentBikeShownIndex);
        if (g.currentActorIndex != d.actorData.currentActorShownIndex) g.LoadActor(d.actorData.currentActorShownIndex);
    }

    public void BackToHomeView()
    {
        homeMenuUIController!.Show();
        cameraController?.SetTransform(startCameraTransformation, 0.7f);
    }

    public void EnterTrackView()
    {
        mapUIController!.OnHide = ExitTrackView;
        mapUIController.Show();
    }

    public void ExitTrackView()
    {
        homeMenuUIController!.Show();
        MoveTo(startCameraTransformation, null);
        // Bikes tried in the pre-play garage stay on the stage while the map is open; they are put
        // back only when the player leaves the map for home.
        RestoreShown();
    }

    /// <summary>Moves to a pose over 0.5 s when the camera is elsewhere, else at once; then runs <paramref name="then"/>.</summary>
    private void MoveTo(GarageCameraTransformation pose, Action? then)
    {
        var cam = cameraController;
        if (cam == null) { then?.Invoke(); return; }
        // Both the camera offset and the rotation must differ by more than 0.1 to count as away.
        // From the start pose to the garage pose the offsets are about 0.2 apart and the rotations
        // over 100, so the move is animated and the follow-up waits for its end.
        bool away = Vector3.Distance(cam.GetCameraLocalPos(), pose.localPos) > 0.1f && Vector2.Distance(cam.pitchRawRotation, pose.rotation) > 0.1f;
        if (away)
        {
            var t = cam.SetTransform(pose, 0.5f);
            if (then != null) t.OnComplete(then);
        }
        else
        {
            cam.SetTransform(pose, 0f);
            then?.Invoke();
        }
    }

    public void EnterCustomize()
    {
        Debug.Log("enter customize");
        customizeUIController!.OnHide = ExitCustomize;
        customizeUIController.Show();
        cameraController?.SetTransform(customizeCameraTransformation, 0.5f);
    }

    public void ExitCustomize()
    {
        Debug.Log("exit customize");
        // Returning through EnterGarage leaves garageReady as it was, so the garage reopens in the
        // mode it was left in.
        if (enterCustomizeFromHome) BackToHomeView();
        else EnterGarage();
    }

    private void OpenPart(CustomizeColorUIController? p, bool smoke, bool rim)
    {
        if (p == null) return;
        // Set on every opening, since the handler depends on which part is shown. It undoes what
        // opening did: smoke off, camera back to the plain offset, then the customiser again.
        p.OnHide = () =>
        {
            if (smoke) garageController?.SetRearSmokeEnabled(false);
            cameraController?.SetCameraLocalPosition(0, 0, -3, 0.5f);
            EnterCustomize();
        };
        p.Show();
        if (smoke) garageController?.SetRearSmokeEnabled(true);
        // Rims need a view from the side, so the angles change too; body and smoke only shift the
        // camera, bringing it in from 3 to 2.5 and keeping the player's angle.
        if (rim) cameraController?.SetTransform(new Vector3(0.55f, 0.26f, -2.5f), 10f, -95f, 0.5f);
        else cameraController?.SetCameraLocalPosition(0.55f, 0.26f, -2.5f, 0.5f);
    }

    public void OpenCustomizeBody() => OpenPart(customizeBodyUIController, false, false);
    public void OpenCustomizeSmoke() => OpenPart(customizeSmokeUIController, true, false);
    public void OpenCustomizeRim() => OpenPart(customizeRimUIController, false, true);

    public void OnBikeFrameSelected(int index)
    {
        // Shows the bike on the stage only; the stored shown index is not touched here, which is
        // what lets RestoreShown undo the choice.
        if (garageController != null && garageController.currentBikeIndex != index) garageController.LoadBike(index);
    }

    public void OnActorFrameSelected(int index)
    {
        if (garageController != null && garageController.currentActorIndex != index) garageController.LoadActor(index);
    }

    public void OnTrackSelected(int index) => Picked(BrinvaleMode.Track, index);
    public void OnRampSelected(int index) => Picked(BrinvaleMode.Ramp, index);

    private void Picked(BrinvaleMode mode, int index)
    {
        // Stored before the camera moves, because OnPlay later takes the level from TrackGamePlay,
        // not from a parameter. Picking ramp index 4 ends up as gt_play level 5.
        ApplyLevelChoice(mode, index);
        loadingController?.SetMode((int)mode);
        MoveTo(garageCameraTransformation, LoadPostGarage);
    }

    public void LoadPostGarage()
    {
        // Must be cleared first: EnterGarage reads it, and true would open the browsing garage
        // instead of the one that leads to play.
        garageReady = false;
        EnterGarage();
    }

    public void ShowSettings() => settingsUIController?.Show();

    public void OnPlay()
    {
        GameScreenName = TrackGamePlay.mode == BrinvaleMode.Ramp ? "gt_play" : "career_play";
        int level = (TrackGamePlay.mode == BrinvaleMode.Ramp ? TrackGamePlay.rampLevelIndex : TrackGamePlay.trackLevelIndex) + 1;
        Debug.Log($"home: play {GameScreenName} level {level}");
        // User data and preferences are written before the transition begins, so colours and
        // choices made here are stored before the level loads.
        UserData.Save();
        Prefs.Save();
        loadingController?.PlayLoadingSceneTransition(SceneIndex.trackSceneIndex, "load_track");
    }

    /// <summary>The screen name analytics reports for the level about to start.</summary>
    public static string GameScreenName = "home";
}
