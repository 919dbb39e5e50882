namespace Brinvale.Rider;

/// <summary>What the walking rider is asked to do this frame (written by the walking panel or a computer rider).</summary>
public sealed class TPSInput
{
    /// <summary>x right, y forward, each −1..1.</summary>
    public Vector2 move;
    /// <summary>Not read by the walking rules; the camera turns from drags of its own.</summary>
    public Vector2 look;
    public float lookSensitivity = 1f;
    public bool jump;
    public bool sprint;
    /// <summary>Speed follows the stick's length instead of full speed at any push.</summary>
    public bool analogMovement;
}
