using Brinvale.Engine;
using Brinvale.Engine.Rendering;

namespace Brinvale.Vehicle;

/// <summary>The screen effects a player's bike drives (boost flash at a nitro start, speed blur).</summary>
public interface IBikeCameraEffects
{
    void TriggerBoosted();
    void SetBlurValue(float value);
}

/// <summary>Where the bike finds the current camera effects; the camera sets itself here while it is active.</summary>
public static class BikeCameraEffects
{
    public static IBikeCameraEffects? current;

    static BikeCameraEffects() => GameLoop.EngineReset += () => current = null;
}

/// <summary>The rider seated on a bike, as far as the bike and its controls need to know.</summary>
public interface IBikeRider
{
    /// <summary>Leaves the bike at once (the jump button).</summary>
    void FallOutBike();
}
