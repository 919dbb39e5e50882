using Brinvale.Engine.Rendering;

namespace Brinvale.Engine.Animation;

/// <summary>The humanoid bone set, numbered as usual (hips first).</summary>
public enum HumanBodyBones
{
    Hips = 0,
    LeftUpperLeg = 1,
    RightUpperLeg = 2,
    LeftLowerLeg = 3,
    RightLowerLeg = 4,
    LeftFoot = 5,
    RightFoot = 6,
    Spine = 7,
    Chest = 8,
    Neck = 9,
    Head = 10,
    LeftShoulder = 11,
    RightShoulder = 12,
    LeftUpperArm = 13,
    RightUpperArm = 14,
    LeftLowerArm = 15,
    RightLowerArm = 16,
    LeftHand = 17,
    RightHand = 18,
    LeftToes = 19,
    RightToes = 20,
    LastBone = 21,
}

/// <summary>Body measures of a built skeleton, in metres (standing height about 1.8 at the defaults).</summary>
public struct HumanoidProportions
{
    public float hipsHeight;     // hips joint above the feet's sole
    public float hipWidth;       // between the two upper-leg joints
    public float torsoLength;    // hips to neck
    public float neckLength;
    public float shoulderWidth;  // between the two upper-arm joints
    public float upperArm, lowerArm;
    public float upperLeg, lowerLeg;
    public float ankleHeight;
    public float footLength;

    public static HumanoidProportions Default => new()
    {
        hipsHeight = 0.95f, hipWidth = 0.18f, torsoLength = 0.5f, neckLength = 0.1f, shoulderWidth = 0.38f,
        upperArm = 0.28f, lowerArm = 0.26f, upperLeg = 0.43f, lowerLeg = 0.43f, ankleHeight = 0.09f, footLength = 0.2f,
    };

    /// <summary>The defaults scaled to a standing height, with the build widening or narrowing the frame.</summary>
    public static HumanoidProportions For(float height, float build = 1f)
    {
        var p = Default;
        float s = height / 1.8f;
        p.hipsHeight *= s; p.torsoLength *= s; p.neckLength *= s;
        p.upperArm *= s; p.lowerArm *= s; p.upperLeg *= s; p.lowerLeg *= s; p.ankleHeight *= s; p.footLength *= s;
        p.hipWidth *= s * build; p.shoulderWidth *= s * build;
        // Leg bones and ankle must add up to the hips height.
        float legs = p.upperLeg + p.lowerLeg + p.ankleHeight;
        float k = p.hipsHeight / legs;
        p.upperLeg *= k; p.lowerLeg *= k; p.ankleHeight *= k;
        return p;
    }
}

/// <summary>
/// A humanoid skeleton: the bone transforms by bone type, their rest (T-pose) local poses and a scale
/// relative to the reference body the clips are made for. Built skeletons face +z with every bone's
/// world rotation the identity in the rest pose, so an IK target's rotation is the bone's wanted
/// world rotation in the same terms (a hand target with the root's rotation gives the T-pose hand:
/// palm down, fingers pointing away from the body).
/// </summary>
public sealed class Skeleton : Component
{
    /// <summary>Hips height of the reference body the clips' positions and root motion are made for.</summary>
    public const float ReferenceHipsHeight = 0.95f;

    private static readonly HumanBodyBones[] parents =
    {
        (HumanBodyBones)(-1),
        HumanBodyBones.Hips, HumanBodyBones.Hips,
        HumanBodyBones.LeftUpperLeg, HumanBodyBones.RightUpperLeg,
        HumanBodyBones.LeftLowerLeg, HumanBodyBones.RightLowerLeg,
        HumanBodyBones.Hips, HumanBodyBones.Spine, HumanBodyBones.Chest, HumanBodyBones.Neck,
        HumanBodyBones.Chest, HumanBodyBones.Chest,
        HumanBodyBones.LeftShoulder, HumanBodyBones.RightShoulder,
        HumanBodyBones.LeftUpperArm, HumanBodyBones.RightUpperArm,
        HumanBodyBones.LeftLowerArm, HumanBodyBones.RightLowerArm,
        HumanBodyBones.LeftFoot, HumanBodyBones.RightFoot,
    };

    public const int BoneCount = (int)HumanBodyBones.LastBone;

    private readonly Transform?[] bones = new Transform?[BoneCount];
    internal readonly Vector3[] restPosition = new Vector3[BoneCount];
    internal readonly Quaternion[] restRotation = new Quaternion[BoneCount];
    private readonly Dictionary<string, HumanBodyBones> byName = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Hips height over the reference body: clip positions and root motion are multiplied by it.</summary>
    public float scale { get; set; } = 1f;

    public HumanoidProportions proportions { get; private set; } = HumanoidProportions.Default;

