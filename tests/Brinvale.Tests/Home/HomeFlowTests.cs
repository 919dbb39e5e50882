using Brinvale.Engine;
using Brinvale.Engine.UI;
using Brinvale.UI.Home;

namespace Brinvale.Tests.Home;

/// <summary>The home scene as a player goes through it, headless: the real scene, its buttons and keys.</summary>
public class HomeFlowTests
{
    private static HomeSceneController Boot(HeadlessHost host)
    {
        GameStartup.Initialize(LaunchOptions.Parse(new[] { "--headless" }));
        // The first start covers the scene until the app-open ad and the first loading are done.
        for (int i = 0; i < 1500 && (!LoadingUIController.IsInstanceExisting || LoadingUIController.Instance.IsShowing || i < 5); i++) host.Step();
        Assert.False(LoadingUIController.Instance.IsShowing);
        var home = EngineObject.FindObjectOfType<HomeSceneController>();
        Assert.NotNull(home);
        return home!;
    }

    private static void Tap(HeadlessHost host, KeyCode key)
    {
        Input.Scripted!.Press(key);
        host.Step();
        Input.Scripted!.Release(key);
        host.Step(40); // past the screens' short input block
    }

    private static void WaitForLevelScene(HeadlessHost host)
    {
        for (int i = 0; i < 1500 && (SceneManager.activeScene.buildIndex != SceneIndex.trackSceneIndex || LoadingUIController.Instance.IsShowing); i++) host.Step();
        Assert.Equal(SceneIndex.trackSceneIndex, SceneManager.activeScene.buildIndex);
        Assert.False(LoadingUIController.Instance.IsShowing);
    }

    [Fact]
    public void WithTodaysRewardTakenEnterOnTheDailyCalendarCloses()
    {
        TestData.FreshDataDir();
        using var host = new HeadlessHost();
        var home = Boot(host);
        var daily = home.dailyRewardPopup!;
        daily.Show();
        host.Step(40);
        daily.buttonClaim!.Press();
        host.Step(60 * 3);                             // the claim closes the calendar after its coins
        Assert.False(daily.IsActive());
        daily.Show();                                  // opened again the same day: nothing to claim
        host.Step(40);
        Tap(host, KeyCode.Return);
        host.Step(30);
        Assert.False(daily.IsActive(), "Enter did nothing on the calendar once today's reward was taken");
        Debug.CloseLogFile();
    }

    [Fact]
    public void EscapeOnTheMainMenuAsksBeforeQuittingAndEscapeAgainStays()
    {
        TestData.FreshDataDir();
        using var host = new HeadlessHost();
        var home = Boot(host);
        var menu = home.homeMenuUIController!;
        host.Step(60);
        Tap(host, KeyCode.Escape);
        Assert.False(Application.quitRequested, "one Escape on the main menu ended the game");
        Assert.True(menu.quitPopup!.IsActive());
        Tap(host, KeyCode.Escape);                     // stay
        host.Step(30);
        Assert.False(Application.quitRequested);
        Assert.False(menu.quitPopup.IsActive());
        Tap(host, KeyCode.Escape);
        Tap(host, KeyCode.Return);                     // QUIT is the popup's main button
        Assert.True(Application.quitRequested);
        Debug.CloseLogFile();
    }

    // A second cover over a running one read the banner as hidden (by the first) and the reveal left it off.
    [Theory]
    [InlineData(0)]    // one cover: the banner comes back
    [InlineData(10)]   // a second cover 10 frames into the first
    [InlineData(60)]
    public void TheBannerComesBackAfterCoversThatTakeOverFromEachOther(int framesBeforeSecond)
    {
        TestData.FreshDataDir();
        using var host = new HeadlessHost();
        Boot(host);
        HomeServices.ads.SetBannerVisible(true);
        var loading = LoadingUIController.Instance;
        loading.PlayLoadingLevelTransition(null, "test");
        host.Step(Math.Max(1, framesBeforeSecond));
        Assert.False(HomeServices.ads.IsBannerVisible);
        if (framesBeforeSecond > 0) loading.PlayLoadingLevelTransition(null, "test");
        for (int i = 0; i < 1500 && loading.IsShowing; i++) host.Step();
        Assert.False(loading.IsShowing);
        Assert.True(HomeServices.ads.IsBannerVisible);
    }

