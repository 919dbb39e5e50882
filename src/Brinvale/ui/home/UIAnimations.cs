using Brinvale.Engine;
using Brinvale.Engine.UI;

namespace Brinvale.UI.Home;

/// <summary>A declarative panel animation: a tween of one property, played when the panel shows or hides.</summary>
public abstract class UIAnimationBase
{
    public AnimationCurve curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float duration = 1f;
    public float delay;
    public Tween? tween;

    public virtual void Initialize() { }

    public abstract Tween PlayTween();

    public void StopTween()
    {
        tween?.Kill();
        tween = null;
    }
}

/// <summary>Slides an element between its rest position and rest + <see cref="offset"/>.</summary>
public sealed class UIAnimationAnchoredPos : UIAnimationBase
{
    public RectTransform? rectTransform;
    public Vector2 offset;
    public bool resetOnStart = true;
    /// <summary>True: from the offset back to rest (slide in). False: from rest out to the offset.</summary>
    public bool inverse = true;
    public Vector2 startPosition, endPosition;

    public override void Initialize()
    {
        if (rectTransform == null) return;
        startPosition = rectTransform.anchoredPosition;
        endPosition = startPosition + offset;
    }

    public override Tween PlayTween()
    {
        StopTween();
        var rt = rectTransform!;
        if (resetOnStart) rt.anchoredPosition = inverse ? endPosition : startPosition;
        var t = rt.TweenAnchoredPosition(inverse ? startPosition : endPosition, duration).SetEase(curve).SetDelay(delay).SetUpdate(true);
        tween = t;
        return t;
    }
}

/// <summary>Fades a canvas group; while it runs the group takes no input (when <see cref="disableTouch"/>).</summary>
public sealed class UIAnimationCanvasGroup : UIAnimationBase
{
    public CanvasGroup? canvasGroup;
    public float startValue;
    public float endValue = 1f;
    public bool disableTouch = true;

    public override Tween PlayTween()
    {
        StopTween();
        var g = canvasGroup!;
        g.alpha = startValue;
        var t = g.TweenAlpha(endValue, duration).SetEase(curve).SetDelay(delay).SetUpdate(true);
        if (disableTouch)
        {
            bool was = g.interactable;
            g.interactable = false;
            t.OnKill(() => g.interactable = was);
        }
        tween = t;
        return t;
    }
}

/// <summary>Changes an image's colour.</summary>
public sealed class UIAnimationImage : UIAnimationBase
{
    public Image? image;
    public Color startValue = Color.white;
    public Color endValue = Color.white;

    public override Tween PlayTween()
    {
        StopTween();
        var img = image!;
        img.color = startValue;
        var t = img.TweenColor(endValue, duration).SetEase(curve).SetDelay(delay).SetUpdate(true);
        tween = t;
        return t;
    }
}

/// <summary>A two-state tab button: the selected or the normal look.</summary>
public sealed class ToggleButton : Behaviour
{
    public Color normalColor = new(0.2f, 0.24f, 0.32f);
    public Color selectedColor = new(1f, 0.72f, 0.15f);
    public Image? image;
    public bool isSelected = true;

    public void SetSelected(bool flag)
    {
        if (flag == isSelected && image != null && image.color == (flag ? selectedColor : normalColor)) return;
        isSelected = flag;
        if (image != null) image.color = flag ? selectedColor : normalColor;
    }
}
