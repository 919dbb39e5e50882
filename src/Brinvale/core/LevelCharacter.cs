using Brinvale.Engine;
using Brinvale.Cameras;
using Brinvale.Rider;
using Brinvale.Vehicle;

namespace Brinvale;

/// <summary>
/// A rider of the level as the session drives it: standing in the line at the start, walking to a
/// bike, boarding, riding, falling off as a ragdoll and being put back. The rider component
/// implements it; so does the session's stand-in figure for riders without a model.
/// </summary>
public interface ILevelCharacter : IBikeDriver
{
    GameObject gameObject { get; }
    /// <summary>Spawn index (position in the start line).</summary>
    int index { get; set; }
    /// <summary>Driven by the computer.</summary>
    bool isAI { get; set; }
    string actorName { get; set; }
    /// <summary>Catalogue id of the rider.</summary>
    string actorId { get; }
    /// <summary>Run instead of walk (the player's rider).</summary>
    bool sprint { get; set; }
    /// <summary>The bike set to board or ridden.</summary>
    MotorBikeController? motorbike { get; }
    /// <summary>Sitting on <see cref="motorbike"/>.</summary>
    bool isDriving { get; }
    /// <summary>The point the rider-choice camera frames (the child named "c").</summary>
    Transform choiceAnchor { get; }
    /// <summary>Raised when the rider leaves the bike (jump, crash).</summary>
    event Action? OnDriveOff;

    /// <summary>Builds a fresh ragdoll copy; <paramref name="onDie"/> runs once when its fall ends.</summary>
    void CreateRagdollInstance(Action onDie, bool instantKillOnCollision, bool dieOnIdling);
    void DestroyRagdollInstance();
    /// <summary>The ragdoll copy exists and is in use: the rider has fallen.</summary>
    bool hasFallen { get; }
    /// <summary>The hips body of the ragdoll while fallen.</summary>
    Rigidbody? ragdollHips { get; }
    /// <summary>Whether a fall can end in death (off for a moment after getting off).</summary>
    bool ragdollDamageable { get; set; }
    /// <summary>Back on the bike after a respawn.</summary>
    void RestoreDriverState(MotorBikeController bike);
    /// <summary>Back on foot at a pose (a fall while walking), walking again.</summary>
    void PlaceOnFoot(Vector3 position, Quaternion rotation);
    /// <summary>Moves the walking rider by a direction in world space (length ≤ 1), or stands when zero.</summary>
    void Walk(Vector3 direction);
    void EnableNameLabel(bool flag);
}

/// <summary>
/// The stand-in rider: a simple figure in the rider's colours that walks, gets on by stepping onto the
/// seat, and falls off as one tumbling body. Used for catalogue riders that have no model yet.
/// </summary>
public sealed class StandInRider : Behaviour, ILevelCharacter, IRagdollFall
{
    public int index { get; set; }
    public bool isAI { get; set; }
    public string actorName { get; set; } = "";
    public string actorId { get; set; } = "";
    public bool sprint { get; set; }
    public MotorBikeController? motorbike { get; private set; }
    public bool isDriving { get; private set; }
    public Transform choiceAnchor { get; private set; } = null!;
    public float walkSpeed = 2.2f, sprintSpeed = 5f;
    /// <summary>How long a fall lasts before it ends in death.</summary>
    public float fallDuration = 2.5f;

    public event Action? OnDriveOn;
    public event Action? OnDriveOff;

    Action? onDie;
    bool instantKill, fallen, dead, boarding;
    float fallTime;
    Rigidbody? body;
    Vector3 walkDirection;
    readonly List<CapsuleCollider> limbs = new();
    public bool ragdollDamageable { get; set; } = true;
    public bool hasFallen => fallen;
    public Rigidbody? ragdollHips => fallen ? body : null;

    /// <summary>Builds the figure: legs, body and head in the rider's colour, the "c" anchor at the face.</summary>
    public static StandInRider Build(string id, Color colour)
    {
        var go = new GameObject(id) { tag = "Player" };
        var r = go.AddComponent<StandInRider>();
        r.actorId = id;
        var lit = Engine.Rendering.Shader.Find("Standard");
        Engine.Rendering.Material Mat(Color c) => lit != null ? new Engine.Rendering.Material(lit) { color = c } : null!;
        void Part(string name, Engine.Rendering.Mesh mesh, Vector3 at, Color c)
        {
            var p = new GameObject(name);
            p.transform.SetParent(go.transform, false);
            p.transform.localPosition = at;
            p.AddComponent<Engine.Rendering.MeshFilter>().sharedMesh = mesh;
            p.AddComponent<Engine.Rendering.MeshRenderer>().sharedMaterial = Mat(c);
        }
        var dark = new Color(0.15f, 0.15f, 0.18f);
        Part("legs", Engine.Rendering.MeshBuilder.Box(new Vector3(0.34f, 0.8f, 0.22f), dark), new Vector3(0, 0.4f, 0), dark);
        Part("body", Engine.Rendering.MeshBuilder.Box(new Vector3(0.44f, 0.62f, 0.26f), colour), new Vector3(0, 1.12f, 0), colour);
        Part("head", Engine.Rendering.MeshBuilder.Sphere(0.16f, 12, 8, colour), new Vector3(0, 1.62f, 0), colour);
        Part("helmet_visor", Engine.Rendering.MeshBuilder.Box(new Vector3(0.26f, 0.08f, 0.06f), dark), new Vector3(0, 1.64f, 0.15f), dark);
        var c = new GameObject("c");
        c.transform.SetParent(go.transform, false);
        c.transform.localPosition = new Vector3(0, 1.5f, 0);
        r.choiceAnchor = c.transform;
        return r;
    }

    public void SetMotorbike(MotorBikeController bike) => motorbike = bike;

