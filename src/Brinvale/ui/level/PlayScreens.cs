using Brinvale.Engine;
using Brinvale.Engine.UI;
using Brinvale.Services;
using Brinvale.UI.Home;

namespace Brinvale.UI.Level;

/// <summary>What the in-level screens report and call outside themselves: entry clicks and advertisements.</summary>
public static class LevelUi
{
    /// <summary>An entry click of a result or pause screen button, with the level and the current play mode.</summary>
    public static void EntryClick(string position) => AppEventTracker.PushEvent_EntryClick(position, TrackGamePlay.mode);

    public static void ShowInterstitial(string placement, Action onClosed) => AdsUtility.ShowInterstitial(placement, onClosed);

    public static void ShowRewarded(string placement, Action onReward) => AdsUtility.ShowRewarded(placement, onReward);

    /// <summary>A full-screen advertisement is up: the screens under it take no keys or buttons.</summary>
    public static bool AdOnScreen => Brinvale.Engine.Services.AdDisplay.IsShowing;
}

/// <summary>
/// The play HUD over walking and riding: the pause button (Escape, gamepad Start), the respawn button
/// with the respawns left (R), and the checkpoint notice.
/// </summary>
public sealed class TrackPlayUIController : BaseUIController, IPlayScreen
{
    public CanvasGroup? checkPointCanvasGroup;
    public Text? textResetCount;
    public GameObject? backButton;
    public Action? OnPause { get; set; }
    public Action? OnReplay { get; set; }
    public Sequence? showCheckPointTween;
    public CanvasGroup? canvasGroup;
    public int resetRemainingCount;

    Tween? fade;

    /// <summary>Fades in over 0.35 s; the shared callback runs (and stays) when the fade ends.</summary>
    public override void Show()
    {
        gameObject.SetActive(true);
        fade?.Kill();
        var g = canvasGroup;
        if (g == null) { OnHide?.Invoke(); return; }
        g.alpha = 0f;
        fade = g.TweenAlpha(1f, 0.35f).SetTarget(this).OnComplete(() => { fade = null; OnHide?.Invoke(); });
    }

    public void Pause() => OnPause?.Invoke();

    public void Replay()
    {
        OnReplay?.Invoke();
        LevelUi.EntryClick("reset");
    }

    public void SetResetRemainingCount(int count)
    {
        resetRemainingCount = count;
        if (count <= 0)
        {
            textResetCount?.gameObject.SetActive(false);
            backButton?.SetActive(false);
            return;
        }
        if (textResetCount != null)
        {
            textResetCount.gameObject.SetActive(true);
            textResetCount.text = "x" + count;
        }
        SetBackButtonEnabled(true);
    }

    public void SetBackButtonEnabled(bool flag) => backButton?.SetActive(flag && resetRemainingCount > 0);

    public bool isBackButtonVisible => backButton != null && backButton.activeSelf;

    public void ShowCheckPointNotification()
    {
        var g = checkPointCanvasGroup;
        if (g == null) return;
        showCheckPointTween?.Kill();
        g.gameObject.SetActive(true);
        g.alpha = 0f;
        showCheckPointTween = Tween.Sequence()
            .Append(g.TweenAlpha(1f, 0.2f))
            .AppendInterval(0.5f)
            .Append(g.TweenAlpha(0f, 0.2f))
            .AppendCallback(() => g.gameObject.SetActive(false));
    }

    protected internal override void Update()
    {
        if (LevelUi.AdOnScreen) return;
        if (Input.gamepadConnected && Input.GetGamepadButtonDown(GamepadButton.Start)) Pause();
        if (Input.GetKeyDown(KeyCode.R) && isBackButtonVisible) Replay();
    }
}

/// <summary>The pause screen: continue, home, and the music and sound volumes. Time stands still while it is up.</summary>
public sealed class TrackPauseUIController : BaseUIController, IPauseScreen
{
    public Action? OnContinue { get; set; }
    public Action? OnBackHome { get; set; }
    public Slider? musicSlider;
    public Slider? soundSlider;
    public Text? textMusicVolume;
    public Text? textSoundVolume;
    public Image? filledImageMusicVolume;
    public Image? filledImageSoundVolume;
    /// <summary>The riding keys as the player has bound them (SETTINGS), refreshed at every showing.</summary>
    public Text? textKeys;

