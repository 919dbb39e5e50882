/*
 * Simulates sprite particles on the CPU and turns them into camera-facing quads. Each LateUpdate
 * runs Simulate, which emits through Advance and Spawn, ages and moves the particles in Step, then
 * refreshes the bounds used by the renderer. Live particles fill the first `count` slots of one
 * array, and a dead one is overwritten by the last, so their order is not stable. Random values
 * come from two sources: a per-system stream for spawning, and a hash of each particle's own seed
 * for values that must stay the same from frame to frame. DrawItem writes into static arrays
 * shared between systems, so their contents only hold for the draw in progress.
 */
namespace Brinvale.Engine.Rendering;

public enum ParticleSystemSimulationSpace { Local, World }

public enum ParticleSystemShapeType { Cone, Sphere, Hemisphere, Box, Circle }

public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }

/// <summary>One live particle (read and written with GetParticles / SetParticles).</summary>
public struct Particle
{
    /// <summary>In world space, or the system's local space when it simulates locally.</summary>
    public Vector3 position;
    public Vector3 velocity;
    public float startLifetime;
    public float remainingLifetime;
    public float startSize;
    public Color startColor;
    /// <summary>Degrees about the view axis.</summary>
    public float rotation;
    /// <summary>
    /// Degrees per second, added to the rotation module's rate in Step. Spawn leaves it at zero, so
    /// a nonzero value comes in through SetParticles.
    /// </summary>
    public float angularVelocity;
    /// <summary>
    /// Hashed with a different salt for gravity (1), spin (2) and size (3), so a particle keeps its
    /// own random pick in each of them for its whole life.
    /// </summary>
    public uint randomSeed;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float normalizedAge => startLifetime > 0 ? Mathf.Clamp01(1f - remainingLifetime / startLifetime) : 1f;
}

/// <summary>A value that is a constant, a random pick between two constants, or a curve over the particle's life times a multiplier.</summary>
public struct MinMaxCurve
{
    /// <summary>
    /// Ignored by Evaluate while a curve is set.
    /// </summary>
    public float constantMin, constantMax;
    public AnimationCurve? curve;
    public float curveMultiplier;

    public MinMaxCurve(float constant) { constantMin = constantMax = constant; curve = null; curveMultiplier = 1; }
    public MinMaxCurve(float min, float max) { constantMin = min; constantMax = max; curve = null; curveMultiplier = 1; }
    /// <summary>
    /// The multiplier is also stored in the constants because ExpectedCount reads those, not the
    /// curve, to estimate the peak value.
    /// </summary>
    public MinMaxCurve(float multiplier, AnimationCurve curve) { constantMin = constantMax = multiplier; this.curve = curve; curveMultiplier = multiplier; }

    /// <summary>
    /// Reads the upper constant. Writing sets both constants but leaves a curve in place, and
    /// Evaluate still prefers the curve.
    /// </summary>
    public float constant { readonly get => constantMax; set => constantMin = constantMax = value; }

    public static implicit operator MinMaxCurve(float v) => new(v);

    /// <summary>At life fraction t with a random 0..1 for the two-constant pick.</summary>
    public readonly float Evaluate(float t, float random) =>
        curve != null ? curve.Evaluate(t) * curveMultiplier : constantMin + (constantMax - constantMin) * random;
}

/// <summary>A colour, or a random pick between two.</summary>
public struct MinMaxGradient
{
    public Color colorMin, colorMax;
    public MinMaxGradient(Color c) { colorMin = colorMax = c; }
    public MinMaxGradient(Color min, Color max) { colorMin = min; colorMax = max; }
    public Color color { readonly get => colorMax; set => colorMin = colorMax = value; }
    public static implicit operator MinMaxGradient(Color c) => new(c);
    /// <summary>
    /// One random value drives all four channels, so the result lies on the straight line between
    /// the two colours.
    /// </summary>
    public readonly Color Evaluate(float random) => Color.LerpUnclamped(colorMin, colorMax, random);
}

