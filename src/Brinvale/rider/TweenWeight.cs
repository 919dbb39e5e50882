using Brinvale.Engine;
using Brinvale.Engine.Animation;

namespace Brinvale.Rider;

/// <summary>Weight blends of the IK solvers, run by the tweening library.</summary>
public static class IKWeightTweens
{
    /// <summary>Tweens a limb's position, rotation and bend-goal weights together.</summary>
    public static Tween TweenWeight(this IKSolverLimb limb, float duration, float delayed, float from, float to, Ease ease = Ease.InOutSine)
    {
        limb.SetWeights(from);
        return Tween.Float(from, to, duration, limb.SetWeights).SetDelay(delayed).SetEase(ease).SetTarget(limb);
    }

    /// <summary>Tweens the pelvis constraint's position and rotation weights together.</summary>
    public static Tween TweenWeight(this IKSolverPelvis pelvis, float duration, float delayed, float from, float to, Ease ease = Ease.InOutSine)
    {
        pelvis.positionWeight = pelvis.rotationWeight = from;
        return Tween.Float(from, to, duration, w => pelvis.positionWeight = pelvis.rotationWeight = w).SetDelay(delayed).SetEase(ease).SetTarget(pelvis);
    }
}

/// <summary>A limb target's local pose and its bend goal's local position.</summary>
public struct IKLim_Transformation
{
    public Vector3 targetPosition;
    public Quaternion targetRotation;
    public Vector3 bendPosition;

    public void GetLocal(Transform target, Transform bend)
    {
        targetPosition = target.localPosition;
        targetRotation = target.localRotation;
        bendPosition = bend.localPosition;
    }

    public readonly void SetLocal(Transform target, Transform bend)
    {
        target.SetLocalPositionAndRotation(targetPosition, targetRotation);
        bend.localPosition = bendPosition;
    }

    /// <summary>The world poses of <paramref name="target"/> and <paramref name="bend"/> in <paramref name="parent"/>'s space.</summary>
    public void GetRelativeTo(Transform parent, Transform target, Transform bend)
    {
        targetPosition = parent.InverseTransformPoint(target.position);
        targetRotation = Quaternion.Inverse(parent.rotation) * target.rotation;
        bendPosition = parent.InverseTransformPoint(bend.position);
    }

    public static IKLim_Transformation Lerp(in IKLim_Transformation a, in IKLim_Transformation b, float t) => new()
    {
        targetPosition = Vector3.Lerp(a.targetPosition, b.targetPosition, Mathf.Clamp01(t)),
        targetRotation = Quaternion.Slerp(a.targetRotation, b.targetRotation, Mathf.Clamp01(t)),
        bendPosition = Vector3.Lerp(a.bendPosition, b.bendPosition, Mathf.Clamp01(t)),
    };
}
