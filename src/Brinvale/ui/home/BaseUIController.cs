using Brinvale.Engine;
using Brinvale.Engine.UI;

namespace Brinvale.UI.Home;

/// <summary>
/// The base of every screen: show and hide, an input blocker held up for a while after either, and
/// the one-shot <see cref="OnShow"/> / <see cref="OnHide"/> callbacks (cleared when they run).
/// Screens that animate override <see cref="Show"/> and <see cref="Hide"/> (see <see cref="AnimatedPanel"/>).
/// </summary>
public class BaseUIController : Behaviour
{
    /// <summary>A full-screen catcher that swallows pointer input while a screen moves.</summary>
    public GameObject? blocker;
    public float showBlockDuration = 1f;
    public float hideBlockDuration = 1f;
    public Action? OnShow;
    public Action? OnHide;
    private Tween? blockTween;

    public virtual void Show()
    {
        gameObject.SetActive(true);
        var a = OnShow;
        OnShow = null;
        a?.Invoke();
    }

    public virtual void Hide()
    {
        gameObject.SetActive(false);
        var a = OnHide;
        OnHide = null;
        a?.Invoke();
    }

    public virtual void SetActive(bool flag) => gameObject.SetActive(flag);

    public virtual bool IsActive() => gameObject.activeSelf;

    public void Block(float duration)
    {
        if (duration <= 0f || blocker == null) return;
        blockTween?.Kill();
        blocker.SetActive(true);
        float dummy = 1f;
        var b = blocker;
        // Real time, so a paused game still lets the player back in.
        blockTween = Tween.To(() => dummy, v => dummy = v, 0f, duration).SetUpdate(true).OnComplete(() => { if (b != null) b.SetActive(false); });
    }

    /// <summary>Whether the blocker is up (the screen takes no pointer or key input).</summary>
    public bool IsBlocked => blocker != null && blocker.activeSelf;
}

/// <summary>
/// A menu panel that slides and fades in: <see cref="Show"/> plays every show animation, <see cref="Hide"/>
/// fades the panel out and deactivates it at the end. Unlike the base screen, the callbacks stay set.
/// </summary>
public class AnimatedPanel : BaseUIController
{
    public readonly List<UIAnimationBase> showAnimations = new();
    public UIAnimationCanvasGroup? fadeOutAnimation;
    private bool animationsInitialized;

    protected void InitializeAnimations()
    {
        if (animationsInitialized) return;
        animationsInitialized = true;
        foreach (var a in showAnimations) a.Initialize();
        fadeOutAnimation?.Initialize();
    }

    public override void Show()
    {
        InitializeAnimations();
        gameObject.SetActive(true);
        if (fadeOutAnimation?.canvasGroup != null)
        {
            fadeOutAnimation.StopTween();
            fadeOutAnimation.canvasGroup.alpha = 1f;
        }
        OnShow?.Invoke();
        Block(showBlockDuration);
        foreach (var a in showAnimations) a.PlayTween();
        OneShotUIAudioHandler.current?.PlayPopupShow();
        Debug.Log($"ui: {gameObject.name} shown");
    }

    public override void Hide()
    {
        OnHide?.Invoke();
        Block(hideBlockDuration);
        var fade = fadeOutAnimation;
        if (fade?.canvasGroup == null) { gameObject.SetActive(false); return; }
        fade.canvasGroup.interactable = true;
        var t = fade.PlayTween();
        var g = fade.canvasGroup;
        t.OnComplete(() =>
        {
            gameObject.SetActive(false);
            g.interactable = true;
        });
    }
}
