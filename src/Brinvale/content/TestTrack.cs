using Brinvale.Engine;
using Brinvale.Engine.Rendering;

namespace Brinvale.Content;

/// <summary>
/// The bike test ground: a long straight lane, a wide plaza with painted curves, a kicker and a
/// wall, and a ramp lane with a jump and its landing. Flat ground is at y = 0; +z runs down the straight.
/// </summary>
public static class TestTrack
{
    /// <summary>The name a level file gives as its ground to ride on this one.</summary>
    public const string GroundName = "testground";

    public const float StraightLength = 6000f;
    public const float GroundHalfWidth = 160f;
    public const float GroundStart = -120f;

    /// <summary>Where the player starts, facing +z down the straight.</summary>
    public static readonly Vector3 Start = new(0f, 0f, 0f);

    /// <summary>The ramp lane's start, facing +z towards the jump.</summary>
    public static readonly Vector3 RampLaneStart = new(-40f, 0f, 0f);
    public const float RampLaneX = -40f;
    public const float RampStartZ = 150f;
    public const float RampLength = 12f;
    public const float RampHeight = 3f;
    public const float LandingDeckStartZ = 172f;
    public const float LandingDeckEndZ = 186f;
    public const float LandingSlopeLength = 34f;

    /// <summary>Centre of the painted curves on the plaza.</summary>
    public static readonly Vector3 PlazaCentre = new(85f, 0f, 260f);
    public static readonly Vector3 KickerPosition = new(60f, 0f, 110f);
    public static readonly Vector3 WallPosition = new(110f, 0f, 110f);

    public static GameObject Build(bool visuals = true)
    {
        var root = new GameObject("TestTrack");
        float length = StraightLength - GroundStart;
        var ground = Box(root, "Ground", new Vector3(0f, -0.5f, GroundStart + length * 0.5f), new Vector3(2f * GroundHalfWidth, 1f, length), Quaternion.Identity);
        ground.layer = LayerOrDefault("Ground");

        // Jump: a 14° ramp, a gap, a flat deck at the ramp's height, then a long slope down.
        Slope(root, "Ramp", new Vector3(RampLaneX, 0f, RampStartZ), RampLength, RampHeight, 8f);
        Box(root, "RampSupport", new Vector3(RampLaneX, RampHeight * 0.5f - 0.3f, RampStartZ + RampLength + 0.5f), new Vector3(8f, RampHeight - 0.6f, 1f), Quaternion.Identity);
        Box(root, "LandingDeck", new Vector3(RampLaneX, RampHeight * 0.5f, (LandingDeckStartZ + LandingDeckEndZ) * 0.5f), new Vector3(10f, RampHeight, LandingDeckEndZ - LandingDeckStartZ), Quaternion.Identity);
        Slope(root, "LandingSlope", new Vector3(RampLaneX, RampHeight, LandingDeckEndZ), LandingSlopeLength, -RampHeight, 10f);

        Slope(root, "Kicker", KickerPosition, 3f, 0.8f, 4f);
        Box(root, "Wall", WallPosition + new Vector3(0f, 1.5f, 0f), new Vector3(24f, 3f, 1f), Quaternion.Identity);

        if (visuals) TestTrackVisuals.Build(root);
        return root;
    }

    static int LayerOrDefault(string name)
    {
        int l = LayerMask.NameToLayer(name);
        return l < 0 ? 0 : l;
    }

    static GameObject Box(GameObject root, string name, Vector3 centre, Vector3 size, Quaternion rotation)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform, false);
        go.transform.SetPositionAndRotation(centre, rotation);
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>A straight slope whose top surface runs from <paramref name="from"/> forward over <paramref name="length"/> (along z) rising by <paramref name="rise"/>.</summary>
    static GameObject Slope(GameObject root, string name, Vector3 from, float length, float rise, float width)
    {
        const float thickness = 0.6f;
        float surface = MathF.Sqrt(length * length + rise * rise);
        float pitch = -MathF.Atan2(rise, length) * Mathf.Rad2Deg; // nose up for a rise
        var rot = MathUtil.Euler(pitch, 0f, 0f);
        var topMid = from + new Vector3(0f, rise * 0.5f, length * 0.5f);
        var centre = topMid - Vector3.Transform(Vector3.UnitY, rot) * (thickness * 0.5f);
        var go = Box(root, name, centre, new Vector3(width, thickness, surface), rot);
        go.layer = LayerOrDefault("Track");
        return go;
    }
}
