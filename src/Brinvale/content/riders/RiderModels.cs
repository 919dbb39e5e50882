/*
 * Turns a table of rider looks into prefabs that build a skinned, animated humanoid on demand.
 * RegisterAll gives the registry a factory for each look, and that factory runs Build, which makes
 * the skeleton first because the skin is measured from its joints. BuildMesh then wraps tubes and
 * domes around those joints, collecting vertices in a SkinMesh whose two triangle lists become the
 * suit and visor sub-meshes. Colour is baked into the vertices by small paint functions, so the
 * two materials carry only gloss and specular values. Materials are cached per look id and the
 * animator controller is shared, so riders built from one look hold the same objects.
 */
using Brinvale.Engine;
using Brinvale.Engine.Animation;
using Brinvale.Engine.Rendering;
using B = Brinvale.Engine.Animation.HumanBodyBones;

namespace Brinvale.Content.Riders;

/// <summary>How a rider's suit carries its accent colour.</summary>
public enum SuitPattern { SideStripes, Chevron, Grid, Tiger, Halves, Panels, Sash, Quadrants, Belts }

/// <summary>The look of one rider: suit, helmet, visor, boots and gloves, build and height.</summary>
public sealed record RiderLook(
    string id, float height, float build, SuitPattern pattern,
    Color suit, Color accent, Color trim, Color helmet, Color helmetStripe, Color visor,
    Color boots, Color gloves, bool chinBar = true, bool backHump = false);

/// <summary>
/// The nine riders: procedural low-poly humanoids, one skinned mesh each (suit in one draw, the glossy
/// visor in a second), on the humanoid skeleton with the rider's animator and IK set.
/// </summary>
public static class RiderModels
{
    static Color C(string hex) => Color.FromHex(hex);

    /// <summary>
    /// The colours come in the order suit, accent, trim, helmet, helmet stripe, visor, boots,
    /// gloves. The id serves as prefab name, material cache key and mesh name, so it must be
    /// unique: a second look with the same id would be skipped by RegisterAll and would get the
    /// first one's materials.
    /// </summary>
    public static readonly IReadOnlyList<RiderLook> Looks = new[]
    {
        new RiderLook("tps_peggy", 1.68f, 0.9f, SuitPattern.SideStripes, C("#F4F1F4FF"), C("#E4418CFF"), C("#6B2A8CFF"),
            C("#FFFFFFFF"), C("#E4418CFF"), C("#7A3DB8FF"), C("#E4418CFF"), C("#F4F1F4FF")),
        new RiderLook("tps_chimp", 1.62f, 1.22f, SuitPattern.Belts, C("#7A4B2AFF"), C("#D9B382FF"), C("#3A2414FF"),
            C("#D9B382FF"), C("#7A4B2AFF"), C("#E8962BFF"), C("#3A2414FF"), C("#D9B382FF"), chinBar: false),
        new RiderLook("tps_spiderman", 1.78f, 1.0f, SuitPattern.Grid, C("#1C3E8CFF"), C("#7FD6F2FF"), C("#0D1C40FF"),
            C("#1C3E8CFF"), C("#7FD6F2FF"), C("#C9F2FFFF"), C("#0D1C40FF"), C("#7FD6F2FF")),
        new RiderLook("tps_spider_red", 1.8f, 1.02f, SuitPattern.Grid, C("#C41E24FF"), C("#1A1A1AFF"), C("#5E0C0FFF"),
            C("#C41E24FF"), C("#1A1A1AFF"), C("#1A1A1AFF"), C("#1A1A1AFF"), C("#C41E24FF")),
        new RiderLook("tps_jkaros", 1.9f, 0.96f, SuitPattern.Chevron, C("#2E8B3AFF"), C("#F2D22EFF"), C("#15401BFF"),
            C("#F2D22EFF"), C("#2E8B3AFF"), C("#2B2B2BFF"), C("#15401BFF"), C("#F2D22EFF")),
        new RiderLook("tps_badman", 1.86f, 1.18f, SuitPattern.Panels, C("#1B1B1FFF"), C("#4A4A52FF"), C("#D9A520FF"),
            C("#1B1B1FFF"), C("#D9A520FF"), C("#D9A520FF"), C("#0C0C0EFF"), C("#1B1B1FFF"), backHump: true),
        new RiderLook("tps_tigerine", 1.74f, 1.05f, SuitPattern.Tiger, C("#F07A14FF"), C("#151515FF"), C("#FFFFFFFF"),
            C("#F07A14FF"), C("#151515FF"), C("#2A8A7AFF"), C("#151515FF"), C("#FFFFFFFF")),
        new RiderLook("tps_ultra", 1.94f, 1.0f, SuitPattern.Halves, C("#C8CDD4FF"), C("#C8232BFF"), C("#2B6CD9FF"),
            C("#E7EAEEFF"), C("#C8232BFF"), C("#F2B233FF"), C("#C8232BFF"), C("#C8CDD4FF"), backHump: true),
        new RiderLook("tps_dummy", 1.78f, 1.08f, SuitPattern.Quadrants, C("#F2C81BFF"), C("#111111FF"), C("#F2C81BFF"),
            C("#F2C81BFF"), C("#111111FF"), C("#101820FF"), C("#111111FF"), C("#F2C81BFF"), chinBar: false),
    };

