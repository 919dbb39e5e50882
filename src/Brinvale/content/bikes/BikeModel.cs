/*
 * Turns a bike spec into meshes, materials and renderers hung under transforms that
 * BikeBuilder.Build has already placed. Build makes one set of materials, then fills a Piece for
 * each moving node in that node's own space; Beam, Tube and Wheel add the shapes, and Flush turns
 * each Piece into child objects. The steering head, fork slider, wheel and swing arm transforms
 * must be assigned and positioned first, because part lengths and positions are measured from
 * them. Along the way it also leaves the hand markers, the nitro flames and the paintable
 * materials on the bike and its visual.
 */
using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Vehicle;

namespace Brinvale.Content.Bikes;

/// <summary>
/// The procedural bike model. Parts are merged per moving piece (body, steering head, fork slider,
/// wheels, swing arm) and per material, so a bike is a handful of draw calls. Body and rim
/// materials are the bike's own, painted through "_Color" by <see cref="MotorVisual"/>.
/// </summary>
public static class BikeModel
{
    /// <summary>
    /// One set is made per Build call and shared by that bike's pieces, so painting the body
    /// material also recolours the fender on the fork and the nose fairing on the steering head.
    /// </summary>
    sealed class Mats
    {
        /// <summary>
        /// The object initializer in Build fills these. A material added here must be set there
        /// too, since a null key makes the dictionary lookup in Piece throw.
        /// </summary>
        public Material body = null!, accent = null!, rim = null!, frame = null!, dark = null!, chrome = null!, engine = null!, light = null!, tail = null!, glass = null!;
    }

    /// <summary>Parts of one moving piece, merged per material when flushed.</summary>
    sealed class Piece(Transform node)
    {
        /// <summary>
        /// One builder per material used, which becomes one mesh and one renderer when flushed.
        /// </summary>
        readonly Dictionary<Material, MeshBuilder> parts = new();

        /// <summary>
        /// The builder is created on first use, so a material that a style never touches leaves no
        /// empty object behind.
        /// </summary>
        public MeshBuilder this[Material m] => parts.TryGetValue(m, out var b) ? b : parts[m] = new MeshBuilder();

        /// <summary>
        /// Call it once, after the last part is added: parts added later never reach a mesh, and a
        /// second call would create the same objects again because the dictionary is not cleared.
        /// </summary>
        public void Flush(string name)
        {
            foreach (var (mat, b) in parts)
            {
                var go = new GameObject($"{name}_{mat.name}");
                // The child adds no offset of its own, so part coordinates count from the node's
                // origin and follow it when it steers, slides or spins.
                go.transform.SetParent(node, false);
                go.AddComponent<MeshFilter>().sharedMesh = b.ToMesh($"{name} {mat.name}");
                // This is the same instance that Build puts in the visual's paint lists, so a
                // colour set there shows on these renderers.
                go.AddComponent<MeshRenderer>().sharedMaterial = mat;
            }
        }
    }

    static Material Mat(string name, Color c, float gloss, float specular, string shader = "Standard")
    {
        // A shader name that is not found falls back to Standard, so the part keeps its colour and
        // gloss but loses the unlit or transparent look.
        var m = new Material(Shader.Find(shader) ?? Shader.Find("Standard")!, name) { color = c };
        m.SetFloat("_Glossiness", gloss);
        m.SetFloat("_Specular", specular);
        return m;
    }

    /// <summary>
    /// Passed as the colour of every part, which leaves the differences in colour to the materials.
    /// </summary>
    static readonly Color White = Color.white;