    [Fact]
    public void PlayMapCareerLevelOneGaragePlayLoadsTheLevelScene()
    {
        TestData.FreshDataDir();
        using var host = new HeadlessHost();
        var home = Boot(host);
        Assert.True(home.homeMenuUIController!.IsActive());
        Assert.False(home.dailyRewardPopup!.IsActive()); // never in the very first session
        // The garage music starts with the reveal, or once its loop is made (it is synthesised on a worker thread).
        Assert.True(SpinWait.SpinUntil(() => GameSounds.HomeMusicAsync.All(t => t.IsCompleted), TimeSpan.FromSeconds(30)));
        host.Step();
        Assert.True(home.musicAudioSource!.audioSource!.isPlaying);
        Assert.Equal(1, UserData.current!.tempData.musicGarageIndex);

        home.homeMenuUIController.playButton!.Press();
        host.Step(40);
        var map = home.mapUIController!;
        Assert.True(map.IsActive());
        Assert.Equal(MapUIController.State.SelectMode, map.state);
        map.careerCard!.Press();
        host.Step(40);
        Assert.Equal(MapUIController.State.SelectTrack, map.state);
        Assert.False(map.levelFrameTracks[0].locked);
        Assert.True(map.levelFrameTracks[1].locked);
        // Card 2 opens with an ad; card 3 is closed but still shows its rewards.
        Assert.True(map.levelFrameTracks[1].adsObject!.activeSelf);
        Assert.False(map.levelFrameTracks[1].rewardObject!.activeSelf);
        Assert.False(map.levelFrameTracks[2].adsObject!.activeSelf);
        Assert.True(map.levelFrameTracks[2].rewardObject!.activeSelf && map.levelFrameTracks[2].lockObject!.activeSelf);
        map.levelFrameTracks[1].button!.Press(); // a closed card cannot be picked
        host.Step(5);
        Assert.True(map.IsActive());
        map.levelFrameTracks[0].button!.Press();
        host.Step(60);

        var garage = home.garageUIController!;
        Assert.True(garage.IsActive());
        Assert.False(garage.readyMode); // pre-play: Play, not Ready
        Assert.True(garage.buttonPlay!.isActiveAndEnabled);
        Assert.Equal((BrinvaleMode.Track, 0), (TrackGamePlay.mode, TrackGamePlay.trackLevelIndex));
        garage.buttonPlay.Press();
        host.Step();
        Assert.True(LoadingUIController.Instance.IsShowing);
        WaitForLevelScene(host);
        Assert.Equal(GameState.GamePlay, UserData.current!.gameState);
        Debug.CloseLogFile();
    }