    /// <summary>
    /// Exact, case-sensitive match on the id; an unknown id gives null, so callers must check.
    /// </summary>
    public static RiderLook? Find(string id) => Looks.FirstOrDefault(l => l.id == id);

    private static bool registered;

    /// <summary>Registers every rider as a prefab under its catalogue name.</summary>
    public static void RegisterAll()
    {
        // Ids already in the registry are left alone, so calling this again does not register a
        // rider twice. The lambda captures its own look and only wraps Build, so no rider is
        // constructed here.
        foreach (var look in Looks)
            if (!AssetRegistry.IsRegistered(look.id)) AssetRegistry.Register(look.id, () => Build(look));
        registered = true;
    }

    public static bool isRegistered => registered;

    /// <summary>Builds a rider: skeleton, animator, IK set, skinned body and the framing point "c".</summary>
    public static GameObject Build(RiderLook look)
    {
        var go = new GameObject(look.id);
        var p = HumanoidProportions.For(look.height, look.build);
        var sk = Skeleton.Build(go, p);
        var anim = go.AddComponent<Animator>();
        // The controller is built when first asked for and then shared, so a change made to it
        // reaches the other riders too.
        anim.runtimeAnimatorController = RiderAnimations.Controller;
        go.AddComponent<BipedIK>();
        var meshGo = new GameObject("body");
        meshGo.transform.SetParent(go.transform, false);
        var smr = meshGo.AddComponent<SkinnedMeshRenderer>();
        // The array is indexed by the numeric value of HumanBodyBones, and BuildMesh writes those
        // same numbers into the vertices as bone indices. Reordering this array alone would attach
        // the skin to the wrong bones.
        var bones = new Transform[Skeleton.BoneCount];
        for (int i = 0; i < bones.Length; i++) bones[i] = sk.GetBone((B)i)!;
        smr.bones = bones;
        // Binding and meshing must both happen while the skeleton still stands in the pose it was
        // built in. BuildMesh reads the joints' current positions, so moving a bone between these
        // two steps would leave the skin offset from its bind pose.
        smr.BindToCurrentPose();
        smr.sharedMesh = BuildMesh(look, sk, meshGo.transform);
        smr.sharedMaterials = Materials(look);
        // The point the rider-choice and walking cameras frame: the chest.
        var c = new GameObject("c").transform;
        c.SetParent(go.transform, false);
        // Only the height is taken from the chest, measured in the root's space plus 0.12; x and z
        // stay 0. The point hangs from the root and not from the chest bone, so it does not sway
        // with the animation.
        c.localPosition = new Vector3(0, go.transform.InverseTransformPoint(sk.GetBone(B.Chest)!.position).Y + 0.12f, 0);
        return go;
    }

    /// <summary>
    /// Holds one suit and visor pair per look id. Riders of the same look receive the same material
    /// objects, so editing one of them recolours or reshines them all.
    /// </summary>
    private static readonly Dictionary<string, Material[]> materialCache = new();

    /// <summary>
    /// Empties the cache on an engine reset, so the next Build creates new materials instead of
    /// handing out ones made before it.
    /// </summary>
    static RiderModels() => GameLoop.EngineReset += () => materialCache.Clear();