/// <summary>Colour and alpha keys over 0..1, blended linearly.</summary>
public sealed class Gradient
{
    /// <summary>
    /// Keys must be in ascending time order, since the lookup stops at the first key at or after t.
    /// </summary>
    public (Color color, float time)[] colorKeys = { (Color.white, 0f), (Color.white, 1f) };
    public (float alpha, float time)[] alphaKeys = { (1f, 0f), (1f, 1f) };

    public void SetKeys((Color color, float time)[] colors, (float alpha, float time)[] alphas)
    {
        // An empty array keeps the previous keys, because the lookup reads index 0 unchecked. The
        // arrays are held by reference, so later edits by the caller show up here.
        colorKeys = colors.Length > 0 ? colors : colorKeys;
        alphaKeys = alphas.Length > 0 ? alphas : alphaKeys;
    }

    public Color Evaluate(float t)
    {
        // The alpha stored in the colour keys is dropped; alpha comes from its own key list.
        var c = Pick(colorKeys, t);
        float a = PickAlpha(alphaKeys, t);
        return new Color(c.r, c.g, c.b, a);
    }

    /// <summary>
    /// Holds the first colour before the first key and the last colour after the last. With keys at
    /// 0.2 and 0.6, t = 0.3 blends a quarter of the way between them. The floor on the divisor
    /// keeps the fraction finite for nearly coincident keys.
    /// </summary>
    private static Color Pick((Color color, float time)[] k, float t)
    {
        if (t <= k[0].time) return k[0].color;
        for (int i = 1; i < k.Length; i++)
            if (t <= k[i].time)
                return Color.LerpUnclamped(k[i - 1].color, k[i].color, (t - k[i - 1].time) / Math.Max(1e-6f, k[i].time - k[i - 1].time));
        return k[^1].color;
    }

    private static float PickAlpha((float alpha, float time)[] k, float t)
    {
        if (t <= k[0].time) return k[0].alpha;
        for (int i = 1; i < k.Length; i++)
            if (t <= k[i].time)
                return Mathf.Lerp(k[i - 1].alpha, k[i].alpha, (t - k[i - 1].time) / Math.Max(1e-6f, k[i].time - k[i - 1].time));
        return k[^1].alpha;
    }
}