    bool connected;
    int shownFrame = -1;

    protected internal override void OnEnable()
    {
        Time.timeScale = 0f;
        shownFrame = Time.frameCount;
        Connect();
        if (textKeys != null) textKeys.text = TwoLines(RideKeyBindings.Hint());
    }

    /// <summary>The hint broken at the separator nearest its middle, so no line starts with a dot.</summary>
    public static string TwoLines(string hint)
    {
        const string sep = "  ·  ";
        int best = -1;
        for (int i = hint.IndexOf(sep, StringComparison.Ordinal); i >= 0; i = hint.IndexOf(sep, i + 1, StringComparison.Ordinal))
            if (best < 0 || Math.Abs(i - hint.Length / 2) < Math.Abs(best - hint.Length / 2)) best = i;
        return best < 0 ? hint : hint[..best] + "\n" + hint[(best + sep.Length)..];
    }

    protected internal override void OnDisable() => Time.timeScale = 1f;

    /// <summary>
    /// Listens to the sliders once and sets them to the saved volumes at every showing. The screen is
    /// enabled once while it is being built, before its sliders exist: that time connects nothing.
    /// </summary>
    void Connect()
    {
        if (musicSlider == null && soundSlider == null) return;
        var audio = AudioMaster.GetInstance();
        Sync(musicSlider, audio.GetVolume(AudioGroup.Music), textMusicVolume, filledImageMusicVolume);
        Sync(soundSlider, audio.GetVolume(AudioGroup.Effect), textSoundVolume, filledImageSoundVolume);
        if (connected) return;
        connected = true;
        musicSlider?.onValueChanged.AddListener(v => OnVolumeChanged(AudioGroup.Music, v));
        soundSlider?.onValueChanged.AddListener(v => OnVolumeChanged(AudioGroup.Effect, v));
    }

    static void Sync(Slider? slider, float volume, Text? label, Image? fill)
    {
        if (slider == null) return;
        slider.SetValueWithoutNotify(volume);
        ShowVolume(slider.normalizedValue, label, fill);
    }

    void OnVolumeChanged(AudioGroup group, float v)
    {
        if (group == AudioGroup.Music) ShowVolume(v, textMusicVolume, filledImageMusicVolume);
        else ShowVolume(v, textSoundVolume, filledImageSoundVolume);
        AudioMaster.GetInstance().SetVolume(group, v);
    }

    /// <summary>The label shows whole percent, truncated (0.999 is "99%").</summary>
    public static string VolumeLabel(float v) => (int)(v * 100f) + "%";

    static void ShowVolume(float v, Text? label, Image? fill)
    {
        if (label != null) label.text = VolumeLabel(v);
        if (fill != null) fill.fillAmount = v;
    }

    /// <summary>Through an interstitial at "continue".</summary>
    public void Continue() => LevelUi.ShowInterstitial("continue", () => OnContinue?.Invoke());

    public void BackHome() => OnBackHome?.Invoke();

    protected internal override void Update()
    {
        // H goes home straight away; gamepad Start continues like Escape — but not the press that
        // opened the screen, which the play HUD saw in this same frame.
        if (Time.frameCount == shownFrame || LevelUi.AdOnScreen) return;
        if (Input.GetKeyDown(KeyCode.H)) BackHome();
        else if (Input.gamepadConnected && Input.GetGamepadButtonDown(GamepadButton.Start)) Continue();
    }
}

/// <summary>The "wasted" overlay after a crash: a banner; in GT levels it also offers retry and continue.</summary>
public sealed class TrackWastedUIController : BaseUIController, IWastedScreen
{
    public CanvasGroup? canvasGroup;
    public RectTransform? retryButtonRectTransform;
    public RectTransform? continueButtonRectTransform;
    public int mode;
    public Action? OnRetry { get; set; }
    public Action? OnContinue { get; set; }