    /// <summary>
    /// Reads the transforms BikeBuilder.Build set on the bike, so it must run after they are in
    /// place. The body is drawn in bike space, the other pieces in the space of their own node.
    /// </summary>
    public static void Build(BikeSpec spec, MotorBikeController bike, MotorVisual visual)
    {
        var m = new Mats
        {
            body = Mat("body", spec.bodyColor, 0.85f, 0.7f),
            accent = Mat("accent", spec.accentColor, 0.8f, 0.6f),
            rim = Mat("rim", spec.rimColor, 0.7f, 0.8f),
            frame = Mat("frame", spec.frameColor, 0.5f, 0.4f),
            dark = Mat("rubber", new Color(0.07f, 0.07f, 0.08f), 0.15f, 0.1f),
            chrome = Mat("chrome", new Color(0.78f, 0.8f, 0.84f), 0.95f, 1f),
            engine = Mat("engine", new Color(0.32f, 0.33f, 0.36f), 0.55f, 0.5f),
            light = Mat("headlight", new Color(1f, 0.97f, 0.85f), 0f, 0f, "Unlit/Color"),
            tail = Mat("taillight", new Color(1f, 0.12f, 0.08f), 0f, 0f, "Unlit/Color"),
            glass = Mat("screen", new Color(0.25f, 0.32f, 0.4f, 0.55f), 0.95f, 1f, "Standard/Transparent"),
        };
        m.light.SetColor("_EmissionColor", new Color(0.8f, 0.75f, 0.5f));
        // Only the body and rim materials are handed over for painting; the others keep the
        // colours given above.
        visual.skinMaterials.Add(m.body);
        visual.rimMaterials.Add(m.rim);

        var root = bike.transform;
        float hb = spec.wheelBase * 0.5f;
        // The head and the pivot are direct children of the bike, so their local positions are
        // bike-space points and can be mixed freely with the body coordinates below.
        var head = bike.steerTransform!.localPosition;
        var pivot = bike.pendulumnUpTransform!.localPosition;
        bool cross = spec.style == BikeStyle.Cross;
        // Cross and faired exclude each other. Cafe and Naked are neither, so they take the last
        // branch wherever the code tests both.
        bool faired = spec.style is BikeStyle.Sport or BikeStyle.Hyper or BikeStyle.Tourer;

        // --- body (fixed to the frame) ---------------------------------------------------------
        var body = new Piece(root);
        float seatY = spec.seatHeight;
        // Twin spars from the head down to the swing-arm pivot, and a down tube under the engine.
        foreach (float x in new[] { -0.11f, 0.11f })
        {
            // The spars spread towards the rear: 0.066 from the centre line at the head, 0.11 at
            // the pivot.
            Beam(body[m.frame], head + new Vector3(x * 0.6f, -0.05f, -0.04f), pivot + new Vector3(x, 0.08f, 0f), 0.05f, 0.11f);
            Beam(body[m.frame], pivot + new Vector3(x, 0.1f, 0f), new Vector3(x * 0.8f, seatY - 0.06f, -hb + 0.3f), 0.035f, 0.04f);
        }
        Beam(body[m.frame], head + new Vector3(0f, -0.12f, 0f), new Vector3(0f, -0.04f, pivot.Z + 0.36f), 0.05f, 0.05f);

        // Engine: crankcase, cylinders by count, side covers.
        body[m.engine].AddBox(new Vector3(0f, 0.08f, pivot.Z + 0.2f), new Vector3(0.3f, 0.26f, 0.4f), White);
        int cyl = spec.cylinders;
        for (int i = 0; i < cyl; i++)
        {
            // Cylinders are spaced evenly over 0.2 m: four of them sit at -0.1, -0.033, 0.033 and
            // 0.1. A single one is centred separately, because the division would be 0 / 0.
            float x = cyl == 1 ? 0f : Mathf.Lerp(-0.1f, 0.1f, i / (float)(cyl - 1));
            var c = new Vector3(x, 0.3f, pivot.Z + 0.32f);
            body[m.engine].AddCylinder(0.055f, 0.2f, 10, White, MeshBuilder.TRS(c, MathUtil.Euler(-25f, 0f, 0f), Vector3.One));
            body[m.chrome].AddCylinder(0.07f, 0.03f, 10, White, MeshBuilder.TRS(c + new Vector3(0f, 0.1f, 0.05f), MathUtil.Euler(-25f, 0f, 0f), Vector3.One));
        }
        body[m.chrome].AddCylinder(0.1f, 0.04f, 16, White, MeshBuilder.TRS(new Vector3(0.16f, 0.08f, pivot.Z + 0.15f), MathUtil.Euler(0f, 0f, 90f), Vector3.One));

        // Tank and seat by style.
        var tankPos = new Vector3(0f, seatY + 0.04f, head.Z - 0.3f);
        // These scale a sphere of radius 1, so they are half sizes: a z of 0.24 gives a tank 0.48
        // long.
        var tankScale = spec.style switch
        {
            BikeStyle.Cafe => new Vector3(0.14f, 0.11f, 0.3f),
            BikeStyle.Cross => new Vector3(0.12f, 0.09f, 0.2f),
            BikeStyle.Tourer => new Vector3(0.19f, 0.13f, 0.27f),
            BikeStyle.Hyper => new Vector3(0.18f, 0.12f, 0.25f),
            _ => new Vector3(0.16f, 0.12f, 0.24f),
        };
        body[m.body].AddSphere(1f, 16, 10, White, MeshBuilder.TRS(tankPos, Quaternion.Identity, tankScale));
        body[m.accent].AddBox(tankPos + new Vector3(0f, tankScale.Y * 0.9f, 0f), new Vector3(0.05f, 0.02f, tankScale.Z * 1.4f), White);
        float seatLen = cross ? 0.7f : spec.style == BikeStyle.Tourer ? 0.62f : 0.46f;
        // Starts at the tank's rear end, goes back half a seat length, then 0.08 forward so that
        // seat and tank overlap. With a 0.46 seat the centre lies 0.15 behind the tank's end.
        var seatPos = new Vector3(0f, seatY, tankPos.Z - tankScale.Z - seatLen * 0.5f + 0.08f);
        // The capsule is laid along the bike by the quarter turn, which makes its local z the
        // vertical; the 0.55 there flattens the seat to about 0.06 above and below its centre.
        body[m.dark].AddCapsule(0.11f, seatLen - 0.2f, 10, 6, White, MeshBuilder.TRS(seatPos, MathUtil.Euler(90f, 0f, 0f), new Vector3(1.1f, 1f, 0.55f)));
        // Tail section rising behind the seat.
        var tailFrom = seatPos + new Vector3(0f, -0.02f, -seatLen * 0.45f);
        // The tail is placed from the rear axle, not from the seat, so a longer wheelbase
        // stretches it. It ends 0.05 behind the axle on the crosser and 0.05 ahead of it on the
        // others.
        var tailTo = new Vector3(0f, seatY + (faired ? 0.16f : 0.08f), -hb + (cross ? -0.05f : 0.05f));
        Beam(body[m.body], tailFrom, tailTo, cross ? 0.16f : 0.2f, 0.12f);
        body[m.tail].AddBox(tailTo + new Vector3(0f, 0f, -0.05f), new Vector3(0.14f, 0.05f, 0.03f), White);
        if (spec.style == BikeStyle.Cafe) body[m.body].AddSphere(1f, 12, 8, White, MeshBuilder.TRS(seatPos + new Vector3(0f, 0.05f, -seatLen * 0.45f), Quaternion.Identity, new Vector3(0.15f, 0.12f, 0.12f)));

        // Side panels and belly fairing on faired bikes; number boards on the crosser.
        if (faired)
        {
            foreach (float x in new[] { -0.17f, 0.17f })
            {
                var outline = new[] { new Vector2(-0.42f, -0.26f), new Vector2(0.22f, -0.22f), new Vector2(0.4f, 0.02f), new Vector2(0.36f, 0.26f), new Vector2(-0.12f, 0.2f) };
                // The quarter turn lays the outline's x along the bike's length and keeps its y as
                // height, so the extrusion depth becomes the panel's thickness across the bike.
                body[m.body].AddExtrusion(outline, 0.03f, White, MeshBuilder.TRS(new Vector3(x, 0.36f, head.Z - 0.04f), MathUtil.Euler(0f, -90f, 0f), Vector3.One));
                body[m.accent].AddBox(new Vector3(x * 1.05f, 0.3f, head.Z - 0.05f), new Vector3(0.01f, 0.04f, 0.5f), White);
            }
            Beam(body[m.body], new Vector3(0f, -0.06f, head.Z - 0.1f), new Vector3(0f, -0.04f, pivot.Z + 0.05f), 0.3f, 0.08f);
        }
        else if (cross)
        {
            foreach (float x in new[] { -0.15f, 0.15f })
                body[m.accent].AddBox(new Vector3(x * 0.87f, seatY - 0.12f, seatPos.Z - 0.15f), new Vector3(0.02f, 0.16f, 0.26f), White);
        }
        if (spec.style == BikeStyle.Tourer)
            foreach (float x in new[] { -0.26f, 0.26f })
            {
                body[m.body].AddBox(new Vector3(x, 0.32f, -hb + 0.2f), new Vector3(0.16f, 0.3f, 0.46f), White);
                // Rack stay from the tail down to the case.
                Tube(body[m.frame], new Vector3(Mathf.Sign(x) * 0.08f, seatY + 0.08f, -hb + 0.2f), new Vector3(x * 0.75f, 0.45f, -hb + 0.2f), 0.015f);
            }
        if (spec.style == BikeStyle.Hyper)
            foreach (float x in new[] { -0.2f, 0.2f })
                body[m.accent].AddBox(new Vector3(x, 0.5f, head.Z + 0.02f), new Vector3(0.12f, 0.015f, 0.1f), White);

        // Exhaust: header under the engine to a silencer by the rear wheel (two on the hyper bikes).
        var tips = new List<Vector3>();
        // The crosser's silencer runs high beside the seat, the others' low by the axle. Start and
        // end must keep the same x, as the direction between them is reused for the mirrored
        // silencer.
        var silencerEnd = cross ? new Vector3(0.17f, seatY - 0.1f, -hb - 0.12f) : new Vector3(0.18f, 0.2f, -hb - 0.05f);
        var silencerStart = cross ? new Vector3(0.17f, seatY - 0.22f, -hb + 0.32f) : new Vector3(0.18f, 0.07f, -hb + 0.4f);
        Tube(body[m.chrome], new Vector3(0.05f, 0.22f, pivot.Z + 0.42f), new Vector3(0.12f, -0.1f, pivot.Z + 0.25f), 0.03f);
        Tube(body[m.chrome], new Vector3(0.12f, -0.1f, pivot.Z + 0.25f), silencerStart, 0.03f);
        Tube(body[m.chrome], silencerStart, silencerEnd, 0.065f);
        tips.Add(silencerEnd);
        if (spec.style == BikeStyle.Hyper)
        {
            // Multiplying by this flips only x, which moves a right-hand point to the left side.
            var mirror = new Vector3(-1f, 1f, 1f);
            Tube(body[m.chrome], new Vector3(-0.12f, -0.1f, pivot.Z + 0.25f), silencerStart * mirror, 0.03f);
            Tube(body[m.chrome], silencerStart * mirror, silencerEnd * mirror, 0.065f);
            tips.Add(silencerEnd * mirror);
        }
        // One direction serves both tips: the silencers run parallel to the bike's centre plane,
        // so mirroring does not change it.
        foreach (var tip in tips) body[m.dark].AddCylinder(0.045f, 0.02f, 10, White, MeshBuilder.TRS(tip, MathUtil.FromToRotation(Vector3.UnitY, silencerEnd - silencerStart), Vector3.One));
        // Foot pegs on brackets from the frame by the swing-arm pivot.
        foreach (float x in new[] { -0.2f, 0.2f })
        {
            // The pegs sit just under the footL and footR markers of BikeBuilder.Build (0.16
            // against 0.17 high, same x and z), so move both together or the feet leave the pegs.
            body[m.dark].AddCylinder(0.018f, 0.1f, 6, White, MeshBuilder.TRS(new Vector3(x, 0.16f, -0.2f), MathUtil.Euler(0f, 0f, 90f), Vector3.One));
            Beam(body[m.frame], new Vector3(Mathf.Sign(x) * 0.11f, 0.18f, pivot.Z), new Vector3(x * 0.8f, 0.16f, -0.2f), 0.02f, 0.03f);
        }
        body.Flush("body");

        // --- steering head: bars, upper fork tubes, headlight, front fairing -----------------
        var steer = new Piece(bike.steerTransform!);
        var forkRot = bike.frontSliderTransform!.localRotation;
        // The fork's axis as seen from the steering head. The slider is a child of the head, so
        // its local rotation already holds the rake.
        var forkUp = Vector3.Transform(Vector3.UnitY, forkRot);
        float barUp = spec.style switch { BikeStyle.Cross => 0.22f, BikeStyle.Naked => 0.16f, BikeStyle.Tourer => 0.14f, _ => 0.04f };
        float barSpan = cross ? 0.4f : faired || spec.style == BikeStyle.Cafe ? 0.3f : 0.36f;
        foreach (float x in new[] { -0.09f, 0.09f })
        {
            Tube(steer[m.chrome], new Vector3(x, 0.06f, 0f), new Vector3(x, 0.06f, 0f) - forkUp * 0.46f, 0.028f);
            // Only the sign of x is used here: the fork tubes stand 0.09 from the centre, while
            // the grips go out to barSpan.
            var grip = new Vector3(Mathf.Sign(x) * barSpan, 0.08f + barUp, -0.06f);
            Tube(steer[m.frame], new Vector3(x, 0.08f, 0f), grip, 0.016f);
            Tube(steer[m.dark], grip, grip + new Vector3(Mathf.Sign(x) * 0.1f, 0f, -0.01f), 0.022f);
            // The marker sits halfway along the 0.1 grip. As a child of the steering head it turns
            // with the bars, and it follows the bar height and width of each style.
            BikeBuilder.Marker(bike.steerTransform!, x < 0f ? "handL" : "handR", grip + new Vector3(Mathf.Sign(x) * 0.05f, 0f, -0.005f));
        }
        steer[m.frame].AddBox(new Vector3(0f, 0.07f, 0f), new Vector3(0.24f, 0.04f, 0.08f), White);
        if (faired)
        {
            // Nose fairing around the headlight and a screen above it.
            steer[m.body].AddSphere(1f, 14, 8, White, MeshBuilder.TRS(new Vector3(0f, -0.12f, 0.15f), MathUtil.Euler(-20f, 0f, 0f), new Vector3(0.14f, 0.12f, 0.19f)));
            float screenH = spec.style == BikeStyle.Tourer ? 0.34f : 0.18f;
            // The box is placed first and then turned about the head's origin, not about its own
            // centre, so changing the angle also shifts the screen.
            steer[m.glass].AddBox(new Vector3(0f, 0.1f + screenH * 0.4f, 0.08f), new Vector3(0.3f, screenH, 0.015f), White, MeshBuilder.TRS(Vector3.Zero, MathUtil.Euler(-30f, 0f, 0f), Vector3.One));
            steer[m.light].AddBox(new Vector3(0f, -0.1f, 0.33f), new Vector3(0.14f, 0.05f, 0.02f), White);
        }
        else if (cross)
        {
            steer[m.accent].AddBox(new Vector3(0f, -0.04f, 0.1f), new Vector3(0.24f, 0.2f, 0.02f), White, MeshBuilder.TRS(Vector3.Zero, MathUtil.Euler(-20f, 0f, 0f), Vector3.One));
            steer[m.light].AddCylinder(0.045f, 0.02f, 10, White, MeshBuilder.TRS(new Vector3(0f, -0.06f, 0.14f), MathUtil.Euler(90f, 0f, 0f), Vector3.One));
            // High fender under the bars.
            steer[m.accent].AddBox(new Vector3(0f, -0.2f, 0.14f), new Vector3(0.12f, 0.02f, 0.5f), White, MeshBuilder.TRS(Vector3.Zero, MathUtil.Euler(8f, 0f, 0f), Vector3.One));
        }
        else
        {
            steer[m.chrome].AddSphere(1f, 12, 8, White, MeshBuilder.TRS(new Vector3(0f, -0.06f, 0.14f), Quaternion.Identity, new Vector3(0.11f, 0.11f, 0.08f)));
            steer[m.light].AddCylinder(0.085f, 0.01f, 16, White, MeshBuilder.TRS(new Vector3(0f, -0.06f, 0.215f), MathUtil.Euler(90f, 0f, 0f), Vector3.One));
        }
        // Instruments on a stem from the top clamp.
        steer[m.dark].AddBox(new Vector3(0f, 0.13f + barUp * 0.5f, -0.05f), new Vector3(0.12f, 0.05f, 0.07f), White);
        // Both ends reach 0.005 into their neighbours: the clamp's top is at 0.09 and, without the
        // bar rise, the instrument box's underside is at 0.105.
        Tube(steer[m.frame], new Vector3(0f, 0.085f, -0.03f), new Vector3(0f, 0.11f + barUp * 0.5f, -0.05f), 0.012f);
        steer.Flush("steer");

        // --- fork slider: lower legs and the road fender -------------------------------------
        var slider = new Piece(bike.frontSliderTransform!);
        foreach (float x in new[] { -0.09f, 0.09f })
            slider[spec.style == BikeStyle.Cafe ? m.chrome : m.accent].AddCylinder(0.034f, 0.4f, 10, White, MeshBuilder.TRS(new Vector3(x, 0.16f, 0f), Quaternion.Identity, Vector3.One));
        if (!cross)
        {
            // Road fender: an arc over the front of the wheel.
            float fr = spec.frontRadius + 0.045f;
            // Four straight pieces of 30 degrees cover 25 to 145 degrees, measured from straight
            // ahead up and over the wheel. Each piece dips towards the tyre at its middle: for a
            // 0.3 wheel, fr is 0.345 and the middle lies at 0.333, still clear of the tread.
            for (int i = 0; i < 4; i++)
            {
                float a0 = (25f + i * 30f) * Mathf.Deg2Rad, a1 = (25f + (i + 1) * 30f) * Mathf.Deg2Rad;
                Beam(slider[m.body], new Vector3(0f, fr * MathF.Sin(a0), fr * MathF.Cos(a0)), new Vector3(0f, fr * MathF.Sin(a1), fr * MathF.Cos(a1)), spec.tyreWidth + 0.04f, 0.02f);
            }
        }
        slider.Flush("slider");

        Wheel(bike.frontWheelVisualTransform!, spec.frontRadius, spec.tyreWidth * (cross ? 0.85f : 0.9f), m, spec, front: true);
        Wheel(bike.rearWheelVisualTransform!, spec.rearRadius, spec.tyreWidth * (spec.style == BikeStyle.Hyper ? 1.25f : 1.1f), m, spec, front: false);

        // --- swing arm: from the wheel (its origin) forward to the pivot ---------------------
        var swing = new Piece(bike.pendulumnDownTransform!);
        // Both points are in bike space; with BikeBuilder's positions this gives about 0.6. The
        // arm is drawn along the node's z axis, so it meets the pivot only while that axis points
        // at it.
        float armLen = Vector3.Distance(pivot, bike.pendulumnDownTransform!.localPosition);
        foreach (float x in new[] { -0.1f, 0.1f })
            swing[m.frame].AddBox(new Vector3(x, 0f, armLen * 0.5f), new Vector3(0.035f, 0.07f, armLen), White);
        swing[m.frame].AddBox(new Vector3(0f, 0f, armLen - 0.03f), new Vector3(0.22f, 0.06f, 0.05f), White);
        swing[m.dark].AddBox(new Vector3(-0.12f, 0.04f, armLen * 0.5f), new Vector3(0.012f, 0.06f, armLen * 0.8f), White);
        swing.Flush("swingarm");

        // Each flame starts 0.05 beyond its outlet along the silencer's direction. It hangs on the
        // bike's root because the tips are bike-space points.
        foreach (var tip in tips)
            bike.nitroParticles.Add(BikeParticles.NitroFlame(root, tip + Vector3.Normalize(silencerEnd - silencerStart) * 0.05f));
    }

