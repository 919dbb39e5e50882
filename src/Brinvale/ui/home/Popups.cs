/*
 * Builds and runs the home scene's popups: shop, free cash, quit question, daily calendar and star
 * rating, with the rule that decides whether closing one may show an interstitial. Each Create
 * lays out its window and wires buttons and keys to the panel's own methods. The ad rewards share
 * one path: HomeServices.ShowRewarded runs a callback that changes UserData.current, saves it,
 * starts the currency flight and refreshes the currency panel. The shop and the calendar ask
 * AdRules when they close, whereas the other popups close without an ad.
 */
using Brinvale.Engine;
using Brinvale.Engine.UI;

namespace Brinvale.UI.Home;

/// <summary>Closing rule shared by the popups: no interstitial for a new player in the first session.</summary>
internal static class AdRules
{
    /// <summary>
    /// Either condition is enough: session 1 with career level 1 shows no ad, while session 1 with
    /// level 2 or any later session does. No save record means no ad.
    /// </summary>
    public static bool ShowExitAds(UserData? d) => d != null && (d.session > 1 || d.levelTrack > 1);
}

/// <summary>The shop: its reward section gives 40 diamonds for a rewarded ad.</summary>
public sealed class ShopUIController : AnimatedPanel
{
    public static ShopUIController? Active;
    public ToggleButton? rewardToggleButton;
    /// <summary>Where the reward's diamonds start their flight.</summary>
    public RectTransform? rewardPoint;

    public static ShopUIController Create(RectTransform canvas)
    {
        var s = HomeStyle.Panel<ShopUIController>(canvas, "Shop", dim: true);
        var box = HomeStyle.Box(s, "Window", HomeStyle.PanelColor, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100, 640), 36, raycast: true);
        HomeStyle.Label(box, "SHOP", 64, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(600, 80), bold: true);
        var tab = HomeStyle.Box(box, "Rewards Tab", HomeStyle.Gold, new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(300, 50), 20);
        HomeStyle.Label(tab, "FREE REWARDS", 28, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280, 44), Color.black);
        s.rewardToggleButton = tab.gameObject.AddComponent<ToggleButton>();
        s.rewardToggleButton.image = tab;
        var card = HomeStyle.Box(box, "Free Diamonds", HomeStyle.CardColor, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(440, 300), 28);
        var icon = UIFactory.Image("Diamond", card, new Vector2(120, 120), Sprites.Diamond, HomeStyle.DiamondBlue, raycastTarget: false);
        icon.rectTransform.At(new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(120, 120));
        // GetFreeRewards uses the icon's place as the start of the flight, so the diamonds leave
        // from the picture the player sees.
        s.rewardPoint = icon.rectTransform;
        HomeStyle.Label(card, "40 DIAMONDS", 40, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(400, 50), bold: true);
        var get = HomeStyle.Button(card, "WATCH AD", HomeStyle.Green, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(300, 84), s.GetFreeRewards, 34);
        var close = HomeStyle.Button(box, "CLOSE", HomeStyle.Red, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(260, 80), s.Hide, 34);
        HomeStyle.SlideIn(s, box.rectTransform, new Vector2(0, -700));
        HomeStyle.AddBlocker(s);
        var keys = HomeStyle.Keys(s);
        keys.mainButton = get;
        // Pressing CLOSE, rather than closing directly, keeps the back key on the same path
        // through Hide and its ad rule.
        keys.onBack.AddListener(() => close.Press());
        return s;
    }

    public override void Show()
    {
        base.Show();
        rewardToggleButton?.SetSelected(true);
    }

    /// <summary>
    /// Pays only inside the callback. The shop stays open afterwards, so the player can ask for
    /// another ad.
    /// </summary>
    public void GetFreeRewards()
    {
        HomeServices.ShowRewarded("free_rewards_shop", () =>
        {
            if (UserData.current == null) return;
            // The 40 also stands in the flight, the log and the card's label; change them
            // together.
            UserData.current.diamond += 40;
            // Saved before the flight starts, so the reward does not depend on the animation
            // finishing.
            UserData.Save();
            CollectFXManager.Instance.Fly(CollectCurrency.Diamond, CurrencyPanelUIController.current, 40, rewardPoint);
            CurrencyPanelUIController.Refresh();
            Debug.Log("shop: 40 diamonds");
        });
    }

    /// <summary>
    /// Ignores the call while the shop is closed or blocked, so a repeated press cannot ask for a
    /// second interstitial once the panel has gone.
    /// </summary>
    public override void Hide()
    {
        if (!gameObject.activeSelf || IsBlocked) return;
        // The callback is base.Hide, not Hide: calling this override again would apply the ad rule
        // again and request another ad.
        if (AdRules.ShowExitAds(UserData.current)) HomeServices.ShowInterstitial("exit_shop", base.Hide);
        else base.Hide();
    }
}

