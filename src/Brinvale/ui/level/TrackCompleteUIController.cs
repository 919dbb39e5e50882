using Brinvale.Engine;
using Brinvale.Engine.UI;
using Brinvale.Services;
using Brinvale.UI.Home;

namespace Brinvale.UI.Level;

/// <summary>One element that fades and slides in: its rectangle and fade group.</summary>
public sealed class RevealPart
{
    public RectTransform? rect;
    public CanvasGroup? group;
    /// <summary>Where the layout placed it (captured at creation).</summary>
    public Vector2 placed;

    public RevealPart(RectTransform? rect, CanvasGroup? group)
    {
        this.rect = rect;
        this.group = group;
        placed = rect?.anchoredPosition ?? Vector2.Zero;
    }

    /// <summary>Alpha 0 → 1 over <paramref name="fade"/> after <paramref name="fadeDelay"/>; from placed + offset back to placed over <paramref name="slide"/> after <paramref name="slideDelay"/>.</summary>
    public Tween? Play(float fade, float fadeDelay, Vector2 offset, float slide, float slideDelay)
    {
        if (group != null)
        {
            Tween.Kill(group);
            group.alpha = 0f;
            group.TweenAlpha(1f, fade).SetDelay(fadeDelay).SetEase(Ease.OutCubic).SetTarget(group);
        }
        if (rect == null) return null;
        Tween.Kill(rect);
        rect.anchoredPosition = placed + offset;
        return rect.TweenAnchoredPosition(placed, slide).SetDelay(slideDelay).SetEase(Ease.OutCubic).SetTarget(rect);
    }
}

/// <summary>
/// The level-complete screen: a staged reveal of the title, the reward row, the triple-reward button
/// (which then wobbles) and the side buttons; input is blocked until the triple-reward button is in.
/// Enter takes the next level; arrows and the d-pad move between the buttons.
/// </summary>
public sealed class TrackCompleteUIController : BaseUIController, ICompleteScreen
{
    public GameObject? cashReward;
    public GameObject? diamondReward;
    public Text? textCashReward;
    public Text? textDiamondReward;
    public Text? textX3Reward;
    public Button? buttonX3Reward;
    public Action? OnX3RewardSucceeded;
    /// <summary>The session's name for the tripled-reward callback.</summary>
    public Action? OnTripleReward { get => OnX3RewardSucceeded; set => OnX3RewardSucceeded = value; }
    public Vector2 cashRewardPosition;
    public Vector2 diamondRewardPosition;
    public Image? background;
    public RevealPart? image, reward, x3, sideReward, home, nextCharacter, retry, nextLevel;
    public float imageDuration = 0.45f, rewardDuration = 0.45f, x3Duration = 0.45f;
    public AnimationCurve x3HighlightCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float x3HighlightDuration = 0.6f;
    public float fadeInDuration = 0.35f;
    public Color blockerTargetColor;
    public readonly List<string> actorFinished = new();
    public Action? OnNextCharacter { get; set; }
    public Action? OnNextLevel { get; set; }
    public Action? OnBackHome { get; set; }
    public Action? OnReplay { get; set; }
    public int mode;
    /// <summary>Enter, Escape and the arrows; off while the screen blocks input.</summary>
    public KeyboardShortcuts? keys;
    /// <summary>What Enter takes once it can be seen.</summary>
    public Button? nextLevelButton;

    bool lastChance;

    /// <summary>Takes the placed positions and colours the layout set (call once it is built).</summary>
    public void Capture()
    {
        if (cashReward != null) cashRewardPosition = cashReward.GetComponent<RectTransform>()!.anchoredPosition;
        if (diamondReward != null) diamondRewardPosition = diamondReward.GetComponent<RectTransform>()!.anchoredPosition;
        if (background != null) blockerTargetColor = background.color;
    }

    public void SetReward(int cash, int diamond)
    {
        buttonX3Reward?.gameObject.SetActive(true);
        if (textCashReward != null) textCashReward.text = cash.ToString();
        if (textX3Reward != null) textX3Reward.text = (3 * cash).ToString();
        if (textDiamondReward != null) textDiamondReward.text = diamond.ToString();
        var cashRt = cashReward?.GetComponent<RectTransform>();
        if (diamond > 0)
        {
            if (cashRt != null) cashRt.anchoredPosition = cashRewardPosition;
            diamondReward?.SetActive(true);
        }
        else
        {
            if (cashRt != null) cashRt.anchoredPosition = new Vector2(0f, cashRewardPosition.Y);
            diamondReward?.SetActive(false);
        }
    }

