namespace Brinvale.Engine.Animation;

/// <summary>Per-muscle multipliers of the ragdoll's weights.</summary>
public struct MuscleProps
{
    public float pinWeight, muscleWeight, muscleDamper, mappingWeight;
    public static MuscleProps Default => new() { pinWeight = 1, muscleWeight = 1, muscleDamper = 1, mappingWeight = 1 };
}

/// <summary>
/// One body part of a physical ragdoll: a rigid body joined to its parent part, driven toward the
/// animated bone it follows (<see cref="target"/>) and able to write its own pose back onto that bone.
/// The body's frame is the bone's frame (same origin, same rotation), so pose and offsets map one to one.
/// </summary>
public sealed class Muscle
{
    public string name = "";
    public HumanBodyBones boneType;
    public Rigidbody rigidbody = null!;
    /// <summary>The joint to the parent part (null on the hips).</summary>
    public CharacterJoint? joint;
    public Transform? target;
    public MuscleProps props = MuscleProps.Default;
    /// <summary>Index of the parent muscle in the list (-1 for the hips).</summary>
    public int parentIndex = -1;
    public Collider[] colliders = Array.Empty<Collider>();

    // The target's local pose before any animation (restored every frame when fixing targets).
    private Vector3 defaultLocalPosition;
    private Quaternion defaultLocalRotation = Quaternion.Identity;
    // Body pose in the target's frame.
    private Quaternion bodyInTarget = Quaternion.Identity;
    private Vector3 bodyOffset;
    // The animated pose sampled by Read, and its motion.
    private Vector3 sampledPosition, lastSampledPosition;
    private Quaternion sampledRotation = Quaternion.Identity, lastSampledRotation = Quaternion.Identity;
    private float lastReadTime = -1;
    private Vector3 sampledVelocity, sampledAngularVelocity;
    private float lastSpring = -1, lastDamper = -1;
    private Muscle? parentMuscle;
    // Build (T-pose) pose of the body relative to the hips body.
    internal Vector3 restPosInRoot;
    internal Quaternion restRotInRoot = Quaternion.Identity;

    /// <summary>This body's rotation in its parent body's frame in the pose the joint is built in (its limits are measured from it).</summary>
    public Quaternion jointRestRotation => parentMuscle == null ? Quaternion.Identity
        : Quaternion.Normalize(Quaternion.Conjugate(parentMuscle.restRotInRoot) * restRotInRoot);

    public Transform transform => rigidbody.transform;
    /// <summary>Velocity of the animated bone over the last two reads.</summary>
    public Vector3 targetVelocity => sampledVelocity;
    public Vector3 targetAngularVelocity => sampledAngularVelocity;
    public Vector3 targetSampledPosition => sampledPosition;
    public Quaternion targetSampledRotation => sampledRotation;

    /// <summary>Sets the muscle up against its target in the current pose (the T-pose).</summary>
    public void Initiate(Muscle[] all)
    {
        parentMuscle = parentIndex >= 0 && parentIndex < all.Length ? all[parentIndex] : null;
        if (target == null) return;
        defaultLocalPosition = target.localPosition;
        defaultLocalRotation = target.localRotation;
        bodyInTarget = Quaternion.Normalize(Quaternion.Conjugate(target.rotation) * rigidbody.rotation);
        bodyOffset = target.InverseTransformPoint(rigidbody.position);
        sampledPosition = lastSampledPosition = target.position;
        sampledRotation = lastSampledRotation = target.rotation;
    }

    /// <summary>Back to the default state: drive aimed at the build pose, no velocity, no read history.</summary>
    public void Reset()
    {
        if (joint != null) joint.targetRotation = Quaternion.Identity;
        lastReadTime = -1;
        sampledVelocity = sampledAngularVelocity = Vector3.Zero;
        ClearVelocities();
    }

