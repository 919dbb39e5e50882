/*
 * Builds and runs the garage overlay, keeping cards, buttons and labels in step with the save
 * record. Create builds both card strips once from the catalogue; Show then opens the bike tab and
 * replays its entrance. Card clicks, keyboard focus and tab changes lead to FrameShown, which
 * marks the current card, refreshes the buttons and reports the catalogue index through a callback
 * so that a listener can load the model. Buying, ad counting and selecting are decided by
 * GarageRules on UserData.current, after which the widgets are read afresh from that record. The
 * save record must be loaded before Show, because the entrance reads it without a null check.
 */
using Brinvale.Engine;
using Brinvale.Engine.UI;
using Brinvale.Services;

namespace Brinvale.UI.Home;

/// <summary>One card of the garage strip (a bike or a rider).</summary>
public sealed class GarageUIFrame : Behaviour
{
    public GarageItem item = new();
    public Image? image;
    public GameObject? lockObject, selectObject;
    public bool isShown, isSelected, isLock;
    /// <summary>
    /// Kept so that a new scale change can stop the running one; otherwise two tweens would write
    /// localScale at once.
    /// </summary>
    private Tween? scaleTween;

    /// <summary>
    /// Grows or shrinks the card, with the duration cut to the distance still to go. Growing from X
    /// = 1 takes the full 0.4 s; from 1.05, halfway through a shrink, InverseLerp gives 0.5 and so
    /// 0.2 s.
    /// </summary>
    public void SetShown(bool flag, bool animation)
    {
        // A repeated call leaves a running tween alone, so callers may pass the same state again.
        if (flag == isShown) return;
        isShown = flag;
        scaleTween?.Kill();
        var target = flag ? new Vector3(1.1f, 1.25f, 1f) : Vector3.One;
        if (!animation) { transform.localScale = target; return; }
        float x = transform.localScale.X;
        scaleTween = flag
            ? transform.TweenScale(target, 0.4f * Mathf.InverseLerp(1.1f, 1f, x)).SetEase(Ease.OutBack).SetUpdate(true)
            : transform.TweenScale(target, 0.2f * Mathf.InverseLerp(1f, 1.1f, x)).SetEase(Ease.OutQuad).SetUpdate(true);
    }

    /// <summary>
    /// Greys the picture as well as showing the padlock. EnterCustomize later reads isLock instead
    /// of asking the save record, so this must be called again after an unlock.
    /// </summary>
    public void SetLocked(bool flag)
    {
        isLock = flag;
        if (image != null) image.color = flag ? new Color(0.42f, 0.42f, 0.46f) : Color.white;
        lockObject?.SetActive(flag);
    }

    public void SetSelected(bool flag)
    {
        isSelected = flag;
        selectObject?.SetActive(flag);
    }
}

/// <summary>
/// The garage screen over the 3D garage: a bike tab and a rider tab, each a strip of cards; unlock
/// with cash, diamonds or a series of rewarded ads; select up to four; paint; Ready (browse mode)
/// or Play (pre-play mode).
/// </summary>
public sealed class GarageUIController : AnimatedPanel
{
    /// <summary>
    /// A card's position in its list equals its item's catalogue index, since BuildStrip adds cards
    /// in catalogue order. FrameShown relies on this; sorting or filtering a list would show the
    /// wrong card.
    /// </summary>
    public readonly List<GarageUIFrame> bikeUIFrames = new(), actorUIFrames = new();
    public RectTransform? bikeContent, actorContent;
    public Button? buttonUnlockCash, buttonUnlockDiamond, buttonUnlockAds, buttonSelect, buttonCustomize, buttonReady, buttonPlay, freeRewardObject;
    public Button? buttonSwitchCarMode, buttonSwitchActorMode;
    public GameObject? carModeObject, actorModeObject;
    public Text? textName, textState;
    /// <summary>
    /// Picks which of the two current frames the action buttons work on, so it has to change
    /// together with the visible strip.
    /// </summary>
    public bool isCarMode = true;
    public bool readyMode = true;
    /// <summary>
    /// The enlarged card of each tab, null until that tab has first been shown. The bike card is
    /// kept while the rider tab is open.
    /// </summary>
    public GarageUIFrame? currentBikeFrame, currentActorFrame;
    /// <summary>
    /// Both receive the catalogue index, and also fire for locked cards, so a bike or rider can be
    /// viewed before it is bought.
    /// </summary>
    public Action<int>? OnBikeFrameSelected, OnActorFrameSelected;
    public Action? OnEnterCustomize, OnPlay;
    private KeyboardShortcuts? keys;
    private const float FrameStep = 300f;
    // Cards are 190 high; the rest leaves room for the focus ring and the selected badge.
    private const float StripHeight = 240f;
    // The row of tabs and actions just above the strip.
    private const float ActionRowY = BannerView.ReservedBand + StripHeight + 45f;

