using Brinvale.Engine;
using Brinvale.Rider;

namespace Brinvale.Content.Bikes;

/// <summary>
/// The rider's targets on a bike: hips over the seat, hands on the grips (they turn with the bars),
/// feet on the pegs, elbow and knee bend goals out to the sides, a look point ahead and a head point
/// for the first-person view. Placed per bike from its seat, bars and pegs.
/// </summary>
public static class BikeRiderRig
{
    /// <summary>How far the elbow goals sit out beyond the grips (m).</summary>
    public const float ElbowOut = 0.1f;

    public static MotorBikeDriverController Attach(GameObject root, BikeSpec spec)
    {
        var t = root.transform;
        var rig = root.AddComponent<MotorBikeDriverController>();
        rig.motorbikeController = root.GetComponent<Vehicle.MotorBikeController>();
        rig.targetPoint = t.Find("seat") ?? BikeBuilder.Marker(t, "seat", new Vector3(0f, spec.seatHeight + 0.06f, -0.3f));
        rig.hipTarget = t.Find("hip") ?? BikeBuilder.Marker(t, "hip", new Vector3(0f, spec.seatHeight + 0.12f, -0.34f));
        rig.footTargetLeft = t.Find("footL") ?? BikeBuilder.Marker(t, "footL", new Vector3(-0.2f, 0.17f, -0.2f));
        rig.footTargetRight = t.Find("footR") ?? BikeBuilder.Marker(t, "footR", new Vector3(0.2f, 0.17f, -0.2f));
        var steer = rig.motorbikeController?.steerTransform ?? t;
        rig.handTargetLeft = steer.Find("handL") ?? BikeBuilder.Marker(steer, "handL", new Vector3(-0.35f, 0.2f, 0f));
        rig.handTargetRight = steer.Find("handR") ?? BikeBuilder.Marker(steer, "handR", new Vector3(0.35f, 0.2f, 0f));

        // The hips tip forward so the chest comes over the tank and the hands reach the bars.
        rig.hipTarget.localRotation = MathUtil.Euler(HipPitch(spec.style), 0f, 0f);

        // Hands grip along the bar: the palm faces in, fingers forward and round.
        rig.handTargetLeft.localRotation = MathUtil.Euler(0f, 0f, 90f);
        rig.handTargetRight.localRotation = MathUtil.Euler(0f, 0f, -90f);
        // Feet point forward along the pegs.
        rig.footTargetLeft.localRotation = Quaternion.Identity;
        rig.footTargetRight.localRotation = Quaternion.Identity;

        // Elbows down and back from the grips, only a little out (further out they stick out sideways like
        // wings seen from the chase camera); knees up, forward and out from the pegs. Set in bike space so
        // they do not swing with the bars.
        var handL = t.InverseTransformPoint(rig.handTargetLeft.position);
        var handR = t.InverseTransformPoint(rig.handTargetRight.position);
        rig.handBendLeft = BikeBuilder.Marker(t, "elbowL", handL + new Vector3(-ElbowOut, -0.3f, -0.3f));
        rig.handBendRight = BikeBuilder.Marker(t, "elbowR", handR + new Vector3(ElbowOut, -0.3f, -0.3f));
        float kneeUp = spec.style == BikeStyle.Cross ? 0.5f : 0.42f;
        rig.footBendLeft = BikeBuilder.Marker(t, "kneeL", rig.footTargetLeft.localPosition + new Vector3(-0.12f, kneeUp, 0.42f));
        rig.footBendRight = BikeBuilder.Marker(t, "kneeR", rig.footTargetRight.localPosition + new Vector3(0.12f, kneeUp, 0.42f));

        rig.lookTarget = BikeBuilder.Marker(t, "look", new Vector3(0f, 1f, 3f));
        rig.firstPersonCamTransform = BikeBuilder.Marker(t, "fpsCam", new Vector3(0f, spec.seatHeight + 0.72f, -0.05f));
        // A rider's feet sit this far under the seat point before a rider has been seated once.
        rig.defaultDriverRelativePosition = new Vector3(0f, -(spec.seatHeight + 0.06f), 0.05f);

        // Sport bikes tuck in: more hip roll and shift; tall cross bikes lean with the knees instead.
        var lean = rig.leanParams;
        switch (spec.style)
        {
            case BikeStyle.Sport or BikeStyle.Hyper:
                lean.hipHorizontalShift = 0.16f;
                lean.hipHorizontalAngle = 22f;
                lean.hipVerticalAngle = 10f;
                break;
            case BikeStyle.Cross:
                lean.hipHorizontalShift = 0.1f;
                lean.hipHorizontalAngle = 14f;
                lean.hipVerticalAngle = 6f;
                break;
            case BikeStyle.Tourer:
                lean.hipHorizontalShift = 0.08f;
                lean.hipHorizontalAngle = 12f;
                lean.hipVerticalAngle = 4f;
                break;
        }
        rig.CaptureStartPose();
        rig.enabled = false;
        return rig;
    }