    /// <summary>Samples the animated pose of the target bone for this frame.</summary>
    public void Read()
    {
        if (target == null) return;
        float now = Time.time;
        lastSampledPosition = sampledPosition;
        lastSampledRotation = sampledRotation;
        sampledPosition = target.position;
        sampledRotation = target.rotation;
        float dt = now - lastReadTime;
        if (lastReadTime >= 0 && dt > 1e-5f)
        {
            sampledVelocity = (sampledPosition - lastSampledPosition) / dt;
            var d = sampledRotation * Quaternion.Conjugate(lastSampledRotation);
            if (d.W < 0) d = -d;
            MathUtil.ToAngleAxis(d, out float deg, out var axis);
            sampledAngularVelocity = deg > 1e-3f ? MathUtil.SafeNormalize(axis) * (deg * Mathf.Deg2Rad / dt) : Vector3.Zero;
        }
        lastReadTime = now;
    }

    /// <summary>Moves the joint's anchor on the parent to where the animated pose has this joint.</summary>
    public void UpdateAnchor(bool onlyIfChanged)
    {
        if (joint == null || parentMuscle?.target == null || target == null) return;
        // The joint sits at the body's origin, so the anchor is this target's place in the parent's frame.
        var parentBodyPose = parentMuscle.BodyPoseAt(parentMuscle.sampledPosition, parentMuscle.sampledRotation);
        var worldJoint = BodyPoseAt(sampledPosition, sampledRotation).pos;
        var local = Vector3.Transform(worldJoint - parentBodyPose.pos, Quaternion.Conjugate(parentBodyPose.rot));
        if (!onlyIfChanged || Vector3.DistanceSquared(local, joint.connectedAnchor) > 1e-6f) joint.connectedAnchor = local;
    }

    internal (Vector3 pos, Quaternion rot) BodyPose() => BodyPoseAt(target!.position, target.rotation);

    private (Vector3 pos, Quaternion rot) BodyPoseAt(Vector3 targetPos, Quaternion targetRot) =>
        (targetPos + Vector3.Transform(bodyOffset, targetRot), Quaternion.Normalize(targetRot * bodyInTarget));

    /// <summary>
    /// One physics step: the joint drive turns the body toward the animated rotation (spring × muscle
    /// weight, damper), and the pin pulls it toward the animated position (and rotation with
    /// <paramref name="angularPinning"/>) by the pin weight.
    /// </summary>
    public void Update(float pinWeight, float muscleWeight, float muscleSpring, float muscleDamper, bool angularPinning)
    {
        if (target == null || !rigidbody.isActiveAndEnabled) return;
        var want = BodyPoseAt(sampledPosition, sampledRotation);
        if (joint != null)
        {
            float k = MathF.Max(0, muscleSpring * muscleWeight * props.muscleWeight);
            float c = MathF.Max(0, muscleDamper * props.muscleDamper) * (k > 0 ? 1 : 0.05f);
            if (k != lastSpring || c != lastDamper)
            {
                joint.slerpDrive = new JointDrive(k, c);
                lastSpring = k; lastDamper = c;
            }
            if (k > 0) joint.SetTargetWorldRotation(want.rot);
        }
        float pin = Math.Clamp(pinWeight * props.pinWeight, 0, 1);
        if (pin > 0 && !rigidbody.isKinematic)
        {
            float dt = Time.fixedDeltaTime;
            var dv = ((want.pos - rigidbody.position) / dt - rigidbody.velocity + sampledVelocity) * (pin * 0.5f);
            if (dv.LengthSquared() > 1e-8f) rigidbody.AddForce(dv, ForceMode.VelocityChange);
            if (angularPinning)
            {
                var err = want.rot * Quaternion.Conjugate(rigidbody.rotation);
                if (err.W < 0) err = -err;
                MathUtil.ToAngleAxis(err, out float deg, out var axis);
                var w = deg > 1e-3f ? MathUtil.SafeNormalize(axis) * (deg * Mathf.Deg2Rad / dt) : Vector3.Zero;
                var dw = (w - rigidbody.angularVelocity) * (pin * 0.5f);
                if (dw.LengthSquared() > 1e-8f) rigidbody.AddTorque(dw, ForceMode.VelocityChange);
            }
        }
    }