    static Material[] Materials(RiderLook look)
    {
        // A cached pair is returned as it is. Otherwise both materials are made white, since the
        // vertices hold the colours, and stored in the order suit, visor, which must match
        // sub-meshes 0 and 1 in SkinMesh.
        if (materialCache.TryGetValue(look.id, out var m)) return m;
        var suit = new Material(Shader.Find("Standard")!, look.id + " suit") { color = Color.white };
        suit.SetFloat("_Glossiness", 0.35f);
        suit.SetFloat("_Specular", 0.15f);
        var visor = new Material(Shader.Find("Standard")!, look.id + " visor") { color = Color.white };
        visor.SetFloat("_Glossiness", 0.92f);
        visor.SetFloat("_Specular", 0.9f);
        m = new[] { suit, visor };
        materialCache[look.id] = m;
        return m;
    }

    // ------------------------------------------------------------------ the mesh

    sealed class SkinMesh
    {
        /// <summary>
        /// These four lists run in parallel: entry i of each describes vertex i, so vertices should
        /// be added through Add and not list by list. In tris, list 0 is the suit and list 1 the
        /// visor.
        /// </summary>
        public readonly List<Vector3> pos = new();
        public readonly List<Vector3> nor = new();
        public readonly List<Color> col = new();
        public readonly List<Vector2> skin = new();
        public readonly List<int>[] tris = { new(), new() };

        /// <summary>
        /// Appends one vertex and returns its index for use in tris. It never merges equal
        /// vertices, which lets neighbouring faces have different colours at the same corner. wB is
        /// the share of boneB; a rigid vertex passes the same bone twice with 0.
        /// </summary>
        public int Add(Vector3 p, Vector3 n, Color c, int boneA, int boneB, float wB)
        {
            pos.Add(p); nor.Add(n); col.Add(c); skin.Add(SkinnedMeshRenderer.EncodeBones(boneA, boneB, wB));
            return pos.Count - 1;
        }

        /// <summary>
        /// The packed bone indices and weights travel in the second UV channel. The bounds are
        /// computed from the vertices as built, in the bind pose.
        /// </summary>
        public Mesh ToMesh(string name)
        {
            var m = new Mesh(name) { Vertices = pos.ToArray(), Normals = nor.ToArray(), Colors = col.ToArray(), UV2 = skin.ToArray() };
            m.subMeshCount = 2;
            m.SetTriangles(tris[0].ToArray(), 0);
            m.SetTriangles(tris[1].ToArray(), 1);
            m.RecalculateBounds();
            return m;
        }
    }

    /// <summary>Bone weights along a segment: blends into the parent near the start and the child near the end.</summary>
    struct Binding
    {
        /// <summary>
        /// Bone indices, with -1 for no neighbour. Write the -1 out: a field left unset is 0, which
        /// passes the &gt;= 0 test and counts as a bone.
        /// </summary>
        public int bone, parent, child;
        /// <summary>
        /// Fractions of the segment's length over which the neighbour fades out or in. At 0 the
        /// strict comparisons in At fail for t from 0 to 1, so there is no blend and no division by
        /// zero.
        /// </summary>
        public float startBlend, endBlend;
        /// <summary>
        /// The neighbour's weight peaks at one half exactly at the end of the segment, so two
        /// pieces meeting at a joint can agree there. With startBlend 0.2, t = 0 gives the parent
        /// 0.5, t = 0.1 gives 0.25 and t = 0.2 gives 0. If the two ranges overlap, the start wins.
        /// </summary>
        public void At(float t, out int a, out int b, out float wb)
        {
            a = bone; b = bone; wb = 0;
            if (parent >= 0 && t < startBlend) { b = parent; wb = 0.5f * (1 - t / startBlend); }
            else if (child >= 0 && t > 1 - endBlend) { b = child; wb = 0.5f * (t - (1 - endBlend)) / endBlend; }
        }
    }

    /// <summary>
    /// Picks the colour of a face: t runs 0 to 1 along this tube, dir is the outward direction and
    /// p a point in mesh space. For an end cap, dir is the cap's normal and p its centre.
    /// </summary>
    delegate Color Paint(float t, Vector3 dir, Vector3 p);

