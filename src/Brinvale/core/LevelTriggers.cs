using System.Collections;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Vehicle;

namespace Brinvale;

/// <summary>
/// A checkpoint arch: the player's bike passing through it makes it the respawn point. It flashes
/// white and fades out when reached; <see cref="ResetState"/> brings it back for a new chance.
/// </summary>
public class VolumeCheckPoint : Behaviour
{
    /// <summary>The track surface under the arch, for the respawn ray.</summary>
    public Collider? raycastCollider;
    public Renderer? ringRenderer;
    public Renderer? signRenderer;
    /// <summary>The rest of the arch, fading with the ring.</summary>
    public readonly List<Renderer> frameRenderers = new();
    [NonSerializedField] public int order;
    /// <summary>Raised with the checkpoint and the bike when reached.</summary>
    public Action<VolumeCheckPoint, MotorBikeController>? OnActivated;

    // Per-renderer colour overrides stand for the arch's own material copies.
    readonly MaterialPropertyBlock ringBlock = new(), signBlock = new();
    Color ringColor = Color.white, signColor = Color.white;
    Color ringNow, signNow;
    bool isTriggered;

    public bool IsTriggered => isTriggered;

    protected internal override void Awake()
    {
        if (ringRenderer?.sharedMaterial != null) ringColor = ringRenderer.sharedMaterial.color;
        if (signRenderer?.sharedMaterial != null) signColor = signRenderer.sharedMaterial.color;
        ringNow = ringColor;
        signNow = signColor;
    }

    protected internal override void Start()
    {
        raycastCollider ??= SurfaceBelow(transform.position + transform.up * 0.5f);
    }

    /// <summary>The fixed riding surface straight below a point, or null.</summary>
    public static Collider? SurfaceBelow(Vector3 p)
    {
        var hits = Physics.RaycastAll(p + Vector3.UnitY * 2f, -Vector3.UnitY, 40f);
        Collider? best = null;
        float d = float.MaxValue;
        foreach (var h in hits)
            if (!h.collider.isTrigger && h.collider.attachedRigidbody == null && h.distance < d) { d = h.distance; best = h.collider; }
        return best;
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (isTriggered) return;
        var body = other.attachedRigidbody;
        if (body == null || !(other.CompareTag("Vehicle") || body.CompareTag("Vehicle"))) return;
        var bike = body.GetComponent<MotorBikeController>();
        // Computer riders pass through without touching the player's respawn point, and so does a
        // bike whose rider has fallen off (crashing must not move the respawn point ahead).
        if (bike == null || bike.isAIControlled || !bike.isControlled) return;
        Reach();
        OnActivated?.Invoke(this, bike);
    }

    /// <summary>The reached reaction: collider off, a white flash, then gone.</summary>
    public void Reach()
    {
        isTriggered = true;
        var c = GetComponent<Collider>();
        if (c != null) c.enabled = false;
        Flash(ringRenderer, ringBlock, ringColor, v => { ringNow = v; foreach (var r in frameRenderers) Apply(r, ringBlock, v); }, () => ringNow);
        Flash(signRenderer, signBlock, signColor, v => signNow = v, () => signNow);
    }

    void Flash(Renderer? r, MaterialPropertyBlock block, Color start, Action<Color> set, Func<Color> get)
    {
        if (r == null) return;
        Tween.Kill(r);
        var white = new Color(1, 1, 1, start.a);
        var seq = Tween.Sequence().SetTarget(r);
        seq.Append(Tween.To(get, v => { set(v); Apply(r, block, v); }, white, 0.15f));
        seq.Append(Tween.To(get, v => { set(v); Apply(r, block, v); }, new Color(1, 1, 1, 0), 0.25f));
    }

    static void Apply(Renderer r, MaterialPropertyBlock block, Color c)
    {
        block.SetColor("_Color", c);
        r.SetPropertyBlock(block);
        // An opaque material cannot fade: it goes once nothing of it would show.
        r.enabled = c.a > 0.02f;
    }

    public void ResetState()
    {
        var c = GetComponent<Collider>();
        if (c != null) c.enabled = true;
        foreach (var r in frameRenderers.Append(ringRenderer).Append(signRenderer))
        {
            if (r == null) continue;
            Tween.Kill(r);
            r.SetPropertyBlock(null);
            r.enabled = true;
        }
        ringBlock.Clear();
        signBlock.Clear();
        ringNow = ringColor;
        signNow = signColor;
        isTriggered = false;
    }
}

/// <summary>What a ragdoll's fall behaviour offers the level: ending the fall at once.</summary>
public interface IRagdollFall
{
    void Die();
}