    /// <summary>
    /// A passenger's targets behind the rider: hips on the back of the seat, feet on pillion pegs, hands
    /// holding on at the seat's sides. On a child of the bike, so the driver's rig stays the bike's component.
    /// </summary>
    public static BackSeatController AttachBackSeat(GameObject root, BikeSpec spec)
    {
        var t = root.transform;
        var holder = new GameObject("backSeat");
        holder.transform.SetParent(t, false);
        var rig = holder.AddComponent<BackSeatController>();
        rig.motorbikeController = root.GetComponent<Vehicle.MotorBikeController>();
        float seat = spec.seatHeight;
        rig.targetPoint = BikeBuilder.Marker(t, "seat2", new Vector3(0f, seat + 0.1f, -0.7f));
        rig.hipTarget = BikeBuilder.Marker(t, "hip2", new Vector3(0f, seat + 0.16f, -0.74f));
        rig.hipTarget.localRotation = MathUtil.Euler(12f, 0f, 0f);
        rig.footTargetLeft = BikeBuilder.Marker(t, "footL2", new Vector3(-0.22f, 0.26f, -0.55f));
        rig.footTargetRight = BikeBuilder.Marker(t, "footR2", new Vector3(0.22f, 0.26f, -0.55f));
        rig.handTargetLeft = BikeBuilder.Marker(t, "handL2", new Vector3(-0.24f, seat + 0.12f, -0.5f));
        rig.handTargetRight = BikeBuilder.Marker(t, "handR2", new Vector3(0.24f, seat + 0.12f, -0.5f));
        rig.handTargetLeft.localRotation = MathUtil.Euler(0f, 0f, 90f);
        rig.handTargetRight.localRotation = MathUtil.Euler(0f, 0f, -90f);
        rig.handBendLeft = BikeBuilder.Marker(t, "elbowL2", rig.handTargetLeft.localPosition + new Vector3(-0.25f, 0.05f, -0.3f));
        rig.handBendRight = BikeBuilder.Marker(t, "elbowR2", rig.handTargetRight.localPosition + new Vector3(0.25f, 0.05f, -0.3f));
        rig.footBendLeft = BikeBuilder.Marker(t, "kneeL2", rig.footTargetLeft.localPosition + new Vector3(-0.14f, 0.4f, 0.38f));
        rig.footBendRight = BikeBuilder.Marker(t, "kneeR2", rig.footTargetRight.localPosition + new Vector3(0.14f, 0.4f, 0.38f));
        rig.lookTarget = BikeBuilder.Marker(t, "look2", new Vector3(0f, 1.1f, 3f));
        rig.firstPersonCamTransform = BikeBuilder.Marker(t, "fpsCam2", new Vector3(0f, seat + 0.76f, -0.5f));
        rig.defaultDriverRelativePosition = new Vector3(0f, -(seat + 0.1f), 0.05f);
        rig.CaptureStartPose();
        rig.enabled = false;
        return rig;
    }

    /// <summary>Forward tip of the hips on the seat (degrees): low bars lean the rider in further.</summary>
    static float HipPitch(BikeStyle style) => style switch
    {
        BikeStyle.Sport or BikeStyle.Hyper => 30f,
        BikeStyle.Cafe => 28f,
        BikeStyle.Cross => 26f,
        BikeStyle.Tourer => 24f,
        _ => 22f,
    };
}
