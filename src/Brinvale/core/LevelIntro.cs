using System.Collections;
using Brinvale.Engine;

namespace Brinvale;

/// <summary>The intro screen as the intro flight needs it: shown during the flight, with a skip notice.</summary>
public interface IIntroScreen
{
    void Show();
    void Hide();
    /// <summary>Filled by the intro; called when the player skips.</summary>
    Action? OnSkip { get; set; }
}

/// <summary>The full-screen fade used between shots and at level changes.</summary>
public interface ITransitionScreen
{
    void SetDuration(float fadeIn, float hold, float fadeOut);
    /// <summary>Covers the screen, holds, uncovers.</summary>
    void Play();
    /// <summary>The screen is covered (true before the first play too).</summary>
    bool isFadeInCompleted { get; }
    bool isFadeOutCompleted { get; }
}

/// <summary>
/// The camera flight that shows a level before play: through the camera points (children 1 to n − 2)
/// and then, behind a fade, onto the start platform with the zoom point (the last child) to the pose
/// the rider choice begins from. Child 0 is not part of the flight.
/// </summary>
public class LevelIntro : Behaviour
{
    [NonSerializedField] public Transform? target;
    public IIntroScreen? introUI;
    public ITransitionScreen? transitionUI;

    Coroutine? flight, zoom;
    bool held;
    Vector3 finalPosition;
    Quaternion finalRotation = Quaternion.Identity;
    Action? OnComplete;

    /// <summary>While true the flight waits at its first shot: something covers the screen (the loading overlay, an advertisement).</summary>
    [NonSerializedField] public Func<bool>? holdWhile;
    /// <summary>Called when the flight really starts, after any hold.</summary>
    [NonSerializedField] public Action? OnFlightStart;

    /// <summary>The flight is under way (flight or zoom).</summary>
    public bool isPlaying { get; private set; }

    /// <summary>Puts the zoom point 5 above the anchor, turned about world up to look back at it.</summary>
    public void FixZoomPosition(Transform anchor)
    {
        var zoom = ZoomPoint;
        if (zoom == null) return;
        zoom.transform.SetPositionAndRotation(anchor.position + Vector3.UnitY * 5,
            MathUtil.AngleAxis(180, Vector3.UnitY) * anchor.rotation);
    }

    public LevelIntroCameraZoomPoint? ZoomPoint =>
        transform.childCount > 0 ? transform.GetChild(transform.childCount - 1).GetComponent<LevelIntroCameraZoomPoint>() : null;

    public void Play(Vector3 finalPosition, Quaternion finalRotation, Action? onComplete)
    {
        this.finalPosition = finalPosition;
        this.finalRotation = finalRotation;
        OnComplete = onComplete;
        Stop();
        isPlaying = true;
        flight = StartCoroutine(Flight());
    }

    /// <summary>Cuts to the zoom (not while held: the player has not seen the flight yet).</summary>
    public void Skip()
    {
        if (!isPlaying || zoom != null || held) return;
        if (flight != null) { StopCoroutine(flight); flight = null; }
        if (target != null) Tween.Kill(target);
        Zoom();
    }

    public void Zoom()
    {
        if (zoom != null) return;
        zoom = StartCoroutine(ZoomRoutine());
    }

    /// <summary>Stops everything without completing (the level is going away).</summary>
    public void Stop()
    {
        if (flight != null) StopCoroutine(flight);
        if (zoom != null) StopCoroutine(zoom);
        flight = zoom = null;
        if (target != null) Tween.Kill(target);
        isPlaying = held = false;
    }

    IEnumerator Flight()
    {
        if (holdWhile != null && holdWhile())
        {
            // Nobody sees the level yet: wait on the first shot's opening pose, so the player gets the whole flight.
            if (introUI != null) introUI.OnSkip = null;
            PoseAtFirstShot();
            held = true;
            while (holdWhile()) yield return null;
            held = false;
        }
        OnFlightStart?.Invoke();
        if (introUI != null)
        {
            introUI.OnSkip = Skip;
            introUI.Show();
        }
        int n = transform.childCount;
        for (int i = 1; i < n - 1; i++)
        {
            var point = transform.GetChild(i).GetComponent<LevelIntroCameraPoint>();
            if (point == null || target == null) continue;
            point.PlayAnimation(target);
            while (!point.isCompleted) yield return null;
            yield return new WaitForSeconds(point.endDelayTime);
        }
        flight = null;
        Zoom();
    }