/// <summary>Offers 1000 cash for a rewarded ad when the player cannot afford something.</summary>
public sealed class RewardCashPopup : AnimatedPanel
{
    public static RewardCashPopup? Active;
    /// <summary>Where the reward's coins start their flight.</summary>
    public RectTransform? freeRewardCashPoint;

    public static RewardCashPopup Create(RectTransform canvas)
    {
        var p = HomeStyle.Panel<RewardCashPopup>(canvas, "Reward Cash Popup", dim: true);
        var box = HomeStyle.Box(p, "Window", HomeStyle.PanelColor, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 480), 36, raycast: true);
        HomeStyle.Label(box, "NOT ENOUGH CASH", 54, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(760, 70), bold: true);
        p.freeRewardCashPoint = HomeStyle.Amount(box, Sprites.Coin, HomeStyle.Gold, "+1000", new Vector2(0.5f, 0.5f), new Vector2(0, 20), 260, 40).rectTransform;
        var watch = HomeStyle.Button(box, "WATCH AD", HomeStyle.Green, new Vector2(0.5f, 0), new Vector2(-150, 80), new Vector2(280, 90), p.WatchRewardedAds, 34);
        HomeStyle.Button(box, "NO THANKS", HomeStyle.Grey, new Vector2(0.5f, 0), new Vector2(160, 80), new Vector2(280, 90), p.Close, 32);
        HomeStyle.SlideIn(p, box.rectTransform, new Vector2(0, -600));
        HomeStyle.AddBlocker(p);
        var keys = HomeStyle.Keys(p);
        keys.mainButton = watch;
        keys.priority = 10;
        keys.onBack.AddListener(p.Close);
        return p;
    }

    /// <summary>
    /// Goes straight to base.Hide, so refusing the offer or taking the reward is not followed by an
    /// interstitial. The active test makes a second call do nothing, for instance when the popup
    /// was closed before the reward callback ran.
    /// </summary>
    public void Close() { if (gameObject.activeSelf) base.Hide(); }

    public void WatchRewardedAds()
    {
        HomeServices.ShowRewarded("free_rewards_cash", () =>
        {
            if (UserData.current == null) return;
            // The same 1000 appears in the "+1000" label and in the flight.
            UserData.current.cash += 1000;
            UserData.Save();
            CollectFXManager.Instance.Fly(CollectCurrency.Cash, CurrencyPanelUIController.current, 1000, freeRewardCashPoint);
            CurrencyPanelUIController.Refresh();
            // Comes last, after the flight has been given its starting point in this window.
            // Unlike the shop, this popup ends after one reward.
            Close();
        });
    }
}