    public override void Show()
    {
        gameObject.SetActive(true);
        bool ramp = mode == 1;
        retryButtonRectTransform?.gameObject.SetActive(ramp);
        continueButtonRectTransform?.gameObject.SetActive(ramp);
        var g = canvasGroup;
        if (g == null) { OnHide?.Invoke(); return; }
        Tween.Kill(g);
        g.alpha = 0f;
        g.TweenAlpha(1f, 1f).SetTarget(g).OnComplete(() => OnHide?.Invoke());
    }

    /// <summary>The session's wording: a loss that respawns (true) or goes to the next rider; the banner is the same.</summary>
    public void SetMode(bool respawn) { }

    public void Retry()
    {
        OnRetry?.Invoke();
        LevelUi.EntryClick("retry");
    }

    public void Continue() => LevelUi.ShowRewarded("skip", () => OnContinue?.Invoke());
}

/// <summary>The fail screen: replay or home; its buttons can be pressed once they have faded in.</summary>
public sealed class TrackFailUIController : BaseUIController, IFailScreen
{
    public CanvasGroup? titleCanvasGroup;
    public CanvasGroup? buttonCanvasGroup;
    public Action? OnBackHome { get; set; }
    public Action? OnReplay { get; set; }

    /// <summary>Raises no <see cref="BaseUIController.OnShow"/>.</summary>
    public override void Show()
    {
        gameObject.SetActive(true);
        var b = buttonCanvasGroup;
        if (b != null)
        {
            Tween.Kill(b);
            b.alpha = 0f;
            b.interactable = false;
            b.TweenAlpha(1f, 0.25f).SetDelay(0.5f).SetTarget(b).OnComplete(() => b.interactable = true);
            var rt = b.GetComponent<RectTransform>();
            if (rt != null)
            {
                Tween.Kill(rt);
                var home = placedButtons ??= rt.anchoredPosition;
                rt.anchoredPosition = home + new Vector2(0f, 30f);
                rt.TweenAnchoredPosition(home, 0.25f).SetDelay(0.5f).SetTarget(rt);
            }
        }
        var t = titleCanvasGroup;
        if (t != null)
        {
            Tween.Kill(t);
            t.alpha = 0f;
            t.TweenAlpha(1f, 0.4f).SetTarget(t);
        }
    }

    Vector2? placedButtons;

    // Escape reaches these without the buttons: they wait for the buttons' fade-in like a tap does.
    bool ButtonsReady => buttonCanvasGroup == null || buttonCanvasGroup.interactable;

    public void Replay()
    {
        if (!ButtonsReady) return;
        Hide();
        OnReplay?.Invoke();
        LevelUi.EntryClick("retry");
    }

    public void BackHome()
    {
        if (!ButtonsReady) return;
        Hide();
        OnBackHome?.Invoke();
        LevelUi.EntryClick("home_fail");
    }
}

/// <summary>The fade to black between two views: the caller swaps what is behind it once <see cref="fadeInCompleted"/>.</summary>
public sealed class TrackTransitionUIController : Behaviour, ITransitionScreen
{
    public Image? imageFade;
    public bool fadeInCompleted = true;
    public bool fadeOutCompleted = true;
    public float fadeInDuration = 0.2f;
    public float fadeOutDuration = 0.2f;
    public float fullDarkDuration = 0.1f;

    Sequence? running;

    public void SetDurations(float fadeIn, float fadeOut, float dark)
    {
        fadeInDuration = fadeIn;
        fadeOutDuration = fadeOut;
        fullDarkDuration = dark;
    }

    public void SetDuration(float fadeIn, float hold, float fadeOut) => SetDurations(fadeIn, fadeOut, hold);
    public void Play() => PlayFade();
    /// <summary>The screen is covered (true before the first fade too, so nothing waits on it).</summary>
    public bool isFadeInCompleted => fadeInCompleted;
    public bool isFadeOutCompleted => fadeOutCompleted;