    /// <summary>Retry on the last chance, the next rider otherwise.</summary>
    public void SetLastChance(bool flag)
    {
        lastChance = flag;
        retry?.rect?.gameObject.SetActive(flag);
        nextCharacter?.rect?.gameObject.SetActive(!flag);
    }

    /// <summary>After a win, in the session's order: last chance, then the screen, then the reward.</summary>
    public void Show(int rewardCash, int rewardDiamond, bool isLastChance)
    {
        SetLastChance(isLastChance);
        Show();
        SetReward(rewardCash, rewardDiamond);
    }

    public override void Show()
    {
        base.Show();
        blocker?.SetActive(true);
        if (keys != null)
        {
            keys.enabled = false;
            keys.mainButton = null;
        }
        var x3Rt = buttonX3Reward?.GetComponent<RectTransform>();
        if (x3Rt != null)
        {
            Tween.Kill(x3Rt.transform);
            x3Rt.localScale = Vector3.One;
            x3Rt.localRotation = Quaternion.Identity;
        }
        if (background != null)
        {
            Tween.Kill(background);
            background.color = Color.white;
            background.TweenColor(blockerTargetColor, fadeInDuration).SetTarget(background);
        }
        image?.Play(imageDuration, fadeInDuration, new Vector2(0f, -50f), imageDuration, fadeInDuration);
        reward?.Play(rewardDuration, 1.3f, new Vector2(0f, -50f), rewardDuration, 1f);
        var slide = x3?.Play(x3Duration, 1.7f, new Vector2(0f, -50f), x3Duration, 1.3f);
        void X3In()
        {
            StartWobble();
            blocker?.SetActive(false);
            if (keys != null) keys.enabled = true;
        }
        if (slide != null) slide.OnComplete(X3In);
        else X3In();
        Side(sideReward, 0.5f, -1f);
        Side(home, 2f, 1f);
        if (lastChance) Side(retry, 2.25f, 1f);
        else Side(nextCharacter, 2.25f, 1f);
        Side(nextLevel, 2.5f, 1f);
    }

    static void Side(RevealPart? part, float delay, float direction) =>
        part?.Play(0.45f, 1.5f + delay, new Vector2(150f * direction, 0f), 0.45f, 1.5f + delay);

    void StartWobble()
    {
        var rt = buttonX3Reward?.GetComponent<RectTransform>();
        if (rt == null || !rt.gameObject.activeSelf) return;
        float angle = 0f;
        Tween.To(() => angle, a => { angle = a; rt.localRotation = MathUtil.AngleAxis(a, Vector3.UnitZ); }, 10f, x3HighlightDuration)
            .SetEase(x3HighlightCurve).SetDelay(0.5f).SetLoops(-1, LoopType.Restart).SetTarget(rt.transform);
    }

    public override void Hide()
    {
        base.Hide();
        var rt = buttonX3Reward?.GetComponent<RectTransform>();
        if (rt != null) Tween.Kill(rt.transform);
    }

    public void X3RewardButtonClicked() => LevelUi.ShowRewarded("x3_complete_reward", () =>
    {
        buttonX3Reward?.gameObject.SetActive(false);
        if (textCashReward != null && textX3Reward != null) textCashReward.text = textX3Reward.text;
        OnX3RewardSucceeded?.Invoke();
    });

    public void GetFreeRewards() => LevelUi.ShowRewarded("free_rewards_win", () =>
    {
        var data = UserData.current;
        if (data == null) return;
        data.cash += 1000;
        AppEventTracker.PushEvent_RewardedButton(data.session);
    });

    public void Replay() { if (IsBlocked) return; Hide(); OnReplay?.Invoke(); LevelUi.EntryClick("replay"); }

    public void NextCharacter() { if (IsBlocked) return; Hide(); OnNextCharacter?.Invoke(); LevelUi.EntryClick("next_character"); }

    public void NextLevel() { if (IsBlocked) return; Hide(); OnNextLevel?.Invoke(); LevelUi.EntryClick("next_level"); }

    public void BackHome() { if (IsBlocked) return; Hide(); OnBackHome?.Invoke(); LevelUi.EntryClick("home_win"); }

    /// <summary>Escape: home, once the home button is there to be seen.</summary>
    public void Back()
    {
        if (Shown(home)) BackHome();
    }

    static bool Shown(RevealPart? part) => part?.rect != null && part.rect.gameObject.activeInHierarchy && (part.group == null || part.group.alpha >= 0.5f);

    protected internal override void Update()
    {
        // Enter takes the next level only once it has faded in: the buttons come 2–4 s after the title.
        if (keys != null && keys.mainButton == null && Shown(nextLevel)) keys.mainButton = nextLevelButton;
    }
}