    /// <summary>
    /// Draws a wheel around the node's origin with the axle along x, so spinning the node about x
    /// turns it true.
    /// </summary>
    static void Wheel(Transform node, float radius, float width, Mats m, BikeSpec spec, bool front)
    {
        var w = new Piece(node);
        float minor = width * 0.5f;
        var toX = MathUtil.Euler(0f, 0f, 90f); // torus and cylinder axes from y onto the axle (x)
        // Taking the tube's radius off the ring keeps the tread at the given radius whatever the
        // width: 0.3 with a width of 0.12 gives 0.24 + 0.06. The wheel collider uses the same spec
        // radius, so the tyre meets the ground where the physics does.
        w[m.dark].AddTorus(radius - minor, minor, 28, 10, White, MeshBuilder.TRS(Vector3.Zero, toX, Vector3.One));
        // Slightly more than the tyre's inner edge, so that rim and tyre overlap: for 0.3 and 0.12
        // the rim's ring is at 0.186 and the tyre ends at 0.18.
        float rimR = radius - width * 0.95f;
        w[m.rim].AddTorus(rimR, 0.02f, 24, 6, White, MeshBuilder.TRS(Vector3.Zero, toX, Vector3.One));
        w[m.rim].AddCylinder(0.05f, width * 0.8f, 12, White, MeshBuilder.TRS(Vector3.Zero, toX, Vector3.One));
        bool spoked = spec.style is BikeStyle.Cross or BikeStyle.Cafe;
        // The wire spokes alternate between two sides of the hub, so their number must stay even
        // or two neighbours would share a side where the circle closes.
        int spokes = spoked ? 18 : spec.style == BikeStyle.Hyper ? 6 : 5;
        for (int i = 0; i < spokes; i++)
        {
            float a = i * MathF.PI * 2f / spokes;
            var dir = new Vector3(0f, MathF.Cos(a), MathF.Sin(a));
            var rot = MathUtil.FromToRotation(Vector3.UnitY, dir);
            float side = spoked ? (i % 2 == 0 ? 0.025f : -0.025f) : 0f;
            // Spokes run from 0.04, just inside the hub's 0.05 radius, out to the rim's ring.
            var len = rimR - 0.04f;
            // The box is built upright at its final centre and then turned about that same point,
            // so both arguments must hold the same position or the spoke swings away from its
            // place.
            w[m.rim].AddBox(dir * (0.04f + len * 0.5f) + new Vector3(side, 0f, 0f), spoked ? new Vector3(0.006f, len, 0.006f) : new Vector3(0.018f, len, 0.05f), White,
                RotAbout(dir * (0.04f + len * 0.5f) + new Vector3(side, 0f, 0f), rot));
        }
        // Brake disc and, at the back, the sprocket.
        w[m.chrome].AddCylinder(radius * (front ? 0.42f : 0.34f), 0.006f, 20, White, MeshBuilder.TRS(new Vector3(front ? 0.06f : -0.06f, 0f, 0f), toX, Vector3.One));
        // The sprocket goes on the opposite side from the rear brake disc, so the two do not cut
        // into each other.
        if (!front) w[m.engine].AddCylinder(radius * 0.3f, 0.01f, 16, White, MeshBuilder.TRS(new Vector3(0.07f, 0f, 0f), toX, Vector3.One));
        w.Flush(front ? "frontwheel" : "rearwheel");
    }