    /// <summary>
    /// Builds the whole panel under the canvas, leaving names, prices and button visibility empty
    /// until UpdateButtons runs on the first Show. The button handlers capture g, so they act on
    /// this one panel.
    /// </summary>
    public static GarageUIController Create(RectTransform canvas, ArchiveAssetCollection catalogue)
    {
        var g = HomeStyle.Panel<GarageUIController>(canvas, "Garage", dim: false);
        var top = UIFactory.Element("Top", g, new Vector2(900, 200));
        top.At(new Vector2(0, 1), new Vector2(480, -230), new Vector2(900, 200));
        HomeStyle.Label(top, "GARAGE", 72, new Vector2(0, 1), new Vector2(260, -40), new Vector2(520, 90), bold: true, align: TextAnchor.MiddleLeft);
        g.textName = HomeStyle.Label(top, "", 44, new Vector2(0, 1), new Vector2(260, -110), new Vector2(520, 60), HomeStyle.Gold, bold: true, align: TextAnchor.MiddleLeft);
        g.textState = HomeStyle.Label(top, "", 30, new Vector2(0, 1), new Vector2(260, -160), new Vector2(520, 44), align: TextAnchor.MiddleLeft);

        g.buttonSwitchCarMode = HomeStyle.Button(g, "BIKES", HomeStyle.Blue, new Vector2(0, 0), new Vector2(170, ActionRowY), new Vector2(220, 80), () => g.SwitchCarMode(true), 34);
        g.buttonSwitchActorMode = HomeStyle.Button(g, "RIDERS", HomeStyle.Grey, new Vector2(0, 0), new Vector2(410, ActionRowY), new Vector2(220, 80), () => g.SwitchActorMode(true), 34);

        g.carModeObject = g.BuildStrip("Bike Strip", GarageItem.Bikes(catalogue), g.bikeUIFrames, out g.bikeContent);
        g.actorModeObject = g.BuildStrip("Rider Strip", GarageItem.Actors(catalogue), g.actorUIFrames, out g.actorContent);
        // Matches the initial isCarMode = true: the bike strip is the visible one.
        g.actorModeObject.SetActive(false);

        // Actions, right of the screen above the strip.
        var a = new Vector2(1, 0);
        // Shares its place with the ads button. They never show together, because
        // GarageRules.Buttons offers ads only when there is no cash price.
        g.buttonUnlockCash = HomeStyle.Button(g, "", HomeStyle.Green, a, new Vector2(-980, ActionRowY), new Vector2(260, 86), () => g.Unlock(CurrencyType.Cash), 34);
        AddIcon(g.buttonUnlockCash, Sprites.Coin, HomeStyle.Gold);
        g.buttonUnlockDiamond = HomeStyle.Button(g, "", HomeStyle.Blue, a, new Vector2(-700, ActionRowY), new Vector2(260, 86), () => g.Unlock(CurrencyType.Diamond), 34);
        AddIcon(g.buttonUnlockDiamond, Sprites.Diamond, HomeStyle.DiamondBlue);
        g.buttonUnlockAds = HomeStyle.Button(g, "", HomeStyle.Orange, a, new Vector2(-980, ActionRowY), new Vector2(260, 86), () => g.Unlock(CurrencyType.Ads), 30);
        // Overlaps the places of the unlock buttons, which works because it shows for owned cards
        // and they show for locked ones.
        g.buttonSelect = HomeStyle.Button(g, "SELECT", HomeStyle.Green, a, new Vector2(-840, ActionRowY), new Vector2(260, 86), g.Select, 36);
        g.freeRewardObject = HomeStyle.Button(g, "+40 FREE", new Color(0.15f, 0.6f, 0.5f), a, new Vector2(-420, ActionRowY), new Vector2(240, 86), g.GetFreeRewards, 30);
        AddIcon(g.freeRewardObject, Sprites.Diamond, HomeStyle.DiamondBlue);
        g.buttonCustomize = HomeStyle.Button(g, "PAINT", HomeStyle.Purple, a, new Vector2(-170, ActionRowY), new Vector2(220, 86), g.EnterCustomize, 34);
        // Sits exactly where Play sits; SetReadyMode shows one of the two.
        g.buttonReady = HomeStyle.Button(g, "READY", HomeStyle.Green, new Vector2(1, 1), new Vector2(-200, -170), new Vector2(300, 110), g.Hide, 46);
        g.buttonPlay = HomeStyle.Button(g, "PLAY", HomeStyle.Green, new Vector2(1, 1), new Vector2(-200, -170), new Vector2(300, 110), g.Play, 52);
        var back = HomeStyle.Button(g, "BACK", HomeStyle.Red, new Vector2(0, 1), new Vector2(150, -60), new Vector2(200, 80), g.Back, 34);
        HomeStyle.SlideIn(g, top, new Vector2(-900, 0));
        HomeStyle.AddBlocker(g);
        g.keys = HomeStyle.Keys(g);
        g.keys.onBack.AddListener(() => back.Press());
        g.keys.onFocusChanged.AddListener(g.OnFocus);
        // Must come after keys is assigned, or the keyboard's main button would not be set to
        // Ready.
        g.SetReadyMode(true);
        return g;
    }

