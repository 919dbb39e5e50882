namespace Brinvale.Engine;

/// <summary>Chainable settings for every tween, and tween shortcuts for transforms.</summary>
public static class TweenExtensions
{
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.SetDelayRaw(seconds); return t; }

    /// <summary>Plays <paramref name="loops"/> times; −1 loops for ever.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween { t.SetLoopsRaw(loops, type); return t; }

    /// <summary>Eases by a named function; <paramref name="overshoot"/> tunes Back (or the Elastic amplitude), <paramref name="period"/> the Elastic period.</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshoot = float.NaN, float period = 0f) where T : Tween { t.SetEaseRaw(ease, overshoot, period); return t; }

    /// <summary>Eases by a curve read over time 0..1.</summary>
    public static T SetEase<T>(this T t, AnimationCurve curve) where T : Tween { t.SetEaseRaw(curve); return t; }

    public static T SetId<T>(this T t, object? id) where T : Tween { t.SetIdRaw(id); return t; }

    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.SetTargetRaw(target); return t; }

    /// <summary>Real time (true) ignores the time scale, so the tween runs while the game is paused.</summary>
    public static T SetUpdate<T>(this T t, bool isIndependentUpdate) where T : Tween { t.SetUpdateRaw(t.updateType, isIndependentUpdate); return t; }

    public static T SetUpdate<T>(this T t, TweenUpdate type, bool isIndependentUpdate = false) where T : Tween { t.SetUpdateRaw(type, isIndependentUpdate); return t; }

    /// <summary>False keeps the tween after it completes, for <see cref="Tween.Restart"/>.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill) where T : Tween { t.SetAutoKillRaw(autoKill); return t; }

    public static T OnStart<T>(this T t, Action a) where T : Tween { t.onStart = a; return t; }
    public static T OnUpdate<T>(this T t, Action a) where T : Tween { t.onUpdate = a; return t; }
    public static T OnStepComplete<T>(this T t, Action a) where T : Tween { t.onStepComplete = a; return t; }
    public static T OnComplete<T>(this T t, Action a) where T : Tween { t.onComplete = a; return t; }
    public static T OnKill<T>(this T t, Action a) where T : Tween { t.onKill = a; return t; }

    // ------------------------------------------------------------------ transforms (the transform is the target)

    public static Tweener<Vector3> TweenPosition(this Transform tr, Vector3 end, float duration) =>
        Tween.To(() => tr.position, v => tr.position = v, end, duration).SetTarget(tr);

    public static Tweener<Vector3> TweenLocalPosition(this Transform tr, Vector3 end, float duration) =>
        Tween.To(() => tr.localPosition, v => tr.localPosition = v, end, duration).SetTarget(tr);

    public static Tweener<float> TweenLocalPositionY(this Transform tr, float end, float duration) =>
        Tween.To(() => tr.localPosition.Y, y => { var p = tr.localPosition; p.Y = y; tr.localPosition = p; }, end, duration).SetTarget(tr);

    public static Tweener<Vector3> TweenScale(this Transform tr, Vector3 end, float duration) =>
        Tween.To(() => tr.localScale, v => tr.localScale = v, end, duration).SetTarget(tr);

    public static Tweener<Vector3> TweenScale(this Transform tr, float end, float duration) => tr.TweenScale(new Vector3(end), duration);

    /// <summary>Turns through Euler angles in degrees (so 0 → 360 makes a full turn).</summary>
    public static Tweener<Vector3> TweenRotate(this Transform tr, Vector3 endEuler, float duration) =>
        Tween.To(() => tr.eulerAngles, v => tr.rotation = MathUtil.Euler(v.X, v.Y, v.Z), endEuler, duration).SetTarget(tr);

    public static Tweener<Vector3> TweenLocalRotate(this Transform tr, Vector3 endEuler, float duration) =>
        Tween.To(() => tr.localEulerAngles, v => tr.localRotation = MathUtil.Euler(v.X, v.Y, v.Z), endEuler, duration).SetTarget(tr);

    /// <summary>Turns along the shortest way to <paramref name="end"/>.</summary>
    public static Tweener<Quaternion> TweenRotation(this Transform tr, Quaternion end, float duration) =>
        Tween.To(() => tr.rotation, q => tr.rotation = q, end, duration).SetTarget(tr);

    public static Tweener<Quaternion> TweenLocalRotation(this Transform tr, Quaternion end, float duration) =>
        Tween.To(() => tr.localRotation, q => tr.localRotation = q, end, duration).SetTarget(tr);
}
