namespace Brinvale.Rider;

/// <summary>The walking controls panel.</summary>
public interface IWalkingPanel
{
    void SetTPSController(IBikeDriver rider);
}
