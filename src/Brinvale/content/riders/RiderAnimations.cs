using Brinvale.Engine;
using Brinvale.Engine.Animation;
using B = Brinvale.Engine.Animation.HumanBodyBones;

namespace Brinvale.Content.Riders;

/// <summary>
/// The rider's clips and animator controller, made in code. Angles are Euler degrees relative to the
/// T-pose: for a limb hanging down, -x swings it forward; +x bends a knee; +x leans the spine forward;
/// +z lowers the left arm (-z the right); +y on the left elbow (-y on the right) bends the forearm.
/// </summary>
public static class RiderAnimations
{
    public const string Speed = "speed", MotionSpeed = "motion_speed", Fall = "fall", DriveOn = "drive_on",
        MoveBool = "move", FallBlend = "fall_blend";
    public const string MoveState = "Move", DriveOnState = "DriveOn", DriveLoopState = "DriveLoop",
        DriveStillState = "DriveStill", DriveLoopIKInitState = "DriveLoopIKInit", TPoseState = "T-Pose", FallState = "Fall";

    /// <summary>Seconds into the drive-on clip of its two events.</summary>
    public const float CacheLeftLegTime = 0.3f, StartEngineTime = 1.95f, DriveOnLength = 2.1f;

    /// <summary>Travel of the root during the drive-on, in the rider's frame (he stands turned 55° toward the bike).</summary>
    public static readonly Vector3 DriveOnTravel = new Vector3(0.574f, 0, 0.819f) * 0.55f;
    public const float DriveOnTurn = -55f;

    private static AnimatorController? shared;

    /// <summary>One controller for every rider (animators keep their own parameter values).</summary>
    public static AnimatorController Controller => shared ??= BuildController();

    static (float, Vector3) K(float t, float x, float y = 0, float z = 0) => (t, new Vector3(x, y, z));

    public static AnimationClip TPose() => new("T-Pose", 1f, true);

    public static AnimationClip Idle()
    {
        var c = new AnimationClip("Idle", 3f, true);
        c.SetRotation(B.Spine, K(0, 2), K(1.5f, 3.5f));
        c.SetRotation(B.Chest, K(0, 1), K(1.5f, -1));
        c.SetRotation(B.Neck, K(0, -2), K(1.5f, -1));
        c.SetRotation(B.Head, K(0, 0, 3), K(1.5f, 2, -4));
        c.SetRotation(B.LeftUpperArm, K(0, 2, 0, 76), K(1.5f, 4, 0, 74));
        c.SetRotation(B.RightUpperArm, K(0, 2, 0, -76), K(1.5f, 4, 0, -74));
        c.SetRotation(B.LeftLowerArm, K(0, 0, 12), K(1.5f, 0, 16));
        c.SetRotation(B.RightLowerArm, K(0, 0, -12), K(1.5f, 0, -16));
        c.SetRotation(B.LeftUpperLeg, K(0, -2, 0, -3));
        c.SetRotation(B.RightUpperLeg, K(0, -1, 0, 3));
        c.SetRotation(B.LeftLowerLeg, K(0, 4));
        c.SetRotation(B.RightLowerLeg, K(0, 3));
        c.SetHipsOffset((0, new Vector3(0, -0.01f, 0)), (1.5f, new Vector3(0, -0.005f, 0)));
        return c;
    }

