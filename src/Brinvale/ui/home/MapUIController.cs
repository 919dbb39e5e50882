/*
 * Builds the level map panel and moves it between a choice of mode and a strip of level cards for
 * career or GT. Create lays out both mode cards and both strips once; Show then reads the state
 * field and the save record to decide what is visible, locked and focused, so a transition sets
 * the state first and calls Show after it. Lock and ad flags come from MapRules and reach the
 * cards through Refresh. A tap on an open card runs Pick, which hides the panel and raises the
 * mode's callback with a 0-based level index. A card opened by an ad updates itself and its
 * neighbour, then triggers Refresh through OnUnlocked.
 */
using Brinvale.Engine;
using Brinvale.Engine.UI;

namespace Brinvale.UI.Home;

/// <summary>One level of the map as the cards show it.</summary>
public sealed class MapLevelEntry
{
    public string title = "";
    /// <summary>
    /// When null, Strip uses HomeStyle.LevelPicture for the mode and index instead.
    /// </summary>
    public Sprite? frameIcon;
    public int rewardCash, rewardDiamond;
}

/// <summary>A level card: picture, title, rewards, padlock, and the ad button of the first closed card.</summary>
public sealed class LevelUIFrame : Behaviour
{
    public BrinvaleMode mode;
    /// <summary>
    /// 0-based position in the strip; titles and logs print it plus one.
    /// </summary>
    public int index;
    public Image? image;
    public Button? button;
    public Text? textTitle, textCash, textDiamond;
    public GameObject? rewardObject, lockObject, adsObject;
    /// <summary>
    /// Result of the last SetLock. Pick tests this flag rather than the save record, so the cards
    /// must be refreshed whenever the reached level changes.
    /// </summary>
    public bool locked;
    /// <summary>
    /// The card to the right in the same strip, or null on the last one; it takes over the ad offer
    /// once this card is opened.
    /// </summary>
    public LevelUIFrame? next;
    public Action? OnUnlocked;

    /// <summary>
    /// Call this before SetUnlockable. It hides the rewards of a locked card, and
    /// SetUnlockable(false) then brings them back for the locked cards further on; in the reverse
    /// order those cards would show no rewards.
    /// </summary>
    public void SetLock(bool flag)
    {
        locked = flag;
        if (image != null) image.color = flag ? new Color(0.45f, 0.45f, 0.5f) : Color.white;
        lockObject?.SetActive(flag);
        rewardObject?.SetActive(!flag);
        if (button != null) button.interactable = !flag;
    }

    /// <summary>
    /// Swaps the ad button and the rewards, so that after the call one shows and the other does
    /// not.
    /// </summary>
    public void SetUnlockable(bool flag)
    {
        // Locked cards further on still show what they pay.
        adsObject?.SetActive(flag);
        rewardObject?.SetActive(!flag);
    }

    /// <summary>
    /// Fills in the texts, then hides the currency that pays nothing: 500 cash and 0 diamonds
    /// leaves only the cash group. If neither amount is positive, no branch applies and both groups
    /// keep their visibility.
    /// </summary>
    public void SetData(string name, int cash, int diamond)
    {
        if (textTitle != null) textTitle.text = name;
        if (textCash != null) textCash.text = cash.ToString();
        if (textDiamond != null) textDiamond.text = diamond.ToString();
        // The parent is switched rather than the text, so that whatever sits beside the number
        // goes with it.
        var c = textCash?.transform.parent?.gameObject;
        var d = textDiamond?.transform.parent?.gameObject;
        if (cash > 0 && diamond <= 0) { c?.SetActive(true); d?.SetActive(false); }
        else if (diamond > 0 && cash <= 0) { c?.SetActive(false); d?.SetActive(true); }
        else if (cash > 0 && diamond > 0) { c?.SetActive(true); d?.SetActive(true); }
    }

    /// <summary>
    /// Nothing opens until the rewarded callback runs; the save record is looked up then, not at
    /// the tap.
    /// </summary>
    public void UnlockByRewardAds()
    {
        HomeServices.ShowRewarded("unlock_track", () =>
        {
            var d = UserData.current;
            if (d == null) return;
            // With a reached level of 3, cards 0 to 2 are open and card 3 carries the ad button.
            // Raising it to 4 opens card 3 and makes card 4 the next one on offer, which is what
            // the three calls below show.
            MapRules.UnlockNextByAd(d, mode);
            SetLock(false);
            SetUnlockable(false);
            next?.SetUnlockable(true);
            Debug.Log($"map: {mode} card {index + 1} opened by an ad");
            // Strip sets this to Refresh, which works the whole strip out again from the record.
            OnUnlocked?.Invoke();
        });
    }
}

