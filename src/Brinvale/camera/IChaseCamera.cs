using Brinvale.Vehicle;

namespace Brinvale.Cameras;

/// <summary>The bike chase camera, as far as a scene hand-over needs it.</summary>
public interface IChaseCamera
{
    MotorBikeController? target { get; set; }
    /// <summary>Glides in from where it is over <paramref name="duration"/>; <paramref name="speedPullBack"/> starts the pull-back with speed.</summary>
    void GlideIn(float duration, bool speedPullBack);
}