    /// <summary>A walk or run cycle; the right side is the left one half a cycle later.</summary>
    private static AnimationClip Cycle(string name, float period, bool run)
    {
        var c = new AnimationClip(name, period, true);
        // Left leg: (phase, hip swing, knee, ankle); contact at 0.
        (float p, float hip, float knee, float ankle)[] leg = run
            ? new[] { (0f, -42f, 22f, -5f), (0.15f, -20f, 38f, 5f), (0.35f, 18f, 25f, 25f), (0.5f, 28f, 45f, 30f), (0.7f, -10f, 105f, 10f), (0.85f, -45f, 60f, -5f) }
            : new[] { (0f, -24f, 5f, -10f), (0.12f, -16f, 16f, 0f), (0.35f, 4f, 6f, 2f), (0.55f, 18f, 36f, 22f), (0.72f, -4f, 62f, 6f), (0.88f, -24f, 22f, -6f) };
        var lHip = new List<(float, Vector3)>(); var rHip = new List<(float, Vector3)>();
        var lKnee = new List<(float, Vector3)>(); var rKnee = new List<(float, Vector3)>();
        var lFoot = new List<(float, Vector3)>(); var rFoot = new List<(float, Vector3)>();
        foreach (var k in leg)
        {
            float t = k.p * period, tr = (k.p + 0.5f) % 1f * period;
            lHip.Add(K(t, k.hip, 0, -3)); rHip.Add(K(tr, k.hip, 0, 3));
            lKnee.Add(K(t, k.knee)); rKnee.Add(K(tr, k.knee));
            lFoot.Add(K(t, k.ankle)); rFoot.Add(K(tr, k.ankle));
        }
        Sort(lHip); Sort(rHip); Sort(lKnee); Sort(rKnee); Sort(lFoot); Sort(rFoot);
        c.SetRotation(B.LeftUpperLeg, lHip.ToArray()); c.SetRotation(B.RightUpperLeg, rHip.ToArray());
        c.SetRotation(B.LeftLowerLeg, lKnee.ToArray()); c.SetRotation(B.RightLowerLeg, rKnee.ToArray());
        c.SetRotation(B.LeftFoot, lFoot.ToArray()); c.SetRotation(B.RightFoot, rFoot.ToArray());

        float h = period * 0.5f, q = period * 0.25f;
        float arm = run ? 38 : 18, elbow = run ? 88 : 18, down = run ? 68 : 76, lean = run ? 14 : 4;
        // Arms swing against the legs: left arm back while the left leg is forward.
        c.SetRotation(B.LeftUpperArm, K(0, arm, 0, down), K(h, -arm, 0, down));
        c.SetRotation(B.RightUpperArm, K(0, -arm, 0, -down), K(h, arm, 0, -down));
        c.SetRotation(B.LeftLowerArm, K(0, 0, elbow), K(h, 0, elbow + (run ? 12 : 14)));
        c.SetRotation(B.RightLowerArm, K(0, 0, -elbow - (run ? 12 : 14)), K(h, 0, -elbow));
        c.SetRotation(B.Hips, K(0, 0, 5, 0), K(q, 0, 0, 2), K(h, 0, -5, 0), K(h + q, 0, 0, -2));
        c.SetRotation(B.Spine, K(0, lean, -3), K(h, lean, 3));
        c.SetRotation(B.Chest, K(0, lean * 0.4f, -4), K(h, lean * 0.4f, 4));
        c.SetRotation(B.Neck, K(0, -lean * 0.6f, 2), K(h, -lean * 0.6f, -2));
        c.SetRotation(B.Head, K(0, -lean * 0.4f), K(q, -lean * 0.4f + 2), K(h, -lean * 0.4f), K(h + q, -lean * 0.4f + 2));
        float bob = run ? 0.045f : 0.022f, sink = run ? -0.06f : -0.015f;
        c.SetHipsOffset((0, new Vector3(0, sink - bob, 0)), (q, new Vector3(0, sink + bob, 0)),
            (h, new Vector3(0, sink - bob, 0)), (h + q, new Vector3(0, sink + bob, 0)));
        return c;
    }

    private static void Sort(List<(float t, Vector3 v)> l) => l.Sort((a, b) => a.t.CompareTo(b.t));

    public static AnimationClip Walk() => Cycle("Walk", 0.95f, false);
    public static AnimationClip Run() => Cycle("Run", 0.66f, true);