    /// <summary>Steps onto the seat of the set bike (after a short walk up to it).</summary>
    public void GetInBike()
    {
        if (motorbike == null || isDriving) return;
        boarding = true;
    }

    void Seat()
    {
        boarding = false;
        if (motorbike == null) return;
        var seat = motorbike.transform.Find("seat");
        transform.SetParent(motorbike.transform, false);
        transform.localPosition = (seat != null ? seat.localPosition : new Vector3(0, 0.9f, -0.3f)) - new Vector3(0, 0.75f, 0);
        transform.localRotation = Quaternion.Identity;
        isDriving = true;
        motorbike.rider = this;
        OnDriveOn?.Invoke();
    }

    public void FallOutBike()
    {
        var bike = motorbike;
        if (!isDriving || bike == null) return;
        isDriving = false;
        if (bike.rider == (IBikeRider)this) bike.rider = null;
        var v = bike.targetRigidbody != null ? bike.targetRigidbody.velocity : Vector3.Zero;
        bike.input.gas = 0;
        transform.SetParent(null, true);
        Fall(v + Vector3.UnitY * 2f);
        OnDriveOff?.Invoke();
    }

    /// <summary>The figure becomes one tumbling body, named and tagged as ragdoll hips.</summary>
    void Fall(Vector3 velocity)
    {
        if (fallen) return;
        fallen = true;
        dead = false;
        fallTime = 0;
        gameObject.tag = "Muscle";
        gameObject.name = actorId + "_Hips";
        var col = gameObject.AddComponent<CapsuleCollider>();
        col.center = new Vector3(0, 0.9f, 0);
        col.height = 1.8f;
        col.radius = 0.25f;
        limbs.Add(col);
        body = gameObject.AddComponent<Rigidbody>();
        body.mass = 70;
        body.velocity = velocity;
        body.angularVelocity = new Vector3(2f, 0.5f, 1.5f);
    }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        // A hard hit ends the fall at once when the ragdoll is set to die on collision.
        if (fallen && !dead && instantKill && ragdollDamageable && collision.relativeVelocity.Length() > 12f) Die();
    }

    public void Die()
    {
        if (dead || !ragdollDamageable) return;
        if (!fallen) Fall(Vector3.Zero);
        dead = true;
        var a = onDie;
        onDie = null;
        a?.Invoke();
    }

    public void CreateRagdollInstance(Action onDie, bool instantKillOnCollision, bool dieOnIdling)
    {
        DestroyRagdollInstance();
        this.onDie = onDie;
        instantKill = instantKillOnCollision;
        dead = false;
    }

    public void DestroyRagdollInstance()
    {
        if (body != null) Destroy(body);
        foreach (var l in limbs) if (l != null) Destroy(l);
        limbs.Clear();
        body = null;
        fallen = false;
        gameObject.tag = "Player";
        gameObject.name = actorId;
    }

    public void RestoreDriverState(MotorBikeController bike)
    {
        DestroyRagdollInstance();
        motorbike = bike;
        Seat();
    }

    public void PlaceOnFoot(Vector3 position, Quaternion rotation)
    {
        DestroyRagdollInstance();
        isDriving = false;
        boarding = false;
        transform.SetParent(null, false);
        transform.SetPositionAndRotation(position, rotation);
    }

    public void Walk(Vector3 direction) => walkDirection = direction.LengthSquared() > 1 ? Vector3.Normalize(direction) : direction;

    public void EnableNameLabel(bool flag) { }

    protected internal override void Update()
    {
        if (fallen)
        {
            fallTime += Time.deltaTime;
            if (!dead && ragdollDamageable && fallTime > fallDuration) Die();
            return;
        }
        if (isDriving) return;
        float speed = sprint ? sprintSpeed : walkSpeed;
        if (boarding && motorbike != null)
        {
            // Up to the bike's left side, then onto the seat.
            var side = motorbike.transform.position - motorbike.transform.right * 0.7f;
            var to = side - transform.position;
            to.Y = 0;
            if (to.Length() < 0.25f) { Seat(); return; }
            Step(to, speed);
            return;
        }
        if (walkDirection.LengthSquared() > 1e-4f) Step(walkDirection, speed * walkDirection.Length());
    }

    void Step(Vector3 dir, float speed)
    {
        dir.Y = 0;
        if (dir.LengthSquared() < 1e-6f) return;
        var d = Vector3.Normalize(dir);
        float len = dir.Length();
        transform.position += d * MathF.Min(speed * Time.deltaTime, len > 0.99f && len < 1.01f ? speed * Time.deltaTime : len);
        transform.rotation = MathUtil.LookRotation(d, Vector3.UnitY);
    }
}

/// <summary>Knocks a stand-in rider off its bike when the bike hits something hard (walls, crates, a bad landing).</summary>
public sealed class BikeCrashWatcher : Behaviour
{
    public MotorBikeController? bike;
    public float hardHitSpeed = 6f;
    public float obstacleHitSpeed = 4f;

    protected internal override void OnCollisionEnter(Collision collision)
    {
        if (bike == null || bike.rider is not StandInRider rider || !rider.isDriving) return;
        if (collision.collider.isTrigger) return;
        float speed = collision.relativeVelocity.Length();
        bool obstacle = collision.collider.CompareTag("Obstacle");
        var n = collision.contactCount > 0 ? collision.GetContact(0).normal : Vector3.UnitY;
        // Touching down on the body while the bike faces the surface is a rough landing, not a crash.
        bool facing = MathF.Abs(Vector3.Dot(bike.transform.up, n)) > 0.6f && Vector3.Dot(bike.transform.up, n) > 0;
        if ((obstacle && speed > obstacleHitSpeed) || (!facing && speed > hardHitSpeed)) rider.FallOutBike();
    }
}