/// <summary>
/// "Quit Brinvale?" before the game closes: Escape on the main menu and the QUIT button ask first, so a stray
/// Escape (one more than the screens above needed) does not end the game. Enter or QUIT quits; Escape or STAY stays.
/// </summary>
public sealed class QuitPopup : AnimatedPanel
{
    public static QuitPopup Create(RectTransform canvas)
    {
        var p = HomeStyle.Panel<QuitPopup>(canvas, "Quit Popup", dim: true);
        var box = HomeStyle.Box(p, "Window", HomeStyle.PanelColor, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 400), 36, raycast: true);
        HomeStyle.Label(box, "QUIT BRINVALE?", 54, new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(700, 70), bold: true);
        HomeStyle.Label(box, "Your progress is saved.", 32, new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(700, 50));
        var quit = HomeStyle.Button(box, "QUIT", HomeStyle.Red, new Vector2(0.5f, 0), new Vector2(-150, 80), new Vector2(260, 90), p.Quit, 36);
        HomeStyle.Button(box, "STAY", HomeStyle.Grey, new Vector2(0.5f, 0), new Vector2(150, 80), new Vector2(260, 90), p.Close, 36);
        HomeStyle.SlideIn(p, box.rectTransform, new Vector2(0, -600));
        HomeStyle.AddBlocker(p);
        var keys = HomeStyle.Keys(p);
        // Enter confirms quitting while the back key stays, so pressing Escape twice on the main
        // menu opens the question and closes it again.
        keys.mainButton = quit;
        keys.priority = 10;
        keys.onBack.AddListener(p.Close);
        return p;
    }

    public void Quit()
    {
        // Ignored while the panel is blocked, as in Close, so neither answer is taken then.
        if (IsBlocked) return;
        Debug.Log("home: quit");
        Application.Quit();
    }

    public void Close() { if (gameObject.activeSelf && !IsBlocked) base.Hide(); }
}

/// <summary>The seven-day calendar: claim today's reward once, or twice as much after a rewarded ad.</summary>
public sealed class DailyRewardPopup : AnimatedPanel
{
    /// <summary>
    /// Index 0 is day 1. The order matches tempData.receiveRewardIndex, which UpdateState and Grant
    /// use to find a day's card.
    /// </summary>
    public readonly List<(RectTransform card, CanvasGroup group, GameObject check, GameObject selected)> frames = new();
    public Button? buttonClaim, buttonOffer, buttonClose;
    public Text? offerText;
    public HomeMenuUIController? homeUI;
    /// <summary>
    /// Grant clears this so that the close after a claim shows no interstitial; Hide sets it again,
    /// so the exemption lasts for one close.
    /// </summary>
    public bool showForceAdsOnClose = true;
    /// <summary>
    /// Repeats until killed, so both Show and Hide must stop it.
    /// </summary>
    private Tween? wobble;
    /// <summary>
    /// Set once a claim has succeeded and cleared by the next Show; it bars a second claim during
    /// the pause before the popup closes.
    /// </summary>
    private bool claiming;