    /// <summary>The seated riding pose: tucked over the tank, knees on the tank, hands forward on the bars.</summary>
    private static void Seated(AnimationClip c, float t, float breathe, bool leftFootDown)
    {
        var seat = new Vector3(0, -0.16f, -0.02f);
        c.SetRotation(B.Hips, K(0, 8 + breathe), K(c.length * 0.5f, 8 - breathe));
        c.SetRotation(B.Spine, K(0, 18 + breathe), K(c.length * 0.5f, 18));
        c.SetRotation(B.Chest, K(0, 14), K(c.length * 0.5f, 14 + breathe));
        c.SetRotation(B.Neck, K(0, -16));
        c.SetRotation(B.Head, K(0, -18));
        c.SetRotation(B.LeftUpperArm, K(0, 10, 62, 38));
        c.SetRotation(B.RightUpperArm, K(0, 10, -62, -38));
        c.SetRotation(B.LeftLowerArm, K(0, 0, 38));
        c.SetRotation(B.RightLowerArm, K(0, 0, -38));
        c.SetRotation(B.LeftHand, K(0, 0, 0, 20));
        c.SetRotation(B.RightHand, K(0, 0, 0, -20));
        if (leftFootDown)
        {
            c.SetRotation(B.LeftUpperLeg, K(0, -35, 0, -14));
            c.SetRotation(B.LeftLowerLeg, K(0, 30));
        }
        else
        {
            c.SetRotation(B.LeftUpperLeg, K(0, -72, 0, -8));
            c.SetRotation(B.LeftLowerLeg, K(0, 100));
            c.SetRotation(B.LeftFoot, K(0, -5));
        }
        c.SetRotation(B.RightUpperLeg, K(0, -72, 0, 8));
        c.SetRotation(B.RightLowerLeg, K(0, 100));
        c.SetRotation(B.RightFoot, K(0, -5));
        c.SetHipsOffset((0, seat), (c.length * 0.5f, seat + new Vector3(0, 0.004f * t, 0)));
    }

    public static AnimationClip DriveLoop()
    {
        var c = new AnimationClip("DriveLoop", 1.6f, true);
        Seated(c, 1, 1.2f, false);
        return c;
    }

    public static AnimationClip DriveStill()
    {
        var c = new AnimationClip("DriveStill", 2.4f, true);
        Seated(c, 1, 1.6f, true);
        c.SetRotation(B.Spine, K(0, 8), K(1.2f, 9));
        return c;
    }

    /// <summary>The seated pose held still, for setting the IK up.</summary>
    public static AnimationClip DriveLoopIKInit()
    {
        var c = new AnimationClip("DriveLoopIKInit", 1f, false);
        Seated(c, 0, 0, false);
        return c;
    }

