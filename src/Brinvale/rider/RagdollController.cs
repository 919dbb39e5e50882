using Brinvale.Engine;
using Brinvale.Engine.Animation;

namespace Brinvale.Rider;

/// <summary>
/// The rider's physical ragdoll: body parts that follow the animated pose through their muscles, and
/// show on the skeleton once it has taken over. It steps its fall behaviour (sounds, death, the rider
/// root travelling with the hips). Made by <see cref="FixIK.CreateRagdollInstance"/>, inactive until a fall.
/// </summary>
public sealed class RagdollController : Behaviour
{
    public BehaviourFallLite? fallLite;
    public Transform? targetRoot;
    public Animator? targetAnimator;
    /// <summary>The engine ragdoll whose muscles this controls.</summary>
    public Ragdoll? ragdoll;
    public float scale = 1f;
    public bool damageable = true;

    static readonly int FallBlendId = Animator.StringToHash("fall_blend");

    public bool fixTargetTransforms { get => ragdoll?.fixTargetTransforms ?? true; set { if (ragdoll != null) ragdoll.fixTargetTransforms = value; } }
    public float mappingWeight { get => ragdoll?.mappingWeight ?? 1f; set { if (ragdoll != null) ragdoll.mappingWeight = value; } }
    public float pinWeight { get => ragdoll?.pinWeight ?? 1f; set { if (ragdoll != null) ragdoll.pinWeight = value; } }
    public float muscleWeight { get => ragdoll?.muscleWeight ?? plainMuscleWeight; set { if (ragdoll != null) ragdoll.muscleWeight = value; else plainMuscleWeight = value; } }
    public float muscleSpring { get => ragdoll?.muscleSpring ?? 1000f; set { if (ragdoll != null) ragdoll.muscleSpring = value; } }
    public float muscleDamper { get => ragdoll?.muscleDamper ?? 100f; set { if (ragdoll != null) ragdoll.muscleDamper = value; } }
    public bool updateJointAnchors { get => ragdoll?.updateJointAnchors ?? true; set { if (ragdoll != null) ragdoll.updateJointAnchors = value; } }
    public bool angularPinning { get => ragdoll?.angularPinning ?? false; set { if (ragdoll != null) ragdoll.angularPinning = value; } }
    float plainMuscleWeight = 1f;

    public Muscle[] muscles => ragdoll?.muscles ?? [];
    public Collider[] colliders => ragdoll?.colliders ?? [];

    /// <summary>The hips body (the first muscle's); set by hand for a ragdoll without an engine ragdoll.</summary>
    public Rigidbody? hipsBody;
    /// <summary>The animated hips bone.</summary>
    public Transform? hipsBone;
    public List<Rigidbody> bodies = new();

    /// <summary>Whether the ragdoll has taken over from the animation.</summary>
    public bool isActive { get; private set; }

    /// <summary>Sets the muscles up against the rider's bones in the current (T-)pose.</summary>
    public void Initiate()
    {
        if (ragdoll == null) return;
        Quaternion keep = Quaternion.Identity;
        if (targetRoot != null)
        {
            keep = targetRoot.rotation;
            targetRoot.rotation = Quaternion.Identity;
        }
        ragdoll.Initiate();
        if (targetRoot != null) targetRoot.rotation = keep;
        var ms = ragdoll.muscles;
        bodies.Clear();
        foreach (var m in ms)
        {
            bodies.Add(m.rigidbody);
            var relay = m.rigidbody.gameObject.GetComponent<MuscleCollsionCallback>() ?? m.rigidbody.gameObject.AddComponent<MuscleCollsionCallback>();
            relay.muscle = m;
            relay.ragdollController = this;
            relay.handler = fallLite;
        }
        if (ms.Length > 0)
        {
            hipsBody = ms[0].rigidbody;
            hipsBone = ms[0].target;
        }
    }

    public void SetActive(bool flag)
    {
        if (flag)
        {
            gameObject.SetActive(true);
            Activate();
        }
        else
        {
            isActive = false;
            EndPassThrough();
            ragdoll?.Deactivate();
        }
    }