    void PoseAtFirstShot()
    {
        if (target == null) return;
        for (int i = 1; i < transform.childCount - 1; i++)
        {
            var point = transform.GetChild(i).GetComponent<LevelIntroCameraPoint>();
            if (point == null) continue;
            target.SetPositionAndRotation(point.transform.position, point.transform.rotation);
            return;
        }
    }

    IEnumerator ZoomRoutine()
    {
        introUI?.Hide();
        if (transitionUI != null)
        {
            transitionUI.SetDuration(0.3f, 0.3f, 0.1f);
            transitionUI.Play();
            while (!transitionUI.isFadeInCompleted) yield return null;
        }
        var zp = ZoomPoint;
        if (zp != null && target != null) zp.PlayAnimation(target, finalPosition, finalRotation);
        else if (target != null) target.SetPositionAndRotation(finalPosition, finalRotation);
        if (transitionUI != null) while (!transitionUI.isFadeOutCompleted) yield return null;
        if (zp != null && target != null) while (!zp.isCompleted) yield return null;
        zoom = null;
        isPlaying = false;
        OnComplete?.Invoke();
    }

    protected internal override void OnDestroy()
    {
        if (target != null) Tween.Kill(target);
    }
}

/// <summary>One shot of the intro: from this point's pose to its first child's.</summary>
public class LevelIntroCameraPoint : Behaviour
{
    public Ease easePosition = Ease.InOutCubic;
    public Ease easeRotation = Ease.InOutCubic;
    public float translateDuration = 4;
    public float rotateDuration = 4;
    public float endDelayTime = 0.5f;
    [NonSerializedField] public bool isCompleted;

    public void PlayAnimation(Transform camera)
    {
        isCompleted = false;
        if (transform.childCount == 0)
        {
            isCompleted = true;
            return;
        }
        var end = transform.GetChild(0);
        Move(camera, transform.position, transform.rotation, end.position, end.rotation, translateDuration, rotateDuration,
            easePosition, easeRotation, () => isCompleted = true);
    }

    /// <summary>Jumps the camera to a pose, then moves and turns it to another; <paramref name="done"/> when the longer tween ends.</summary>
    internal static void Move(Transform camera, Vector3 fromPos, Quaternion fromRot, Vector3 toPos, Quaternion toRot,
        float translate, float rotate, Ease easePos, Ease easeRot, Action done)
    {
        Tween.Kill(camera);
        camera.SetPositionAndRotation(fromPos, fromRot);
        var move = camera.TweenPosition(toPos, translate).SetEase(easePos).SetTarget(camera);
        var turn = camera.TweenRotation(toRot, rotate).SetEase(easeRot).SetTarget(camera);
        // The turn completes it when both last as long.
        if (translate > rotate) move.OnComplete(done);
        else turn.OnComplete(done);
    }
}

/// <summary>The intro's last shot: from above the start platform down to the rider-choice pose.</summary>
public class LevelIntroCameraZoomPoint : Behaviour
{
    public Ease easePosition = Ease.InOutCubic;
    public Ease easeRotation = Ease.InOutCubic;
    public float translateDuration = 4;
    public float rotateDuration = 4;
    [NonSerializedField] public bool isCompleted;

    public void PlayAnimation(Transform camera, Vector3 targetPosition, Quaternion targetRotation)
    {
        isCompleted = false;
        LevelIntroCameraPoint.Move(camera, transform.position, transform.rotation, targetPosition, targetRotation,
            translateDuration, rotateDuration, easePosition, easeRotation, () => isCompleted = true);
    }
}