    /// <summary>
    /// Getting on from the bike's left: hand to the bar with the left foot planted, right leg swung high over
    /// the seat, then down into the saddle. The root travels onto the seat and turns to face the bike's way.
    /// </summary>
    public static AnimationClip DriveOnClip()
    {
        float L = DriveOnLength;
        var c = new AnimationClip("DriveOn", L, false);
        c.SetRotation(B.Hips, K(0, 0), K(0.45f, 6, -10), K(0.9f, 16, -30, -6), K(1.3f, 10, -10), K(1.7f, 8), K(L, 8));
        c.SetRotation(B.Spine, K(0, 2), K(0.45f, 14), K(0.9f, 26, 8), K(1.3f, 22), K(L, 18));
        c.SetRotation(B.Chest, K(0, 1), K(0.9f, 14, 6), K(L, 14));
        c.SetRotation(B.Neck, K(0, -2), K(0.9f, -18), K(L, -16));
        c.SetRotation(B.Head, K(0, 0), K(0.45f, -6, -20), K(0.9f, -14, 10), K(L, -18));
        c.SetRotation(B.LeftUpperArm, K(0, 2, 0, 76), K(0.35f, 5, 45, 45), K(0.8f, 10, 60, 38), K(L, 10, 62, 38));
        c.SetRotation(B.RightUpperArm, K(0, 2, 0, -76), K(0.5f, 0, -20, -60), K(1.0f, 10, -60, -40), K(L, 10, -62, -38));
        c.SetRotation(B.LeftLowerArm, K(0, 0, 12), K(0.35f, 0, 40), K(L, 0, 38));
        c.SetRotation(B.RightLowerArm, K(0, 0, -12), K(0.6f, 0, -50), K(L, 0, -38));
        // Left foot stays planted until the seat takes the weight.
        c.SetRotation(B.LeftUpperLeg, K(0, -2, 0, -3), K(0.5f, -8, 0, -4), K(1.0f, -22, 0, -10), K(1.5f, -35, 0, -14), K(L, -35, 0, -14));
        c.SetRotation(B.LeftLowerLeg, K(0, 4), K(0.5f, 14), K(1.0f, 26), K(L, 30));
        c.SetRotation(B.RightUpperLeg, K(0, -1, 0, 3), K(0.45f, 10, 0, 10), K(0.8f, -40, 0, 55), K(1.05f, -70, 0, 48), K(1.35f, -72, 0, 14), K(L, -72, 0, 8));
        c.SetRotation(B.RightLowerLeg, K(0, 3), K(0.45f, 30), K(0.8f, 85), K(1.05f, 95), K(1.35f, 100), K(L, 100));
        c.SetRotation(B.RightFoot, K(0, 0), K(0.8f, 20), K(L, -5));
        c.SetHipsOffset((0, Vector3.Zero), (0.5f, new Vector3(0, 0.03f, 0)), (0.95f, new Vector3(0, 0.06f, 0)),
            (1.4f, new Vector3(0, -0.12f, -0.02f)), (L, new Vector3(0, -0.16f, -0.02f)));
        var d = DriveOnTravel;
        c.SetRootMotion((0, Vector3.Zero), (0.35f, d * 0.05f), (0.9f, d * 0.5f), (1.4f, d * 0.97f), (L, d));
        c.SetRootYaw((0, 0), (0.45f, DriveOnTurn * 0.1f), (1.0f, DriveOnTurn * 0.6f), (1.5f, DriveOnTurn), (L, DriveOnTurn));
        c.AddEvent(CacheLeftLegTime, "CacheLeftLegTransformationDriveOn");
        c.AddEvent(StartEngineTime, "StartEngine");
        return c;
    }

    /// <summary>Bracing for the ground: crouched, arms up in front of the head.</summary>
    public static AnimationClip FallBrace()
    {
        var c = new AnimationClip("FallBrace", 1f, true);
        c.SetRotation(B.Spine, K(0, 25), K(0.5f, 28));
        c.SetRotation(B.Chest, K(0, 15));
        c.SetRotation(B.Head, K(0, 20));
        c.SetRotation(B.LeftUpperArm, K(0, -60, 30, 30), K(0.5f, -70, 30, 25));
        c.SetRotation(B.RightUpperArm, K(0, -60, -30, -30), K(0.5f, -70, -30, -25));
        c.SetRotation(B.LeftLowerArm, K(0, 0, 100));
        c.SetRotation(B.RightLowerArm, K(0, 0, -100));
        c.SetRotation(B.LeftUpperLeg, K(0, -60, 0, -10));
        c.SetRotation(B.RightUpperLeg, K(0, -50, 0, 10));
        c.SetRotation(B.LeftLowerLeg, K(0, 90));
        c.SetRotation(B.RightLowerLeg, K(0, 80));
        return c;
    }

