using Brinvale.Engine;
using Brinvale.Rider;
using Brinvale.Cameras;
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
    void EnableNameLabel(bool flag);
}

/// <summary>
/// The level's side of a rider: wraps the rider component (<see cref="FixIK"/>) for the session and
/// carries the fall until the physical ragdoll takes over: the limp rider tumbles as one body
/// ("Muscle"-tagged hips) and his fall ends in death after <see cref="fallDuration"/> or a hard hit.
/// </summary>
public sealed class LevelRider : Behaviour, ILevelCharacter
{
    public FixIK fixIK = null!;
    public string actorId { get; set; } = "";
    /// <summary>How long a fall lasts before it ends in death.</summary>
    public float fallDuration = 2.5f;

    MotorBikeController? bike;
    Action? onDie;
    bool instantKill, dead;
    float fallTime;
    Rigidbody? hips;
    Transform? choice;

    public int index { get => fixIK.index; set => fixIK.index = value; }
    public bool isAI { get => fixIK.isAI; set => fixIK.isAI = value; }
    public string actorName { get => fixIK.actorName; set => fixIK.actorName = value; }
    public bool sprint { get => fixIK.input.sprint; set => fixIK.input.sprint = value; }
    public MotorBikeController? motorbike => fixIK.motorbikeController ?? bike;
    public bool isDriving => fixIK.isDriveOn;
    public Transform choiceAnchor => choice ??= transform.FindDeep("c") ?? transform;
    public bool ragdollDamageable { get; set; } = true;
    public bool hasFallen => hips != null;
    public Rigidbody? ragdollHips => hips;

    public event Action? OnDriveOn { add => fixIK.OnDriveOn += value; remove => fixIK.OnDriveOn -= value; }
    public event Action? OnDriveOff { add => fixIK.OnDriveOff += value; remove => fixIK.OnDriveOff -= value; }

    /// <summary>Makes a rider at a pose: the catalogue model when one is registered, else a plain figure in the rider's colour.</summary>
    public static LevelRider Spawn(string id, GameObject? model, Vector3 position, Quaternion rotation, Color colour)
    {
        model ??= Content.RiderStandIn.Build(colour);
        float yaw = MathF.Atan2(Vector3.Transform(Vector3.UnitZ, rotation).X, Vector3.Transform(Vector3.UnitZ, rotation).Z) * Mathf.Rad2Deg;
        var fix = RiderSpawner.Spawn(model, position, yaw, id);
        var r = fix.gameObject.AddComponent<LevelRider>();
        r.fixIK = fix;
        r.actorId = id;
        fix.OnWentLimp += r.WentLimp;
        return r;
    }

    public void SetMotorbike(MotorBikeController b)
    {
        bike = b;
        fixIK.SetMotorbike(b);
    }

    public void GetInBike() => fixIK.GetInBike();

    public void FallOutBike() => fixIK.FallOutBike();

    void WentLimp(Vector3 velocity)
    {
        if (hips != null) return;
        dead = false;
        fallTime = 0;
        // The tumbling body is a copy beside the rider; the rider's root follows it until he is put back.
        var go = new GameObject(actorId + "_Hips") { tag = "Muscle" };
        go.transform.SetPositionAndRotation(transform.position, transform.rotation);
        var col = go.AddComponent<CapsuleCollider>();
        col.center = new Vector3(0, 0.9f, 0);
        col.height = 1.8f;
        col.radius = 0.25f;
        hips = go.AddComponent<Rigidbody>();
        hips.mass = 70;
        hips.velocity = velocity + Vector3.UnitY * 1.5f;
        hips.angularVelocity = new Vector3(2f, 0.5f, 1.5f);
        go.AddComponent<RiderFall>().rider = this;
    }

    protected internal override void LateUpdate()
    {
        if (hips == null) return;
        transform.SetPositionAndRotation(hips.transform.position, hips.transform.rotation);
        fallTime += Time.deltaTime;
        if (!dead && ragdollDamageable && fallTime > fallDuration) Die();
    }

