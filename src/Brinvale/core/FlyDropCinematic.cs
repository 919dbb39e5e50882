using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Vehicle;

namespace Brinvale;

/// <summary>
/// The cinematic camera of a GT flight: high in the air it flies beside the bike (the player can
/// orbit it with a finger); once the landing shows within a two-second look ahead it stands off the
/// landing point and watches the bike come down. It renders over the chase camera while it works.
/// </summary>
public sealed class FlyDropCinematic : Behaviour
{
    public Camera? cinematicCamera;
    /// <summary>The drop's height meter; without one, a flying bike going down counts as dropping.</summary>
    public CalculateHeightTrigger? heightCalculator;
    public Transform? skycraperTransform;
    /// <summary>The flying bike; the session's player bike when unset.</summary>
    public Rigidbody? targetRigidbody;
    public float raycastForwardDuration = 2f;
    public float lookPositionRadius = 25f;
    public float lookPositionHeight = 20f;
    public int layerMask = Physics.DefaultRaycastLayers;
    public bool isCameraDropActive;
    public Action? OnCarDropTrigger;
    public Action? OnCarFlyTrigger;
    /// <summary>Seconds the landing camera stays after the wheels touch, before the chase camera is back.</summary>
    public float holdAfterLanding = 1.2f;

    Vector3 cameraPosition;
    Vector3 gravity;
    int frameCheck;
    bool isCameraFlyActive;
    float cameraPitchAngle, cameraYawAngle;
    readonly Dictionary<int, Vector2> previousTouchPoints = new();
    float flyCameraLookSide = 1f;
    float landedFor;
    readonly Random random = new();

    protected internal override void Start()
    {
        gravity = Physics.gravity;
        // Off until the bike flies.
        ResetState();
    }

    public void ResetState()
    {
        isCameraDropActive = false;
        isCameraFlyActive = false;
        landedFor = 0f;
        if (cinematicCamera != null) cinematicCamera.enabled = false;
    }

    MotorBikeController? Bike(out Rigidbody? body)
    {
        body = targetRigidbody;
        var bike = body != null ? body.GetComponent<MotorBikeController>() : TrackGamePlay.current?.currentBikeController ?? TrackGamePlay.current?.player;
        if (body == null) body = bike?.targetRigidbody;
        return bike;
    }

    /// <summary>Seconds the ridden bike has been off the ground (a hop over a bump is no flight).</summary>
    float airborneFor;
    const float FlightAfter = 0.4f;

    bool Flying(MotorBikeController? bike) => bike != null && bike.isControlled && airborneFor >= FlightAfter;

    bool Dropping(MotorBikeController? bike, Rigidbody body) =>
        heightCalculator != null ? heightCalculator.isDropping : Flying(bike) && body.velocity.Y < 0f;

    bool Active(MotorBikeController? bike) => heightCalculator != null ? heightCalculator.active : Flying(bike);

    protected internal override void FixedUpdate()
    {
        var bike = Bike(out var body);
        if (body == null || cinematicCamera == null) return;
        airborneFor = bike != null && bike.isControlled && !bike.isWheelGrounded ? airborneFor + Time.fixedDeltaTime : 0f;
        if (isCameraDropActive && bike != null && bike.isWheelGrounded)
        {
            landedFor += Time.fixedDeltaTime;
            if (landedFor >= holdAfterLanding) ResetState();
            return;
        }
        if (!Dropping(bike, body) || isCameraDropActive) return;
        if (frameCheck == 0) LookForTheLanding(body);
        frameCheck = frameCheck >= 2 ? 0 : frameCheck + 1;
    }

    void LookForTheLanding(Rigidbody body)
    {
        var p = body.position;
        var v = body.velocity;
        float dt = raycastForwardDuration / 5f;
        for (int i = 0; i < 5; i++)
        {
            v += gravity * dt;
            var next = p + v * dt;
            var step = next - p;
            float len = step.Length();
            if (len > 1e-4f && Physics.Raycast(p, step / len, out var hit, len, layerMask, QueryTriggerInteraction.Ignore)
                && hit.collider.attachedRigidbody != body)
            {
                isCameraDropActive = true;
                float a = (25f + (float)random.NextDouble() * 130f) * Mathf.Deg2Rad;
                cameraPosition = new Vector3(hit.point.X - MathF.Sin(a) * lookPositionRadius, hit.point.Y + lookPositionHeight, hit.point.Z + MathF.Cos(a) * lookPositionRadius);
                cinematicCamera!.transform.position = cameraPosition;
                cinematicCamera.enabled = true;
                OnCarDropTrigger?.Invoke();
                return;
            }
            p = next;
        }
    }

    protected internal override void LateUpdate()
    {
        var bike = Bike(out var body);
        var cam = cinematicCamera;
        if (body == null || cam == null) return;
        var at = body.position;
        if (isCameraDropActive)
        {
            cam.transform.position = cameraPosition;
            cam.transform.LookAt(at);
            return;
        }
        if (!Active(bike))
        {
            // Back on the ground (or a respawn): the chase camera takes over again.
            if (isCameraFlyActive) ResetState();
            return;
        }
        if (!isCameraFlyActive)
        {
            if (at.Y <= 20f) return;
            isCameraFlyActive = true;
            cam.enabled = true;
            OnCarFlyTrigger?.Invoke();
            flyCameraLookSide = at.Z >= 0f ? 1f : -1f;
        }
        Orbit();
        var offset = Vector3.Transform(new Vector3(-5f, 3f, 12f * flyCameraLookSide), MathUtil.Euler(cameraPitchAngle, cameraYawAngle, 0f));
        cam.transform.position = at + offset;
        cam.transform.LookAt(at);
    }

    void Orbit()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < TouchUtility.TouchCount; i++)
        {
            var t = TouchUtility.GetTouch(i);
            switch (t.phase)
            {
                case TouchPhase.Began:
                    if (!TouchUtility.TouchedUI(t.fingerId)) previousTouchPoints[t.fingerId] = t.position;
                    break;
                case TouchPhase.Moved:
                    if (previousTouchPoints.TryGetValue(t.fingerId, out var last))
                    {
                        cameraYawAngle += dt * (t.position.X - last.X) * 10f;
                        cameraPitchAngle = Mathf.Clamp(cameraPitchAngle - dt * (t.position.Y - last.Y) * 10f, -85f, 85f);
                        previousTouchPoints[t.fingerId] = t.position;
                    }
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    previousTouchPoints.Remove(t.fingerId);
                    break;
            }
        }
    }
}
