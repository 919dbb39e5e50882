/*
 * Builds two looping particle systems entirely in code and returns them stopped and empty, so
 * nothing shows until the caller plays them. Both draw with materials made on first use and shared
 * by later systems of the same kind; an engine reset drops them, and the next call makes new ones.
 * The smoke is unparented and simulated in world space, while the flame hangs on a given transform
 * and moves with it.
 */
using Brinvale.Engine;
using Brinvale.Engine.Rendering;

namespace Brinvale.Content.Bikes;

/// <summary>Particle templates of the bikes: tyre smoke and exhaust flames.</summary>
public static class BikeParticles
{
    static Material? smokeMaterial;
    static Material? flameMaterial;

    /// <summary>
    /// The static constructor runs once, so the handler is added only once. Clearing the fields is
    /// enough, because the ??= getters rebuild on next use; systems built before the reset keep the
    /// material they were given.
    /// </summary>
    static BikeParticles() => GameLoop.EngineReset += () => { smokeMaterial = null; flameMaterial = null; };

    static Material SmokeMaterial => smokeMaterial ??=
        new Material(Shader.Find("Particles/Alpha Blended")!, "tyre smoke") { mainTexture = Texture2D.SoftCircle() };

    static Material FlameMaterial => flameMaterial ??=
        new Material(Shader.Find("Particles/Additive")!, "nitro flame") { mainTexture = Texture2D.SoftCircle() };

    /// <summary>Grey puffs left in the world behind a slipping tyre; not playing until the tyre slips.</summary>
    public static ParticleSystem SkidSmoke()
    {
        var go = new GameObject("SkidSmokeTemplate");
        // Emit upwards and a little backwards.
        go.transform.rotation = MathUtil.Euler(-70f, 0f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.sharedMaterial = SmokeMaterial;
        ps.main.playOnAwake = false;
        ps.main.loop = true;
        ps.main.startLifetime = new MinMaxCurve(0.9f, 1.6f);
        ps.main.startSpeed = new MinMaxCurve(0.6f, 1.6f);
        ps.main.startSize = new MinMaxCurve(0.35f, 0.7f);
        ps.main.startColor = new MinMaxGradient(new Color(0.8f, 0.8f, 0.8f, 0.55f), new Color(0.95f, 0.95f, 0.95f, 0.7f));
        // Negative gravity makes the puffs drift slowly upwards.
        ps.main.gravityModifier = -0.04f;
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.main.maxParticles = 160;
        // At 40 a second and at most 1.6 s of life, about 64 puffs are alive at once, well under
        // the cap of 160. Raise the cap if rate or lifetime grows past that.
        ps.emission.rateOverTime = 40f;
        ps.shape.shapeType = ParticleSystemShapeType.Cone;
        ps.shape.angle = 35f;
        ps.shape.radius = 0.12f;
        ps.sizeOverLifetime.enabled = true;
        // The curve scales the start size: a 0.5 m puff is born at 0.3 m and swells to 1.6 m.
        ps.sizeOverLifetime.size = new MinMaxCurve(1f, new AnimationCurve(new Keyframe(0f, 0.6f), new Keyframe(1f, 3.2f)));
        ps.colorOverLifetime.enabled = true;
        // Alpha reaches zero exactly at the end of life, so puffs thin out instead of popping
        // away.
        ps.colorOverLifetime.color.SetKeys(new[] { (Color.white, 0f), (Color.white, 1f) }, new[] { (0.8f, 0f), (0.5f, 0.4f), (0f, 1f) });
        ps.rotationOverLifetime.enabled = true;
        // The component starts playing when it is added; a template waits for its tyre.
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        return ps;
    }

    /// <summary>A short blue-orange flame out of an exhaust tip, blowing backwards in the bike's frame.</summary>
    public static ParticleSystem NitroFlame(Transform parent, Vector3 localPos)
    {
        var go = new GameObject("NitroFlame");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPos;
        go.transform.localRotation = MathUtil.Euler(0f, 180f, 0f); // cone emits along its forward: point it back
        var ps = go.AddComponent<ParticleSystem>();
        ps.sharedMaterial = FlameMaterial;
        ps.main.playOnAwake = false;
        ps.main.loop = true;
        ps.main.startLifetime = new MinMaxCurve(0.08f, 0.16f);
        ps.main.startSpeed = new MinMaxCurve(5f, 8f);
        ps.main.startSize = new MinMaxCurve(0.12f, 0.22f);
        ps.main.startColor = new MinMaxGradient(new Color(0.35f, 0.6f, 1f, 1f), new Color(1f, 0.55f, 0.15f, 1f));
        // Local space keeps the flame attached to the exhaust at speed; in world space it would
        // trail behind as separate dots.
        ps.main.simulationSpace = ParticleSystemSimulationSpace.Local;
        ps.main.maxParticles = 80;
        // 260 a second for at most 0.16 s gives about 42 live particles, within the cap of 80.
        ps.emission.rateOverTime = 260f;
        ps.shape.shapeType = ParticleSystemShapeType.Cone;
        ps.shape.angle = 6f;
        ps.shape.radius = 0.03f;
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.size = new MinMaxCurve(1f, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(1f, 0.2f)));
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color.SetKeys(new[] { (Color.white, 0f), (new Color(1f, 0.5f, 0.2f), 1f) }, new[] { (1f, 0f), (0f, 1f) });
        // As with the smoke, adding the component has already started it, before playOnAwake was
        // turned off.
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        return ps;
    }
}