    /// <summary>
    /// A faceted tube from a to b: rings of <paramref name="sides"/> corners with elliptical radii
    /// (along <paramref name="u"/> and the third axis), one flat-coloured quad per face, closed ends.
    /// </summary>
    static void Tube(SkinMesh m, Vector3 a, Vector3 b, Vector3 u, Func<float, Vector2> radius, int sides, int rings,
        Binding bind, Paint paint, int sub = 0, bool capA = true, bool capB = true)
    {
        // Builds two axes across the tube by removing from u its part along d. The ends must
        // differ and u must not be parallel to the tube, or a zero vector would be normalised;
        // hence arms pass Y or Z and legs pass X.
        var d = Vector3.Normalize(b - a);
        u = Vector3.Normalize(u - d * Vector3.Dot(u, d));
        var v = Vector3.Cross(d, u);
        Vector3 Ring(int r, int k, out Vector3 n, out float t)
        {
            t = r / (float)rings;
            float ang = k * MathF.Tau / sides;
            var rr = radius(t);
            var dir = u * MathF.Cos(ang) * rr.X + v * MathF.Sin(ang) * rr.Y;
            // The normal of an ellipse divides by the radii where the position multiplies by them,
            // so flat sides face the right way. The 1e-3 floor avoids dividing by zero where a
            // radius shrinks to nothing.
            n = Vector3.Normalize(u * MathF.Cos(ang) / MathF.Max(rr.X, 1e-3f) + v * MathF.Sin(ang) / MathF.Max(rr.Y, 1e-3f));
            return Vector3.Lerp(a, b, t) + dir;
        }
        // Each face adds its own four corners, so 6 sides and 2 rings give 48 vertices before
        // caps. Neighbouring faces repeat the same corner normals, which keeps the shading smooth
        // around the tube while the colour changes sharply from face to face.
        for (int r = 0; r < rings; r++)
            for (int k = 0; k < sides; k++)
            {
                var p00 = Ring(r, k, out var n00, out float t0); var p01 = Ring(r, k + 1, out var n01, out _);
                var p10 = Ring(r + 1, k, out var n10, out float t1); var p11 = Ring(r + 1, k + 1, out var n11, out _);
                float tm = (t0 + t1) * 0.5f;
                float am = (k + 0.5f) * MathF.Tau / sides;
                var dirM = u * MathF.Cos(am) + v * MathF.Sin(am);
                // Colour is sampled once, at the middle of the face. A tube with one ring is
                // therefore asked at t = 0.5, and one with two rings at 0.25 and 0.75; a pattern
                // has to cover one of those points to show.
                var c = paint(tm, dirM, Vector3.Lerp(a, b, tm) + dirM * radius(tm).X);
                bind.At(t0, out int a0, out int b0, out float w0);
                bind.At(t1, out int a1, out int b1, out float w1);
                int i0 = m.Add(p00, n00, c, a0, b0, w0), i1 = m.Add(p01, n01, c, a0, b0, w0);
                int i2 = m.Add(p10, n10, c, a1, b1, w1), i3 = m.Add(p11, n11, c, a1, b1, w1);
                // Clockwise seen from outside (the renderer flips winding for GL).
                m.tris[sub].AddRange(new[] { i0, i2, i1, i1, i2, i3 });
            }
        // Closes an end with a fan around a centre vertex. The rim is added again with the cap's
        // own normal, so the edge stays hard. The loop runs to k = sides and wraps with %, so 6
        // sides give 7 rim vertices and 6 triangles.
        void Cap(int r, Vector3 normal, bool flip)
        {
            float t = r / (float)rings;
            bind.At(t, out int ba, out int bb, out float w);
            var centre = Vector3.Lerp(a, b, t);
            var c = paint(t, normal, centre);
            int ci = m.Add(centre, normal, c, ba, bb, w);
            int first = -1, prev = -1;
            for (int k = 0; k <= sides; k++)
            {
                var p = Ring(r, k % sides, out _, out _);
                int i = m.Add(p, normal, c, ba, bb, w);
                if (prev >= 0) m.tris[sub].AddRange(flip ? new[] { ci, i, prev } : new[] { ci, prev, i });
                if (first < 0) first = i;
                prev = i;
            }
        }
        if (capA) Cap(0, -d, true);
        if (capB) Cap(rings, d, false);
    }