    /// <summary>Turns the joint drive off until the next <see cref="Update"/>.</summary>
    public void SuspendDrive()
    {
        if (joint == null) return;
        joint.slerpDrive = default;
        lastSpring = lastDamper = -1;
    }

    /// <summary>Writes the body's pose onto the target bone, blended by the weight (rotation; position for the hips).</summary>
    public void Map(float mappingWeight)
    {
        float w = Math.Clamp(mappingWeight * props.mappingWeight, 0, 1);
        if (target == null || w <= 0) return;
        var t = rigidbody.transform;
        var rot = Quaternion.Normalize(t.rotation * Quaternion.Conjugate(bodyInTarget));
        target.rotation = w >= 1 ? rot : Quaternion.Slerp(target.rotation, rot, w);
        if (parentMuscle == null)
        {
            var pos = t.position - Vector3.Transform(bodyOffset, rot);
            target.position = w >= 1 ? pos : Vector3.Lerp(target.position, pos, w);
        }
    }

    /// <summary>Puts the target bone back into its default local pose (before the animator runs).</summary>
    public void FixTargetTransforms() => target?.SetLocalPositionAndRotation(defaultLocalPosition, defaultLocalRotation);

    /// <summary>Teleports the body onto the animated bone.</summary>
    public void MoveToTarget()
    {
        if (target == null) return;
        var p = BodyPoseAt(target.position, target.rotation);
        rigidbody.rotation = p.rot;
        rigidbody.position = p.pos;
    }

    /// <summary>Gives the body the animated bone's own motion (so a switch to physics keeps the moment's velocity).</summary>
    public void MatchTargetVelocity()
    {
        rigidbody.velocity = sampledVelocity;
        rigidbody.angularVelocity = sampledAngularVelocity;
    }

    public void ClearVelocities()
    {
        rigidbody.velocity = Vector3.Zero;
        rigidbody.angularVelocity = Vector3.Zero;
    }
}

/// <summary>Shape of one body part of a built ragdoll.</summary>
public struct RagdollPartSpec
{
    public HumanBodyBones bone;
    public HumanBodyBones parent;
    /// <summary>Bone the part reaches to (its far end), or -1 for a given length.</summary>
    public HumanBodyBones toward;
    public float radius, massShare, length;
    public Vector3 twistAxis;
    public float lowTwist, highTwist, swing1, swing2;
    public bool box;
}

/// <summary>
/// A physical ragdoll made from a skeleton: one capsule (or box) body per main bone, joined by twist-and-swing
/// joints with limits, each a <see cref="Muscle"/> following its bone. Muscles run hips first. The ragdoll's
/// own object holds the parts; it runs the usual frame cycle (fix targets before animation, read and map
/// after the late updates, drive each physics step) while enabled.
/// </summary>
public sealed class Ragdoll : Behaviour
{
    public Muscle[] muscles = Array.Empty<Muscle>();
    /// <summary>The object holding the body parts: active only while the ragdoll has taken over.</summary>
    public GameObject? parts;
    public Collider[] colliders = Array.Empty<Collider>();
    public Skeleton? targetSkeleton;

    public float pinWeight = 1f;
    public float muscleWeight = 1f;
    public float muscleSpring = 1000f;
    public float muscleDamper = 100f;
    public float mappingWeight = 1f;
    public bool updateJointAnchors = true;
    public bool angularPinning;
    public bool fixTargetTransforms = true;
    /// <summary>Runs the frame cycle by itself (off: an owner calls Read, Write, FixTargetTransforms and StepMuscles).</summary>
    public bool selfDriven = true;

    /// <summary>The standard part list: hips, spine, head, upper and lower arms and legs (hands and feet ride on the lower limbs).</summary>
    private static int nextGroup = 1 << 20;

