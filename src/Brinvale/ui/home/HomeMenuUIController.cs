/*
 * Lays out the main menu in code, turns its buttons into callbacks for the scene to fill in, and
 * keeps the currency bar in step with the player's balance. Create builds the column and binds the
 * buttons; a click on play, garage or paint hides the menu and then raises the callback that opens
 * the next screen. The counts on the buttons are worked out from UserData each time the menu is
 * enabled. The currency bar registers itself in a static field, so code without a reference can
 * ask for a refresh, and it also compares its numbers with the balance every frame.
 */
using Brinvale.Engine;
using Brinvale.Engine.UI;

namespace Brinvale.UI.Home;

/// <summary>The main menu: play, garage, customise, daily reward, shop, settings, free cash, quit.</summary>
public sealed class HomeMenuUIController : AnimatedPanel
{
    /// <summary>
    /// HomeSceneController.StartUp assigns these after Create has run. The buttons look them up at
    /// click time, so late assignment works, and an unset one is skipped.
    /// </summary>
    public Action? OnEnterCustomize, OnEnterGarage, OnPlay, OnDailyReward, OnShop, OnSettings;
    public Text? textUnlockCar, textUnlockMap;
    public GameObject? dailyRewardMarker;
    public RectTransform? freeRewardCashPoint;
    public Button? playButton;
    /// <summary>Asked before quitting (Escape, QUIT); without it the game quits at once.</summary>
    public QuitPopup? quitPopup;

    public static HomeMenuUIController Create(RectTransform canvas)
    {
        var m = HomeStyle.Panel<HomeMenuUIController>(canvas, "Home Menu", dim: false);
        var left = UIFactory.Element("Column", m, new Vector2(700, 1080));
        left.At(new Vector2(0, 0.5f), new Vector2(400, 0), new Vector2(700, 1080));
        var title = HomeStyle.Label(left, "BRINVALE", 112, new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(700, 130), bold: true);
        title.outline = true;
        title.outlineWidth = 4;
        HomeStyle.Label(left, "motorbike stunt racing", 36, new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(700, 50));

        // Running centre of each row, measured from the middle of the column: 170 for PLAY, 20 for
        // GARAGE, -104 for DAILY, -220 for the bottom row. Each step must exceed half the height
        // of both rows: PLAY to GARAGE needs 65 + 52 = 117, so 150 leaves a gap of 33.
        var y = 170f;
        m.playButton = HomeStyle.Button(left, "PLAY", HomeStyle.Green, new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(560, 130), m.Play, 60);
        y -= 150;
        var garage = HomeStyle.Button(left, "GARAGE", HomeStyle.Blue, new Vector2(0.5f, 0.5f), new Vector2(-142, y), new Vector2(276, 104), m.EnterGarage);
        HomeStyle.Button(left, "PAINT", HomeStyle.Purple, new Vector2(0.5f, 0.5f), new Vector2(142, y), new Vector2(276, 104), m.EnterCustomize);
        // The counts are children of their buttons and stay empty until UpdateUnlockCarCount
        // writes them.
        m.textUnlockCar = HomeStyle.Label(garage, "", 24, new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(200, 28));
        m.textUnlockMap = HomeStyle.Label(m.playButton, "", 26, new Vector2(0.5f, 0f), new Vector2(0, 16), new Vector2(300, 30));
        y -= 124;
        var daily = HomeStyle.Button(left, "DAILY", HomeStyle.Orange, new Vector2(0.5f, 0.5f), new Vector2(-186, y), new Vector2(180, 96), () => m.OnDailyReward?.Invoke(), 34);
        var marker = UIFactory.Image("Marker", daily, new Vector2(34, 34), Sprites.Circle, HomeStyle.Red, raycastTarget: false);
        marker.rectTransform.At(new Vector2(1, 1), new Vector2(-6, -6), new Vector2(34, 34));
        m.dailyRewardMarker = marker.gameObject;
        HomeStyle.Button(left, "SHOP", HomeStyle.Orange, new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(180, 96), () => m.OnShop?.Invoke(), 34);
        HomeStyle.Button(left, "SETTINGS", HomeStyle.Grey, new Vector2(0.5f, 0.5f), new Vector2(186, y), new Vector2(180, 96), () => m.OnSettings?.Invoke(), 30);
        y -= 116;
        var free = HomeStyle.Button(left, "FREE 1000 CASH", new Color(0.15f, 0.6f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-95, y), new Vector2(370, 90), m.GetFreeRewards, 32);
        m.freeRewardCashPoint = free.GetComponent<RectTransform>();
        HomeStyle.Button(left, "QUIT", HomeStyle.Red, new Vector2(0.5f, 0.5f), new Vector2(190, y), new Vector2(180, 90), m.AskToQuit, 32);

        HomeStyle.Label(m, "Arrows or Tab: move  ·  Enter: choose  ·  Esc: back  ·  drag: turn the bike", 26, new Vector2(0.5f, 0f), new Vector2(0, 34), new Vector2(1400, 36));
        HomeStyle.SlideIn(m, left, new Vector2(-500, 0));
        HomeStyle.AddBlocker(m);
        var keys = HomeStyle.Keys(m);
        keys.mainButton = m.playButton;
        // AskToQuit does not look at IsBlocked itself, so the back key is held off here while the
        // panel is blocked.
        keys.onBack.AddListener(() => { if (!m.IsBlocked) m.AskToQuit(); });
        return m;
    }

    protected internal override void OnEnable() => UpdateUnlockCarCount();

