using System.Collections;
using Brinvale.Engine;
using Brinvale.Engine.UI;

namespace Brinvale.UI.Home;

/// <summary>
/// The full-screen loading overlay over every scene change, level change and the first start. It
/// lives across scene loads, so it keeps covering while the next scene loads beneath it, and most
/// interstitials are shown from here.
/// </summary>
public sealed class LoadingUIController : SingletonComponent<LoadingUIController>
{
    public CanvasGroup? canvasGroup;
    public GameObject? startLoading, trackLoading, rampLoading;
    /// <summary>The artwork on the way back to the home scene.</summary>
    public GameObject? homeLoading;
    private int lastMode;
    public Image? loadingSprite;
    public Text? textProgress;
    public float maxFillSpeed = 0.01f;
    public float fadeInDuration = 0.3f, fadeOutDuration = 0.3f, fullDarkDuration = 1.5f;
    public bool fadeInCompleted, fadeOutCompleted;
    public float progress;
    private Canvas? canvas;
    private bool bannerWasVisible, covering;
    private readonly System.Random random = new();

    /// <summary>Raised when the overlay has faded away (tests and the window test wait on it).</summary>
    public static event Action? OnRevealed;

    static LoadingUIController() { GameLoop.EngineReset += () => OnRevealed = null; }

    public bool IsShowing => canvasGroup != null && canvasGroup.gameObject.activeSelf;