    public static RagdollPartSpec[] HumanParts(float radiusScale = 1f)
    {
        float r = radiusScale;
        RagdollPartSpec P(HumanBodyBones b, HumanBodyBones parent, HumanBodyBones toward, float radius, float mass, Vector3 axis,
            float lo, float hi, float s1, float s2, bool box = false, float length = 0) => new()
        { bone = b, parent = parent, toward = toward, radius = radius * r, massShare = mass, twistAxis = axis, lowTwist = lo, highTwist = hi, swing1 = s1, swing2 = s2, box = box, length = length };
        var none = (HumanBodyBones)(-1);
        var down = -Vector3.UnitY;
        return new[]
        {
            P(HumanBodyBones.Hips, none, HumanBodyBones.Spine, 0.14f, 0.16f, Vector3.UnitY, 0, 0, 0, 0, box: true),
            P(HumanBodyBones.Spine, HumanBodyBones.Hips, HumanBodyBones.Neck, 0.15f, 0.28f, Vector3.UnitY, -15, 15, 25, 15, box: true),
            P(HumanBodyBones.Head, HumanBodyBones.Spine, none, 0.12f, 0.08f, Vector3.UnitY, -40, 40, 35, 25, length: 0.24f),
            P(HumanBodyBones.LeftUpperArm, HumanBodyBones.Spine, HumanBodyBones.LeftLowerArm, 0.055f, 0.03f, -Vector3.UnitX, -50, 50, 80, 70),
            P(HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftHand, 0.045f, 0.025f, Vector3.UnitY, -5, 140, 15, 15, length: 0),
            P(HumanBodyBones.RightUpperArm, HumanBodyBones.Spine, HumanBodyBones.RightLowerArm, 0.055f, 0.03f, Vector3.UnitX, -50, 50, 80, 70),
            P(HumanBodyBones.RightLowerArm, HumanBodyBones.RightUpperArm, HumanBodyBones.RightHand, 0.045f, 0.025f, -Vector3.UnitY, -5, 140, 15, 15, length: 0),
            P(HumanBodyBones.LeftUpperLeg, HumanBodyBones.Hips, HumanBodyBones.LeftLowerLeg, 0.08f, 0.1f, down, -30, 30, 80, 40),
            P(HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftFoot, 0.06f, 0.065f, Vector3.UnitX, -5, 140, 12, 12),
            P(HumanBodyBones.RightUpperLeg, HumanBodyBones.Hips, HumanBodyBones.RightLowerLeg, 0.08f, 0.1f, down, -30, 30, 80, 40),
            P(HumanBodyBones.RightLowerLeg, HumanBodyBones.RightUpperLeg, HumanBodyBones.RightFoot, 0.06f, 0.065f, Vector3.UnitX, -5, 140, 12, 12),
        };
    }

