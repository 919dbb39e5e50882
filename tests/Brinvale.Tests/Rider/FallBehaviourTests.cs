/*
 * Checks the fall behaviour's rules for damage, death, impact sound, hip speed and scream choice
 * on a minimal ragdoll instead of a full rider. Tests that need state build their own fixture,
 * then set fields and call the behaviour's methods directly. The host is never stepped, so only
 * those calls advance the behaviour and each expected number follows from the inputs given. The
 * damage formula and the scream choice are static and need no fixture.
 */
using Brinvale.Engine;
using Brinvale.Rider;

namespace Brinvale.Tests.Rider;

public class FallBehaviourTests
{
    sealed class Fixture : IDisposable
    {
        /// <summary>
        /// As a field initialiser this runs before the constructor body, so the host exists before
        /// the first GameObject is created.
        /// </summary>
        public readonly HeadlessHost host = new(0.02f);
        public readonly RagdollController ragdoll;
        public readonly BehaviourFallLite fall;
        public readonly Rigidbody hips;

        public Fixture()
        {
            var go = new GameObject("ragdoll");
            ragdoll = go.AddComponent<RagdollController>();
            fall = go.AddComponent<BehaviourFallLite>();
            // Ragdoll and behaviour refer to each other, so both links are set by hand.
            fall.ragdollController = ragdoll;
            ragdoll.fallLite = fall;
            // A single body stands in for the skeleton, 50 m up with no floor below it.
            var h = new GameObject("hips");
            h.transform.position = new Vector3(0f, 50f, 0f);
            hips = h.AddComponent<Rigidbody>();
            h.AddComponent<SphereCollider>().radius = 0.2f;
            ragdoll.hipsBody = hips;
            ragdoll.bodies.Add(hips);
            fall.damageSFX = new GameObject("sfx").AddComponent<AudioSource>();
            // Four clips, so that the upper half, indices 2 and 3, can be told apart as the strong
            // ones.
            fall.collsionClips = Enumerable.Range(0, 4).Select(i => AudioClip.Create("c" + i, 100, 1, 8000)).ToArray();
            fall.ResetState();
        }

        public void Dispose() => host.Dispose();
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]      // graze along the surface
    [InlineData(-1f, 0f, 10f)]    // head on
    [InlineData(-1f, 1f, 5f)]     // 45°: half the squared cosine
    public void DamageDependsOnTheAngleOfTheHit(float vy, float vx, float damage)
    {
        // Normalising keeps the speed at 10 on the diagonal too: cos² 45° = 0.5, giving 5.
        var v = Vector3.Normalize(new Vector3(vx, vy, 0f)) * 10f;
        Assert.Equal(damage, BehaviourFallLite.Damage(v, Vector3.UnitY), 3);
    }

    [Fact]
    public void DiesOnceWhenTheMusclesGiveOut()
    {
        using var f = new Fixture();
        int died = 0;
        f.fall.OnDie += () => died++;
        f.fall.AddDamage(200f); // 1 − 200 × 0.003 = 0.4
        Assert.Equal(0, died);
        Assert.Equal(0.4f, f.ragdoll.muscleWeight, 3);
        f.fall.AddDamage(10f);  // running total 210 → 0
        f.fall.AddDamage(50f);
        // Further damage and a direct call after death must not raise OnDie again.
        f.fall.Die();
        Assert.Equal(1, died);
        Assert.False(f.fall.isAlive);
    }

    [Fact]
    public void NotDamageableChangesNothingAndInstantKillDiesAtTheFirstHit()
    {
        using var f = new Fixture();
        int died = 0;
        f.fall.OnDie += () => died++;
        f.ragdoll.damageable = false;
        f.fall.AddDamage(1000f);
        Assert.Equal(1f, f.ragdoll.muscleWeight);
        Assert.Equal(0, died);
        f.ragdoll.damageable = true;
        f.fall.instantKillOnCollision = true;
        // At 0.003 per point this hit costs almost no muscle weight, so the death comes from the
        // flag.
        f.fall.AddDamage(0.1f);
        Assert.Equal(1, died);
    }

    [Fact]
    public void ImpactSoundNeedsMoreThanTheThresholdAndRestsBetweenHits()
    {
        using var f = new Fixture();
        f.fall.damageSFXResetTime = -1f;
        f.fall.totalCollisionDamage = 25f; // exactly the threshold: silent
        f.fall.StepFrame(0.02f);
        Assert.Null(f.fall.damageSFX!.clip);
        f.fall.totalCollisionDamage = 26f;
        f.fall.StepFrame(0.02f);
        var first = f.fall.damageSFX.clip;
        Assert.Contains(first, f.fall.collsionClips[2..]); // both thresholds 25: always the strong clips
        Assert.Equal(0f, f.fall.totalCollisionDamage);
        // Cleared so that a non-null clip later proves a new sound was chosen.
        f.fall.damageSFX.clip = null;
        for (int i = 0; i < 40; i++)
        {
            f.fall.totalCollisionDamage = 100f;
            f.fall.StepFrame(0.02f); // 0.8 s: still resting
        }
        Assert.Null(f.fall.damageSFX.clip);
        // Another 0.3 s brings the total to 1.1 s, so the rest must end between 0.8 s and 1.1 s.
        for (int i = 0; i < 15; i++)
        {
            f.fall.totalCollisionDamage = 100f;
            f.fall.StepFrame(0.02f);
        }
        Assert.NotNull(f.fall.damageSFX.clip);
    }

    [Fact]
    public void HipsNeverExceedTwentyFourMetresASecondAndTheFallPoseBlendsInHighUp()
    {
        using var f = new Fixture();
        // The speed is √(40² + 30²) = 50 m/s, so the limit applies to the whole vector, not just
        // the drop.
        f.hips.velocity = new Vector3(0f, -40f, 30f);
        f.fall.StepPhysics(0.02f);
        Assert.Equal(24f, f.hips.velocity.Length(), 3);
        Assert.True(float.IsPositiveInfinity(f.fall.groundHeight));
        Assert.Equal(0.06f, f.fall.fallBlend, 4);
    }

    [Theory]
    [InlineData(4, 0)]
    [InlineData(4, 1)]
    [InlineData(1, 0)]
    public void ScreamNeverRepeatsTheLastOne(int count, int previous)
    {
        // Repeated because one pick could differ by luck; with a single clip a repeat is
        // unavoidable, so only the range is checked.
        for (int i = 0; i < 50; i++)
        {
            int pick = BehaviourFallLite.NextScream(count, previous);
            Assert.InRange(pick, 0, count - 1);
            if (count > 1) Assert.NotEqual(previous, pick);
        }
    }
}