    public static DailyRewardPopup Create(RectTransform canvas)
    {
        var p = HomeStyle.Panel<DailyRewardPopup>(canvas, "Daily Reward", dim: true);
        var box = HomeStyle.Box(p, "Window", HomeStyle.PanelColor, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1600, 720), 36, raycast: true);
        HomeStyle.Label(box, "DAILY REWARD", 64, new Vector2(0.5f, 1), new Vector2(0, -64), new Vector2(800, 80), bold: true);
        for (int i = 0; i < DailyRewards.Days; i++)
        {
            // GetRewards counts days from 1, the loop from 0.
            var r = DailyRewards.GetRewards(i + 1);
            // A step of 210 from -630 centres seven cards: day 1 at -630, day 4 at 0, day 7 at
            // 630.
            var card = HomeStyle.Box(box, $"Day {i + 1}", HomeStyle.CardColor, new Vector2(0.5f, 0.5f), new Vector2(-630 + i * 210, 30), new Vector2(190, 300), 24);
            var group = card.gameObject.AddComponent<CanvasGroup>();
            var sel = UIFactory.Image("Selected", card, Vector2.Zero, Sprites.RoundedFrame(24, 8), HomeStyle.Gold, raycastTarget: false);
            sel.rectTransform.Stretch(-6, -6, -6, -6);
            HomeStyle.Label(card, $"DAY {i + 1}", 34, new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(180, 44), bold: true);
            // Cash takes precedence: the icon and amount show diamonds only on a day whose cash is
            // not positive.
            bool cash = r.cash > 0;
            var icon = UIFactory.Image("Icon", card, new Vector2(84, 84), cash ? Sprites.Coin : Sprites.Diamond, cash ? HomeStyle.Gold : HomeStyle.DiamondBlue, raycastTarget: false);
            icon.rectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(84, 84));
            HomeStyle.Label(card, (cash ? r.cash : r.diamond).ToString(), 34, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(180, 44), bold: true);
            if (r.carId != null) HomeStyle.Label(card, "+ BIKE", 26, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(180, 34), HomeStyle.Gold, bold: true);
            var check = UIFactory.Image("Check", card, new Vector2(110, 110), Sprites.Circle, HomeStyle.Green.WithAlpha(0.9f), raycastTarget: false);
            check.rectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(110, 110));
            HomeStyle.Label(check, "OK", 44, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110, 110), bold: true);
            p.frames.Add((card.rectTransform, group, check.gameObject, sel.gameObject));
            // Each card starts 0.05 s after the one before it: day 1 at 0.25 s, day 7 at 0.55 s.
            p.showAnimations.Add(new UIAnimationAnchoredPos { rectTransform = card.rectTransform, offset = new Vector2(15, 60), delay = 0.25f + 0.05f * i, duration = 0.4f });
        }
        // The argument is the multiplier: 1 claims at once, while the 2 of the next button goes
        // through a rewarded ad first.
        p.buttonClaim = HomeStyle.Button(box, "CLAIM", HomeStyle.Blue, new Vector2(0.5f, 0), new Vector2(-330, 90), new Vector2(300, 96), () => p.ReceiveReward(1), 38);
        p.buttonOffer = HomeStyle.Button(box, "x2 WATCH AD", HomeStyle.Green, new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(320, 96), () => p.ReceiveReward(2), 34);
        p.offerText = HomeStyle.Label(p.buttonOffer, "", 24, new Vector2(0.5f, 1), new Vector2(0, 18), new Vector2(300, 30), HomeStyle.Gold, bold: true);
        var close = HomeStyle.Button(box, "CLOSE", HomeStyle.Red, new Vector2(0.5f, 0), new Vector2(330, 90), new Vector2(260, 96), p.Hide, 36);
        p.buttonClose = close;
        HomeStyle.SlideIn(p, box.rectTransform, new Vector2(0, -800));
        HomeStyle.AddBlocker(p);
        var keys = HomeStyle.Keys(p);
        // A starting value only; Show gives Enter to CLAIM or CLOSE depending on whether a reward
        // is waiting.
        keys.mainButton = p.buttonClaim;
        keys.priority = 5;
        keys.onBack.AddListener(() => close.Press());
        return p;
    }

    public void UpdateState()
    {
        var d = UserData.current;
        if (d == null) return;
        // Must come before the reads below, so that the availability and the claimed index are
        // taken from a record already brought up to today.
        DailyRewards.RefreshToday(d);
        bool available = DailyRewards.IsAvailable(d);
        for (int i = 0; i < frames.Count; i++)
        {
            // receiveRewardIndex is the last claimed card, counted from 0. At 2, cards 0 to 2 are
            // dimmed and ticked, and card 3 gets the frame if a reward is available; at -1 nothing
            // is ticked and day 1 is next.
            bool check = i <= d.tempData.receiveRewardIndex;
            frames[i].group.alpha = check ? 0.5f : 1f;
            frames[i].check.SetActive(check);
            frames[i].selected.SetActive(available && i == d.tempData.receiveRewardIndex + 1);
        }
    }

    public override void Show()
    {
        claiming = false;
        // Runs before availability is read again below, because it also brings the record up to
        // today.
        UpdateState();
        base.Show();
        var d = UserData.current!;
        bool available = DailyRewards.IsAvailable(d);
        buttonClaim?.gameObject.SetActive(available);
        buttonOffer?.gameObject.SetActive(available);
        // Once today's reward is taken, Enter (and the focus ring) belong to CLOSE.
        HomeStyle.Keys(this).mainButton = available ? buttonClaim : buttonClose;
        // A second Show would otherwise leave two loops turning the same button.
        wobble?.Kill();
        if (available && buttonOffer != null)
        {
            // The offer names the doubled amount of the next day to claim, matching the multiplier
            // of 2 that its button passes: a day worth 500 cash reads "1000 CASH".
            var r = DailyRewards.GetRewards(DailyRewards.NextDay(d));
            if (offerText != null) offerText.text = r.cash > 0 ? $"{r.cash * 2} CASH" : $"{r.diamond * 2} DIAMONDS";
            var t = buttonOffer.transform;
            // A killed wobble can leave the button tilted, so the turn starts again from upright.
            t.localRotation = Quaternion.Identity;
            // Scaled by 10 degrees, the button leans to +10 at a quarter of the loop, -10 at half
            // and +5 at three quarters. It begins and ends at 0, so the repeats join without a
            // jump.
            var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.25f, 1), new Keyframe(0.5f, -1), new Keyframe(0.75f, 0.5f), new Keyframe(1, 0));
            wobble = Tween.Float(0f, 1f, 1.4f, v => t.localRotation = MathUtil.Euler(0f, 0f, 10f * curve.Evaluate(v)))
                .SetDelay(0.75f).SetLoops(-1).SetUpdate(true).SetTarget(t);
        }
        Debug.Log($"daily reward: shown, day {DailyRewards.NextDay(d)}, available {available}");
    }

    /// <summary>
    /// The claiming flag is not set here but in Grant, so an ad that brings no reward leaves both
    /// buttons usable.
    /// </summary>
    public void ReceiveReward(int multiplier)
    {
        if (claiming || IsBlocked) return;
        if (multiplier > 1) HomeServices.ShowRewarded("x2_dailyreward", () => Grant(multiplier));
        else Grant(1);
    }

    private void Grant(int multiplier)
    {
        var d = UserData.current;
        if (d == null) return;
        var got = DailyRewards.Claim(d, multiplier);
        // Null means that nothing was claimed. Leaving here, before claiming is set, skips the
        // save and the flight and keeps the popup in use.
        if (got == null) return;
        claiming = true;
        UserData.Save();
        homeUI?.UpdateUnlockCarCount();
        // Coins, or diamonds on a day without cash, fly from the claimed day's card.
        int day = d.tempData.receiveRewardIndex;
        var from = day >= 0 && day < frames.Count ? frames[day].card : null;
        if (got.Value.cash > 0) CollectFXManager.Instance.Fly(CollectCurrency.Cash, CurrencyPanelUIController.current, got.Value.cash, from);
        else CollectFXManager.Instance.Fly(CollectCurrency.Diamond, CurrencyPanelUIController.current, got.Value.diamond, from);
        CurrencyPanelUIController.Refresh();
        showForceAdsOnClose = false;
        Debug.Log($"daily reward: claimed {got.Value.cash} cash, {got.Value.diamond} diamonds{(got.Value.carId != null ? ", " + got.Value.carId : "")}");
        UpdateState();
        // UpdateState redraws only the day cards, so the two claim buttons have to be hidden
        // separately.
        buttonClaim?.gameObject.SetActive(false);
        buttonOffer?.gameObject.SetActive(false);
        // Holds off input for two seconds while the currency flies and the new tick can be seen.
        if (blocker != null) blocker.SetActive(true);
        // The blocker has to be switched off again here, or it would still be on when the popup is
        // next opened. Hide then closes without an ad, because showForceAdsOnClose is false by
        // now.
        Tween.DelayedCall(2f, () => { if (blocker != null) blocker.SetActive(false); Hide(); }, true).SetTarget(this);
    }

    public override void Hide()
    {
        // Returning early also leaves showForceAdsOnClose as it is, so a stray call on a closed
        // popup does not use up the exemption.
        if (!gameObject.activeSelf) return;
        wobble?.Kill();
        var d = UserData.current;
        homeUI?.UpdateUnlockCarCount();
        // Worked out before the flag is set back to true on the next line; the other way round, a
        // claim would no longer suppress the ad.
        bool ads = showForceAdsOnClose && AdRules.ShowExitAds(d);
        showForceAdsOnClose = true;
        if (ads) HomeServices.ShowInterstitial("exit_dailybonus", base.Hide);
        else base.Hide();
    }
}

