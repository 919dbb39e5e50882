/*
 * Drives small track-side behaviours one at a time inside a HeadlessHost and reads back the
 * transform, mesh or material each of them changed. Behaviours that act over time are advanced
 * with Step or StepSeconds, where the number given to the host is the length of a frame in
 * seconds. Those that finish within one call, such as SetPosition, OnValidate and Apply, are
 * called directly and checked without a step. Every test builds its own objects, so the tests
 * depend on no shared scene.
 */
using Brinvale.UI;
using Brinvale.Content;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Track;

namespace Brinvale.Tests.Track;

public class DecorativeBehaviourTests
{
    [Fact]
    public void OscillatorSwingsDownFromAboveAndSettlesOnTheAnchor()
    {
        using var host = new HeadlessHost(1f / 60f);
        var anchor = new GameObject("anchor");
        anchor.transform.position = new Vector3(0, 10, 0);
        var target = new GameObject("target").transform;
        target.position = new Vector3(0, 11, 0);
        // The oscillator sits on the anchor and moves a separate target, released 1 m above the
        // anchor's height of 10.
        var osc = anchor.AddComponent<Oscilation>();
        osc.SetTarget(target);
        host.Step();
        Assert.True(target.position.Y < 11f, "starts moving towards the anchor");
        float lowest = 11, peakAfterFirstSwing = 0;
        bool crossed = false, settled = false;
        // The cap is 3600 frames, or 60 simulated seconds, so a swing that never dies out fails
        // the last assertion instead of hanging the run.
        for (int i = 0; i < 60 * 60 && !settled; i++)
        {
            host.Step();
            float y = target.position.Y;
            lowest = MathF.Min(lowest, y);
            if (y < 10) crossed = true;
            // Heights above the anchor count only after the first crossing; otherwise the release
            // height would be taken for a rebound.
            if (crossed && y > 10) peakAfterFirstSwing = MathF.Max(peakAfterFirstSwing, y - 10);
            // The comparison is exact on purpose: a swing that merely comes close to 10 does not
            // count, the target has to be placed on the anchor.
            settled = y == 10f;
        }
        Assert.True(crossed && lowest < 10f, "swings past the anchor");
        Assert.True(peakAfterFirstSwing < 1f, "the swing loses energy");
        Assert.True(settled, $"snaps onto the anchor (at {target.position.Y})");
    }

