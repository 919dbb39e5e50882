namespace Brinvale.Engine;

// Contact and overlap notifications. They reach every awake component on the collider's object and on its
// body's object, also disabled ones, once per physics step (enter, stay while it lasts, exit).
public abstract partial class Behaviour
{
    /// <summary>A solid contact began. The collision object is reused: read it here, do not keep it.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    protected internal virtual void OnCollisionStay(Collision collision) { }

    protected internal virtual void OnCollisionExit(Collision collision) { }

    /// <summary>Another collider began to overlap a trigger (ours or theirs).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    protected internal virtual void OnTriggerStay(Collider other) { }

    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>The character capsule on this object hit a collider while moving.</summary>
    protected internal virtual void OnControllerColliderHit(ControllerColliderHit hit) { }
}
