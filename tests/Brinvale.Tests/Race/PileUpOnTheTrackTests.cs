using Brinvale.Engine;
using Brinvale.Rider;
using Brinvale.Tests.Level;

namespace Brinvale.Tests.Race;

public class PileUpOnTheTrackTests
{
    // The whole field of a real level thrown off at once at race speed, on the road of career 29 (where a
    // pile-up at 170 km/h threw a bike 10^12 m up) and in career 27's corkscrew: riders limp among bikes
    // at 150-180 km/h, bikes landing on bodies, riders put back at checkpoints while the pile goes on.
    // No body may go faster than 200 m/s or leave the level. On career 29 a bike put back and held still
    // at a checkpoint, touching another, was thrown at 10^15 m/s.
    [Theory]
    [InlineData(29, 9f)]
    [InlineData(29, 11f)]
    [InlineData(27, 30f)]
    [InlineData(27, 33f)]
    public void AFieldThrownOffAtOnceStaysOnEarth(int level, float fallAt)
    {
        Autopilot.requested = true;
        try
        {
            using var s = new LevelSession(BrinvaleMode.Track, level);
            Assert.True(s.StepUntil(() => s.session.raceStarted && Time.time - s.session.raceStartTime > fallAt, 90), "the race never got there");
            var riders = EngineObject.FindObjectsOfType<FixIK>();
            foreach (var r in riders) r.FallOutBike();
            float maxSpeed = 0, maxOff = 0; string who = "";
            for (int i = 0; i < 200; i++)
            {
                s.host.Step();
                foreach (var rb in EngineObject.FindObjectsOfType<Rigidbody>())
                {
                    float v = rb.velocity.Length();
                    if (v > 200 && who == "") who = $"{rb.name} at {rb.position}, {rb.velocity} m/s";
                    maxSpeed = float.IsFinite(v) ? MathF.Max(maxSpeed, v) : float.PositiveInfinity;
                    float off = rb.position.Length();
                    maxOff = float.IsFinite(off) ? MathF.Max(maxOff, off) : float.PositiveInfinity;
                }
            }
            Assert.True(maxSpeed < 200f, $"a body reached {maxSpeed:F0} m/s: {who}");
            Assert.True(maxOff < 10000f, $"a body went {maxOff:G3} m from the world's middle");
        }
        finally { Autopilot.requested = false; }
    }
}