    /// <summary>Flailing high in the air: arms wheeling, legs kicking.</summary>
    public static AnimationClip FallWrithe()
    {
        float p = 0.8f;
        var c = new AnimationClip("FallWrithe", p, true);
        c.SetRotation(B.Spine, K(0, -10), K(p * 0.5f, 5));
        c.SetRotation(B.Head, K(0, -15), K(p * 0.5f, 0));
        c.SetRotation(B.LeftUpperArm, K(0, 0, 0, -20), K(p * 0.25f, -80, 0, 10), K(p * 0.5f, 0, 0, 50), K(p * 0.75f, 60, 0, 10));
        c.SetRotation(B.RightUpperArm, K(0, 0, 0, 50), K(p * 0.25f, 60, 0, -10), K(p * 0.5f, 0, 0, 20), K(p * 0.75f, -80, 0, -10));
        c.SetRotation(B.LeftLowerArm, K(0, 0, 30), K(p * 0.5f, 0, 70));
        c.SetRotation(B.RightLowerArm, K(0, 0, -70), K(p * 0.5f, 0, -30));
        c.SetRotation(B.LeftUpperLeg, K(0, -40, 0, -15), K(p * 0.5f, 10, 0, -8));
        c.SetRotation(B.RightUpperLeg, K(0, 10, 0, 8), K(p * 0.5f, -40, 0, 15));
        c.SetRotation(B.LeftLowerLeg, K(0, 70), K(p * 0.5f, 20));
        c.SetRotation(B.RightLowerLeg, K(0, 20), K(p * 0.5f, 70));
        return c;
    }

    /// <summary>
    /// The controller: "Move" (idle, walk and run blended by "speed", played at "motion_speed"),
    /// "DriveOn" on the "drive_on" trigger, then "DriveLoop" / "DriveStill" by the "move" bool,
    /// "Fall" from anywhere on the "fall" trigger (bracing blended to flailing by "fall_blend"),
    /// and the poses "DriveLoopIKInit" and "T-Pose" for playing by name.
    /// </summary>
    public static AnimatorController BuildController()
    {
        var ac = new AnimatorController("Rider");
        ac.AddParameter(Speed, AnimatorControllerParameterType.Float);
        ac.AddParameter(MotionSpeed, AnimatorControllerParameterType.Float, 1);
        ac.AddParameter(Fall, AnimatorControllerParameterType.Trigger);
        ac.AddParameter(DriveOn, AnimatorControllerParameterType.Trigger);
        ac.AddParameter(MoveBool, AnimatorControllerParameterType.Bool);
        ac.AddParameter(FallBlend, AnimatorControllerParameterType.Float);

        var locomotion = new BlendTree { name = "Locomotion", blendParameter = Speed };
        locomotion.AddChild(Idle(), 0).AddChild(Walk(), 1.6f).AddChild(Run(), 5.335f);
        var move = ac.AddState(MoveState, locomotion);
        move.speedParameter = MotionSpeed;
        var driveOn = ac.AddState(DriveOnState, DriveOnClip());
        var loop = ac.AddState(DriveLoopState, DriveLoop());
        var still = ac.AddState(DriveStillState, DriveStill());
        ac.AddState(DriveLoopIKInitState, DriveLoopIKInit());
        ac.AddState(TPoseState, TPose());
        var fallTree = new BlendTree { name = "Falling", blendParameter = FallBlend };
        fallTree.AddChild(FallBrace(), 0).AddChild(FallWrithe(), 1);
        var fall = ac.AddState(FallState, fallTree);
        ac.stateMachine.defaultState = move;

        ac.stateMachine.AddAnyStateTransition(fall, 0.15f).AddCondition(AnimatorConditionMode.If, 0, Fall);
        ac.stateMachine.AddAnyStateTransition(driveOn, 0.2f).AddCondition(AnimatorConditionMode.If, 0, DriveOn);
        driveOn.AddExitTransition(loop, 1f, 0.15f);
        loop.AddTransition(still, 0.4f).AddCondition(AnimatorConditionMode.IfNot, 0, MoveBool);
        still.AddTransition(loop, 0.3f).AddCondition(AnimatorConditionMode.If, 0, MoveBool);
        return ac;
    }
}