/// <summary>Asks for stars; four or more (tunable) open the store page. The level session offers it before the next level.</summary>
public sealed class RateGamePopup : AnimatedPanel, ILevelScreen
{
    /// <summary>
    /// Runs each time an open popup closes, whether by RATE, LATER or the back key, so the caller
    /// can carry on whatever the answer was.
    /// </summary>
    public Action? CloseAction;
    /// <summary>
    /// Runs from 1 to 5 through the star buttons. Show resets it to 5, so pressing RATE without
    /// touching a star submits the top score.
    /// </summary>
    public int starScore = 5;
    public readonly List<Image> stars = new();

    public static RateGamePopup Create(RectTransform canvas)
    {
        var p = HomeStyle.Panel<RateGamePopup>(canvas, "Rate Popup", dim: true);
        var box = HomeStyle.Box(p, "Window", HomeStyle.PanelColor, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 500), 36, raycast: true);
        HomeStyle.Label(box, "ENJOYING BRINVALE?", 52, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(860, 70), bold: true);
        HomeStyle.Label(box, "Tap the stars to rate the ride", 30, new Vector2(0.5f, 1), new Vector2(0, -118), new Vector2(860, 40), HomeStyle.Ink.WithAlpha(0.75f));
        for (int i = 0; i < 5; i++)
        {
            // A fresh variable in each pass, so each handler keeps its own score from 1 to 5; the
            // shared i would have reached 5 by the time of a tap.
            int n = i + 1;
            var b = HomeStyle.Button(box, "", new Color(0, 0, 0, 0), new Vector2(0.5f, 0.5f), new Vector2(-300 + i * 150, 10), new Vector2(120, 120), () => p.SelectStar(n));
            var img = UIFactory.Image("Star", b, new Vector2(116, 116), HomeStyle.Star, HomeStyle.Gold, raycastTarget: false);
            p.stars.Add(img);
        }
        var submit = HomeStyle.Button(box, "RATE", HomeStyle.Green, new Vector2(0.5f, 0), new Vector2(-150, 80), new Vector2(260, 90), p.Submit, 36);
        HomeStyle.Button(box, "LATER", HomeStyle.Grey, new Vector2(0.5f, 0), new Vector2(150, 80), new Vector2(260, 90), p.Close, 36);
        HomeStyle.AddBlocker(p);
        var keys = HomeStyle.Keys(p);
        keys.mainButton = submit;
        keys.priority = 20;
        keys.onBack.AddListener(p.Close);
        return p;
    }

    /// <summary>
    /// Activates the object directly instead of calling base.Show, so the base class's opening
    /// steps do not run. The stars are repainted first, so an earlier choice is not seen.
    /// </summary>
    public override void Show()
    {
        starScore = 5;
        UpdateStars();
        gameObject.SetActive(true);
        Debug.Log("rate popup: shown");
    }

    /// <summary>
    /// Sent to Close so that code which hides this as a plain AnimatedPanel still triggers
    /// CloseAction.
    /// </summary>
    public override void Hide() => Close();

    public void SelectStar(int index)
    {
        starScore = index;
        UpdateStars();
    }

    private void UpdateStars()
    {
        // Star k stands for score k + 1: a score of 3 paints stars 0 to 2 gold and stars 3 and 4
        // grey.
        for (int k = 0; k < stars.Count; k++) stars[k].color = k < starScore ? HomeStyle.Gold : HomeStyle.Grey;
    }

    /// <summary>
    /// A score below the tuned minimum only closes the popup: the record is not marked as rated and
    /// no store page opens.
    /// </summary>
    public void Submit()
    {
        if (starScore >= HomeServices.tuning.minRatingScore)
        {
            if (UserData.current != null)
            {
                UserData.current.rated = true;
                // Saved before the store opens, since that takes the player out of the game.
                UserData.Save();
            }
            // The market scheme is Android's link to its store app; the application identifier
            // selects this game's page.
            HomeServices.openUrl("market://details?id=" + Application.identifier);
        }
        Close();
    }

    public void Close()
    {
        // Limits CloseAction to one call per opening, even if Close is called twice.
        if (!gameObject.activeSelf) return;
        // Deactivated before the callback, so CloseAction finds the popup closed and could show it
        // again without having it hidden afterwards.
        gameObject.SetActive(false);
        CloseAction?.Invoke();
    }
}
