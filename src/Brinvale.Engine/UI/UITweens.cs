/*
 * Each extension method hands the tween engine a getter and a setter over one property of the
 * element, and returns the tweener so the caller can chain further settings.
 */
namespace Brinvale.Engine.UI;

/// <summary>Tweens of UI values (slides, fades, colour changes, fills); each tween's target is the element, so <c>Tween.Kill(element)</c> stops it.</summary>
public static class UITweens
{
    public static Tweener<Vector2> TweenAnchoredPosition(this RectTransform rt, Vector2 end, float duration) =>
        Tween.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, end, duration).SetTarget(rt);

    /// <summary>
    /// Has the same target as a slide on this rt, so killing by rt stops both.
    /// </summary>
    public static Tweener<Vector2> TweenSizeDelta(this RectTransform rt, Vector2 end, float duration) =>
        Tween.To(() => rt.sizeDelta, v => rt.sizeDelta = v, end, duration).SetTarget(rt);

    public static Tweener<float> TweenAlpha(this CanvasGroup g, float end, float duration) =>
        Tween.To(() => g.alpha, a => g.alpha = a, end, duration).SetTarget(g);

    public static Tweener<Color> TweenColor(this Graphic g, Color end, float duration) =>
        Tween.To(() => g.color, c => g.color = c, end, duration).SetTarget(g);

    /// <summary>
    /// ToAlpha works through the whole g.color, so this and TweenColor on one graphic write the
    /// same property.
    /// </summary>
    public static Tweener<float> TweenAlpha(this Graphic g, float end, float duration) =>
        Tween.ToAlpha(() => g.color, c => g.color = c, end, duration).SetTarget(g);

    /// <summary>
    /// The end value is passed on unclamped; any limit is left to fillAmount.
    /// </summary>
    public static Tweener<float> TweenFill(this Image img, float end, float duration) =>
        Tween.To(() => img.fillAmount, f => img.fillAmount = f, end, duration).SetTarget(img);
}