/// <summary>A trigger plane under the track: a bike entering it loses its rider; a ragdoll's hips end the fall.</summary>
public class FalloutPlane : Behaviour
{
    protected internal override void OnTriggerEnter(Collider other)
    {
        var body = other.attachedRigidbody;
        if (other.CompareTag("Vehicle") || (body != null && body.CompareTag("Vehicle")))
        {
            var bike = body?.GetComponent<MotorBikeController>();
            if (bike == null) return;
            if (bike.rider != null) bike.rider.FallOutBike();
            else TrackGamePlay.current?.OnBikeFellOut(bike);
            return;
        }
        if (RagdollParts.IsHips(other))
        {
            var go = body != null ? body.gameObject : other.gameObject;
            go.GetComponentInParent<IRagdollFall>()?.Die();
        }
    }
}

/// <summary>
/// Height meter of a drop: started by the player's bike entering its trigger, it reports the bike's
/// height above the meter (the landing deck's level) every frame, the highest reached, and a blended
/// height to display. Back on the deck it stops; a bike that falls <see cref="missDepth"/> below the
/// deck has missed it and sets off its explosion object.
/// </summary>
public class CalculateHeightTrigger : Behaviour
{
    public Collider? triggerCollider;
    public Transform? startPoint;
    [NonSerializedField] public bool active;
    [NonSerializedField] public float calculatedHeight;
    [NonSerializedField] public float maxHeight;
    [NonSerializedField] public float displayHeight;
    [NonSerializedField] public bool isDropping;
    public float heightBlendDuration = 0.5f;
    public float heightBlendDelay = 0.5f;
    /// <summary>How far under the meter a falling bike has missed the deck. (A fixed world height of 50 set
    /// every bike alight on decks that lie lower.)</summary>
    public float missDepth = 10f;
    public Action? OnDirectionChanged;

    float heightBlend, previousCalculatedHeight, positionY;
    Transform? carTransform;
    CarExplosion? carExplosion;
    Tween? blendTween;

    protected internal override void Awake() => positionY = transform.position.Y;

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (active) return;
        var body = other.attachedRigidbody;
        if (body == null || !(other.CompareTag("Vehicle") || body.CompareTag("Vehicle"))) return;
        // The readout is the player's: computer riders leave the lip first and must not take it.
        var bike = body.GetComponent<MotorBikeController>();
        if (bike == null || bike.isAIControlled || !bike.isControlled) return;
        active = true;
        carTransform = body.transform;
        carExplosion = CarExplosion.Of(carTransform);
        if (triggerCollider != null) triggerCollider.enabled = false;
        // Read when the flight starts: the level places its meters after they are made.
        positionY = transform.position.Y;
    }

    protected internal override void LateUpdate()
    {
        if (!active || carTransform == null) return;
        float y = carTransform.position.Y;
        float h = MathF.Max(0.01f, y - positionY);
        calculatedHeight = h;
        maxHeight = MathF.Max(maxHeight, h);
        if (h > previousCalculatedHeight)
        {
            displayHeight = h;
            heightBlend = 0;
            blendTween?.Kill();
            blendTween = Tween.To(() => heightBlend, v => heightBlend = v, 1f, heightBlendDuration).SetDelay(heightBlendDelay).SetTarget(this);
        }
        else
        {
            if (!isDropping)
            {
                isDropping = true;
                OnDirectionChanged?.Invoke();
            }
            displayHeight = Mathf.Lerp(displayHeight, h, heightBlend);
            if (y < positionY - missDepth && carExplosion != null && !carExplosion.gameObject.activeSelf) carExplosion.gameObject.SetActive(true);
            // Down on the deck: the flight is over and the readout goes.
            if (h < 1.5f && maxHeight > 5f) active = false;
        }
        if (h > 1) previousCalculatedHeight = h;
    }

    /// <summary>Waiting for the next flight (a respawn or a new attempt).</summary>
    public void ResetState()
    {
        blendTween?.Kill();
        active = isDropping = false;
        calculatedHeight = maxHeight = displayHeight = heightBlend = previousCalculatedHeight = 0;
        carTransform = null;
        carExplosion = null;
        if (triggerCollider != null) triggerCollider.enabled = true;
    }

    protected internal override void OnDestroy() => Tween.Kill(this);
}

/// <summary>
/// The soft catch at the far end of a finish deck: a bike inside is slowed along the ground, harder the
/// faster it comes (a braked finisher stops gently, one still at full speed within the bed), and the net
/// behind it catches whatever gets through at a walk.
/// </summary>
public class RunOffArrester : Behaviour
{
    /// <summary>Slowing at any speed (m/s²) and the part that grows with speed (per second).</summary>
    public float baseDeceleration = 8f, speedDeceleration = 1.2f;
    readonly Dictionary<Rigidbody, int> inside = new();

    protected internal override void OnTriggerEnter(Collider other)
    {
        var body = other.attachedRigidbody;
        if (body == null || !(other.CompareTag("Vehicle") || body.CompareTag("Vehicle"))) return;
        inside[body] = inside.TryGetValue(body, out int n) ? n + 1 : 1;
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        var body = other.attachedRigidbody;
        if (body == null || !inside.TryGetValue(body, out int n)) return;
        if (n <= 1) inside.Remove(body);
        else inside[body] = n - 1;
    }

