using Stopwatch = System.Diagnostics.Stopwatch;
using Brinvale.Content.Riders;
using Brinvale.Engine;
using Brinvale.Engine.Animation;

namespace Brinvale.Bench;

/// <summary>
/// Eight riders animated with IK, headless: four walking or running through the locomotion blend with the
/// look-at on, three seated in the riding loop with hands, feet, pelvis and look-at solved onto moving
/// targets, one dropped as an active ragdoll (muscles on) onto the ground. Prints the animation + IK time
/// per frame (animators and solvers; mean, median, 99th percentile), the ragdoll's muscle and mapping
/// time, the whole frame, and the bytes allocated per frame once warm.
/// With --window it measures the riders demo in a window instead (the render benchmark on --demo riders).
/// </summary>
public sealed class AnimationBenchmark : IBenchmark
{
    public string Name => "animation";

    private sealed class Mover : Behaviour
    {
        public Transform[] targets = Array.Empty<Transform>();
        public Vector3[] rest = Array.Empty<Vector3>();
        float t;
        protected internal override void Update()
        {
            t += Time.deltaTime;
            for (int i = 0; i < targets.Length; i++)
                targets[i].localPosition = rest[i] + new Vector3(MathF.Sin(t * 1.7f + i) * 0.04f, MathF.Sin(t * 2.3f + i) * 0.03f, 0);
        }
    }