/// <summary>
/// Emits, moves and draws camera-facing sprites. Modules follow the usual layout: main (start
/// values, gravity, space, limits), emission (rate over time and distance, bursts), shape,
/// colour, size and rotation over lifetime. Simulation runs in LateUpdate (after the emitter
/// moved); drawing is one batched draw per system.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public sealed class MainModule
    {
        /// <summary>
        /// Seconds per loop, and also the span over which curves for the start values and emission
        /// rates are read.
        /// </summary>
        public float duration = 5f;
        public bool loop = true;
        /// <summary>
        /// Read by Play only when it starts from the stopped state, so a change during playback
        /// waits for the next start.
        /// </summary>
        public float startDelay;
        public MinMaxCurve startLifetime = 5f;
        public MinMaxCurve startSpeed = 5f;
        public MinMaxCurve startSize = 1f;
        /// <summary>Degrees.</summary>
        public MinMaxCurve startRotation = 0f;
        public MinMaxGradient startColor = Color.white;
        /// <summary>
        /// Evaluated over each particle's own life, unlike the start values, which are read at the
        /// emitter's time.
        /// </summary>
        public MinMaxCurve gravityModifier = 0f;
        public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
        public float simulationSpeed = 1f;
        public bool playOnAwake = true;
        /// <summary>
        /// Spawn does nothing once this many particles are alive; the surplus is dropped, not
        /// queued.
        /// </summary>
        public int maxParticles = 1000;
    }

    public struct Burst
    {
        public float time;
        public int count;
        public int cycleCount;   // 0 = every loop
        public float repeatInterval;
        /// <summary>
        /// Sets cycleCount to 1, so the burst fires in the first loop only. A default-initialised
        /// Burst has 0 there and takes part in later loops too.
        /// </summary>
        public Burst(float time, int count) { this.time = time; this.count = count; cycleCount = 1; repeatInterval = 0; }
    }

    public sealed class EmissionModule
    {
        public bool enabled = true;
        public MinMaxCurve rateOverTime = 10f;
        /// <summary>Particles per unit the emitter moves.</summary>
        public MinMaxCurve rateOverDistance = 0f;
        internal Burst[] bursts = Array.Empty<Burst>();
        public int burstCount => bursts.Length;
        /// <summary>
        /// Copies the array, so later edits to the caller's array do not change the schedule.
        /// </summary>
        public void SetBursts(Burst[] b) => bursts = (Burst[])b.Clone();
        public Burst GetBurst(int i) => bursts[i];
    }

    public sealed class ShapeModule
    {
        /// <summary>
        /// When off, particles are born at the emitter's origin and head along its +Z axis.
        /// </summary>
        public bool enabled = true;
        public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
        /// <summary>Cone half-angle in degrees.</summary>
        public float angle = 25f;
        public float radius = 1f;
        /// <summary>
        /// Used by the Box shape alone; the others take their extent from radius.
        /// </summary>
        public Vector3 scale = Vector3.One;
    }

    public sealed class ColorOverLifetimeModule
    {
        public bool enabled;
        public Gradient color = new();
    }

    public sealed class SizeOverLifetimeModule
    {
        public bool enabled;
        /// <summary>
        /// A factor on the particle's start size, not an absolute size.
        /// </summary>
        public MinMaxCurve size = 1f;
    }

    public sealed class RotationOverLifetimeModule
    {
        public bool enabled;
        /// <summary>Degrees per second about the view axis.</summary>
        public MinMaxCurve z = 45f;
    }

    public readonly MainModule main = new();
    public readonly EmissionModule emission = new();
    public readonly ShapeModule shape = new();
    public readonly ColorOverLifetimeModule colorOverLifetime = new();
    public readonly SizeOverLifetimeModule sizeOverLifetime = new();
    public readonly RotationOverLifetimeModule rotationOverLifetime = new();

    /// <summary>
    /// Slots from `count` upward hold stale data. The array grows by at least doubling and is not
    /// shrunk.
    /// </summary>
    private Particle[] particles = new Particle[64];
    private int count;
    /// <summary>
    /// emitAccumulator carries the fraction of a particle left from earlier steps, playTime is the
    /// position inside the current loop, and delayLeft counts down the start delay.
    /// </summary>
    private float emitAccumulator, playTime, delayLeft;
    private int loopIndex;
    /// <summary>
    /// After a plain Stop, emitting is false while playing stays true until the last particle dies.
    /// </summary>
    private bool playing, emitting, paused;
    private Vector3 lastPosition;
    /// <summary>
    /// hasLastPosition keeps the first step after a start from counting a jump from a stale
    /// position as movement. sized marks that the capacity estimate has been made.
    /// </summary>
    private bool hasLastPosition, sized;
    /// <summary>
    /// Must stay nonzero, as the xorshift in NextU would be stuck at zero. Each system begins with
    /// this same value, so two with equal settings produce equal streams unless seeded.
    /// </summary>
    private uint rng = 0x9E3779B9u;
    private Bounds worldBounds;

    // Shared by every system's draw, sized for a thousand particles up front so a busy effect does not grow it mid-ride.
    private static PackedVertex[] vertexBuffer = new PackedVertex[4096];
    private static ushort[] quadIndices = QuadIndices(1024);

    /// <summary>
    /// Two triangles per quad over corners v to v + 3, so quad 1 gives 4, 5, 6 and 4, 6, 7.
    /// DrawItem must write its corners in this same order.
    /// </summary>
    private static ushort[] QuadIndices(int quads)
    {
        var idx = new ushort[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            int v = q * 4, o = q * 6;
            idx[o] = (ushort)v; idx[o + 1] = (ushort)(v + 1); idx[o + 2] = (ushort)(v + 2);
            idx[o + 3] = (ushort)v; idx[o + 4] = (ushort)(v + 2); idx[o + 5] = (ushort)(v + 3);
        }
        return idx;
    }
    /// <summary>
    /// Created on first need and shared by the systems without a material of their own, so changing
    /// it changes all of those.
    /// </summary>
    private static Material? defaultMaterial;

    /// <summary>Gravity the gravity modifier scales (the physics gravity by default).</summary>
    public static Vector3 gravity => Physics.gravity;

    public ParticleSystem() { shadowCastingMode = ShadowCastingMode.Off; receiveShadows = false; }

    public bool isPlaying => playing && !paused;
    public bool isEmitting => playing && emitting;
    /// <summary>
    /// Particles still in the air count as not stopped, including ones made by Emit without Play.
    /// </summary>
    public bool isStopped => !playing && count == 0;
    public bool isPaused => paused;
    public int particleCount => count;
    public float time => playTime;

    /// <summary>Seeds the random stream (same seed, same particles).</summary>
    public uint randomSeed { get => rng; set => rng = value == 0 ? 1u : value; }

    private static Material DefaultMaterial =>
        defaultMaterial ??= new Material(Shader.Find("Particles/Additive")!, "default particle") { mainTexture = Texture2D.SoftCircle() };

    protected internal override void Awake()
    {
        if (main.playOnAwake) Play();
    }

    public void Play()
    {
        // Clocks reset only from the stopped state. Calling Play while paused, or while the last
        // particles are fading, resumes with the current time and loop.
        if (!playing) { playTime = 0; loopIndex = 0; emitAccumulator = 0; delayLeft = main.startDelay; hasLastPosition = false; sized = false; }
        playing = true;
        emitting = true;
        paused = false;
    }

    /// <summary>
    /// Simulate returns at once while this is set, so particles freeze but remain drawable.
    /// </summary>
    public void Pause() => paused = true;

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        emitting = false;
        // Otherwise the live particles play out, and Simulate clears playing when none are left.
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) { count = 0; playing = false; }
    }

    /// <summary>
    /// Leaves playing and emitting alone, so a running system fills up again.
    /// </summary>
    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles now (also while stopped).</summary>
    public void Emit(int n)
    {
        // Spawn enforces maxParticles, so with 990 of 1000 alive an Emit(50) adds 10.
        for (int i = 0; i < n; i++) Spawn();
        UpdateBounds();
    }

    /// <summary>Copies the live particles into <paramref name="dest"/>; returns how many were copied.</summary>
    public int GetParticles(Particle[] dest)
    {
        int n = Math.Min(count, dest.Length);
        Array.Copy(particles, dest, n);
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="size"/> of <paramref name="src"/> (dead ones are dropped).</summary>
    public void SetParticles(Particle[] src, int size = -1)
    {
        // A negative or oversized count means the whole source array.
        if (size < 0 || size > src.Length) size = src.Length;
        size = Math.Min(size, main.maxParticles);
        EnsureCapacity(size);
        count = 0;
        // Compacts while copying, which keeps live particles contiguous from slot 0.
        for (int i = 0; i < size; i++)
            if (src[i].remainingLifetime > 0) particles[count++] = src[i];
        UpdateBounds();
    }

    /// <summary>Moves the simulation on by <paramref name="dt"/> seconds (LateUpdate does this each frame).</summary>
    public void Simulate(float dt)
    {
        if (paused || dt <= 0) return;
        dt *= main.simulationSpeed;
        // Emission comes before movement, so particles born in this step are also aged and moved
        // by the full dt.
        if (playing) Advance(dt);
        // Runs even when not playing, so particles from Emit still move and expire.
        Step(dt);
        UpdateBounds();
        if (playing && !emitting && count == 0) playing = false;
    }

    protected internal override void LateUpdate() => Simulate(Time.deltaTime);

    private void Advance(float dt)
    {
        // Sized once the builder has set the rates (the first step after Play), so filling up allocates nothing.
        if (!sized) { sized = true; EnsureCapacity(ExpectedCount()); }
        var pos = transform.position;
        float moved = hasLastPosition ? Vector3.Distance(pos, lastPosition) : 0f;
        // Recorded before the delay and emitting checks, so distance covered in steps that return
        // early is not emitted later.
        lastPosition = pos;
        hasLastPosition = true;
        // The time left over when the delay ends is still used: with 0.1 s left and a step of 0.25
        // s, emission gets 0.15 s.
        if (delayLeft > 0) { delayLeft -= dt; if (delayLeft > 0) return; dt = -delayLeft; }
        if (!emitting) return;
        float before = playTime;
        playTime += dt;
        if (emission.enabled)
        {
            float t = main.duration > 0 ? Mathf.Clamp01(playTime / main.duration) : 0f;
            // At 10 per second and 0.016 s steps this adds 0.16 a step; the seventh reaches 1.12,
            // spawns one particle and carries 0.12 on.
            emitAccumulator += emission.rateOverTime.Evaluate(t, Next()) * dt + emission.rateOverDistance.Evaluate(t, Next()) * moved;
            int n = (int)emitAccumulator;
            emitAccumulator -= n;
            for (int i = 0; i < n; i++) Spawn();
            var bursts = emission.bursts;
            for (int b = 0; b < bursts.Length; b++)
            {
                var burst = bursts[b];
                if (burst.cycleCount > 0 && loopIndex > 0) continue; // one-shot bursts fire in the first loop only
                // The window includes its start and excludes its end, so a burst time on the
                // border of two steps matches just one. A burst at 0 fires in the first step,
                // where `before` is 0.
                if (burst.time >= before && burst.time < playTime) for (int i = 0; i < burst.count; i++) Spawn();
            }
        }
        if (playTime >= main.duration)
        {
            // Subtracting keeps the overshoot: 5.1 s in a 5 s loop continues at 0.1 s.
            if (main.loop) { playTime -= main.duration; loopIndex++; }
            else emitting = false;
        }
    }

    private void Step(float dt)
    {
        var g = gravity;
        bool world = main.simulationSpace == ParticleSystemSimulationSpace.World;
        // Local particles fall along the emitter's own axes.
        if (!world) g = transform.InverseTransformDirection(g);
        bool rot = rotationOverLifetime.enabled;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0)
            {
                // Fills the hole with the last live particle; stepping i back makes the loop
                // process that one too, which would otherwise miss this step.
                particles[i] = particles[--count];
                i--;
                continue;
            }
            float gm = main.gravityModifier.Evaluate(p.normalizedAge, Rand01(p.randomSeed, 1));
            // Velocity changes before position, so gravity already affects this step's movement.
            p.velocity += g * gm * dt;
            p.position += p.velocity * dt;
            float spin = p.angularVelocity;
            if (rot) spin += rotationOverLifetime.z.Evaluate(p.normalizedAge, Rand01(p.randomSeed, 2));
            p.rotation += spin * dt;
        }
    }

    private void Spawn()
    {
        if (count >= main.maxParticles) return;
        EnsureCapacity(count + 1);
        var s = shape;
        // Used as they are when the shape is off; Box also keeps this +Z direction.
        Vector3 pos = Vector3.Zero, dir = Vector3.UnitZ;
        if (s.enabled)
        {
            switch (s.shapeType)
            {
                case ParticleSystemShapeType.Cone:
                {
                    // The square root spreads points evenly over the disc; a plain random radius
                    // would crowd the centre.
                    float a = Next() * MathF.Tau, r = MathF.Sqrt(Next());
                    var disc = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                    pos = new Vector3(disc * s.radius, 0);
                    // Clamped below 90 degrees to keep the tangent usable. Tilt grows outwards: at
                    // 25 degrees a particle on the rim leans 25, one at half radius about 13, one
                    // at the centre none.
                    float spread = MathF.Tan(Math.Clamp(s.angle, 0, 89.9f) * Mathf.Deg2Rad);
                    dir = Vector3.Normalize(new Vector3(disc * spread, 1));
                    break;
                }
                case ParticleSystemShapeType.Sphere:
                case ParticleSystemShapeType.Hemisphere:
                {
                    dir = RandomUnit();
                    // Mirrors the lower half upwards, so the hemisphere opens along +Z.
                    if (s.shapeType == ParticleSystemShapeType.Hemisphere && dir.Z < 0) dir.Z = -dir.Z;
                    // The cube root fills the volume evenly.
                    pos = dir * s.radius * MathF.Cbrt(Next());
                    break;
                }
                case ParticleSystemShapeType.Box:
                    pos = new Vector3(Next() - 0.5f, Next() - 0.5f, Next() - 0.5f) * s.scale;
                    break;
                case ParticleSystemShapeType.Circle:
                {
                    float a = Next() * MathF.Tau;
                    dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                    // Points fill the disc evenly and move outwards in the emitter's XY plane.
                    pos = dir * s.radius * MathF.Sqrt(Next());
                    break;
                }
            }
        }
        float t = main.duration > 0 ? Mathf.Clamp01(playTime / main.duration) : 0f;
        float speed = main.startSpeed.Evaluate(t, Next());
        var vel = dir * speed;
        if (main.simulationSpace == ParticleSystemSimulationSpace.World)
        {
            // World particles are placed once here, so later emitter movement leaves them behind.
            // Local ones stay in emitter space until drawn.
            pos = transform.TransformPoint(pos);
            vel = transform.TransformDirection(vel);
        }
        // A minimum life keeps a zero or negative setting from producing a particle that is dead
        // at birth.
        float life = Math.Max(0.001f, main.startLifetime.Evaluate(t, Next()));
        particles[count++] = new Particle
        {
            position = pos,
            velocity = vel,
            startLifetime = life,
            remainingLifetime = life,
            startSize = main.startSize.Evaluate(t, Next()),
            startColor = main.startColor.Evaluate(Next()),
            rotation = main.startRotation.Evaluate(t, Next()),
            randomSeed = NextU(),
        };
    }

    /// <summary>About how many particles live at once at the highest rates (movement at 60 m/s), capped at the maximum.</summary>
    private int ExpectedCount()
    {
        float life = Math.Max(main.startLifetime.constantMax, main.startLifetime.constantMin);
        float rate = Math.Max(emission.rateOverTime.constantMax, emission.rateOverTime.constantMin)
            + Math.Max(emission.rateOverDistance.constantMax, emission.rateOverDistance.constantMin) * 60f;
        // A quarter of headroom over rate times life. The defaults, 10 per second for 5 s, give
        // 62.5, rounded up to 63 plus 8, so 71 slots. A low estimate only means EnsureCapacity
        // grows the array later.
        float n = emission.enabled ? rate * life * 1.25f : 0f;
        for (int b = 0; b < emission.bursts.Length; b++) n += emission.bursts[b].count;
        return (int)Math.Min(main.maxParticles, Math.Max(16f, MathF.Ceiling(n) + 8));
    }

    private void EnsureCapacity(int n)
    {
        if (particles.Length < n) Array.Resize(ref particles, Math.Max(n, particles.Length * 2));
    }

    private uint NextU()
    {
        uint x = rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        rng = x == 0 ? 1u : x;
        return rng;
    }

    /// <summary>
    /// Takes 24 bits, which a float holds exactly, so the result is at least 0 and below 1.
    /// </summary>
    private float Next() => (NextU() & 0xFFFFFF) / 16777216f;

    /// <summary>
    /// Hashes without touching the system's stream, so repeated calls with one seed and salt return
    /// the same number.
    /// </summary>
    private static float Rand01(uint seed, uint salt)
    {
        uint x = seed * 747796405u + salt * 2891336453u;
        x ^= x >> 16; x *= 0x45d9f3b; x ^= x >> 16;
        return (x & 0xFFFFFF) / 16777216f;
    }

    private Vector3 RandomUnit()
    {
        // A uniform height and a uniform angle together cover the sphere evenly. The Max stops
        // rounding from putting a negative number under the root.
        float z = Next() * 2 - 1, a = Next() * MathF.Tau, r = MathF.Sqrt(Math.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private void UpdateBounds()
    {
        // With nothing alive the box collapses to the emitter's position.
        if (count == 0) { worldBounds = new Bounds(transform.position, Vector3.Zero); return; }
        var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
        float size = 0;
        for (int i = 0; i < count; i++)
        {
            mn = Vector3.Min(mn, particles[i].position);
            mx = Vector3.Max(mx, particles[i].position);
            size = MathF.Max(size, particles[i].startSize);
        }
        // Padding by the full start size covers a turned quad, whose corners reach about 0.71 of
        // its size from the centre.
        var b = Bounds.FromMinMax(mn - new Vector3(size), mx + new Vector3(size));
        worldBounds = main.simulationSpace == ParticleSystemSimulationSpace.World ? b : b.Transformed(transform.localToWorldMatrix);
    }

    public override Bounds bounds => worldBounds;

    /// <summary>
    /// The whole system is one item, and an empty one offers none.
    /// </summary>
    internal override int ItemCount => count > 0 ? 1 : 0;

    internal override Material? ItemMaterial(int item) => sharedMaterial ?? DefaultMaterial;

    internal override void DrawItem(RenderContext ctx, int item)
    {
        // Four vertices each make 65,532 at most, so the highest index, 65,531, still fits in 16
        // bits. Particles beyond the limit are not drawn.
        int n = Math.Min(count, 16383);
        if (n == 0) return;
        if (vertexBuffer.Length < n * 4) vertexBuffer = new PackedVertex[Math.Max(n * 4, vertexBuffer.Length * 2)];
        // The argument is in quads while the array holds six indices per quad; growth doubles the
        // quad count up to the same limit.
        if (quadIndices.Length < n * 6) quadIndices = QuadIndices(Math.Min(16383, Math.Max(n, quadIndices.Length / 6 * 2)));
        bool world = main.simulationSpace == ParticleSystemSimulationSpace.World;
        var m = transform.localToWorldMatrix;
        var right = ctx.cameraRight; var up = ctx.cameraUp; var back = -ctx.cameraForward;
        bool col = colorOverLifetime.enabled, siz = sizeOverLifetime.enabled;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref particles[i];
            float age = p.normalizedAge;
            var c = p.startColor;
            if (col) c *= colorOverLifetime.color.Evaluate(age);
            // Halved because rx and ry reach from the centre to an edge: size 2 gives 1 each way.
            float size = p.startSize * (siz ? sizeOverLifetime.size.Evaluate(age, Rand01(p.randomSeed, 3)) : 1f) * 0.5f;
            var centre = world ? p.position : Vector3.Transform(p.position, m);
            float a = p.rotation * Mathf.Deg2Rad;
            float cs = MathF.Cos(a) * size, sn = MathF.Sin(a) * size;
            // Turns the camera's right and up axes by the particle's rotation, so the quad spins
            // while still facing the camera.
            var rx = right * cs + up * sn;
            var ry = up * cs - right * sn;
            uint pc = PackedVertex.Pack(c);
            int v = i * 4;
            // Corners go bottom left, top left, top right, bottom right, as QuadIndices expects.
            vertexBuffer[v] = new PackedVertex { position = centre - rx - ry, normal = back, uv = new(0, 0), color = pc };
            vertexBuffer[v + 1] = new PackedVertex { position = centre - rx + ry, normal = back, uv = new(0, 1), color = pc };
            vertexBuffer[v + 2] = new PackedVertex { position = centre + rx + ry, normal = back, uv = new(1, 1), color = pc };
            vertexBuffer[v + 3] = new PackedVertex { position = centre + rx - ry, normal = back, uv = new(1, 0), color = pc };
        }
        var mat = sharedMaterial ?? DefaultMaterial;
        // The vertices are already in world space, so the model matrix must not move them again.
        var identity = Matrix4x4.Identity;
        ctx.DrawDynamic(vertexBuffer.AsSpan(0, n * 4), quadIndices.AsSpan(0, n * 6), mat, BlockAt(0), in identity);
    }
}