    internal void HardHit(float speed)
    {
        if (instantKill && speed > 12f) Die();
    }

    /// <summary>Ends the fall at once (a fall-out plane, a hard hit).</summary>
    public void Die()
    {
        if (dead || !ragdollDamageable) return;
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
        if (hips != null) Destroy(hips.gameObject);
        hips = null;
    }

    public void RestoreDriverState(MotorBikeController b)
    {
        DestroyRagdollInstance();
        // Back on the seat: the limp body he fell as stops simulating (it kept tumbling where he fell,
        // every part swept for collisions, for the rest of the race) and waits for the next fall.
        fixIK.GetRadollController()?.SetActive(false);
        bike = b;
        fixIK.enabled = true;
        fixIK.RestoreDriverState(b);
        OnRestored?.Invoke(b);
    }

    /// <summary>Raised when the rider is put back on a bike after a fall (his passenger gets back on behind him).</summary>
    public event Action<MotorBikeController>? OnRestored;

    /// <summary>On the back seat of a bike at once (a passenger), his limp body put away; the bike stays the driver's.</summary>
    public void RestoreBackSeatState(MotorBikeController b)
    {
        DestroyRagdollInstance();
        fixIK.GetRadollController()?.SetActive(false);
        bike = b;
        fixIK.enabled = true;
        fixIK.RestoreBackSeatState(b);
    }

    public void PlaceOnFoot(Vector3 position, Quaternion rotation)
    {
        DestroyRagdollInstance();
        // The rider's own limp body would pull his root back to where he fell (this frame still: the
        // destroy waits for the frame's end), so it lets go at once and a fresh one is made at the next fall.
        fixIK.GetRadollController()?.SetActive(false);
        fixIK.DestroyRagdollInstance();
        // Standing again: out of the fall clip and back to walking.
        if (fixIK.animator != null && fixIK.animator.HasState(0, Brinvale.Engine.Animation.Animator.StringToHash("Locomotion"))) fixIK.animator.Play("Locomotion", 0, 0f);
        transform.SetParent(null, true);
        transform.SetPositionAndRotation(position, rotation);
        fixIK.isDriveOn = false;
        fixIK.isEnteringBike = false;
        fixIK.enabled = true;
        fixIK.SetControllerEnabled(true);
        var cc = GetComponent<CharacterController>();
        if (cc != null) cc.enabled = true;
    }

    public void EnableNameLabel(bool flag) { }

    protected internal override void OnDestroy()
    {
        if (fixIK != null) fixIK.OnWentLimp -= WentLimp;
        DestroyRagdollInstance();
    }
}

/// <summary>The tumbling body of a fallen rider: ends the fall for fall-out planes and hard hits.</summary>
public sealed class RiderFall : Behaviour, IRagdollFall
{
    public LevelRider? rider;

    public void Die() => rider?.Die();

    protected internal override void OnCollisionEnter(Collision collision)
    {
        if (!collision.collider.isTrigger) rider?.HardHit(collision.relativeVelocity.Length());
    }
}

/// <summary>Throws the rider off his bike when the bike hits something hard (a wall, a bad landing on its side).</summary>
public sealed class BikeCrashWatcher : Behaviour
{
    public MotorBikeController? bike;
    public float hardHitSpeed = 8f;

    protected internal override void OnCollisionEnter(Collision collision)
    {
        if (bike == null || bike.rider == null || collision.collider.isTrigger) return;
        float speed = collision.relativeVelocity.Length();
        if (speed <= hardHitSpeed) return;
        var n = collision.contactCount > 0 ? collision.GetContact(0).normal : Vector3.UnitY;
        // Touching down on the body while upright on the surface is a rough landing, not a crash.
        if (Vector3.Dot(bike.transform.up, n) > 0.6f) return;
        bike.rider.FallOutBike();
    }
}
