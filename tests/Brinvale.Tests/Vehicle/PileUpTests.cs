/*
 * Stages crashes between three bikes with riders on a flat floor and checks that the physics
 * flings no body out of them. For each seed, PileUp builds the scene, lets the first rider fall
 * and settle, sends two more bikes at the spot where his hips came to rest, then samples the
 * rigidbodies for 300 steps and returns the peak speed and height. The seed drives the random
 * offsets, so a failing case can be replayed from the seed in its message.
 */
using Brinvale.Content.Bikes;
using Brinvale.Engine;
using Brinvale.Rider;
using Brinvale.Tests.Rider;
using Brinvale.Vehicle;

namespace Brinvale.Tests.Vehicle;

public class PileUpTests
{
    // A rider thrown off lies on the road beside his bike; two more bikes with riders come down on him
    // (dropped from 0.6-5 m) or run into him at 60-173 km/h, and one of those riders is thrown off among
    // them. Their wheels stand on his limbs and on the bike, bodies land on bodies. Nothing may come out
    // of it faster than a bike rides, or high above the road. Six offsets per case.
    [Theory]
    [InlineData(0f)]
    [InlineData(17f)]
    [InlineData(48f)]
    public void NothingIsThrownAbsurdlyFastOrHighInAPileUp(float speed)
    {
        for (int seed = 0; seed < 6; seed++)
        {
            var (maxSpeed, maxHeight) = PileUp(speed, seed);
            // 60 m/s is 216 km/h, above the fastest starting speed of 48 m/s (173 km/h), so riding
            // alone stays under it.
            Assert.True(maxSpeed < 60f, $"seed {seed}: a body reached {maxSpeed:F1} m/s");
            Assert.True(maxHeight < 12f, $"seed {seed}: a body rose to {maxHeight:F1} m");
        }
    }

    static (float speed, float height) PileUp(float speed, int seed)
    {
        // Static state shared with other tests, so the finally block clears it even when a step
        // throws.
        UserData.current = new UserData { gameState = GameState.GamePlay };
        using var host = new HeadlessHost(0.02f);
        try
        {
            var rnd = new Random(seed);
            // Jitter from -0.5 up to 0.5. Each call advances the generator, so adding or
            // reordering calls changes the later offsets of every seed.
            float J() => (float)(rnd.NextDouble() - 0.5);
            var floor = new GameObject("floor") { layer = LayerMask.NameToLayer("Ground") };
            // The box is 1 m thick and centred at -0.5, which puts its top at y = 0: a body's Y is
            // its height above the road.
            floor.transform.position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 2000f);
            (MotorBikeController, FixIK) Ridden(Vector3 at, Vector3 fwd)
            {
                var b = BikeBuilder.Build(BikeSpecs.Find("bike_1")!).GetComponent<MotorBikeController>()!;
                b.Initialize();
                MotorbikeUtility.Place(b, at, fwd, Vector3.UnitY);
                var r = RiderSpawner.Spawn(RiderGround.Model(), at + new Vector3(-1.5f, 0, 0), 0f);
                r.CreateRagdollInstance();
                r.RestoreDriverState(b);
                return (b, r);
            }
            var (fallen, fallenRider) = Ridden(Vector3.Zero, Vector3.Normalize(new Vector3(J(), 0, 1)));
            host.Step(3);
            // The engine comes on only about a second after StartEngine, so the body is released
            // and given its speed by hand.
            fallen.targetRigidbody!.isKinematic = false;
            fallen.StartEngine();
            fallen.targetRigidbody.velocity = new Vector3(3f * J(), 0, 8f);
            host.Step(5);
            fallenRider.FallOutBike();
            host.StepSeconds(1.5f);

            var at = fallenRider.GetRadollController()!.hipsBody!.position;
            // Speed 0 selects the drop, from 0.6-2.6 m and 3-5 m above the hips' spot. Otherwise
            // the bikes start 40 m and 52 m behind it; at 17 m/s the first needs about 2.4 s, well
            // inside the 6 s sampled.
            bool drop = speed == 0;
            var (a, aRider) = Ridden(drop ? new Vector3(at.X + 0.3f * J(), 0.6f + 2f * (float)rnd.NextDouble(), at.Z + 0.6f * J()) : new Vector3(at.X + 0.4f * J(), 0, at.Z - 40), Vector3.UnitZ);
            var (b2, _) = Ridden(drop ? new Vector3(at.X + 0.3f * J(), 3f + 2f * (float)rnd.NextDouble(), at.Z + 0.6f * J()) : new Vector3(at.X + 0.6f * J(), 0, at.Z - 52), Vector3.Normalize(new Vector3(drop ? J() : 0, 0, 1)));
            host.Step(2);
            foreach (var b in new[] { a, b2 })
            {
                b.targetRigidbody!.isKinematic = false;
                b.StartEngine();
                b.targetRigidbody.velocity = b.transform.forward * (speed + J()) + b.transform.right * 3f * J();
                b.input.gas = 1f;
                b.input.steer = 0.2f * J();
            }
            float maxSpeed = 0, maxHeight = 0;
            // Collected once, after all three bikes and riders exist. Inactive bodies are included
            // so that any switched on during the run are measured too.
            var bodies = EngineObject.FindObjectsOfType<Rigidbody>(includeInactive: true);
            for (int s = 0; s < 300; s++)
            {
                host.Step();
                // Seeds 0 to 5 throw this rider off at steps 30 to 45, varying the moment within
                // the crash.
                if (s == 30 + seed * 3) aRider.FallOutBike();
                foreach (var rb in bodies)
                {
                    float v = rb.velocity.Length();
                    // A NaN or infinite reading becomes infinity, which later Max calls keep, so
                    // the limit check fails.
                    maxSpeed = float.IsFinite(v) ? MathF.Max(maxSpeed, v) : float.PositiveInfinity;
                    maxHeight = float.IsFinite(rb.position.Y) ? MathF.Max(maxHeight, rb.position.Y) : float.PositiveInfinity;
                }
            }
            return (maxSpeed, maxHeight);
        }
        finally { UserData.current = null; }
    }
}
