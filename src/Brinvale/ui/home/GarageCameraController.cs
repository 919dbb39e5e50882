/*
 * Moves the garage camera around the stage and scrolls the floor under the bike. Drags, inertia
 * and pose tweens all change pitchRawRotation, and ApplyRotation turns it into the rig's rotation,
 * normally once a frame in LateUpdate. Poses also move the rig and the child pivot, each with a
 * tween that is killed before a new one starts. The floor strip is independent of the camera and
 * reuses a fixed list of pieces.
 */
using Brinvale.Engine;
using Brinvale.Engine.UI;

namespace Brinvale.UI.Home;

/// <summary>A fixed camera pose of the garage: rig position, pivot offset, (pitch, yaw) in degrees.</summary>
public sealed class GarageCameraTransformation
{
    public Vector3 worldPos;
    public Vector3 localPos;
    /// <summary>x = pitch, y = yaw.</summary>
    public Vector2 rotation;

    public GarageCameraTransformation(Vector3 worldPos, Vector3 localPos, Vector2 rotation)
    {
        this.worldPos = worldPos;
        this.localPos = localPos;
        this.rotation = rotation;
    }
}

/// <summary>
/// The orbit camera around the garage stage. Its own transform is the orbit centre; a child pivot
/// carries the camera's offset. Drags off the interface turn it (yaw with inertia, pitch with
/// elastic limits); the home scene moves it between fixed poses with tweens.
/// </summary>
public sealed class GarageCameraController : Behaviour
{
    public Transform? cameraPivotTransform;
    public Transform? cameraTransform;
    public float minPitch = 0f, maxPitch = 40f;
    public bool touchEnabled = true;
    /// <summary>(pitch, yaw) in degrees.</summary>
    public Vector2 pitchRawRotation;
    /// <summary>
    /// False from a press on the interface until the button is released, so sliding off a button
    /// does not begin a drag.
    /// </summary>
    public bool firstTouchValid = true;
    public bool isDragging;
    private Vector2 previousTouchPoint, touchBeginPosition;
    private float touchBeginPitch;
    /// <summary>
    /// The yaw speed chases its target at this ratio: 30 while dragging for a tight follow, 3 after
    /// release for a slow run-out.
    /// </summary>
    private float currentYawSpeed, targetYawSpeed, currentYawSpeedChangeRatio = 3f;
    private float currentPitchSpeed, previousPitch, pitchSmoothVelocity;
    private Tween? pitchYawTween, cameraLocalPosTween, cameraWorldPosTween;

    protected internal override void Awake()
    {
        // Starts from the rotation the rig already has, so the first ApplyRotation does not make
        // it jump.
        var e = transform.localEulerAngles;
        pitchRawRotation = new Vector2(e.X, e.Y);
        previousPitch = pitchRawRotation.X;
    }

    public Vector3 GetCameraLocalPos() => cameraPivotTransform?.localPosition ?? Vector3.Zero;

    /// <summary>
    /// The returned tween covers the pivot and the angles; the rig's position runs in its own tween
    /// of the same duration.
    /// </summary>
    public Tween SetTransform(GarageCameraTransformation pose, float duration)
    {
        cameraWorldPosTween?.Kill();
        if (duration <= 0f) transform.localPosition = pose.worldPos;
        else cameraWorldPosTween = transform.TweenLocalPosition(pose.worldPos, duration).SetEase(Ease.InOutQuad);
        return SetTransform(pose.localPos, pose.rotation.X, pose.rotation.Y, duration);
    }