    [Fact]
    public void TheLevelIntroWaitsAtItsFirstShotUntilTheLoadingCoverIsGone()
    {
        TestData.FreshDataDir();
        using var host = new HeadlessHost();
        Boot(host);
        HomeSceneController.ApplyLevelChoice(BrinvaleMode.Track, 0);
        var loading = LoadingUIController.Instance;
        loading.SetMode(0);
        loading.PlayLoadingSceneTransition(SceneIndex.trackSceneIndex, "load_track");
        TrackGamePlay? s = null;
        for (int i = 0; i < 1500 && (s == null || s.phase != LevelPhase.Intro); i++)
        {
            host.Step();
            s = EngineObject.FindObjectOfType<TrackGamePlay>();
        }
        Assert.True(s is { phase: LevelPhase.Intro }, $"the level never reached its intro (scene {SceneManager.activeScene.buildIndex}, {s?.phase}, {s?.loadError}, cover {loading.IsShowing})");
        Assert.True(loading.IsShowing, "the level came up after the cover had gone: nothing to hold");
        var intro = s!.levelIntro!;
        var first = intro.transform.GetChild(1);
        Assert.NotNull(first.GetComponent<LevelIntroCameraPoint>());
        var cam = s.camera!.transform;
        int held = 0;
        for (; held < 1500 && loading.IsShowing; held++)
        {
            Assert.Equal(first.position, cam.position, new Brinvale.Tests.Level.Vec3Near(1e-3f));
            host.Step();
        }
        Assert.InRange(held, 30, 1499); // the cover stayed up a while over the held flight
        Assert.False(loading.IsShowing);
        var opening = cam.position;
        Assert.True(Vector3.Distance(first.position, opening) < 1f, $"the flight started {Vector3.Distance(first.position, opening):F1} m into its first shot");
        host.Step(60);
        Assert.True(Vector3.Distance(opening, cam.position) > 1f, "the flight did not go on after the reveal");
        Assert.Equal(LevelPhase.Intro, s.phase);
        Debug.CloseLogFile();
    }

    [Fact]
    public void TheSameWithTheKeyboardOnly()
    {
        TestData.FreshDataDir();
        using var host = new HeadlessHost();
        var home = Boot(host);
        Tap(host, KeyCode.Return);                     // Enter: the menu's Play
        var map = home.mapUIController!;
        Assert.True(map.IsActive());
        // Keys in use: each screen shows its focus at once, where Enter acts, without an arrow first.
        Assert.Same(map.careerCard, HomeStyle.Keys(map).focusedControl);
        Tap(host, KeyCode.Return);
        Assert.Equal(MapUIController.State.SelectTrack, map.state);
        host.Step(30);                                 // the cards drop in
        Assert.Same(map.levelFrameTracks[0].button, HomeStyle.Keys(map).focusedControl);
        Tap(host, KeyCode.Escape);                     // back to the modes, then in again
        Assert.Equal(MapUIController.State.SelectMode, map.state);
        Assert.Same(map.careerCard, HomeStyle.Keys(map).focusedControl);
        Tap(host, KeyCode.Return);
        host.Step(30);
        Tap(host, KeyCode.Return);                     // level 1, the card in the middle
        host.Step(30);
        var garage = home.garageUIController!;
        Assert.True(garage.IsActive());
        Assert.Same(garage.buttonPlay, HomeStyle.Keys(garage).focusedControl);
        Tap(host, KeyCode.Return);                     // Enter: the garage's Play
        WaitForLevelScene(host);
        Debug.CloseLogFile();
    }

    [Fact]
    public void MissingGarageCardPicturesAreTakenOnceOfWhatTheGarageShows()
    {
        TestData.FreshDataDir();
        using var host = new HeadlessHost();
        var home = Boot(host);
        var capture = EngineObject.FindObjectOfType<CaptureCarFrame>()!;
        var g = home.garageController!;
        var c = g.assetCollection!;
        var taken = new List<string>();
        int refreshed = 0;
        capture.takePicture = (folder, name) => { taken.Add($"{folder}/{name}"); return true; };
        capture.OnCaptured = () => refreshed++;
        capture.captureShown = true;           // headless it is off: there is no picture to read back
        string Bike(int i) => $"{ArchiveAssetCollection.BikeFramesFolder}/{i}_{c.bikes[i].name}";
        string Actor(int i) => $"{ArchiveAssetCollection.ActorFramesFolder}/{i}_{c.actors[i].name}";

        host.Step(150);                         // 2.5 s: the bike settles, then the rider
        Assert.Equal(new[] { Bike(g.currentBikeIndex), Actor(g.currentActorIndex) }, taken);
        Assert.Equal(2, refreshed);
        host.Step(150);
        Assert.Equal(2, taken.Count);           // once a run, not every frame

        // Another bike: its picture after it has stood still; one whose file exists is left alone.
        g.LoadBike(1);
        host.Step(20);
        Assert.Equal(2, taken.Count);           // not before it settles
        host.Step(40);
        Assert.Equal(Bike(1), taken[^1]);
        var existing = GarageFrameIcons.PathOf(ArchiveAssetCollection.BikeFramesFolder, 2, c.bikes[2].name);
        Directory.CreateDirectory(Path.GetDirectoryName(existing)!);
        File.WriteAllBytes(existing, new byte[] { 1 });
        g.LoadBike(2);
        host.Step(150);
        Assert.DoesNotContain(Bike(2), taken);
        Debug.CloseLogFile();
    }