    /// <summary>A squashed sphere (the helmet), latitude rings from the bottom; <paramref name="keep"/> drops faces (the visor opening).</summary>
    static void Dome(SkinMesh m, Vector3 centre, Vector3 radii, int seg, int rings, float fromLat, int bone, Func<float, float, Color> paint,
        Func<float, float, bool>? keep = null, int sub = 0, float push = 0)
    {
        // The unit sphere direction n both places the point and serves as its normal, which is
        // close enough because the helmet's radii are nearly equal. push is added to each radius,
        // so a negative value, as the visor passes, draws the surface inward.
        Vector3 P(float lat, float lon, out Vector3 n)
        {
            // lon 0 = forward (+z), lat -90 bottom .. 90 top.
            float cl = MathF.Cos(lat), sl = MathF.Sin(lat);
            n = new Vector3(MathF.Sin(lon) * cl, sl, MathF.Cos(lon) * cl);
            return centre + new Vector3(n.X * (radii.X + push), n.Y * (radii.Y + push), n.Z * (radii.Z + push));
        }
        for (int r = 0; r < rings; r++)
        {
            // Rings divide the span from fromLat to the pole evenly, and the last one narrows to a
            // point at the top.
            float la0 = fromLat + (MathF.PI / 2 - fromLat) * r / rings, la1 = fromLat + (MathF.PI / 2 - fromLat) * (r + 1) / rings;
            for (int k = 0; k < seg; k++)
            {
                // Longitudes start at -π, which puts the seam at the back and forward in the
                // middle. With 10 segments the face centres lie at 18°, 54°, 90°, 126° and 162° to
                // either side.
                float lo0 = k * MathF.Tau / seg - MathF.PI, lo1 = (k + 1) * MathF.Tau / seg - MathF.PI;
                float lam = (la0 + la1) / 2, lom = (lo0 + lo1) / 2;
                // The test looks at the face's centre only, so a face is kept or dropped whole.
                if (keep != null && !keep(lam, lom)) continue;
                var c = paint(lam, lom);
                int i0 = m.Add(P(la0, lo0, out var n0), n0, c, bone, bone, 0), i1 = m.Add(P(la0, lo1, out var n1), n1, c, bone, bone, 0);
                int i2 = m.Add(P(la1, lo0, out var n2), n2, c, bone, bone, 0), i3 = m.Add(P(la1, lo1, out var n3), n3, c, bone, bone, 0);
                m.tris[sub].AddRange(new[] { i0, i1, i2, i1, i3, i2 });
            }
        }
    }