    /// <summary>
    /// Builds a ragdoll for a skeleton in its current pose (put it in the T-pose first) under a new object.
    /// Parts are tagged <paramref name="tag"/> and put on <paramref name="layer"/>; their mass adds up to <paramref name="totalMass"/>.
    /// </summary>
    public static Ragdoll Build(Skeleton skeleton, float totalMass = 75f, string tag = "Muscle", int layer = 0, RagdollPartSpec[]? parts = null)
    {
        parts ??= HumanParts(skeleton.scale);
        var root = new GameObject(skeleton.name + " ragdoll");
        root.layer = layer;
        var rd = root.AddComponent<Ragdoll>();
        rd.targetSkeleton = skeleton;
        var partsGo = new GameObject("Parts");
        partsGo.layer = layer;
        partsGo.transform.SetParent(root.transform, false);
        rd.parts = partsGo;
        var list = new List<Muscle>();
        var cols = new List<Collider>();
        int group = System.Threading.Interlocked.Increment(ref nextGroup);
        var byBone = new Dictionary<HumanBodyBones, int>();
        foreach (var spec in parts)
        {
            var bone = skeleton.GetBone(spec.bone);
            if (bone == null) continue;
            var go = new GameObject(spec.bone.ToString()) { tag = tag };
            go.layer = layer;
            go.transform.SetParent(partsGo.transform, false);
            go.transform.SetPositionAndRotation(bone.position, bone.rotation);
            // Along the bone toward the next joint (in the bone's frame, which is the body's).
            Vector3 span;
            var far = (int)spec.toward >= 0 ? skeleton.GetBone(spec.toward) : null;
            if (far != null) span = bone.InverseTransformPoint(far.position);
            else span = new Vector3(0, spec.length > 0 ? spec.length * skeleton.scale : spec.radius * 2, 0);
            if (spec.bone == HumanBodyBones.LeftLowerArm || spec.bone == HumanBodyBones.RightLowerArm) span *= 1.25f; // the hand too
            if (spec.bone == HumanBodyBones.LeftLowerLeg || spec.bone == HumanBodyBones.RightLowerLeg) span *= 1.12f; // down to the sole
            float len = span.Length();
            var dirLocal = len > 1e-4f ? span / len : Vector3.UnitY;
            Collider col;
            if (spec.box)
            {
                var b = go.AddComponent<BoxCollider>();
                var size = new Vector3(spec.radius * 2, spec.radius * 2, spec.radius * 2);
                int ax = MajorAxis(dirLocal);
                if (ax == 0) size.X = MathF.Max(len, spec.radius); else if (ax == 1) size.Y = MathF.Max(len, spec.radius); else size.Z = MathF.Max(len, spec.radius);
                if (spec.bone == HumanBodyBones.Hips || spec.bone == HumanBodyBones.Spine) size.X = spec.radius * 2.3f;
                if (spec.bone == HumanBodyBones.LeftFoot || spec.bone == HumanBodyBones.RightFoot) size = new Vector3(spec.radius * 2, spec.radius * 1.6f, len + spec.radius);
                b.size = size;
                b.center = span * 0.5f;
                col = b;
            }
            else
            {
                var c = go.AddComponent<CapsuleCollider>();
                c.direction = MajorAxis(dirLocal);
                c.radius = spec.radius;
                c.height = MathF.Max(len + spec.radius * 2 * 0.5f, spec.radius * 2);
                c.center = span * 0.5f;
                col = c;
            }
            cols.Add(col);
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = MathF.Max(0.5f, totalMass * spec.massShare);
            rb.drag = 0.05f;
            rb.angularDrag = 3f;
            rb.maxAngularVelocity = 25f;
            rb.interpolation = RigidbodyInterpolation.Interpolate;
            rb.collisionGroup = group; // limbs pass through each other rather than fight at the hips and shoulders
            var m = new Muscle { name = spec.bone.ToString(), boneType = spec.bone, rigidbody = rb, target = bone, colliders = new[] { col } };
            if ((int)spec.parent >= 0 && byBone.TryGetValue(spec.parent, out int pi))
            {
                var j = go.AddComponent<CharacterJoint>();
                j.connectedBody = list[pi].rigidbody;
                j.anchor = Vector3.Zero;
                j.axis = spec.twistAxis;
                j.swingAxis = MathF.Abs(spec.twistAxis.Z) > 0.5f ? Vector3.UnitX : Vector3.UnitZ;
                j.lowTwistLimit = new SoftJointLimit(spec.lowTwist);
                j.highTwistLimit = new SoftJointLimit(spec.highTwist);
                j.swing1Limit = new SoftJointLimit(spec.swing1);
                j.swing2Limit = new SoftJointLimit(spec.swing2);
                m.joint = j;
                m.parentIndex = pi;
            }
            byBone[spec.bone] = list.Count;
            list.Add(m);
        }
        rd.muscles = list.ToArray();
        rd.colliders = cols.ToArray();
        foreach (var m in rd.muscles) m.Initiate(rd.muscles);
        rd.RecordJointPose(skeleton);
        partsGo.SetActive(false);
        return rd;
    }