/// <summary>
/// The level map: the two mode cards (career, GT) and, after one is picked, a strip of level cards.
/// Picking an open card hands the level index to the home scene.
/// </summary>
public sealed class MapUIController : AnimatedPanel
{
    public enum State { SelectMode = 0, SelectTrack = 1, SelectRamp = 2 }

    /// <summary>
    /// Pick leaves state alone, so after a level is picked the next Show returns to the same strip
    /// unless the state is changed first.
    /// </summary>
    public State state = State.SelectMode, prevState = State.SelectMode;
    public Action<int>? OnTrackSelected, OnRampSelected;
    public Text? titleMode, titleLevel;
    public RectTransform? scrollMode, scrollTrack, scrollRamp;
    /// <summary>
    /// Strip adds cards in level order, so a list position equals the card's index; Pick and
    /// Refresh depend on that.
    /// </summary>
    public readonly List<LevelUIFrame> levelFrameTracks = new(), levelFrameRamps = new();
    public Button? careerCard, gtCard;
    public Text? careerProgress, gtProgress, gtLockText;
    public Image? careerFill, gtFill;
    public GameObject? gtLock;
    private KeyboardShortcuts? keys;
    /// <summary>
    /// Cards start 390 apart (width plus gap). Strip uses the same values for the card positions
    /// and the content width, so the scroll limits follow a change here.
    /// </summary>
    private const float CardW = 360, CardH = 440, Gap = 30;

    /// <summary>
    /// Only builds the objects. Counters, padlocks and the GT lock mean nothing until Show and
    /// Refresh have read the save record.
    /// </summary>
    public static MapUIController Create(RectTransform canvas, IReadOnlyList<MapLevelEntry> career, IReadOnlyList<MapLevelEntry> gt)
    {
        var m = HomeStyle.Panel<MapUIController>(canvas, "Map", dim: true);
        m.titleMode = HomeStyle.Label(m, "CHOOSE A MODE", 64, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(1000, 80), bold: true);
        m.titleLevel = HomeStyle.Label(m, "CHOOSE A LEVEL", 64, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(1000, 80), bold: true);

        var modes = UIFactory.Element("Modes", m, new Vector2(1400, 520));
        modes.At(new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(1400, 520));
        m.scrollMode = modes;
        // The lock outputs are discarded because ModeCard returns null for them on any card but
        // GT.
        m.careerCard = m.ModeCard(modes, "CAREER", new Vector2(-340, 0), HomeStyle.Blue, m.SelectTrackMode, out m.careerProgress, out m.careerFill, out _, out _);
        m.gtCard = m.ModeCard(modes, "GT", new Vector2(340, 0), HomeStyle.Orange, m.SelectRampMode, out m.gtProgress, out m.gtFill, out m.gtLock, out m.gtLockText);

        m.scrollTrack = m.Strip("Career Strip", career, BrinvaleMode.Track, m.levelFrameTracks);
        m.scrollRamp = m.Strip("GT Strip", gt, BrinvaleMode.Ramp, m.levelFrameRamps);

        var back = HomeStyle.Button(m, "BACK", HomeStyle.Red, new Vector2(0, 0), new Vector2(180, 90), new Vector2(240, 90), m.HideButtonClicked, 36);
        HomeStyle.AddBlocker(m);
        m.keys = HomeStyle.Keys(m);
        // The back key presses the BACK button, so both take the path through HideButtonClicked.
        m.keys.onBack.AddListener(() => back.Press());
        m.keys.onFocusChanged.AddListener(m.ScrollTo);
        return m;
    }