    protected internal override void FixedUpdate()
    {
        if (inside.Count == 0) return;
        float dt = Time.fixedDeltaTime;
        foreach (var body in inside.Keys)
        {
            if (body == null) continue;
            var v = body.velocity;
            float along = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
            if (along < 0.05f) continue;
            float slowed = MathF.Max(0f, along - (baseDeceleration + speedDeceleration * along) * dt);
            float k = slowed / along;
            body.velocity = new Vector3(v.X * k, v.Y, v.Z * k);
        }
    }

    /// <summary>Bodies counted inside (for tests).</summary>
    public int Inside(Rigidbody body) => inside.TryGetValue(body, out int n) ? n : 0;
}

/// <summary>Booster pad: a bike entering it is sped up by <see cref="velocityMul"/> for a few physics steps, once until all its colliders have left.</summary>
public class CarBoosterPlantform : Behaviour
{
    public float velocityMul = 1.075f;
    public int forceCount = 5;
    public AudioSource? audioSource;
    readonly Dictionary<Rigidbody, int> inside = new();

    protected internal override void OnTriggerEnter(Collider other)
    {
        var body = other.attachedRigidbody;
        if (body == null || !(other.CompareTag("Vehicle") || body.CompareTag("Vehicle"))) return;
        if (inside.TryGetValue(body, out int n))
        {
            inside[body] = n + 1;
            return;
        }
        inside[body] = 1;
        StartCoroutine(Boost(body));
        var bike = body.GetComponent<MotorBikeController>();
        if (bike != null && !bike.isAIControlled)
        {
            audioSource?.Play();
            BikeCameraEffects.current?.TriggerBoosted();
        }
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        var body = other.attachedRigidbody;
        if (body == null || !inside.TryGetValue(body, out int n)) return;
        if (n <= 1) inside.Remove(body);
        else inside[body] = n - 1;
    }

    IEnumerator Boost(Rigidbody body)
    {
        for (int i = 0; i <= forceCount; i++)
        {
            if (body == null) yield break;
            body.velocity *= velocityMul;
            yield return FixedStep; // shared: a new wait per step was garbage every frame of a boost
        }
    }

    static readonly WaitForFixedUpdate FixedStep = new();

    /// <summary>Bodies counted inside (for tests and the debug overlay).</summary>
    public int Inside(Rigidbody body) => inside.TryGetValue(body, out int n) ? n : 0;
}

/// <summary>A crate on the track: hit hard enough by a bike it breaks into pieces that fly on.</summary>
public class BreakableObstacle : Behaviour
{
    public float relativeSpeedThreshold = 25;
    /// <summary>The broken pieces, inactive until the obstacle breaks.</summary>
    public GameObject? pieceContainer;
    public AudioClip? sfx;
    /// <summary>How long the pieces stay after breaking.</summary>
    public float pieceLifetime = 4f;

    [NonSerializedField] public bool broken;

    protected internal override void OnCollisionEnter(Collision collision)
    {
        if (broken) return;
        var body = collision.rigidbody;
        bool vehicle = collision.collider.CompareTag("Vehicle") || (body != null && body.CompareTag("Vehicle"));
        if (!vehicle || collision.relativeVelocity.Length() <= relativeSpeedThreshold) return;
        Break(body != null ? body.velocity : collision.relativeVelocity);
    }

    /// <summary>Swaps the crate for its pieces, thrown along the hitting bike's motion.</summary>
    public void Break(Vector3 hitVelocity)
    {
        broken = true;
        gameObject.SetActive(false);
        if (sfx != null) AudioUtility.SetAudioGroup(AudioSource.PlayClipAtPoint(sfx, transform.position), AudioGroup.Effect);
        if (pieceContainer == null) return;
        pieceContainer.SetActive(true);
        var rng = new Random(GetHashCode());
        var pieces = new List<GameObject>();
        for (int i = 0; i < pieceContainer.transform.childCount; i++)
        {
            var p = pieceContainer.transform.GetChild(i).gameObject;
            var rb = p.GetComponent<Rigidbody>() ?? p.AddComponent<Rigidbody>();
            rb.mass = 8f;
            var outward = MathUtil.SafeNormalize(p.transform.position - transform.position);
            var spread = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble(), (float)rng.NextDouble() - 0.5f) * 4f;
            rb.velocity = hitVelocity * 0.6f + outward * 3f + spread + Vector3.UnitY * 2f;
            rb.angularVelocity = spread;
            pieces.Add(p);
        }
        var cleanup = pieceContainer.GetComponent<DestroyMultiObjectDelayed>() ?? pieceContainer.AddComponent<DestroyMultiObjectDelayed>();
        cleanup.duration = pieceLifetime;
        cleanup.targets.Clear();
        cleanup.targets.AddRange(pieces);
    }
}