    public void AskToQuit()
    {
        // With a popup present the decision to quit is left to it; a repeated request while it is
        // open changes nothing.
        if (quitPopup == null) { Application.Quit(); return; }
        if (!quitPopup.IsActive()) quitPopup.Show();
    }

    /// <summary>
    /// The labels are tested for null because they are unset until Create assigns them. Without
    /// user data the old texts stay.
    /// </summary>
    public void UpdateUnlockCarCount()
    {
        var d = UserData.current;
        var cat = ArchiveAssetCollection.Instance;
        if (d == null) return;
        if (textUnlockCar != null) textUnlockCar.text = $"{d.bikeData.bikeIds.Count}/{cat?.bikes.Count ?? 0}";
        // Capped because levelTrack may run past the last career level; with 30 levels, 31 would
        // still read 30/30.
        if (textUnlockMap != null) textUnlockMap.text = $"{Math.Min(d.levelTrack, MapRules.CareerLevels)}/{MapRules.CareerLevels}";
        if (dailyRewardMarker != null) dailyRewardMarker.SetActive(DailyRewards.IsAvailable(d));
    }

    public void Play()
    {
        // A blocked panel ignores the click. Otherwise the menu hides before the callback runs, so
        // the callback can show another screen, or this one again, without a later Hide undoing
        // it.
        if (IsBlocked) return;
        Hide();
        OnPlay?.Invoke();
        var d = UserData.current;
        // Logged in the first session only; the flag in tempData keeps a second click from logging
        // it again.
        if (d != null && d.session == 1 && !d.tempData.logEvent_FirstSessionPlayHomeClicked)
        {
            d.tempData.logEvent_FirstSessionPlayHomeClicked = true;
            HomeServices.LogEvent("fs_flow", new Dictionary<string, object> { ["position"] = "play_home_clicked" });
        }
    }

    public void EnterGarage()
    {
        if (IsBlocked) return;
        Hide();
        OnEnterGarage?.Invoke();
    }

    public void EnterCustomize()
    {
        if (IsBlocked) return;
        Hide();
        OnEnterCustomize?.Invoke();
    }

    public void GetFreeRewards()
    {
        // The cash is granted only inside the callback, and the user data is read there rather
        // than before the advert, so the sum goes to whatever data is current by then.
        HomeServices.ShowRewarded("free_rewards_home", () =>
        {
            var d = UserData.current;
            if (d == null) return;
            d.cash += 1000;
            CurrencyPanelUIController.Refresh();
            HomeServices.LogEvent("rewarded_button", new Dictionary<string, object> { ["session"] = d.session });
        });
    }
}

/// <summary>The player's cash, diamonds and nitro, top right of every home screen; + opens the shop.</summary>
public sealed class CurrencyPanelUIController : Behaviour
{
    public static CurrencyPanelUIController? current;
    public Text? textCash, textDiamond, textNitro;
    /// <summary>
    /// Last values written to the labels. Starting at -1 makes the first comparison differ even for
    /// a balance of 0.
    /// </summary>
    public int cash = -1, diamond = -1, nitro = -1;
    public Action? OnAdd;

    public static CurrencyPanelUIController Create(RectTransform canvas)
    {
        var bar = UIFactory.Element("Currency Panel", canvas, new Vector2(900, 70));
        bar.At(new Vector2(1, 1), new Vector2(-480, -50), new Vector2(900, 70));
        var p = bar.gameObject.AddComponent<CurrencyPanelUIController>();
        p.textCash = HomeStyle.Amount(bar, Sprites.Coin, HomeStyle.Gold, "0", new Vector2(0, 0.5f), new Vector2(130, 0), 250);
        p.textDiamond = HomeStyle.Amount(bar, Sprites.Diamond, HomeStyle.DiamondBlue, "0", new Vector2(0, 0.5f), new Vector2(400, 0), 250);
        p.textNitro = HomeStyle.Amount(bar, Sprites.NitroCan, HomeStyle.Orange, "0", new Vector2(0, 0.5f), new Vector2(630, 0), 170);
        HomeStyle.Button(bar, "+", HomeStyle.Green, new Vector2(0, 0.5f), new Vector2(760, 0), new Vector2(64, 60), () => p.OnAdd?.Invoke(), 44);
        return p;
    }

    protected internal override void Awake() => current = this;

    /// <summary>
    /// Clears the static only if it still points here, so the late destruction of an old panel
    /// cannot unhook its successor.
    /// </summary>
    protected internal override void OnDestroy() { if (current == this) current = null; }

    public static void Refresh() => current?.UpdateData();

    public void UpdateData()
    {
        var d = UserData.current;
        if (d == null) return;
        // Rewards still flying towards the panel are counted in as they arrive.
        int c = d.cash - CollectFXManager.InFlight(CollectCurrency.Cash);
        // Worked example: a balance of 50 with 10 still in flight gives 40, and the label climbs
        // to 50 as the amount in flight falls to 0.
        int g = d.diamond - CollectFXManager.InFlight(CollectCurrency.Diamond);
        int n = d.nitro - CollectFXManager.InFlight(CollectCurrency.Nitro);
        // Text is rebuilt only when the number differs, which keeps the check cheap enough to run
        // each frame.
        if (c != cash) { cash = c; if (textCash != null) textCash.text = cash.ToString(); }
        if (g != diamond) { diamond = g; if (textDiamond != null) textDiamond.text = diamond.ToString(); }
        if (n != nitro) { nitro = n; if (textNitro != null) textNitro.text = nitro.ToString(); }
    }

    // Every currency change anywhere shows at the next frame.
    protected internal override void LateUpdate() => UpdateData();
}
