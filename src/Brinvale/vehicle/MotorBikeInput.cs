namespace Brinvale.Vehicle;

/// <summary>What the driver wants this step; written by the control panel or a computer rider, read by the bike.</summary>
public sealed class MotorBikeInput
{
    /// <summary>Throttle, 0..1.</summary>
    public float gas;
    /// <summary>Front brake, 0..1; turns into reverse near standstill.</summary>
    public float brake;
    /// <summary>−1..1, positive steers right.</summary>
    public float steer;
    /// <summary>Wheelie wanted; the bike clears it at 10 km/h or slower.</summary>
    public bool wheelie;
    /// <summary>Rear brake (slide), 0..1.</summary>
    public float rearBrake;
    public bool inNitro;
    /// <summary>What is left of the current nitro tank, 0..1.</summary>
    public float nitroGauge;

    /// <summary>Every command off; the half-used nitro tank stays.</summary>
    public void Reset()
    {
        gas = 0f;
        brake = 0f;
        steer = 0f;
        wheelie = false;
        rearBrake = 0f;
        inNitro = false;
    }
}