    public Tween SetTransform(Vector3 localPos, float pitch, float yaw, float duration)
    {
        cameraLocalPosTween?.Kill();
        var pivot = cameraPivotTransform;
        var start = pivot?.localPosition ?? Vector3.Zero;
        // Each angle within half a turn of its target, so the move takes the short way round.
        pitchRawRotation.X = pitch - Mathf.DeltaAngle(pitchRawRotation.X, pitch);
        // For yaw 350 going to 10, DeltaAngle is 20, so the start is rewritten as -10, the same
        // direction, and the move is 20 degrees instead of -340.
        pitchRawRotation.Y = yaw - Mathf.DeltaAngle(pitchRawRotation.Y, yaw);
        var diff = new Vector2(pitch, yaw) - pitchRawRotation;
        pitchYawTween?.Kill();
        if (duration <= 0f)
        {
            if (pivot != null) pivot.localPosition = localPos;
            pitchRawRotation = new Vector2(pitch, yaw);
            // Together with the zeroed speed this keeps LateUpdate from reading the jump as
            // movement and drifting on from the new pose.
            previousPitch = pitch;
            currentPitchSpeed = 0f;
            ApplyRotation();
            // An empty tween, so the caller gets something to wait on or chain to even when the
            // move was immediate.
            pitchYawTween = Tween.DelayedCall(0f, () => { }, true);
            return pitchYawTween;
        }
        float prevT = 0f;
        var t = Tween.Float(0f, 1f, duration, v =>
        {
            float k = Mathf.Clamp01(v);
            if (pivot != null) pivot.localPosition = Vector3.Lerp(start, localPos, k);
            // Adds the step only, so drags during the move still count.
            pitchRawRotation += (v - prevT) * diff;
            // Keeps the tween's own step out of the pitch speed that a drag measures in
            // LateUpdate.
            previousPitch = pitchRawRotation.X;
            prevT = v;
        }).SetEase(Ease.InOutQuad).SetUpdate(true);
        pitchYawTween = t;
        return t;
    }

    /// <summary>
    /// Moves only the pivot and leaves the angles and the rig's position alone.
    /// </summary>
    public Tween SetCameraLocalPosition(float x, float y, float z, float duration)
    {
        cameraLocalPosTween?.Kill();
        var pivot = cameraPivotTransform;
        var target = new Vector3(x, y, z);
        if (pivot == null || duration <= 0f)
        {
            if (pivot != null) pivot.localPosition = target;
            return Tween.DelayedCall(0f, () => { }, true);
        }
        cameraLocalPosTween = pivot.TweenLocalPosition(target, duration).SetEase(Ease.InOutQuad).SetUpdate(true);
        return cameraLocalPosTween;
    }

    /// <summary>Pitch past a limit follows with diminishing return, never more than 15° beyond.</summary>
    public static float ElasticPitch(float p, float min, float max)
    {
        if (p >= min && p <= max) return p;
        float limit = p < min ? min : max;
        float over = MathF.Abs(p - limit);
        // With max = 40, p = 55 is 15 over and gives 40 + 0.5 * 15 = 47.5; p = 85 is 45 over and
        // gives 40 + 0.75 * 15 = 51.25.
        return limit + (1f - 1f / (over / 15f + 1f)) * 15f * MathF.Sign(p - limit);
    }