    /// <summary>
    /// The name is more than a caption: only "GT" gets the lock overlay, and any other name returns
    /// null for the lock object and its text.
    /// </summary>
    private Button ModeCard(RectTransform parent, string name, Vector2 pos, Color color, Action onClick, out Text progress, out Image fill, out GameObject? lockObj, out Text? lockText)
    {
        var b = HomeStyle.Button(parent, "", color, new Vector2(0.5f, 0.5f), pos, new Vector2(600, 480), onClick);
        HomeStyle.Label(b, name, 80, new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(560, 100), bold: true);
        var bar = HomeStyle.Box(b, "Progress", new Color(0, 0, 0, 0.4f), new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(440, 40), 20);
        fill = UIFactory.Image("Fill", bar, Vector2.Zero, Sprites.RoundedRect(20), HomeStyle.Gold, raycastTarget: false);
        fill.rectTransform.Stretch();
        fill.fillAmount = 0f;
        progress = HomeStyle.Label(b, "0/0", 40, new Vector2(0.5f, 0), new Vector2(0, 170), new Vector2(400, 56), bold: true);
        lockObj = null;
        lockText = null;
        if (name == "GT")
        {
            var l = HomeStyle.Box(b, "Lock", new Color(0, 0, 0, 0.6f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 480), 30);
            var icon = UIFactory.Image("Padlock", l, new Vector2(120, 120), Sprites.Lock, Color.white, raycastTarget: false);
            icon.rectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(120, 120));
            // The lock's message stands where the counter is; the counter and its bar hide while locked.
            lockText = HomeStyle.Label(l, "", 36, new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(560, 60), bold: true);
            lockObj = l.gameObject;
        }
        showAnimations.Add(new UIAnimationAnchoredPos { rectTransform = b.GetComponent<RectTransform>(), offset = new Vector2(0, -120), delay = 0.1f, duration = 0.35f });
        return b;
    }

    /// <summary>
    /// Expects an empty frames list, since frames[i - 1] must be the previous card of this same
    /// strip.
    /// </summary>
    private RectTransform Strip(string name, IReadOnlyList<MapLevelEntry> levels, BrinvaleMode mode, List<LevelUIFrame> frames)
    {
        var view = UIFactory.Image(name, this, new Vector2(1920, CardH + 40), null, Color.clear);
        view.rectTransform.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(0, CardH + 40));
        view.gameObject.AddComponent<RectMask>();
        var content = UIFactory.Element("Content", view, new Vector2(100, CardH));
        // The content has a margin of 80 at both ends, and the last card also keeps its gap.
        // Thirty levels give 30 * 390 + 160 = 11860 units; the first card's centre is at 260 and
        // the second's at 650.
        content.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(levels.Count * (CardW + Gap) + 2 * 80, CardH));
        var wheel = view.gameObject.AddComponent<StripWheel>();
        wheel.content = content;
        for (int i = 0; i < levels.Count; i++)
        {
            // The click handler needs its own copy: a for loop has one variable for all passes, so
            // capturing i would make each card pick levels.Count.
            int idx = i;
            var e = levels[i];
            var b = HomeStyle.Button(content, "", HomeStyle.CardColor, new Vector2(0, 0.5f), new Vector2(80 + CardW / 2 + i * (CardW + Gap), 0), new Vector2(CardW, CardH), () => Pick(mode, idx));
            var f = b.gameObject.AddComponent<LevelUIFrame>();
            f.mode = mode;
            f.index = i;
            f.button = b;
            f.image = UIFactory.Image("Picture", b, new Vector2(CardW - 30, 200), e.frameIcon ?? HomeStyle.LevelPicture(mode, i), Color.white, raycastTarget: false);
            f.image.rectTransform.At(new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(CardW - 30, 200));
            f.textTitle = HomeStyle.Label(b, "", 40, new Vector2(0.5f, 0), new Vector2(0, 170), new Vector2(CardW - 20, 50), bold: true);
            var reward = UIFactory.Element("Rewards", b, new Vector2(CardW, 60));
            reward.At(new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(CardW, 60));
            f.rewardObject = reward.gameObject;
            f.textCash = HomeStyle.Amount(reward, Sprites.Coin, HomeStyle.Gold, "", new Vector2(0.5f, 0.5f), new Vector2(-82, 0), 160, 28);
            f.textDiamond = HomeStyle.Amount(reward, Sprites.Diamond, HomeStyle.DiamondBlue, "", new Vector2(0.5f, 0.5f), new Vector2(82, 0), 160, 28);
            var lockImg = UIFactory.Image("Padlock", b, new Vector2(90, 90), Sprites.Lock, Color.white, raycastTarget: false);
            lockImg.rectTransform.At(new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(90, 90));
            f.lockObject = lockImg.gameObject;
            // The ad button sits on its own canvas group, so it stays usable on a locked card.
            var ads = HomeStyle.Button(b, "WATCH AD TO OPEN", HomeStyle.Green, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(CardW - 40, 70), f.UnlockByRewardAds, 26);
            var g = ads.gameObject.AddComponent<CanvasGroup>();
            g.ignoreParentGroups = true;
            f.adsObject = ads.gameObject;
            f.OnUnlocked = () => Refresh(mode);
            f.SetData($"TRACK {i + 1}", e.rewardCash, e.rewardDiamond);
            if (i > 0) frames[i - 1].next = f;
            frames.Add(f);
        }
        // Strips start hidden; Show turns on the one that matches the state.
        view.gameObject.SetActive(false);
        return view.rectTransform;
    }

    private void Pick(BrinvaleMode mode, int index)
    {
        if (IsBlocked) return;
        var list = mode == BrinvaleMode.Track ? levelFrameTracks : levelFrameRamps;
        // The lock is tested here as well as on the button, so a press that arrives by another way
        // cannot start a closed level.
        if (index < 0 || index >= list.Count || list[index].locked) return;
        gameObject.SetActive(false); // straight on to the garage: no hide animation, no OnHide
        Debug.Log($"map: picked {(mode == BrinvaleMode.Track ? "career" : "gt")} level {index + 1}");
        if (mode == BrinvaleMode.Track) OnTrackSelected?.Invoke(index); else OnRampSelected?.Invoke(index);
    }

    /// <summary>Lock, ad button and rewards of every card of a mode, from the save record.</summary>
    public void Refresh(BrinvaleMode mode)
    {
        var d = UserData.current;
        // Without a save record the cards keep the state they had.
        if (d == null) return;
        var list = mode == BrinvaleMode.Track ? levelFrameTracks : levelFrameRamps;
        for (int i = 0; i < list.Count; i++)
        {
            var s = MapRules.Card(d, mode, i);
            list[i].SetLock(s.locked);
            list[i].SetUnlockable(s.unlockable);
        }
    }

    public override void Show()
    {
        // Read before base.Show, because moving from the modes to a strip calls Show on an open
        // panel; that case plays only the popup sound instead of the whole opening.
        bool wasActive = gameObject.activeSelf;
        var d = UserData.current!;
        titleMode?.gameObject.SetActive(state == State.SelectMode);
        scrollMode?.gameObject.SetActive(state == State.SelectMode);
        titleLevel?.gameObject.SetActive(state != State.SelectMode);
        scrollTrack?.gameObject.SetActive(state == State.SelectTrack);
        scrollRamp?.gameObject.SetActive(state == State.SelectRamp);
        if (!wasActive) base.Show();
        else OneShotUIAudioHandler.current?.PlayPopupShow();
        // Drops the focus left on a control that the new state may have hidden.
        keys?.ClearFocus();
        if (state == State.SelectMode)
        {
            // The two reached levels are added and one is taken off. With a threshold of 5, career
            // 4 and GT 1 give 4, which is locked; career 5 and GT 1 give 5, which is open.
            bool gtLocked = MapRules.IsGtLocked(d, HomeServices.tuning.levelToUnlockGTMode);
            gtLock?.SetActive(gtLocked);
            gtProgress?.gameObject.SetActive(!gtLocked);
            // The parent of the fill is the bar's background box, so the whole bar goes.
            gtFill?.transform.parent?.gameObject.SetActive(!gtLocked);
            if (gtLockText != null) gtLockText.text = $"REACH LEVEL {HomeServices.tuning.levelToUnlockGTMode}";
            if (gtCard != null) gtCard.interactable = !gtLocked;
            SetProgress(careerProgress, careerFill, d.levelTrack, levelFrameTracks.Count);
            SetProgress(gtProgress, gtFill, d.levelRamp, levelFrameRamps.Count);
            // Enter takes the career card at once (the first mode that is always open).
            if (keys != null) keys.defaultFocus = keys.mainButton = careerCard;
            Debug.Log("map: modes shown");
        }
        else
        {
            var mode = state == State.SelectTrack ? BrinvaleMode.Track : BrinvaleMode.Ramp;
            Refresh(mode);
            var list = mode == BrinvaleMode.Track ? levelFrameTracks : levelFrameRamps;
            // Past the end, career wraps and GT stops: reached level 31 of 30 career cards focuses
            // card 0, while 11 of 10 GT cards focuses card 9. An empty strip also yields 0, hence
            // the count test before indexing.
            int focus = MapRules.FocusCard(d, mode, list.Count);
            if (list.Count > 0)
            {
                // Enter takes the level to play next, the card the strip centres on.
                if (keys != null) keys.defaultFocus = keys.mainButton = list[focus].button;
                CentreOn(list[focus].GetComponent<RectTransform>()!);
                // The cards in view drop in one after another.
                float delay = wasActive ? 0.4f : 0.5f;
                // The start delay grows by 0.1 s a card and is capped at 1.2 s. On an already open
                // panel card 0 waits 0.5 s and card 7 reaches the cap, so the later cards appear
                // together instead of keeping a long strip waiting.
                foreach (var f in list)
                {
                    var rt = f.GetComponent<RectTransform>()!;
                    // Show runs many times, so a group added by an earlier call is used again.
                    var g = f.gameObject.GetComponent<CanvasGroup>() ?? f.gameObject.AddComponent<CanvasGroup>();
                    delay += 0.1f;
                    g.alpha = 0f;
                    g.TweenAlpha(1f, 0.3f).SetDelay(Math.Min(delay, 1.2f)).SetUpdate(true);
                }
            }
            Debug.Log($"map: {(mode == BrinvaleMode.Track ? "career" : "gt")} levels shown");
        }
    }

    /// <summary>
    /// The reached level is the next one to play, so level 4 of 30 shows "3/30". The cast comes
    /// before the division, which in integers would give 0 until the mode was complete; a total of
    /// 0 leaves the bar empty.
    /// </summary>
    private static void SetProgress(Text? t, Image? fill, int reached, int total)
    {
        int shown = MapRules.Completed(reached, total);
        if (t != null) t.text = $"{shown}/{total}";
        if (fill != null) fill.fillAmount = total > 0 ? (float)shown / total : 0f;
    }

    /// <summary>
    /// Content x is 0 at the left end and goes negative to the right. In a view 1920 wide, card 5
    /// (centre 2210) gives 960 - 2210 = -1250, while card 0 would give +700 and is held at 0.
    /// </summary>
    private void CentreOn(RectTransform card)
    {
        var content = card.parentRect;
        var view = content?.parentRect;
        if (content == null || view == null) return;
        float viewW = view.rect.width > 0 ? view.rect.width : 1920f;
        float x = Math.Min(0f, viewW * 0.5f - card.anchoredPosition.X);
        // Holds the right end: content of 11860 cannot go below -9940. Content narrower than the
        // view stays at 0.
        x = Math.Max(x, Math.Min(0f, viewW - content.sizeDelta.X));
        content.anchoredPosition = new Vector2(x, 0);
    }

    /// <summary>
    /// Keyboard focus can also land on BACK, a mode card or an ad button; these carry no
    /// LevelUIFrame, so the strip stays where it is.
    /// </summary>
    private void ScrollTo(Behaviour control)
    {
        var rt = control.GetComponent<RectTransform>();
        if (rt?.GetComponent<LevelUIFrame>() != null) CentreOn(rt);
    }

    public void SelectTrackMode()
    {
        if (IsBlocked) return;
        prevState = state;
        state = State.SelectTrack;
        Show();
        HomeServices.LogEvent("select_mode_career");
    }

    public void SelectRampMode()
    {
        // gtLock was set by the last Show of the mode choice, so this test repeats the rule that
        // disabled the card.
        if (IsBlocked || (gtLock != null && gtLock.activeSelf)) return;
        prevState = state;
        state = State.SelectRamp;
        Show();
        HomeServices.LogEvent("select_mode_gt");
    }

    /// <summary>
    /// Steps back one level: from a strip to the modes, and only from the modes out of the panel.
    /// When an exit ad is due, Hide is handed over as its callback.
    /// </summary>
    public void HideButtonClicked()
    {
        if (IsBlocked) return;
        if (state != State.SelectMode)
        {
            prevState = state;
            state = State.SelectMode;
            Show();
            return;
        }
        if (AdRules.ShowExitAds(UserData.current)) HomeServices.ShowInterstitial("exit_trackview", Hide);
        else Hide();
    }

    public override void Hide()
    {
        prevState = State.SelectMode;
        base.Hide();
    }
}

/// <summary>Mouse wheel and drags scroll a strip of cards sideways, clamped to its ends.</summary>
public sealed class StripWheel : Behaviour, IScrollHandler, IDragHandler
{
    public RectTransform? content;

    public void OnScroll(PointerEventData e, float delta) => Move(delta * 160f);

    /// <summary>
    /// Divides the drag by the strip's horizontal scale, so the cards keep up with the pointer: at
    /// scale 0.5, a drag of 10 moves the content by 20. The floor of 0.01 prevents a division by
    /// zero.
    /// </summary>
    public void OnDrag(PointerEventData e) => Move(e.delta.X / Math.Max(0.01f, GetComponent<RectTransform>()!.localToScreen.M11));

    private void Move(float dx)
    {
        if (content == null) return;
        var view = GetComponent<RectTransform>()!;
        // Math.Clamp throws if its minimum exceeds its maximum. Capping min at 0 rules that out
        // and pins a strip narrower than its view.
        float min = Math.Min(0f, view.rect.width - content.sizeDelta.X);
        content.anchoredPosition = new Vector2(Math.Clamp(content.anchoredPosition.X + dx, min, 0f), content.anchoredPosition.Y);
    }
}
