using Brinvale.Engine;

namespace Brinvale.Rider;

/// <summary>Keeps this object turned like <see cref="ikReference"/> after everything else has moved this frame.</summary>
public sealed class IKRotateHelper : Behaviour
{
    public Transform? ikReference;

    protected internal override void LateUpdate()
    {
        if (ikReference == null) return;
        var r = ikReference.rotation;
        if (transform.rotation != r) transform.rotation = r;
    }
}

/// <summary>Beside a walking capsule: shoves loose bodies it walks into, never the ones underfoot.</summary>
public sealed class BasicRigidBodyPush : Behaviour
{
    public LayerMask pushLayers = LayerMask.GetMask("Default", "Obstacle");
    public bool canPush = true;
    public float strength = 1.1f;

    protected internal override void OnControllerColliderHit(ControllerColliderHit hit)
    {
        if (canPush) Push(hit);
    }

    public void Push(ControllerColliderHit hit)
    {
        var body = hit.collider.attachedRigidbody;
        if (body == null || body.isKinematic) return;
        if (!pushLayers.Contains(body.gameObject.layer)) return;
        if (hit.moveDirection.Y < -0.3f) return;
        body.AddForce(new Vector3(hit.moveDirection.X, 0f, hit.moveDirection.Z) * strength, ForceMode.Impulse);
    }
}