    /// <summary>
    /// Puts an icon at the button's left end and insets the label by 70 on that side so that the
    /// text does not run under it.
    /// </summary>
    private static void AddIcon(Button b, Sprite icon, Color c)
    {
        var i = UIFactory.Image("Icon", b, new Vector2(52, 52), icon, c, raycastTarget: false);
        i.rectTransform.At(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(52, 52));
        var label = UIFactory.LabelOf(b);
        label?.rectTransform.Stretch(70, 6, 12, 6);
    }

    /// <summary>
    /// Makes a masked view with a wider content row inside it; scrolling moves the content. Returns
    /// the view's object, which the tab switch turns on and off, and hands out the content.
    /// </summary>
    private GameObject BuildStrip(string name, List<GarageItem> items, List<GarageUIFrame> frames, out RectTransform content)
    {
        // The strip stands on the banner's band: a card passing over the banner would let it show through.
        var view = UIFactory.Image(name, this, new Vector2(1920, StripHeight), null, Color.clear);
        view.rectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, BannerView.ReservedBand), new Vector2(0, StripHeight));
        view.gameObject.AddComponent<RectMask>();
        content = UIFactory.Element("Content", view, new Vector2(100, StripHeight));
        // The row is 170 before the first card centre, 300 per step and 410 after the last. Ten
        // cards give 340 + 9 * 300 + 240 = 3280, with the last card at 170 + 2700 = 2870.
        content.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(2 * 170 + (items.Count - 1) * FrameStep + 240, StripHeight));
        view.gameObject.AddComponent<StripWheel>().content = content;
        foreach (var item in items)
        {
            var it = item;
            // The place comes from item.index, not from a loop counter, so indices must run from 0
            // without gaps to fit the width computed above.
            var b = HomeStyle.Button(content, "", HomeStyle.CardColor, new Vector2(0, 0.5f), new Vector2(170 + FrameStep * item.index, 0), new Vector2(250, 190), () => FrameShown(it.kind, it.index));
            // SetShown owns the card's scale and times its tween from the current value, so a
            // press must not change it.
            b.pressScale = 1f;
            var f = b.gameObject.AddComponent<GarageUIFrame>();
            f.item = item;
            // The picture, padlock and badge are no raycast targets, so a click on them reaches
            // the card's button.
            f.image = UIFactory.Image("Picture", b, new Vector2(230, 144), Picture(item), Color.white, raycastTarget: false);
            f.image.rectTransform.At(new Vector2(0.5f, 1), new Vector2(0, -82), new Vector2(230, 144));
            HomeStyle.Label(b, Pretty(item), 24, new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(240, 30), bold: true);
            var lockImg = UIFactory.Image("Padlock", b, new Vector2(70, 70), Sprites.Lock, Color.white, raycastTarget: false);
            lockImg.rectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0, 16), new Vector2(70, 70));
            f.lockObject = lockImg.gameObject;
            var sel = UIFactory.Image("Selected", b, new Vector2(44, 44), Sprites.Circle, HomeStyle.Green, raycastTarget: false);
            sel.rectTransform.At(new Vector2(1, 1), new Vector2(-18, -18), new Vector2(44, 44));
            f.selectObject = sel.gameObject;
            frames.Add(f);
        }
        return view.gameObject;
    }

    /// <summary>The card picture: the capture tool's file when there is one, the painted picture otherwise.</summary>
    public static Sprite Picture(GarageItem item)
    {
        var captured = GarageFrameIcons.For(item);
        if (captured != null) return captured;
        if (item.kind == GarageKind.Actor) return HomeStyle.RiderPicture(item.id);
        // A painted bike uses the catalogue colours, not the player's saved paint; an unknown bike
        // gets the default colours.
        var c = ArchiveAssetCollection.Instance?.GetBike(item.id)?.customizeData ?? new BikeCustomizeData();
        return HomeStyle.BikePicture(item.id, c.bodyColor, c.rimColor);
    }

    /// <summary>Puts every card's picture up again (after new captures were written).</summary>
    public void RefreshPictures()
    {
        // Cheap to repeat: GarageFrameIcons reads a file again only when its time stamp has
        // changed.
        foreach (var f in bikeUIFrames.Concat(actorUIFrames))
            if (f.image != null) f.image.sprite = Picture(f.item);
    }

    /// <summary>
    /// Turns an id into the text on the card and in the title. "bike_07" becomes "BIKE 07"; a rider
    /// is first looked up in ShownRiderNames, and otherwise "tps_red_fox" becomes "RED FOX".
    /// </summary>
    public static string Pretty(GarageItem item) =>
        item.kind == GarageKind.Bike ? "BIKE " + item.id.Replace("bike_", "")
        : ShownRiderNames.TryGetValue(item.id, out var shown) ? shown
        : item.id.Replace("tps_", "").Replace('_', ' ').ToUpperInvariant();

    /// <summary>
    /// Names shown for riders whose id reads as someone else's character. The ids stay (save records hold
    /// them); the player sees a name of our own that fits the suit.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> ShownRiderNames = new Dictionary<string, string>
    {
        ["tps_spiderman"] = "AZURE",     // blue grid suit
        ["tps_spider_red"] = "CRIMSON",  // red and black grid suit
        ["tps_badman"] = "ONYX",         // black suit, gold trim
    };

    private List<GarageUIFrame> Frames(GarageKind k) => k == GarageKind.Bike ? bikeUIFrames : actorUIFrames;

    private GarageUIFrame? Current => isCarMode ? currentBikeFrame : currentActorFrame;

    /// <summary>Refreshes every card's lock and selection mark from the save record.</summary>
    public void RefreshFrames()
    {
        var d = UserData.current;
        if (d == null) return;
        foreach (var f in bikeUIFrames.Concat(actorUIFrames))
        {
            f.SetLocked(!GarageRules.IsOwned(d, f.item));
            f.SetSelected(GarageRules.IsSelected(d, f.item));
        }
    }

    /// <summary>
    /// Switches between browse and pre-play. Besides the visible button it moves the keyboard's
    /// main button, and readyMode also picks the suffix of the unlock event.
    /// </summary>
    public void SetReadyMode(bool flag)
    {
        readyMode = flag;
        buttonReady?.gameObject.SetActive(flag);
        buttonPlay?.gameObject.SetActive(!flag);
        if (keys != null) keys.mainButton = flag ? buttonReady : buttonPlay;
    }

    public override void Show()
    {
        RefreshFrames();
        base.Show();
        // Set to false so that SwitchCarMode takes its switching branch and resets strips and tab
        // colours, even if the rider tab was open when the panel was last hidden.
        isCarMode = false;
        SwitchCarMode(true);
        Debug.Log($"garage: shown ({(readyMode ? "browse" : "pre-play")})");
    }

    /// <summary>Shows card <paramref name="index"/> in the middle and loads its model.</summary>
    public void FrameShown(GarageKind kind, int index, bool force = false)
    {
        var frames = Frames(kind);
        if (index < 0 || index >= frames.Count) return;
        var d = UserData.current!;
        var f = frames[index];
        // Comes before the early return below, so the saved index is brought up to date even when
        // the card is already current. A locked card leaves it untouched.
        GarageRules.Show(d, f.item);
        var cur = kind == GarageKind.Bike ? currentBikeFrame : currentActorFrame;
        // A card can be reported twice, by focus and by click; without this check its model would
        // be loaded twice.
        if (cur == f && !force) return;
        cur?.SetShown(false, true);
        f.SetShown(true, !force);
        // Has to be set before UpdateButtons, which reads the current card.
        if (kind == GarageKind.Bike) currentBikeFrame = f; else currentActorFrame = f;
        UpdateButtons();
        CentreStrip(f);
        if (kind == GarageKind.Bike) OnBikeFrameSelected?.Invoke(index); else OnActorFrameSelected?.Invoke(index);
    }

    /// <summary>
    /// Scrolls the strip so that the card is in the middle, or as near to it as the ends of the row
    /// allow.
    /// </summary>
    private void CentreStrip(GarageUIFrame f)
    {
        var rt = f.GetComponent<RectTransform>()!;
        var content = rt.parentRect!;
        var view = content.parentRect!;
        // A view that has no width yet counts as the 1920 it was created with.
        float viewW = view.rect.width > 0 ? view.rect.width : 1920f;
        // With a 1920 view and ten cards (width 3280) the range is -1360 to 0. Card 5 at 1670
        // gives 960 - 1670 = -710 and is centred; card 9 at 2870 gives -1910 and stops at -1360. A
        // row narrower than the view has the range 0 to 0 and stays put.
        float target = Math.Clamp(viewW * 0.5f - rt.anchoredPosition.X, Math.Min(0f, viewW - content.sizeDelta.X), 0f);
        // Finds the earlier scroll through SetTarget(content) below. It is stopped even when no
        // new one starts, or it would carry the strip away from this card.
        Tween.Kill(content);
        if (MathF.Abs(target - content.anchoredPosition.X) > 0.5f)
            content.TweenAnchoredPosition(new Vector2(target, 0), 0.4f).SetEase(Ease.OutQuad).SetUpdate(true).SetTarget(content);
    }

    /// <summary>
    /// Moving the keyboard focus onto a card shows it just as a click does; controls without a
    /// GarageUIFrame are ignored.
    /// </summary>
    private void OnFocus(Behaviour control)
    {
        var f = control.GetComponent<GarageUIFrame>();
        if (f != null) FrameShown(f.item.kind, f.item.index);
    }

    /// <summary>The action buttons for the card in the middle.</summary>
    public void UpdateButtons()
    {
        var f = Current;
        var d = UserData.current;
        if (f == null || d == null) return;
        bool owned = GarageRules.IsOwned(d, f.item), selected = GarageRules.IsSelected(d, f.item);
        var u = GarageRules.Buttons(d, f.item);
        // A locked card can show two prices, diamonds beside cash or ads, while an owned one shows
        // none.
        Set(buttonUnlockCash, !owned && u.cash, u.cashText);
        Set(buttonUnlockDiamond, !owned && u.diamond, u.diamondText);
        Set(buttonUnlockAds, !owned && u.ads, "AD " + u.adsText);
        buttonSelect?.gameObject.SetActive(owned && !selected);
        // The exact opposite of the Select condition above, so one of the two is visible at any
        // time.
        freeRewardObject?.gameObject.SetActive(!owned || selected);
        // Painting belongs to the bike tab; on a locked bike the button stays visible but cannot
        // be pressed.
        buttonCustomize?.gameObject.SetActive(isCarMode);
        if (buttonCustomize != null) buttonCustomize.interactable = owned;
        if (textName != null) textName.text = Pretty(f.item);
        // The list is newest first, so the number is the place in that order: the second id of
        // three reads "SELECTED (2 OF 4)". The 4 is fixed text and must follow the limits in
        // BikeData and ActorData.
        if (textState != null) textState.text = !owned ? "LOCKED" : selected ? "SELECTED (" + (GarageRules.SelectedList(d, f.item.kind).IndexOf(f.item.id) + 1) + " OF 4)" : "OWNED";
    }

    private static void Set(Button? b, bool visible, string text)
    {
        if (b == null) return;
        b.gameObject.SetActive(visible);
        var t = UIFactory.LabelOf(b);
        if (t != null) t.text = text;
    }

    /// <summary>
    /// Starts the payment for the current card. Ads take a separate path because their result comes
    /// through a callback and TryBuy refuses that currency.
    /// </summary>
    public void Unlock(CurrencyType currency)
    {
        var f = Current;
        var d = UserData.current;
        if (f == null || d == null || IsBlocked) return;
        if (currency == CurrencyType.Ads)
        {
            HomeServices.ShowRewarded(f.item.kind == GarageKind.Bike ? "unlock_bike" : "unlock_actor", () =>
            {
                // The card and record are those captured when the button was pressed, so the ad
                // counts for that entry even if another card is current by now.
                var r = GarageRules.CountWatchedAd(d, f.item);
                Debug.Log($"garage: ad for {f.item.id}: {r}");
                if (r == UnlockOutcome.Unlocked) AfterUnlock(f, currency);
                else UpdateButtons();
            });
            return;
        }
        var outcome = GarageRules.TryBuy(d, f.item, currency);
        Debug.Log($"garage: {currency} for {f.item.id}: {outcome}");
        // Refused has no case: nothing was paid and nothing needs refreshing.
        switch (outcome)
        {
            case UnlockOutcome.NeedDiamonds:
                if (ShopUIController.Active != null && !ShopUIController.Active.IsActive()) ShopUIController.Active.Show();
                break;
            case UnlockOutcome.NeedCash:
                if (RewardCashPopup.Active != null && !RewardCashPopup.Active.IsActive()) RewardCashPopup.Active.Show();
                break;
            case UnlockOutcome.Unlocked:
                AfterUnlock(f, currency);
                break;
        }
    }

    /// <summary>
    /// Shared end of both payment paths. Unlocking also selects the entry, which can push the
    /// oldest one out of a full list, so every card is refreshed, not just this one.
    /// </summary>
    private void AfterUnlock(GarageUIFrame f, CurrencyType currency)
    {
        RefreshFrames();
        CurrencyPanelUIController.Refresh();
        UpdateButtons();
        // The event name joins kind and mode, such as unlock_bike_garage or unlock_actor_play;
        // currency is sent as its number, 0 for cash.
        HomeServices.LogEvent(f.item.kind == GarageKind.Bike ? "unlock_bike" + (readyMode ? "_garage" : "_play") : "unlock_actor" + (readyMode ? "_garage" : "_play"),
            new Dictionary<string, object> { ["currency"] = (int)currency, ["id"] = f.item.id });
    }

    public void Select()
    {
        var f = Current;
        var d = UserData.current;
        if (f == null || d == null) return;
        // The returned id of a dropped entry is not needed, because RefreshFrames reads every
        // selection mark again.
        GarageRules.Select(d, f.item);
        RefreshFrames();
        UpdateButtons();
    }

    /// <summary>
    /// Opens the bike tab. With force the entrance is replayed and the shown bike reported again,
    /// even if the tab was already open; without it an open tab just gets its buttons refreshed.
    /// </summary>
    public void SwitchCarMode(bool force)
    {
        if (!isCarMode)
        {
            isCarMode = true;
            carModeObject?.SetActive(true);
            actorModeObject?.SetActive(false);
            Tab(buttonSwitchCarMode, buttonSwitchActorMode);
        }
        if (force) PlayFrameAnim(GarageKind.Bike);
        UpdateButtons();
    }

    /// <summary>
    /// Mirror of SwitchCarMode for riders. currentBikeFrame is left as it is, so the bike choice
    /// survives the visit.
    /// </summary>
    public void SwitchActorMode(bool force)
    {
        if (isCarMode)
        {
            isCarMode = false;
            carModeObject?.SetActive(false);
            actorModeObject?.SetActive(true);
            Tab(buttonSwitchActorMode, buttonSwitchCarMode);
        }
        if (force) PlayFrameAnim(GarageKind.Actor);
        UpdateButtons();
    }

    private static void Tab(Button? on, Button? off)
    {
        if (on?.targetGraphic != null) on.targetGraphic.color = HomeStyle.Blue;
        if (off?.targetGraphic != null) off.targetGraphic.color = HomeStyle.Grey;
    }

    /// <summary>
    /// Replays a tab's entrance: cards fade in one after another and the card saved as last shown
    /// is put in the middle.
    /// </summary>
    private void PlayFrameAnim(GarageKind kind)
    {
        var d = UserData.current!;
        int shown = kind == GarageKind.Bike ? d.bikeData.currentBikeShownIndex : d.actorData.currentActorShownIndex;
        var frames = Frames(kind);
        for (int i = 0; i < frames.Count; i++)
        {
            // The group is added on the first run and reused later, so replays do not stack
            // components.
            var g = frames[i].gameObject.GetComponent<CanvasGroup>() ?? frames[i].gameObject.AddComponent<CanvasGroup>();
            g.alpha = 0f;
            // The delay grows by 0.05 s per card: card 0 starts at 0.3 s, card 4 at 0.5 s.
            g.TweenAlpha(1f, 0.25f).SetDelay(0.3f + 0.05f * i).SetUpdate(true);
        }
        // Forgets the old card and snaps all cards to normal size first. Otherwise FrameShown
        // would animate the old one shrinking during the fade.
        if (kind == GarageKind.Bike) currentBikeFrame = null; else currentActorFrame = null;
        foreach (var f in frames) f.SetShown(false, false);
        // A saved index past the end shows the last card. force skips the grow animation, so the
        // card is already large when it fades in.
        FrameShown(kind, Math.Clamp(shown, 0, frames.Count - 1), force: true);
        if (keys != null && shown >= 0 && shown < frames.Count) keys.defaultFocus = frames[shown].GetComponent<Button>();
    }

    /// <summary>
    /// Needs an owned bike as the current card. The panel is switched off directly instead of
    /// through Hide, so opening the paint view does not count as leaving the garage.
    /// </summary>
    public void EnterCustomize()
    {
        if (currentBikeFrame == null || currentBikeFrame.isLock || IsBlocked) return;
        gameObject.SetActive(false);
        OnEnterCustomize?.Invoke();
    }

    public void Play()
    {
        if (IsBlocked) return;
        var d = UserData.current;
        Debug.Log("garage: play");
        OnPlay?.Invoke();
        // Logged once, for a first session; the flag in tempData stops later presses from logging
        // again.
        if (d != null && d.session == 1 && !d.tempData.logEvent_FirstSessionPlayGarageClicked)
        {
            d.tempData.logEvent_FirstSessionPlayGarageClicked = true;
            HomeServices.LogEvent("fs_flow", new Dictionary<string, object> { ["position"] = "play_garage_clicked" });
        }
    }

    /// <summary>Back in either mode: the home scene's OnHide decides where to.</summary>
    public void Back()
    {
        if (IsBlocked) return;
        Hide();
    }

    /// <summary>
    /// Pays when the ad's callback runs and looks the save record up again at that moment. The
    /// amount is repeated in the button's "+40 FREE" label, so change both together. The action
    /// buttons need no refresh, since they depend on prices and ad counts, not on the balance.
    /// </summary>
    public void GetFreeRewards()
    {
        HomeServices.ShowRewarded("free_rewards_garage", () =>
        {
            if (UserData.current == null) return;
            UserData.current.diamond += 40;
            CurrencyPanelUIController.Refresh();
            HomeServices.LogEvent("rewarded_button", new Dictionary<string, object> { ["session"] = UserData.current.session });
        });
    }
}