    private static void Near(Color a, Color b) =>
        Assert.True(MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) < 0.015f, $"{a} vs {b}");

    [Fact]
    public void APaintBoughtIsKeptAndAPreviewIsReverted()
    {
        TestData.FreshDataDir();
        using var host = new HeadlessHost();
        var home = Boot(host);
        var d = UserData.current!;
        var bikeId = home.garageController!.currentBike!.name;
        var kept = d.bikeData.GetCustomizeData(bikeId).bodyColor;
        var visual = home.garageController.currentBike.GetComponent<Brinvale.Vehicle.MotorVisual>()!;
        Color Shown() => visual.skinMaterials[0].GetColor(visual.shaderId_Color);

        home.homeMenuUIController!.EnterCustomize();
        host.Step(40);
        home.customizeUIController!.OpenCustomizeBody();
        host.Step(40);
        var body = home.customizeBodyUIController!;
        Assert.True(body.IsActive());
        body.colorPicker!.Color = new Color(0f, 0f, 1f, 1f); // preview blue
        Near(new Color(0f, 0f, 1f, 1f), Shown());
        body.Back();
        host.Step(40);
        Assert.False(body.IsActive());
        Near(kept, Shown()); // left without paying: the kept colour is back
        Assert.Equal(kept, d.bikeData.GetCustomizeData(bikeId).bodyColor);

        // Too little cash: nothing bought, the cash offer opens.
        home.customizeUIController.OpenCustomizeBody();
        host.Step(40);
        body.colorPicker.Color = new Color(0f, 1f, 0f, 1f);
        body.Paint();
        host.Step(2);
        Assert.True(home.rewardCashPopup!.IsActive());
        home.rewardCashPopup.WatchRewardedAds(); // the rewarded advertisement plays (5 s), then pays 1000 cash
        host.Step(60 * 7);
        Assert.Equal(1000, d.cash);
        body.Paint();
        host.Step(40);
        Assert.Equal(1000 - CustomizeColorUIController.cashPerPaint, d.cash);
        var green = d.bikeData.GetCustomizeData(bikeId).bodyColor;
        Assert.True(green.g > 0.99f && green.r < 0.01f && green.b < 0.01f, $"{green}");
        Near(green, Shown());

        // With keys alone: right twice turns the hue from green by 30 degrees, down dims it, Enter buys it.
        home.customizeUIController.OpenCustomizeBody();
        host.Step(40);
        Tap(host, KeyCode.RightArrow);
        Tap(host, KeyCode.RightArrow);
        Tap(host, KeyCode.DownArrow);
        var keyed = ColorMath.ConvertHsvToRgb(150, 1, 0.9, 1f);
        Near(keyed, Shown());
        Tap(host, KeyCode.Return);
        Assert.Equal(1000 - 2 * CustomizeColorUIController.cashPerPaint, d.cash);
        Near(keyed, d.bikeData.GetCustomizeData(bikeId).bodyColor);
        UserData.Save();
        Assert.Contains("\"bodyColor\"", Prefs.GetString(UserData.PrefsKey));
        Debug.CloseLogFile();
    }

    [Fact]
    public void SettingsChangeThePresetAndTheRidingKeysAndKeepThemInThePreferences()
    {
        TestData.FreshDataDir();
        using var host = new HeadlessHost();
        var home = Boot(host);
        var settings = home.settingsUIController!;
        home.homeMenuUIController!.OnSettings!();
        host.Step(40);
        Assert.True(settings.IsActive());
        Assert.Equal(Brinvale.Cameras.GraphicsPreset.Medium, Brinvale.Cameras.GraphicsQuality.Stored());
        settings.NextPreset();
        Assert.Equal(Brinvale.Cameras.GraphicsPreset.High, Brinvale.Cameras.GraphicsQuality.Stored());
        Assert.Equal("HIGH", settings.textPreset!.text);

        settings.BeginRebind(RideAction.Gas);
        Tap(host, KeyCode.G);
        Assert.Equal(KeyCode.G, RideKeyBindings.Get(RideAction.Gas));
        Assert.Equal("G", settings.keyTexts[RideAction.Gas].text);
        settings.BeginRebind(RideAction.Brake);
        Tap(host, KeyCode.G);                      // taken by gas: the two swap
        Assert.Equal((KeyCode.S, KeyCode.G), (RideKeyBindings.Get(RideAction.Gas), RideKeyBindings.Get(RideAction.Brake)));
        Prefs.Reload();                            // what is on disk
        Assert.Equal("G", Prefs.GetString("keys.brake"));
        settings.ResetKeys();
        Assert.Equal((KeyCode.W, KeyCode.S), (RideKeyBindings.Get(RideAction.Gas), RideKeyBindings.Get(RideAction.Brake)));
        Assert.Contains("W", RideKeyBindings.Hint());
        Debug.CloseLogFile();
    }

    public static TheoryData<string, CollectCurrency, int> Rewards => new()
    {
        // popup, currency flown, amount
        { "daily", CollectCurrency.Cash, 1000 },
        { "shop", CollectCurrency.Diamond, 40 },
        { "cash", CollectCurrency.Cash, 1000 },
    };

    [Theory, MemberData(nameof(Rewards))]
    public void APopupRewardIsSavedAtOnceAndThePanelCountsUpWhileTheIconsFly(string popup, CollectCurrency currency, int amount)
    {
        TestData.FreshDataDir();
        using var host = new HeadlessHost();
        var home = Boot(host);
        var d = UserData.current!;
        int before = currency == CollectCurrency.Cash ? d.cash : d.diamond;
        var panel = home.currencyPanel!;
        Text shown = currency == CollectCurrency.Cash ? panel.textCash! : panel.textDiamond!;
        switch (popup)
        {
            case "daily":
                home.dailyRewardPopup!.Show();
                host.Step(40);
                home.dailyRewardPopup.buttonClaim!.Press();
                break;
            case "shop":
                home.shopUIController!.Show();
                host.Step(40);
                home.shopUIController.GetFreeRewards();
                break;
            default:
                home.rewardCashPopup!.Show();
                host.Step(40);
                home.rewardCashPopup.WatchRewardedAds();
                break;
        }
        // The rewarded advertisement plays first (about 5 s); the claim pays at once.
        int Held() => currency == CollectCurrency.Cash ? d.cash : d.diamond;
        for (int i = 0; i < 60 * 8 && Held() == before; i++) host.Step();
        host.Step();
        // In the record and on disk at once: leaving now (or quitting) loses nothing.
        Assert.Equal(before + amount, Held());
        using (var saved = System.Text.Json.JsonDocument.Parse(Prefs.GetString(UserData.PrefsKey, "")))
            Assert.Equal(before + amount, saved.RootElement.GetProperty(currency == CollectCurrency.Cash ? "cash" : "diamond").GetInt32());
        // The panel waits for the icons, then counts up to the new amount.
        Assert.Equal(before.ToString(), shown.text);
        Assert.True(CollectFXManager.Instance.Busy(currency) > 0);
        host.Step(30); // 0.5 s: icons in the air
        Assert.Equal(before.ToString(), shown.text);
        host.Step(120);
        Assert.Equal((before + amount).ToString(), shown.text);
        Assert.Equal(0, CollectFXManager.InFlight(currency));
        Debug.CloseLogFile();
    }
}