    public void PlayFade()
    {
        fadeInCompleted = fadeOutCompleted = false;
        var img = imageFade;
        if (img == null)
        {
            fadeInCompleted = fadeOutCompleted = true;
            return;
        }
        running?.Kill();
        img.gameObject.SetActive(true);
        img.color = new Color(0f, 0f, 0f, 0f);
        var seq = Tween.Sequence();
        if (fadeInDuration > 0f) seq.Append(img.TweenAlpha(1f, fadeInDuration)).AppendCallback(() => fadeInCompleted = true);
        else
        {
            img.color = Color.black;
            fadeInCompleted = true;
        }
        seq.AppendInterval(fullDarkDuration)
            .Append(img.TweenAlpha(0f, fadeOutDuration))
            .AppendCallback(() =>
            {
                fadeOutCompleted = true;
                img.gameObject.SetActive(false);
            });
        running = seq;
    }
}

/// <summary>The intro's skip button (and the fade it shares with the transition).</summary>
public sealed class TrackIntroUIController : BaseUIController, IIntroScreen
{
    public Image? imageFade;
    public bool fadeInCompleted;
    public bool fadeOutCompleted;
    public Action? OnSkip { get; set; }

    public void Skip() => OnSkip?.Invoke();

    protected internal override void Update()
    {
        // Enter and Escape skip through the screen's shortcuts; the gamepad's A and Start do the same.
        if (LevelUi.AdOnScreen) return;
        if (Input.gamepadConnected && (Input.GetGamepadButtonDown(GamepadButton.South) || Input.GetGamepadButtonDown(GamepadButton.Start))) Skip();
    }
}

/// <summary>
/// The rider choice bar: previous and next (Left / Right, d-pad), choose (Enter, gamepad A) and home (Escape).
/// A button is dimmed where the list ends.
/// </summary>
public sealed class SCRUIController : BaseUIController, IRiderChoiceScreen
{
    public Image? buttonNext;
    public Image? buttonPrev;
    public Text? riderName;
    public Action<int>? OnSelectChange { get; set; }
    public Action<int>? OnChoose { get; set; }
    public Action? OnBackHome { get; set; }
    public int currentIndex;
    public int totalCount;
    public Tween? tweenPrevButtonColor;
    public Tween? tweenNextButtonColor;
    /// <summary>Display name of a rider by index (the session fills it).</summary>
    public Func<int, string>? riderNameOf;

    static readonly Color On = Color.white;
    static readonly Color Off = new(1f, 1f, 1f, 0.2f);

    public void SetIndex(int current, int total)
    {
        currentIndex = current;
        totalCount = total;
        if (buttonPrev != null) buttonPrev.color = PrevColor;
        if (buttonNext != null) buttonNext.color = NextColor;
        ShowName();
    }

    Color PrevColor => currentIndex > 0 ? On : Off;
    Color NextColor => currentIndex < totalCount - 1 ? On : Off;

    public void Next()
    {
        if (currentIndex >= totalCount - 1) return;
        currentIndex++;
        OnSelectChange?.Invoke(currentIndex);
        UpdateColors();
    }

    public void Prev()
    {
        if (currentIndex <= 0) return;
        currentIndex--;
        OnSelectChange?.Invoke(currentIndex);
        UpdateColors();
    }

    public void Choose() => OnChoose?.Invoke(currentIndex);

    public void BackHome() => OnBackHome?.Invoke();

    void UpdateColors()
    {
        tweenPrevButtonColor?.Kill();
        tweenNextButtonColor?.Kill();
        if (buttonPrev != null) tweenPrevButtonColor = buttonPrev.TweenColor(PrevColor, 0.25f);
        if (buttonNext != null) tweenNextButtonColor = buttonNext.TweenColor(NextColor, 0.25f);
        ShowName();
    }

    void ShowName()
    {
        if (riderName != null) riderName.text = riderNameOf?.Invoke(currentIndex) ?? "";
    }

    protected internal override void Update()
    {
        if (LevelUi.AdOnScreen) return;
        bool pad = Input.gamepadConnected;
        if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.A) || (pad && Input.GetGamepadButtonDown(GamepadButton.DpadLeft))) Prev();
        if (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.D) || (pad && Input.GetGamepadButtonDown(GamepadButton.DpadRight))) Next();
        if (pad && Input.GetGamepadButtonDown(GamepadButton.South)) Choose();
        if (pad && Input.GetGamepadButtonDown(GamepadButton.East)) BackHome();
    }
}
