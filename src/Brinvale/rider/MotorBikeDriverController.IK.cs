namespace Brinvale.Rider;

// The rider's IK solvers as the rig drives them.
public partial class MotorBikeDriverController
{
    void AwakeAnimation() { }

    void AssignTargets() { }

    void ReleaseSolvers() { }

    void SetMoveState(bool moving) { }

    /// <summary>Left foot onto the peg (on) or down to the ground.</summary>
    public void SetLeftFootState(bool on) { }

    void MoveLookWeight(float target, float maxDelta) { }

    /// <summary>Hands and right foot blend onto the bike while getting on.</summary>
    public void OnDriveOn() { }
}
