namespace Brinvale.Engine;

internal sealed class CharacterController : Collider
{
    internal int queryStamp;
    internal void BeforeStep() { }
    internal override void BuildShapes(List<Jitter2.Collision.Shapes.RigidBodyShape> into, List<Jitter2.LinearMath.JVector> translations, Quaternion rotation, Vector3 translation, Vector3 scale, bool dynamicBody) { }
}

internal sealed class CharacterJoint : Behaviour
{
    internal void Step(float dt) { }
    internal void BodyRemoved(Rigidbody rb) { }
}
