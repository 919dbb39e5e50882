using Brinvale.Engine;
using Brinvale.Vehicle;

namespace Brinvale.Rider;

/// <summary>What a scene's rider offers for being put on a bike (the rider component implements it).</summary>
public interface IBikeDriver : IBikeRider
{
    Transform transform { get; }
    /// <summary>Remembers the bike to get on.</summary>
    void SetMotorbike(MotorBikeController bike);
    /// <summary>Walks to the bike set with <see cref="SetMotorbike"/> and gets on.</summary>
    void GetInBike();
    /// <summary>Raised when the rider is active on the bike.</summary>
    event Action? OnDriveOn;
}
