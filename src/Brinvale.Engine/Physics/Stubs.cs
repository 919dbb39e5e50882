/*
 * Gives joints per-step and body-removal hooks with empty bodies, so calling them changes nothing.
 */
namespace Brinvale.Engine;

internal sealed class CharacterJoint : Behaviour
{
    internal void Step(float dt) { }
    internal void BodyRemoved(Rigidbody rb) { }
}