    /// <summary>
    /// The pose the joints are built in, so their limits are centred on it: arms half lowered, elbows and
    /// knees a little bent. A limp body lies near this pose, well inside the limits rather than against them.
    /// </summary>
    private void RecordJointPose(Skeleton sk)
    {
        if (muscles.Length == 0 || muscles[0].target == null) return;
        var keep = new (Transform t, Quaternion q)[Skeleton.BoneCount];
        for (int i = 0; i < Skeleton.BoneCount; i++) { var b = sk.GetBone((HumanBodyBones)i); if (b != null) keep[i] = (b, b.localRotation); }
        void Set(HumanBodyBones b, float x, float y, float z) { var t = sk.GetBone(b); if (t != null) t.localRotation = t.localRotation * MathUtil.Euler(x, y, z); }
        Set(HumanBodyBones.LeftUpperArm, 0, 0, 45); Set(HumanBodyBones.RightUpperArm, 0, 0, -45);
        Set(HumanBodyBones.LeftLowerArm, 0, 25, 0); Set(HumanBodyBones.RightLowerArm, 0, -25, 0);
        Set(HumanBodyBones.LeftUpperLeg, -12, 0, 0); Set(HumanBodyBones.RightUpperLeg, -12, 0, 0);
        Set(HumanBodyBones.LeftLowerLeg, 15, 0, 0); Set(HumanBodyBones.RightLowerLeg, 15, 0, 0);
        var h = muscles[0].target!;
        var inv = Quaternion.Conjugate(h.rotation);
        foreach (var m in muscles)
        {
            if (m.target == null) continue;
            var body = m.BodyPose();
            m.restPosInRoot = Vector3.Transform(body.pos - h.position, inv);
            m.restRotInRoot = Quaternion.Normalize(inv * body.rot);
        }
        foreach (var (t, q) in keep) if (t != null) t.localRotation = q;
    }

    private static int MajorAxis(Vector3 d)
    {
        float x = MathF.Abs(d.X), y = MathF.Abs(d.Y), z = MathF.Abs(d.Z);
        return x >= y && x >= z ? 0 : y >= z ? 1 : 2;
    }

    /// <summary>The muscle of a bone, or null.</summary>
    public Muscle? GetMuscle(HumanBodyBones bone)
    {
        foreach (var m in muscles) if (m.boneType == bone) return m;
        return null;
    }

    /// <summary>Sets every muscle up against its target in the current pose (the T-pose), then resets them.</summary>
    public void Initiate()
    {
        foreach (var m in muscles) m.Initiate(muscles);
        foreach (var m in muscles) m.Reset();
    }

    /// <summary>
    /// Takes over from the animation at this moment: every body onto its bone with the bone's own velocity
    /// (read over the last frames), drives on, pin off.
    /// </summary>
    public void Activate(bool keepVelocity = true)
    {
        gameObject.SetActive(true);
        enabled = true;
        Unsettle();
        stillFor = 0;
        if (parts != null && !parts.activeSelf)
        {
            // Joints measure their limits from the build pose: lay the parts out in it, build, then pose them.
            if (muscles.Length > 0 && muscles[0].target != null)
            {
                var hp = muscles[0].target!.position;
                var hr = muscles[0].target!.rotation;
                foreach (var m in muscles)
                    m.transform.SetPositionAndRotation(hp + Vector3.Transform(m.restPosInRoot, hr), Quaternion.Normalize(hr * m.restRotInRoot));
            }
            parts.SetActive(true);
            foreach (var m in muscles) m.joint?.BuildNow();
        }
        foreach (var m in muscles)
        {
            m.rigidbody.WakeUp();
            m.MoveToTarget();
            if (keepVelocity) m.MatchTargetVelocity(); else m.ClearVelocities();
        }
        Read();
    }

    private void Unsettle()
    {
        settling = false;
        foreach (var m in muscles) m.rigidbody.sleepThreshold = NormalSleepThreshold;
    }

    /// <summary>Whether the bodies are in the world (the animation shows otherwise, and the muscles only watch it).</summary>
    public bool isRagdollActive => parts == null || parts.activeSelf;

    /// <summary>Hands the skeleton back to the animation: the bodies leave the world.</summary>
    public void Deactivate()
    {
        parts?.SetActive(false);
    }

    public void ApplyVelocity(Vector3 v)
    {
        foreach (var m in muscles) m.rigidbody.velocity += v;
    }