    /// <summary>
    /// Measures the joints as they stand and builds the body around them, so the skeleton must
    /// still be in its bind pose. Pieces are separate tubes that meet or overlap at the joints.
    /// </summary>
    static Mesh BuildMesh(RiderLook look, Skeleton sk, Transform meshSpace)
    {
        var m = new SkinMesh();
        Vector3 J(B b) => meshSpace.InverseTransformPoint(sk.GetBone(b)!.position);
        int I(B b) => (int)b;
        // s scales the fixed dimensions below to the skeleton, while bulk thickens torso and limbs
        // without lengthening them.
        float s = sk.scale, bulk = look.build;
        var hips = J(B.Hips); var neck = J(B.Neck); var head = J(B.Head); var chest = J(B.Chest); var spine = J(B.Spine);
        float hipY = hips.Y;

        // Colours a suit face by pattern; a case that finds no match breaks out to the plain suit
        // colour. p is in mesh space, so height-based patterns line up across pieces, while t
        // restarts on each tube. The caller works out limbOuter, because in the T-pose the outer
        // side is up for an arm and sideways for a leg.
        Color Suit(float t, Vector3 dir, Vector3 p, bool torso, bool limbOuter = false)
        {
            switch (look.pattern)
            {
                case SuitPattern.SideStripes:
                    // On the eight-sided torso dir.X is about ±0.92 or ±0.38 at the face centres,
                    // so 0.8 selects the two faces on each flank.
                    if (torso ? MathF.Abs(dir.X) > 0.8f : limbOuter) return look.accent;
                    break;
                case SuitPattern.Chevron:
                    // The band follows the line y = chest.Y + 1.3·|x| - 0.02, a V with its point
                    // near the chest and its arms rising outward; dir.Z keeps it on the front.
                    if (torso && dir.Z > 0.2f && MathF.Abs(MathF.Abs(p.X) * 1.3f - (p.Y - chest.Y) - 0.02f) < 0.045f * s) return look.accent;
                    if (!torso && t > 0.42f && t < 0.58f) return look.accent;
                    break;
                case SuitPattern.Grid:
                {
                    // fy repeats nine times per s of height, and fa six times around the body. The
                    // angle term spans -3 to 3, so adding 6 keeps it positive; % would otherwise
                    // return negative fractions, which pass the tests below.
                    float fy = (p.Y * 9f / s) % 1f, fa = (MathF.Atan2(dir.Z, dir.X) / MathF.PI * 3f + 6f) % 1f;
                    if (fy < 0.2f || fa < 0.18f) return look.accent;
                    break;
                }
                case SuitPattern.Tiger:
                    // Stripes repeat about every 0.22·s of height (2π / 28), and the inner sine
                    // bends them around the body. A sine exceeds 0.5 for a third of its cycle, so
                    // roughly a third is accent.
                    if (MathF.Sin(p.Y * 28f / s + MathF.Sin(MathF.Atan2(dir.Z, dir.X) * 3f) * 1.6f + p.X * 6f) > 0.5f) return look.accent;
                    break;
                case SuitPattern.Halves:
                    if (p.X > 0) return look.accent;
                    if (torso && MathF.Abs(p.X) < 0.03f * s && dir.Z > 0) return look.trim;
                    break;
                case SuitPattern.Panels:
                    if (torso && dir.Z > 0.3f && p.Y > chest.Y - 0.02f) return look.accent;
                    if (!torso && t > 0.8f) return look.accent;
                    if (torso && MathF.Abs(p.Y - (chest.Y + 0.1f * s)) < 0.03f * s && dir.Z > 0.6f) return look.trim;
                    break;
                case SuitPattern.Sash:
                    // The band follows y = chest.Y - x, a diagonal through the chest that rises
                    // toward the rider's left, which is -x.
                    if (torso && MathF.Abs(p.X + (p.Y - chest.Y)) < 0.06f * s) return look.accent;
                    break;
                case SuitPattern.Quadrants:
                    // The exclusive or gives a checkerboard: accent on the upper left and lower
                    // right, suit on the other two quarters. The torso always returns here, so the
                    // test on t below concerns limbs only.
                    if (torso) return ((p.X > 0) ^ (p.Y > spine.Y + 0.08f * s)) ? look.accent : look.suit;
                    if (t > 0.45f && t < 0.6f) return look.accent;
                    break;
                case SuitPattern.Belts:
                    if (torso && MathF.Abs(p.Y - (hipY + 0.05f * s)) < 0.035f * s) return look.accent;
                    if (torso && dir.Z > 0.5f && p.Y > spine.Y && p.Y < chest.Y + 0.12f * s) return look.accent;
                    if (!torso && t > 0.85f) return look.accent;
                    break;
            }
            return look.suit;
        }

        // Torso: hips to the base of the neck, widening to the shoulders.
        // Where two pieces meet, both rings share the same half-and-half weights, so no crack opens as the body bends.
        var torsoBind = new Binding { bone = I(B.Spine), parent = I(B.Hips), child = I(B.Chest), startBlend = 0.45f, endBlend = 0.55f };
        var tb = new Vector3(0, hipY - 0.1f * s, 0.0f);
        var tt = neck + new Vector3(0, 0.02f * s, -0.01f * s);
        // Half-width and half-depth at t along the whole torso: 0.16 at the bottom, 0.145 at the
        // waist, 0.2 at the shoulders and 0.09 at the neck, before scaling. Build acts fully on
        // width but only by 40% on depth, so 1.22 widens by 22% and deepens by about 9%.
        Vector2 TorsoR(float t)
        {
            float w = t < 0.3f ? Mathf.Lerp(0.16f, 0.145f, t / 0.3f) : t < 0.8f ? Mathf.Lerp(0.145f, 0.2f, (t - 0.3f) / 0.5f) : Mathf.Lerp(0.2f, 0.09f, (t - 0.8f) / 0.2f);
            float dpt = t < 0.8f ? Mathf.Lerp(0.1f, 0.115f, t) : Mathf.Lerp(0.115f, 0.07f, (t - 0.8f) / 0.2f);
            return new Vector2(w * s * bulk, dpt * s * (0.6f + 0.4f * bulk));
        }
        // Hips part bound firmly to the hips, chest part to the chest.
        Tube(m, tb, Vector3.Lerp(tb, tt, 0.3f), Vector3.UnitX, t => TorsoR(t * 0.3f), 8, 1,
            new Binding { bone = I(B.Hips), parent = -1, child = I(B.Spine), endBlend = 0.5f }, (t, d, p) => Suit(t, d, p, true), capB: false);
        // The three torso tubes map their own t onto one TorsoR profile, so the rings at 0.3 and
        // 0.62 coincide. This piece has a single ring and is weighed only at t = 0 and 1, so a
        // blend of 0.01 is enough to give the half weights there; 0 would give none and split the
        // seam.
        Tube(m, Vector3.Lerp(tb, tt, 0.3f), Vector3.Lerp(tb, tt, 0.62f), Vector3.UnitX, t => TorsoR(0.3f + t * 0.32f), 8, 1,
            torsoBind with { startBlend = 0.01f, endBlend = 0.01f }, (t, d, p) => Suit(t, d, p, true), capA: false, capB: false);
        Tube(m, Vector3.Lerp(tb, tt, 0.62f), tt, Vector3.UnitX, t => TorsoR(0.62f + t * 0.38f), 8, 2,
            new Binding { bone = I(B.Chest), parent = I(B.Spine), child = -1, startBlend = 0.3f }, (t, d, p) => Suit(t, d, p, true), capA: false);
        if (look.backHump)
            Tube(m, chest + new Vector3(0, 0.02f, -0.11f) * s, chest + new Vector3(0, 0.24f, -0.12f) * s, Vector3.UnitX,
                t => new Vector2(0.08f, 0.05f) * s * (1 - t * 0.4f), 6, 1, new Binding { bone = I(B.Chest), parent = -1, child = -1 }, (t, d, p) => look.accent);

        // Neck and helmet.
        Tube(m, neck - new Vector3(0, 0.02f, 0) * s, head + new Vector3(0, 0.02f, 0) * s, Vector3.UnitX, t => new Vector2(0.05f, 0.05f) * s, 6, 1,
            new Binding { bone = I(B.Neck), parent = I(B.Chest), child = I(B.Head), startBlend = 0.3f, endBlend = 0.5f }, (t, d, p) => look.trim, capA: false, capB: false);
        var hc = head + new Vector3(0, 0.11f, 0.01f) * s;
        var hr = new Vector3(0.135f, 0.15f, 0.15f) * s;
        // Shell and visor use the same grid and opposite answers from this test, so each face goes
        // to exactly one of them. The limit 0.95 just admits the centres at 54° (0.942), making
        // the opening four faces wide. It is one row high with a chin bar and two without, since
        // the lower edge passed to Dome shifts the rows.
        bool Opening(float lat, float lon) => MathF.Abs(lon) < 0.95f && lat > -0.28f && lat < 0.42f;
        Dome(m, hc, hr, 10, 5, look.chinBar ? -1.15f : -0.85f, I(B.Head), (lat, lon) =>
            MathF.Abs(MathF.Sin(lon)) < 0.16f && lat > 0.3f && MathF.Cos(lon) < 0.6f ? look.helmetStripe
            : MathF.Abs(MathF.Abs(lon) - 1.15f) < 0.12f && lat > -0.2f ? look.helmetStripe : look.helmet,
            keep: (lat, lon) => !Opening(lat, lon));
        // The visor: glossy, just proud of the shell.
        Dome(m, hc, hr, 10, 5, look.chinBar ? -1.15f : -0.85f, I(B.Head), (lat, lon) => look.visor, keep: Opening, sub: 1, push: -0.004f * s);

        // Arms.
        foreach (int side in new[] { -1, 1 })
        {
            bool left = side < 0;
            B ua = left ? B.LeftUpperArm : B.RightUpperArm, la = left ? B.LeftLowerArm : B.RightLowerArm, hd = left ? B.LeftHand : B.RightHand;
            // The arm begins 0.04·s inside the shoulder joint, toward the body, so its uncapped
            // end is tucked under the shoulder piece.
            var a0 = J(ua) - new Vector3(side * 0.04f * s, 0, 0); var a1 = J(la); var a2 = J(hd);
            var outward = new Vector3(side, 0, 0);
            // Shoulder cap.
            Tube(m, J(ua) - new Vector3(side * 0.06f, 0, 0) * s, J(ua) + new Vector3(side * 0.05f, 0, 0) * s, Vector3.UnitY, t => new Vector2(0.075f, 0.07f) * s * bulk * (0.8f + 0.3f * MathF.Sin(t * MathF.PI)), 6, 1,
                new Binding { bone = I(ua), parent = I(B.Chest), child = -1, startBlend = 0.5f }, (t, d, p) => look.pattern == SuitPattern.Panels ? look.accent : Suit(t, d, p, false, d.Y > 0.6f));
            Tube(m, a0, a1, Vector3.UnitY, t => new Vector2(Mathf.Lerp(0.058f, 0.045f, t), Mathf.Lerp(0.055f, 0.045f, t)) * s * bulk, 6, 2,
                new Binding { bone = I(ua), parent = I(B.Chest), child = I(la), startBlend = 0.2f, endBlend = 0.2f }, (t, d, p) => Suit(t, d, p, false, d.Y > 0.55f), capA: false, capB: false);
            // Forearm and upper arm share radius 0.045 and half-and-half weights at the elbow, so
            // change both tubes together or a gap appears when it bends.
            Tube(m, a1, a2, Vector3.UnitY, t => new Vector2(Mathf.Lerp(0.045f, 0.036f, t), Mathf.Lerp(0.045f, 0.034f, t)) * s * bulk, 6, 2,
                new Binding { bone = I(la), parent = I(ua), child = I(hd), startBlend = 0.22f, endBlend = 0.15f },
                (t, d, p) => t > 0.78f ? look.gloves : Suit(t, d, p, false, d.Y > 0.55f), capA: false, capB: false);
            // Glove: a flat mitt.
            var handDir = Vector3.Normalize(a2 - a1);
            // With Z as the first axis, the larger radius lies front to back and the smaller one
            // is the thickness, which flattens the mitt. It starts 0.01·s before the wrist to
            // overlap the open end of the sleeve.
            Tube(m, a2 - handDir * 0.01f * s, a2 + handDir * 0.11f * s, Vector3.UnitZ, t => new Vector2(0.045f, 0.022f + 0.01f * (1 - t)) * s * (1 - 0.3f * t * t), 6, 1,
                new Binding { bone = I(hd), parent = I(la), child = -1, startBlend = 0.2f }, (t, d, p) => look.gloves, capA: false);
        }

        // Legs and boots.
        foreach (int side in new[] { -1, 1 })
        {
            bool left = side < 0;
            B ul = left ? B.LeftUpperLeg : B.RightUpperLeg, ll = left ? B.LeftLowerLeg : B.RightLowerLeg, ft = left ? B.LeftFoot : B.RightFoot, to = left ? B.LeftToes : B.RightToes;
            var l0 = J(ul) + new Vector3(0, 0.02f, 0) * s; var l1 = J(ll); var l2 = J(ft);
            Tube(m, l0, l1, Vector3.UnitX, t => new Vector2(Mathf.Lerp(0.085f, 0.06f, t), Mathf.Lerp(0.088f, 0.062f, t)) * s * bulk, 6, 2,
                new Binding { bone = I(ul), parent = I(B.Hips), child = I(ll), startBlend = 0.2f, endBlend = 0.15f }, (t, d, p) => Suit(t, d, p, false, d.X * side > 0.6f), capA: false, capB: false);
            // Starts at the knee with the radii the thigh ended on, 0.06 and 0.062, and with
            // matching half weights.
            Tube(m, l1, l2, Vector3.UnitX, t => new Vector2(Mathf.Lerp(0.06f, 0.05f, t), Mathf.Lerp(0.062f, 0.054f, t)) * s * bulk, 6, 2,
                new Binding { bone = I(ll), parent = I(ul), child = I(ft), startBlend = 0.15f, endBlend = 0.12f },
                (t, d, p) => t > 0.5f ? (t < 0.62f ? look.trim : look.boots) : Suit(t, d, p, false, d.X * side > 0.6f), capA: false, capB: false);
            // Boot: heel to toe, resting on the sole.
            var heel = new Vector3(l2.X, 0.055f * s, l2.Z - 0.05f * s);
            var toe = new Vector3(l2.X, 0.045f * s, J(to).Z + 0.06f * s);
            // Of the six sides, the bottom one has d.Y near -1 and the next lowest about -0.5, so
            // -0.7 paints just the sole. The front end takes half its weight from the toes,
            // letting the boot flex there.
            Tube(m, heel, toe, Vector3.UnitX, t => new Vector2(0.052f * s * (1 - 0.25f * t), 0.055f * s * (1 - 0.35f * t)), 6, 2,
                new Binding { bone = I(ft), parent = -1, child = I(to), endBlend = 0.35f }, (t, d, p) => d.Y < -0.7f ? look.trim : look.boots);
        }
        return m.ToMesh(look.id + " body");
    }
}