    protected internal override void LateUpdate()
    {
        float dt = Time.unscaledDeltaTime;
        // The speeds below divide by dt, so a frame without elapsed time is skipped.
        if (dt <= 0f) return;
        float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        bool down = Input.GetMouseButton(0), pressed = Input.GetMouseButtonDown(0), released = Input.GetMouseButtonUp(0);
        var pos = Input.mousePosition;
        if (touchEnabled)
        {
            if (pressed)
            {
                if (EventSystem.IsPointerOverUI(0)) { firstTouchValid = false; isDragging = false; }
                else
                {
                    previousTouchPoint = touchBeginPosition = pos;
                    touchBeginPitch = pitchRawRotation.X;
                    isDragging = true;
                    firstTouchValid = true;
                }
            }
            else if (down && firstTouchValid && isDragging)
            {
                var d = pos - previousTouchPoint;
                currentYawSpeedChangeRatio = 30f;
                // A drag across the full width turns 200 degrees. At width 1000, 10 pixels in 0.02
                // s is 2 degrees, or 100 degrees a second.
                targetYawSpeed = d.X / w * 200f / dt;
                // Measured from where the press began, not from the last frame, so the elastic
                // reduction is applied once and does not build up on itself.
                float p = touchBeginPitch - (pos.Y - touchBeginPosition.Y) / h * 200f;
                pitchRawRotation.X = ElasticPitch(p, minPitch, maxPitch);
                previousTouchPoint = pos;
            }
            if (released)
            {
                targetYawSpeed = 0f;
                currentYawSpeedChangeRatio = 3f;
                firstTouchValid = true;
                isDragging = false;
            }
        }
        if (isDragging)
            currentPitchSpeed = Mathf.Lerp(currentPitchSpeed, (pitchRawRotation.X - previousPitch) / dt, dt * 30f);
        else if (pitchYawTween == null || !pitchYawTween.isActive)
        {
            // Outside the limits the pitch eases back to the nearer one; this waits while a pose
            // tween is active. A pose beyond the limits is therefore pulled back once its tween
            // ends.
            if (pitchRawRotation.X < minPitch || pitchRawRotation.X > maxPitch)
                pitchRawRotation.X = Mathf.SmoothDamp(pitchRawRotation.X, pitchRawRotation.X < minPitch ? minPitch : maxPitch, ref pitchSmoothVelocity, 0.1f, float.PositiveInfinity, dt);
            else
            {
                // Inside the limits the speed left from the drag fades by 8 percent a frame.
                currentPitchSpeed *= 0.92f;
                pitchRawRotation.X += dt * currentPitchSpeed;
            }
        }
        currentYawSpeed = Mathf.Lerp(currentYawSpeed, targetYawSpeed, dt * currentYawSpeedChangeRatio);
        pitchRawRotation.Y += dt * currentYawSpeed;
        ApplyRotation();
        previousPitch = pitchRawRotation.X;
    }

    private void ApplyRotation()
    {
        // Takes off at most one turn per call, which leaves the direction the same and stops the
        // angles growing as the camera keeps turning.
        if (pitchRawRotation.X > 360f) pitchRawRotation.X -= 360f; else if (pitchRawRotation.X < -360f) pitchRawRotation.X += 360f;
        if (pitchRawRotation.Y > 360f) pitchRawRotation.Y -= 360f; else if (pitchRawRotation.Y < -360f) pitchRawRotation.Y += 360f;
        transform.localRotation = MathUtil.Euler(pitchRawRotation.X, pitchRawRotation.Y, 0f);
    }
}

/// <summary>An endless strip of floor pieces scrolling under the bike, so it looks as if it rides.</summary>
public sealed class GarageTrackTranslation : Behaviour
{
    /// <summary>
    /// Ordered front to back and spaced by padding: the last entry is the rearmost and is the first
    /// to jump ahead.
    /// </summary>
    public readonly List<Transform> pieces = new();
    public float padding = 138f;
    public float moveSpeed = 10f;
    public float translationDistance;
    /// <summary>
    /// Index of the rearmost piece; -1 means not chosen yet, so the list can be filled before the
    /// first update.
    /// </summary>
    public int lastIndex = -1;

    protected internal override void Update()
    {
        if (pieces.Count == 0) return;
        if (lastIndex < 0) lastIndex = pieces.Count - 1;
        float step = moveSpeed * Time.deltaTime;
        // Pieces move backwards (−z) under a bike facing +z; the one that falls behind jumps ahead.
        foreach (var p in pieces) p.localPosition -= new Vector3(0f, 0f, step);
        translationDistance += MathF.Abs(step);
        // A loop, so a long frame can move several pieces, and the remainder is kept. Three pieces
        // at 0, -138 and -276 send the last forward by 414 to 138, one spacing ahead of the first.
        while (translationDistance > padding)
        {
            translationDistance -= padding;
            pieces[lastIndex].localPosition += new Vector3(0f, 0f, padding * pieces.Count);
            lastIndex = lastIndex == 0 ? pieces.Count - 1 : lastIndex - 1;
        }
    }
}
