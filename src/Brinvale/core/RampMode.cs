using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Vehicle;

namespace Brinvale;

/// <summary>The landing zone of a spin ramp: a rectangle in the plane's local x and z, over an optional landing surface.</summary>
public sealed class SpinningDropPlane : Behaviour, ISpinLandingZone
{
    public Collider? againstCollider { get; set; }
    public float width = 20f;
    public float height = 20f;

    public bool isActive => gameObject.activeInHierarchy;

    public Transform GetTargetTransf() => transform;

    public bool CheckDropPoint(Vector3 point)
    {
        var local = transform.InverseTransformPoint(point);
        return MathF.Abs(local.X) <= width * 0.5f && MathF.Abs(local.Z) <= height * 0.5f;
    }
}

/// <summary>On the landing surface: a bike that reaches it stops spinning (once per bike and level).</summary>
public sealed class SpinDropTarget : Behaviour
{
    readonly List<Rigidbody> handled = new();

    protected internal override void OnTriggerEnter(Collider other)
    {
        var body = other.attachedRigidbody;
        if (body == null || handled.Contains(body)) return;
        var bike = body.GetComponent<MotorBikeController>();
        if (bike == null) return;
        bike.isSpinning = false;
        handled.Add(body);
    }
}

/// <summary>
/// The goal of a GT level: the player's bike, or the player's ragdoll by its hips, reaching it finishes
/// the level; a computer rider's bike reaching it finishes that rider (the race's placing decides).
/// </summary>
public sealed class RampModeCompleteTrigger : Behaviour
{
    public Transform? cameraPoint;
    public float lookDuration = 3f;
    /// <summary>The body that reached the goal.</summary>
    public Rigidbody? lookAtTarget;
    /// <summary>Who is told; the level session by default.</summary>
    public ILevelFinishListener? listener;

    protected internal override void OnTriggerEnter(Collider other)
    {
        var body = other.attachedRigidbody;
        if (body == null) return;
        var session = listener ?? TrackGamePlay.InstanceIfAlive ?? TrackGamePlay.current;
        if (other.CompareTag("Vehicle") || body.CompareTag("Vehicle"))
        {
            var bike = body.GetComponent<MotorBikeController>();
            // A bike nobody rides any more (its rider thrown off) reaches nothing.
            if (bike == null || !bike.isControlled) return;
            lookAtTarget = body;
            if (bike.isAIControlled) session?.NotifyActorFinish(bike);
            else session?.NotifyPlayerFinished();
        }
        else if (RagdollParts.IsHips(other) && session != null && session.IsPlayerRagdoll(body))
        {
            lookAtTarget = body;
            session.NotifyPlayerFinished();
        }
    }
}