    protected internal override void Awake()
    {
        base.Awake();
        if (!IsAlive || canvas != null) return;
        // Under the ad cards (900), which show over it during transitions.
        canvas = Canvas.Create("Loading Canvas", 800);
        canvas.transform.SetParent(transform, false);
        var root = UIFactory.Fill("Overlay", canvas);
        canvasGroup = root.gameObject.AddComponent<CanvasGroup>();
        // While it covers, the screens beneath take no keys either.
        root.gameObject.AddComponent<KeyboardShortcuts>().priority = 10000;
        UIFactory.Image("Backdrop", root, Vector2.Zero, Sprites.Gradient(new Color(0.1f, 0.14f, 0.24f), new Color(0.02f, 0.03f, 0.06f)), Color.white, raycastTarget: true).rectTransform.Stretch();
        startLoading = Artwork(root, "BRINVALE", "motorbike stunt racing", new Color(0.95f, 0.6f, 0.15f));
        trackLoading = Artwork(root, "CAREER", "get ready to ride", new Color(0.3f, 0.6f, 1f));
        rampLoading = Artwork(root, "GT", "drop, fly and land", new Color(1f, 0.45f, 0.2f));
        homeLoading = Artwork(root, "GARAGE", "back to the garage", new Color(0.35f, 0.85f, 0.45f));
        trackLoading.SetActive(false);
        rampLoading.SetActive(false);
        homeLoading.SetActive(false);
        var bar = UIFactory.Image("Bar", root, new Vector2(900, 36), Sprites.RoundedRect(18), new Color(0, 0, 0, 0.5f), raycastTarget: false);
        bar.rectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(900, 36));
        // The fill shows progress; a cover image over it empties as it grows.
        var fill = UIFactory.Image("Fill", bar, Vector2.Zero, Sprites.RoundedRect(18), new Color(1f, 0.78f, 0.2f), raycastTarget: false);
        fill.rectTransform.Stretch(4, 4, 4, 4);
        loadingSprite = UIFactory.Image("Cover", bar, Vector2.Zero, Sprites.Solid, new Color(0.05f, 0.06f, 0.1f), raycastTarget: false);
        loadingSprite.rectTransform.Stretch(4, 4, 4, 4);
        loadingSprite.fillMethod = FillMethod.Horizontal;
        loadingSprite.fillOrigin = 1;
        textProgress = UIFactory.Label("Loading", root, new Vector2(600, 50), "LOADING", 34, Color.white, bold: true);
        textProgress.rectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 210), new Vector2(600, 50));
        root.gameObject.SetActive(false);
    }

    private static GameObject Artwork(RectTransform root, string title, string sub, Color accent)
    {
        var a = UIFactory.Fill("Artwork " + title, root);
        var t = UIFactory.Label("Title", a, new Vector2(1400, 200), title, 170, accent, bold: true);
        t.rectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(1400, 200));
        t.outline = true;
        t.outlineWidth = 5;
        var s = UIFactory.Label("Sub", a, new Vector2(1200, 60), sub, 48, Color.white);
        s.rectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(1200, 60));
        return a.gameObject;
    }

    /// <summary>The career (Track) or GT (Ramp) artwork for the next transition.</summary>
    public void SetMode(int mode)
    {
        if (mode != 0 && mode != 1) return;
        lastMode = mode;
        startLoading?.SetActive(false);
        homeLoading?.SetActive(false);
        trackLoading?.SetActive(mode == 0);
        rampLoading?.SetActive(mode == 1);
    }

    // Going home shows the garage artwork; going back to a level shows the last mode's again.
    private void ArtworkFor(int sceneIndex)
    {
        if (sceneIndex != SceneIndex.garageSceneIndex)
        {
            if (homeLoading != null && homeLoading.activeSelf) SetMode(lastMode);
            return;
        }
        startLoading?.SetActive(false);
        trackLoading?.SetActive(false);
        rampLoading?.SetActive(false);
        homeLoading?.SetActive(true);
    }

    private void Step(float target, float step)
    {
        progress = Mathf.MoveTowards(progress, target, step);
        if (loadingSprite != null) loadingSprite.fillAmount = 1f - progress;
    }

    private void Cover(float alpha)
    {
        progress = 0f;
        if (loadingSprite != null) loadingSprite.fillAmount = 1f;
        // A cover that takes over from a running one keeps the banner state from before the first: read now,
        // it is the hidden state that cover made, and the reveal would leave the banner off.
        if (!covering) bannerWasVisible = HomeServices.ads.IsBannerVisible;
        covering = true;
        HomeServices.ads.SetBannerVisible(false);
        fadeInCompleted = fadeOutCompleted = false;
        canvasGroup!.gameObject.SetActive(true);
        canvasGroup.alpha = alpha;
    }

    private IEnumerator FadeOut(Action? then)
    {
        if (loadingSprite != null) loadingSprite.fillAmount = 0f;
        var t = canvasGroup!.TweenAlpha(0f, fadeOutDuration).SetUpdate(true);
        yield return t.WaitForCompletion();
        fadeOutCompleted = true;
        canvasGroup!.gameObject.SetActive(false);
        covering = false;
        HomeServices.ads.SetBannerVisible(bannerWasVisible);
        Debug.Log("loading: revealed");
        OnRevealed?.Invoke();
        then?.Invoke();
    }

    /// <summary>Shows the overlay at once (the home scene's first frame is covered).</summary>
    public void ShowImmediately()
    {
        if (canvasGroup == null) return;
        canvasGroup.gameObject.SetActive(true);
        canvasGroup.alpha = 1f;
    }

    /// <summary>
    /// The first loading at process start. For a player's very first session, when so tuned, it
    /// loads career level 1 straight away; otherwise it only fills and reveals the home scene.
    /// </summary>
    public void PlayStartLoadingWithSceneTransition(float delay, int sceneIndex, Action? OnComplete) => Run(StartLoading(sceneIndex, OnComplete));

    // One routine owns the overlay at a time; a new one takes over from a running one.
    private void Run(IEnumerator routine)
    {
        StopAllCoroutines();
        StartCoroutine(routine);
    }

    private IEnumerator StartLoading(int sceneIndex, Action? onComplete)
    {
        Cover(1f);
        var d = UserData.current;
        if (HomeServices.tuning.forcePlayFirstSession && d != null && d.session == 1 && d.levelTrack == 1)
        {
            // Career level 1: the mode as well as the index, or the level session would open GT level 1.
            HomeSceneController.ApplyLevelChoice(BrinvaleMode.Track, 0);
            SetMode(0);
            Debug.Log("loading: first session goes straight to career level 1");
            var op = SceneManager.LoadSceneAsync(sceneIndex);
            while (!op.isDone) { Step(op.progress, maxFillSpeed); yield return null; }
            while (progress < 1f) { Step(1f, maxFillSpeed); yield return null; }
            if (d != null) d.gameState = GameState.GamePlay;
        }
        else
        {
            while (progress < 1f)
            {
                Step(1f, maxFillSpeed * (0.5f + 0.5f * (float)random.NextDouble()));
                yield return null;
            }
        }
        yield return new WaitForSecondsRealtime(fullDarkDuration);
        yield return FadeOut(onComplete);
    }

    /// <summary>Covers a level change inside the level scene (replay, next level) and shows an interstitial there.</summary>
    public void PlayLoadingLevelTransition(Action? OnTransition, string position) => Run(LevelTransition(OnTransition, position));

    private IEnumerator LevelTransition(Action? onTransition, string position)
    {
        Cover(0f);
        canvasGroup!.TweenAlpha(1f, fadeInDuration).SetUpdate(true).OnComplete(() => fadeInCompleted = true);
        float total = fadeInDuration + fullDarkDuration, start = Time.realtimeSinceStartup;
        while (Time.realtimeSinceStartup - start < total)
        {
            Step((Time.realtimeSinceStartup - start) / total, maxFillSpeed);
            yield return null;
        }
        bool closed = false;
        HomeServices.ShowInterstitial(position, () => closed = true);
        while (!closed) yield return null;
        try { onTransition?.Invoke(); } catch (Exception e) { Debug.LogException(e); }
        yield return FadeOut(null);
    }

    /// <summary>Covers a move between the home scene and the level scene, loading the other scene under the overlay.</summary>
    public void PlayLoadingSceneTransition(int loadSceneIndex, string position) => Run(SceneTransition(loadSceneIndex, position));

    private IEnumerator SceneTransition(int loadSceneIndex, string position)
    {
        Time.timeScale = 1f;
        ArtworkFor(loadSceneIndex);
        Cover(0f);
        canvasGroup!.TweenAlpha(1f, fadeInDuration).SetUpdate(true).OnComplete(() => fadeInCompleted = true);
        while (!fadeInCompleted) yield return null;
        Debug.Log($"loading: covering the move to scene {loadSceneIndex}");
        yield return new WaitForSecondsRealtime(2f);
        var op = SceneManager.LoadSceneAsync(loadSceneIndex);
        while (!op.isDone) { Step(op.progress, maxFillSpeed); yield return null; }
        while (progress < 1f) { Step(1f, maxFillSpeed); yield return null; }
        var d = UserData.current;
        if (d != null) d.gameState = loadSceneIndex == SceneIndex.trackSceneIndex ? GameState.GamePlay : GameState.Garage;
        yield return new WaitForSecondsRealtime(fullDarkDuration);
        if (!(d != null && d.session <= 1 && loadSceneIndex != SceneIndex.garageSceneIndex))
        {
            bool closed = false;
            HomeServices.ShowInterstitial(position, () => closed = true);
            while (!closed) yield return null;
        }
        yield return FadeOut(null);
    }
}

