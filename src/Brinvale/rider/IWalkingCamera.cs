namespace Brinvale.Rider;

/// <summary>The walking (third-person) camera, as far as a scene hand-over needs it.</summary>
public interface IWalkingCamera
{
    void SetTarget(IBikeDriver rider);
    /// <summary>Moves behind the target; 0 s snaps.</summary>
    void Blend(bool lookForward, float duration);
}