    /// <summary>Takes over from the animation with the moment's pose: drives on, pin off.</summary>
    public void Activate()
    {
        muscleWeight = 1f;
        mappingWeight = 1f;
        pinWeight = 0f;
        gameObject.SetActive(true);
        ragdoll?.Activate(keepVelocity: true);
        isActive = true;
        fallLite?.ResetState();
        fallLite?.StartScreaming();
    }

    /// <summary>Adds <paramref name="v"/> to every body part's velocity.</summary>
    public void ApplyVelocity(Vector3 v)
    {
        foreach (var b in bodies) b.velocity += v;
    }

    /// <summary>Every body part moves at <paramref name="v"/>.</summary>
    public void SetVelocity(Vector3 v)
    {
        foreach (var b in bodies)
        {
            b.velocity = v;
            b.angularVelocity = Vector3.Zero;
        }
    }

    public void SetCollisionDetectionMode(CollisionDetectionMode mode)
    {
        foreach (var b in bodies) b.collisionDetectionMode = mode;
    }

    public void SetColliderMaterial(PhysicsMaterial material)
    {
        foreach (var c in colliders) c.sharedMaterial = material;
    }

    /// <summary>Hands the in-air pose blend to the rider's animator.</summary>
    public void SetFallBlend(float blend) => targetAnimator?.SetFloat(FallBlendId, blend);

    Rigidbody? passedBody;
    Collider[] passedColliders = [];
    int passedBodyGroup;
    float passUntil;

    /// <summary>
    /// The ragdoll passes through <paramref name="body"/> until none of its parts is inside the body's bounds
    /// any more, <paramref name="seconds"/> at most (the bike he is thrown from: a seated rider's limbs start
    /// inside it, and pushing them out of it threw him anywhere, up to metres into the air). The body
    /// shares the ragdoll's collision group meanwhile.
    /// </summary>
    public void PassThrough(Rigidbody body, float seconds)
    {
        int group = hipsBody != null ? hipsBody.collisionGroup : 0;
        if (group == 0) return;
        EndPassThrough();
        passedBody = body;
        passedColliders = body.GetComponentsInChildren<Collider>().Where(c => !c.isTrigger).ToArray();
        passedBodyGroup = body.collisionGroup;
        body.collisionGroup = group;
        passUntil = Time.time + seconds;
    }

    bool InsidePassedBody()
    {
        foreach (var part in colliders)
        {
            var b = part.bounds;
            foreach (var c in passedColliders) if (c.enabled && b.Intersects(c.bounds)) return true;
        }
        return false;
    }

    /// <summary>The body the ragdoll passes through now, or null.</summary>
    public Rigidbody? passingThrough => passedBody;

    void EndPassThrough()
    {
        var body = passedBody;
        passedBody = null;
        // Given back only if nothing else changed it meanwhile.
        if (body != null && hipsBody != null && body.collisionGroup == hipsBody.collisionGroup) body.collisionGroup = passedBodyGroup;
    }

    protected internal override void FixedUpdate()
    {
        if (passedBody != null && (Time.time >= passUntil || !InsidePassedBody())) EndPassThrough();
        if (isActive) fallLite?.StepPhysics(Time.fixedDeltaTime);
    }

    protected internal override void OnDisable() => EndPassThrough();

    protected internal override void OnDestroy() => EndPassThrough();

    protected internal override void Update()
    {
        if (isActive) fallLite?.StepFrame(Time.deltaTime);
    }

    protected internal override void LateUpdate()
    {
        if (isActive) fallLite?.StepAfterFrame(Time.deltaTime);
    }
}

/// <summary>Passes a body part's contacts with anything but the ragdoll itself to the fall behaviour.</summary>
public sealed class MuscleCollsionCallback : Behaviour
{
    public BehaviourFallLite? handler;
    public RagdollController? ragdollController;
    public Muscle? muscle;

    protected internal override void OnCollisionEnter(Collision collision)
    {
        if (collision.gameObject.tag == "Muscle" || collision.collider.gameObject.tag == "Muscle") return;
        handler?.CollisionEnter(collision);
    }
}