    // A rotation about a point (the placement of a part already positioned at that point).
    static Matrix4x4 RotAbout(Vector3 point, Quaternion rot) =>
        Matrix4x4.CreateTranslation(-point) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(point);

    /// <summary>A box from <paramref name="a"/> to <paramref name="b"/> with the given cross-section.</summary>
    static void Beam(MeshBuilder b, Vector3 a, Vector3 c, float width, float height)
    {
        var d = c - a;
        float len = d.Length();
        // Ends that coincide give no direction, and dividing by the length below would yield NaN
        // vertices, so nothing is drawn.
        if (len < 1e-4f) return;
        // The up vector must not be parallel to the beam. Within about 8 degrees of vertical (0.99
        // is the cosine) z takes over from y; otherwise the width stays level.
        var rot = MathUtil.LookRotation(d / len, MathF.Abs(d.Y / len) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        b.AddBox(Vector3.Zero, new Vector3(width, height, len), White, MeshBuilder.TRS((a + c) * 0.5f, rot, Vector3.One));
    }

    /// <summary>A round tube from <paramref name="a"/> to <paramref name="c"/>.</summary>
    static void Tube(MeshBuilder b, Vector3 a, Vector3 c, float radius)
    {
        var d = c - a;
        float len = d.Length();
        if (len < 1e-4f) return;
        // The cylinder stands along y, centred on its origin, so it is turned from y to the tube's
        // direction and moved to the midpoint. Being round, it needs no up vector as Beam does.
        b.AddCylinder(radius, len, 10, White, MeshBuilder.TRS((a + c) * 0.5f, MathUtil.FromToRotation(Vector3.UnitY, d / len), Vector3.One));
    }
}