    /// <summary>The parent bone type (hips have none: -1).</summary>
    public static HumanBodyBones GetParent(HumanBodyBones bone) => parents[(int)bone];

    public Transform? GetBone(HumanBodyBones bone) =>
        (uint)bone < BoneCount ? bones[(int)bone] : null;

    /// <summary>A bone by its name ("LeftUpperArm") or the name of its transform.</summary>
    public Transform? GetBone(string name) =>
        byName.TryGetValue(name, out var b) ? bones[(int)b] : null;

    public bool TryGetBoneType(Transform t, out HumanBodyBones bone)
    {
        for (int i = 0; i < BoneCount; i++)
            if (bones[i] == t) { bone = (HumanBodyBones)i; return true; }
        bone = HumanBodyBones.LastBone;
        return false;
    }

    /// <summary>Assigns a bone transform and records its current local pose as its rest pose.</summary>
    public void SetBone(HumanBodyBones bone, Transform t)
    {
        int i = (int)bone;
        bones[i] = t;
        restPosition[i] = t.localPosition;
        restRotation[i] = t.localRotation;
        byName[bone.ToString()] = bone;
        byName[t.name] = bone;
    }

    public Vector3 GetRestLocalPosition(HumanBodyBones bone) => restPosition[(int)bone];
    public Quaternion GetRestLocalRotation(HumanBodyBones bone) => restRotation[(int)bone];

    /// <summary>Puts every bone back into its rest pose (the T-pose for built skeletons).</summary>
    public void ResetToRestPose()
    {
        for (int i = 0; i < BoneCount; i++)
            bones[i]?.SetLocalPositionAndRotation(restPosition[i], restRotation[i]);
    }

    /// <summary>
    /// Builds the bone hierarchy under <paramref name="owner"/> (the object the animator sits on) and adds
    /// the skeleton component to it. The feet's soles stand at the owner's origin.
    /// </summary>
    public static Skeleton Build(GameObject owner, HumanoidProportions p)
    {
        var sk = owner.GetComponent<Skeleton>() ?? owner.AddComponent<Skeleton>();
        sk.proportions = p;
        sk.scale = p.hipsHeight / ReferenceHipsHeight;
        Transform Make(HumanBodyBones b, Transform parent, Vector3 local)
        {
            var go = new GameObject(b.ToString());
            go.transform.SetParent(parent, false);
            go.transform.localPosition = local;
            sk.SetBone(b, go.transform);
            return go.transform;
        }
        float spine = p.torsoLength * 0.22f, chest = p.torsoLength * 0.36f, upper = p.torsoLength - spine - chest;
        var hips = Make(HumanBodyBones.Hips, owner.transform, new Vector3(0, p.hipsHeight, 0));
        foreach (int side in new[] { -1, 1 })
        {
            bool left = side < 0;
            var ul = Make(left ? HumanBodyBones.LeftUpperLeg : HumanBodyBones.RightUpperLeg, hips, new Vector3(side * p.hipWidth * 0.5f, -0.04f * sk.scale, 0));
            var ll = Make(left ? HumanBodyBones.LeftLowerLeg : HumanBodyBones.RightLowerLeg, ul, new Vector3(0, -p.upperLeg + 0.04f * sk.scale, 0));
            var ft = Make(left ? HumanBodyBones.LeftFoot : HumanBodyBones.RightFoot, ll, new Vector3(0, -p.lowerLeg, 0));
            Make(left ? HumanBodyBones.LeftToes : HumanBodyBones.RightToes, ft, new Vector3(0, -p.ankleHeight * 0.7f, p.footLength * 0.62f));
        }
        var sp = Make(HumanBodyBones.Spine, hips, new Vector3(0, spine, 0));
        var ch = Make(HumanBodyBones.Chest, sp, new Vector3(0, chest, 0));
        var nk = Make(HumanBodyBones.Neck, ch, new Vector3(0, upper, 0));
        Make(HumanBodyBones.Head, nk, new Vector3(0, p.neckLength, 0));
        foreach (int side in new[] { -1, 1 })
        {
            bool left = side < 0;
            var sh = Make(left ? HumanBodyBones.LeftShoulder : HumanBodyBones.RightShoulder, ch, new Vector3(side * 0.04f * sk.scale, upper - 0.05f * sk.scale, 0));
            var ua = Make(left ? HumanBodyBones.LeftUpperArm : HumanBodyBones.RightUpperArm, sh, new Vector3(side * (p.shoulderWidth * 0.5f - 0.04f * sk.scale), 0, 0));
            var la = Make(left ? HumanBodyBones.LeftLowerArm : HumanBodyBones.RightLowerArm, ua, new Vector3(side * p.upperArm, 0, 0));
            Make(left ? HumanBodyBones.LeftHand : HumanBodyBones.RightHand, la, new Vector3(side * p.lowerArm, 0, 0));
        }
        return sk;
    }
}