    public void Run(string[] args)
    {
        if (args.Contains("--window"))
        {
            // The riders demo as it stands, then the same scene with the skinned riders hidden: the difference is their cost.
            var rest = args.Where(a => a != "--window").ToArray();
            new RenderBenchmark().Run(new[] { "--demo", "riders" }.Concat(rest).ToArray());
            Console.WriteLine("-- the same without the riders' skinned meshes:");
            new RenderBenchmark().Run(new[] { "--demo", "riders", "--no-skinned" }.Concat(rest).ToArray());
            return;
        }
        Debug.WriteToConsole = false;
        using var host = new HeadlessHost(1f / 60f);
        var ground = new GameObject("ground");
        ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
        ground.transform.position = new Vector3(0, -0.5f, 0);
        var looks = RiderModels.Looks;
        Ragdoll? ragdoll = null;
        for (int i = 0; i < 8; i++)
        {
            var go = RiderModels.Build(looks[i]);
            go.transform.position = new Vector3(i * 2f, 0, 0);
            var anim = go.GetComponent<Animator>()!;
            var ik = go.GetComponent<BipedIK>()!;
            var sk = go.GetComponent<Skeleton>()!;
            if (i < 4)
            {
                anim.SetFloat(RiderAnimations.Speed, i < 2 ? 1.6f : 5.3f);
                ik.lookAt.IKPosition = go.transform.position + new Vector3(2, 1.6f, 5);
                ik.lookAt.IKPositionWeight = 1;
            }
            else if (i < 7)
            {
                anim.Play(RiderAnimations.DriveLoopState, 0, 0);
                anim.Update(0);
                ik.InitiateBipedIK();
                var mover = go.AddComponent<Mover>();
                var list = new List<Transform>();
                Transform At(HumanBodyBones b, Vector3 offset)
                {
                    var t = new GameObject("target " + b).transform;
                    t.SetParent(go.transform, false);
                    t.position = sk.GetBone(b)!.position + offset;
                    t.rotation = sk.GetBone(b)!.rotation;
                    list.Add(t);
                    return t;
                }
                ik.leftHand.target = At(HumanBodyBones.LeftHand, new Vector3(0, 0, 0.05f)); ik.leftHand.SetWeights(1);
                ik.rightHand.target = At(HumanBodyBones.RightHand, new Vector3(0, 0, 0.05f)); ik.rightHand.SetWeights(1);
                ik.leftFoot.target = At(HumanBodyBones.LeftFoot, new Vector3(0, 0.03f, 0)); ik.leftFoot.SetWeights(1);
                ik.rightFoot.target = At(HumanBodyBones.RightFoot, new Vector3(0, 0.03f, 0)); ik.rightFoot.SetWeights(1);
                ik.leftHand.bendGoal = At(HumanBodyBones.LeftLowerArm, new Vector3(-0.2f, 0, 0));
                ik.rightHand.bendGoal = At(HumanBodyBones.RightLowerArm, new Vector3(0.2f, 0, 0));
                ik.pelvis.target = At(HumanBodyBones.Hips, new Vector3(0, -0.02f, 0)); ik.pelvis.positionWeight = ik.pelvis.rotationWeight = 1;
                ik.lookAt.target = At(HumanBodyBones.Head, new Vector3(0.5f, 0, 3)); ik.lookAt.IKPositionWeight = 1;
                mover.targets = list.ToArray();
                mover.rest = list.Select(t => t.localPosition).ToArray();
            }
            else
            {
                anim.Play(RiderAnimations.TPoseState, 0, 0);
                anim.Update(0);
                go.transform.position = new Vector3(i * 2f, 1.5f, 0);
                ragdoll = Ragdoll.Build(sk);
                anim.Play(RiderAnimations.FallState, 0, 0);
                anim.Update(0);
                ragdoll.muscleWeight = 0.3f;
                ragdoll.pinWeight = 0;
                ragdoll.Activate(keepVelocity: false);
            }
        }
        foreach (var l in looks)
        {
            var m = RiderModels.Build(l);
            var smr = m.GetComponentInChildren<Brinvale.Engine.Rendering.SkinnedMeshRenderer>()!;
            Console.WriteLine($"rider_mesh {l.id}: {smr.sharedMesh!.triangleCount} triangles, {smr.sharedMesh.vertexCount} vertices, {smr.sharedMesh.subMeshCount} draws");
            EngineObject.Destroy(m);
        }
        host.Step(240); // warm up: the ragdoll lands, clips and solvers settle

        const int frames = 3000;
        var anim_ms = new double[frames];
        var frame_ms = new double[frames];
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        int gc0 = GC.CollectionCount(0);
        for (int f = 0; f < frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            frame_ms[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            anim_ms[f] = AnimationSystem.lastMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;

        // The ragdoll's own per-frame work (read, map) and muscle step, measured apart.
        var rdMs = new double[200];
        for (int f = 0; f < rdMs.Length; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            ragdoll!.Read(); ragdoll.Write(); ragdoll.StepMuscles();
            rdMs[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        static double Pct(double[] a, double p) { var s = (double[])a.Clone(); Array.Sort(s); return s[Math.Min(s.Length - 1, (int)(s.Length * p))]; }
        Console.WriteLine($"animation_riders: 8 (4 walking/running with look-at, 3 seated with full IK, 1 active ragdoll)");
        Console.WriteLine($"animation_ik_ms_per_frame: mean {anim_ms.Average():F4} median {Pct(anim_ms, 0.5):F4} p99 {Pct(anim_ms, 0.99):F4}");
        Console.WriteLine($"ragdoll_read_map_muscles_ms: median {Pct(rdMs, 0.5):F4}");
        Console.WriteLine($"frame_ms: median {Pct(frame_ms, 0.5):F4} p99 {Pct(frame_ms, 0.99):F4}");
        Console.WriteLine($"bytes_per_frame: {bytes / (double)frames:F1} (gen0 collections {GC.CollectionCount(0) - gc0})");
        Console.WriteLine($"ragdoll_asleep: {ragdoll!.isAsleep}");
        RestingRagdolls(true);
        RestingRagdolls(false);
    }

    /// <summary>Five limp ragdolls (55 bodies) dropped on the ground: once they lie still, what a physics step costs.</summary>
    static void RestingRagdolls(bool mayRest)
    {
        using var host = new HeadlessHost(0.02f);
        var ground = new GameObject("ground");
        ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
        ground.transform.position = new Vector3(0, -0.5f, 0);
        var all = new List<Ragdoll>();
        for (int i = 0; i < 5; i++)
        {
            var go = new GameObject("limp " + i);
            go.transform.SetPositionAndRotation(new Vector3(i * 3f, 1.5f, 0), MathUtil.Euler(20 * i, 30 * i, 10));
            var sk = Skeleton.Build(go, HumanoidProportions.Default);
            var rd = Ragdoll.Build(sk);
            rd.muscleWeight = 0;
            rd.pinWeight = 0;
            if (!mayRest) rd.restDelay = float.PositiveInfinity; // for comparison: never put to rest
            rd.Activate(keepVelocity: false);
            all.Add(rd);
        }
        int bodies = all.Sum(r => r.muscles.Length);
        host.Step(500); // ten seconds: they land and settle
        var world = PhysicsWorld.Current!;
        var steps = new double[250];
        for (int i = 0; i < steps.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            steps[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(steps);
        Console.WriteLine($"resting_ragdolls{(mayRest ? "" : "_kept_awake")}: {all.Count} ({bodies} bodies), asleep {all.Count(r => r.isAsleep)}; frame of one physics step: median {steps[steps.Length / 2]:F4} ms");
    }
}