    [Fact]
    public void DistanceEmitterEmitsWholeParticlesPerDistanceMoved()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("emitter");
        var ps = go.AddComponent<ParticleSystem>();
        var e = go.AddComponent<ParticleDistanceEmiiter>();
        e.ps = ps; e.rateOverDistance = 2;
        e.SetPosition(new Vector3(0.4f, 0, 0), true); // 0.4 m x 2 = 0.8: nothing
        Assert.Equal(0, ps.particleCount);
        Assert.Equal(new Vector3(0.4f, 0, 0), go.transform.localPosition);
        // 2.9 m x 2 = 5.8, cut to 5. The 0.8 left from the first move is not carried over, since
        // 0.8 + 5.8 = 6.6 would have given 6.
        e.SetPosition(new Vector3(0.4f, 0, 2.9f), true); // 2.9 m: 5 particles
        Assert.Equal(5, ps.particleCount);
        e.SetPosition(new Vector3(0.4f, 0, 10f), false); // moved without emitting; remembered
        Assert.Equal(5, ps.particleCount);
        // If the silent move were not remembered, the next emitting move would also pay for these
        // 7.1 m, about 14 extra particles.
        Assert.Equal(new Vector3(0.4f, 0, 10f), e.previousPosition);
    }

    [Fact]
    public void SpinnersTurnAtTheirRates()
    {
        using var host = new HeadlessHost(0.1f);
        var a = new GameObject("a").AddComponent<TransformRotate>();
        // Only this spinner is given a speed; the other two are measured at their defaults.
        a.speed = new Vector3(0, 90, 0);
        var b = new GameObject("b").AddComponent<RotateModel>();
        var c = new GameObject("c").AddComponent<Rotate>();
        host.Step(10); // one second
        Assert.InRange(MathUtil.Angle(Quaternion.Identity, a.transform.rotation), 89f, 91f);
        Assert.InRange(b.transform.eulerAngles.Y, 99f, 101f);
        Assert.InRange(c.transform.eulerAngles.Y, 19.9f, 20.1f); // 2 degrees a frame
    }

    [Fact]
    public void TurbineBladesTurnAboutTheTurbineAxisEachPhysicsStep()
    {
        using var host = new HeadlessHost(0.02f);
        var root = new GameObject("turbine");
        root.transform.rotation = MathUtil.Euler(0, 90, 0); // faces +x
        // The root stays inactive until speed and body are assigned, so code that runs on
        // activation finds both in place.
        root.SetActive(false);
        var blades = new GameObject("blades");
        blades.transform.SetParent(root.transform, false);
        var body = blades.AddComponent<Rigidbody>();
        body.isKinematic = true; body.useGravity = false;
        var t = root.AddComponent<WindTurbine>();
        t.speed = 45; t.bladeRigidbody = body;
        root.SetActive(true);
        var start = body.rotation;
        host.StepSeconds(1f);
        // Multiplying by the inverse of the start leaves only the turn made since then, in world
        // space, so its axis can be compared with world x.
        var delta = body.rotation * Quaternion.Inverse(start);
        MathUtil.ToAngleAxis(delta, out float deg, out var axis);
        Assert.InRange(deg, 43f, 47f);
        // The absolute value accepts a turn in either direction; only the line of the axis is
        // checked.
        Assert.True(MathF.Abs(Vector3.Dot(axis, Vector3.UnitX)) > 0.99f, axis.ToString());
    }

    [Fact]
    public void CrowdLaysCopiesOnAHalfRingFacingOut()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("crowd");
        go.AddComponent<MeshFilter>();
        var c = go.AddComponent<CrowdPP>();
        c.sampleBarMesh = TrackMeshes.UnitBox();
        c.radius = 20; c.length = 6; c.width = 2; c.height = 3; c.segment = 6;
        c.OnValidate();
        var m = go.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(6 * 24, m.vertexCount);
        // Copy 0 at angle 0: centred at x = 23, sunk by its height, spanning its length outwards.
        Assert.Equal(20f, m.Vertices.Take(24).Min(v => v.X), 3);
        Assert.Equal(26f, m.Vertices.Take(24).Max(v => v.X), 3);
        // Sunk by the height of 3, the box still reaches half its height below its centre: -3 -
        // 1.5 = -4.5.
        Assert.Equal(-4.5f, m.Vertices.Take(24).Min(v => v.Y), 3);
        // Copies at the two ends of the ring reach half their width of 2 past z = 0, hence -1 with
        // a little rounding room.
        Assert.True(m.Vertices.All(v => v.Z >= -1.01f), "a half ring on the +z side");
    }

    [Fact]
    public void ButtonLightSweepWritesBrightnessAngleAndOffset()
    {
        using var host = new HeadlessHost();
        var mat = new Material(TrackMaterials.TrackShader);
        var go = new GameObject("button");
        var fx = go.AddComponent<ButtonLightingEffect>();
        fx.material = mat; fx.angle = 90; fx.brightness = 2; fx.startOffset = new Vector2(-1, 0); fx.endOffset = new Vector2(1, 0);
        fx.Apply(0.25f);
        // At 0.25 a brightness of 2 gives 0.5, and a quarter of the way from -1 to 1 gives the
        // offset -0.5 checked below.
        Assert.Equal(0.5f, mat.GetFloat("_Brightness"), 4);
        Assert.Equal(0f, mat.GetFloat("_CosAngle"), 4);
        Assert.Equal(1f, mat.GetFloat("_SinAngle"), 4);
        Assert.Equal(new Vector4(1, 1, -0.5f, 0), mat.GetVector("_LightTilingOffset"));
    }
}
