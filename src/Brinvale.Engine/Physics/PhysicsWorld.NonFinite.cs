using Jitter2.LinearMath;

namespace Brinvale.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>Bodies found with a NaN or infinite state and put back at their last finite pose, since the world was made.</summary>
    public int NonFiniteBodies { get; private set; }

    /// <summary>
    /// A body whose state turned to NaN (a rotation built from a zero vector, a bad impulse) makes the solver
    /// throw in every later step, and each step then fails for every body. It goes back to its last finite
    /// pose, at rest, before the step.
    /// </summary>
    private void ContainNonFiniteBodies()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.body!;
            ref var d = ref body.Data;
            if (Finite(d.Position) && Finite(d.Velocity) && Finite(d.AngularVelocity) && J.Finite(J.Q(d.Orientation))) continue;
            var q = J.Q(d.Orientation);
            NonFinite(rb, "its body stood at", J.V(d.Position), q, out _, out _);
        }
    }

    private static bool Finite(in JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Puts a body back at its last finite pose with no velocity; says so once per body.</summary>
    private void NonFinite(Rigidbody rb, string what, Vector3 badPos, Quaternion badRot, out Vector3 pos, out Quaternion rot)
    {
        NonFiniteBodies++;
        pos = rb.goodPos;
        rot = J.Finite(rb.goodRot) ? rb.goodRot : Quaternion.Identity;
        if (!rb.nonFiniteReported)
        {
            rb.nonFiniteReported = true;
            Debug.LogWarning($"physics: '{rb.name}' had a non-finite state ({what} {badPos}, {badRot}); put back at {pos} at rest");
        }
        var body = rb.body!;
        body.Orientation = J.Q(rot);
        body.Position = J.V(pos + Vector3.Transform(rb.com, rot));
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        rb.simPos = rb.prevPos = pos;
        rb.simRot = rb.prevRot = rot;
        rb.transform.SetPositionAndRotation(pos, rot);
    }
}