    public void SetCollisionDetectionMode(CollisionDetectionMode mode)
    {
        foreach (var m in muscles) m.rigidbody.collisionDetectionMode = mode;
    }

    /// <summary>True when every body is asleep.</summary>
    public bool isAsleep
    {
        get
        {
            foreach (var m in muscles) if (!m.rigidbody.IsSleeping()) return false;
            return muscles.Length > 0;
        }
    }

    public void Read()
    {
        foreach (var m in muscles) m.Read();
        if (updateJointAnchors) foreach (var m in muscles) m.UpdateAnchor(true);
    }

    public void Write()
    {
        foreach (var m in muscles) m.Map(mappingWeight);
    }

    public void FixTargetTransforms()
    {
        if (!fixTargetTransforms) return;
        foreach (var m in muscles) m.FixTargetTransforms();
    }

    /// <summary>Speeds below which a part counts as still (m/s, rad/s), and how long all must be still before the ragdoll is put to sleep.</summary>
    public float restSpeed = 0.25f, restAngularSpeed = 1.2f, restDelay = 0.4f;
    private float stillFor, smoothV = 10, smoothW = 10;


    /// <summary>One physics step of the muscles, and sleep once every part has lain still a moment.</summary>
    public void StepMuscles()
    {
        foreach (var m in muscles) m.Update(pinWeight, muscleWeight, muscleSpring, muscleDamper, angularPinning);
        SettleStep(Time.fixedDeltaTime);
    }

    // Contacts and joints between light limbs keep a ragdoll trembling at a few degrees a second long after
    // it has landed; once nothing has moved more than that for a moment, the whole body sleeps.
    private void SettleStep(float dt)
    {

        bool anyAwake = false;
        float v = 0, w = 0;
        foreach (var m in muscles)
        {
            var rb = m.rigidbody;
            if (!rb.isActiveAndEnabled || rb.isKinematic || rb.IsSleeping()) continue;
            anyAwake = true;
            v = MathF.Max(v, rb.velocity.Length());
            w = MathF.Max(w, rb.angularVelocity.Length());
        }
        if (!anyAwake) { stillFor = 0; smoothV = smoothW = 10; return; }
        // Averaged over about a third of a second, so a one-step flicker of a light limb does not count as motion.
        float k = Math.Clamp(dt / 0.3f, 0, 1);
        smoothV += (v - smoothV) * k;
        smoothW += (w - smoothW) * k;
        // Landed (the body hardly travels): limbs lying against the ground and their limits lose their
        // spin quickly instead of trembling.
        if (smoothV < restSpeed && muscleWeight <= 0.01f)
            foreach (var m in muscles)
            {
                var rb = m.rigidbody;
                if (rb.isKinematic || rb.IsSleeping()) continue;
                var aw = rb.angularVelocity;
                if (aw.LengthSquared() > 1e-6f) rb.AddTorque(-aw * 0.2f, ForceMode.VelocityChange);
            }
        if (v > restSpeed * 4 || smoothV > restSpeed || smoothW > restAngularSpeed)
        {
            stillFor = 0;
            if (settling && v > restSpeed * 4) Unsettle(); // knocked loose again
            return;
        }
        stillFor += dt;
        if (stillFor < restDelay) return;
        stillFor = 0;
        // Let the solver's own sleep take the whole body: a trembling too small to see no longer counts as motion.
        if (!settling)
        {
            settling = true;
            foreach (var m in muscles) m.rigidbody.sleepThreshold = SettledSleepThreshold;
        }
    }
    private bool settling;
    private const float SettledSleepThreshold = 2f, NormalSleepThreshold = 0.005f;

    protected internal override void FixedUpdate() { if (selfDriven && isRagdollActive) StepMuscles(); }
    protected internal override void Update() { if (selfDriven && isRagdollActive) FixTargetTransforms(); }
    protected internal override void LateUpdate()
    {
        if (!selfDriven) return;
        if (!isRagdollActive) { foreach (var m in muscles) m.Read(); return; }
        Read();
        Write();
    }
}
