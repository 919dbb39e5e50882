using Brinvale.Engine;
using Brinvale.Vehicle;

namespace Brinvale.Tests.Vehicle;

/// <summary>
/// The bike as a player rides it: the test ground's long straight, keys pressed through the keyboard
/// reader, frames at the window's 60 per second.
/// </summary>
public class RideTests
{
    sealed class Ride : IDisposable
    {
        public readonly HeadlessHost host = new(1f / 60f);
        public readonly TrackGamePlay session;
        public readonly MotorBikeController bike;
        public float startY;

        readonly IInputBackend previous = Input.Backend;

        public Ride(string address)
        {
            Input.Backend = new ScriptedInput();
            session = TestData.OpenLevel(host, "testground", address)!;
            bike = session.player!;
            host.StepUntil(() => bike.isEngineOn, 200);
            host.Step(30);
            startY = bike.targetRigidbody!.position.Y;
        }

        public static ScriptedInput Keys => Input.Scripted!;

        public void Tap(KeyCode key)
        {
            Keys.Press(key);
            host.Step();
            Keys.Release(key);
        }

        public float Height => bike.targetRigidbody!.position.Y - startY;

        public void Dispose()
        {
            host.Dispose();
            Input.Backend = previous;
        }
    }

    // Timelines of keys on the flat straight: (key, press at s, release at s); E and R are taps.
    public static TheoryData<string, string> FlightSequences => new()
    {
        { "bike_1", "W 0 10; E 3; Shift 5 8" },
        { "bike_1", "W 0 10; Shift 1 6" },
        { "bike_13", "W 0 10; E 2; Shift 2.5 9; D 6 6.4" },
        { "bike_13", "W 0 4; E 1.5; Shift 3 7; E 5" },
        { "bike_7", "W 0 10; E 3; E 4; E 4.5; Shift 3 10" },
    };

    [Theory]
    [MemberData(nameof(FlightSequences))]
    public void NoInputSequenceLiftsTheBikeOffFlatGround(string address, string timeline)
    {
        using var ride = new Ride(address);
        var events = timeline.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(e => e.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        float highest = 0f;
        for (int frame = 0; frame < 12 * 60; frame++)
        {
            float t = frame / 60f;
            foreach (var e in events)
            {
                var key = e[0] == "Shift" ? KeyCode.LeftShift : Enum.Parse<KeyCode>(e[0]);
                float from = float.Parse(e[1], System.Globalization.CultureInfo.InvariantCulture);
                if (e.Length == 2)
                    Ride.Keys.SetKey(key, t >= from && t < from + 1.5f / 60f);
                else
                    Ride.Keys.SetKey(key, t >= from && t < float.Parse(e[2], System.Globalization.CultureInfo.InvariantCulture));
            }
            ride.host.Step();
            highest = MathF.Max(highest, ride.Height);
        }
        Assert.True(highest < 2f, $"the bike rose {highest:F1} m above the ground");
    }

    [Fact]
    public void FullSpeedIsRegainedAfterTheResetWithTheGasStillHeld()
    {
        using var ride = new Ride("bike_1");
        Ride.Keys.Press(KeyCode.W);
        ride.host.StepSeconds(4f);
        Assert.True(ride.bike.speed > 80f, $"only {ride.bike.speed:F0} km/h before the reset");
        ride.Tap(KeyCode.R);
        ride.host.StepSeconds(12f);
        Assert.True(ride.bike.speed > 170f, $"{ride.bike.speed:F0} km/h 12 s after the reset with the gas held");
    }

    public static TheoryData<string, float, bool> WheelieCases()
    {
        var data = new TheoryData<string, float, bool>();
        for (int n = 1; n <= Brinvale.Content.Bikes.BikeSpecs.Count; n++)
        {
            data.Add($"bike_{n}", 50f, false);
            data.Add($"bike_{n}", 80f, true);
        }
        data.Add("bike_1", 80f, false);
        data.Add("bike_13", 50f, true);
        return data;
    }

    // A full wheelie holds the nose up at the wheelie angle with the front wheel in the air, whether the
    // rider keeps the speed or holds the gas open; switched off, the front comes down without the bike
    // going over backwards, even with the gas still held.
    [Theory]
    [MemberData(nameof(WheelieCases))]
    public void FullWheelieHoldsItsAngleAndEndsWhenSwitchedOff(string address, float kmh, bool fullGas)
    {
        using var ride = new Ride(address);
        var bike = ride.bike;
        Ride.Keys.Press(KeyCode.W);
        Assert.True(ride.host.StepUntil(() => bike.speed >= kmh, 20 * 60));
        ride.Tap(KeyCode.E);
        float sum = 0f, worst = 0f;
        int samples = 0;
        bool frontDown = false;
        for (int frame = 0; frame < 3 * 60; frame++)
        {
            if (!fullGas) Ride.Keys.SetKey(KeyCode.W, bike.speed < kmh);
            ride.host.Step();
            worst = MathF.Min(worst, bike.pitchAngle);
            if (frame < 90) continue;
            // The second half of the three seconds: at full blend.
            Assert.Equal(1f, bike.wheelieBlending);
            sum += bike.pitchAngle;
            samples++;
            frontDown |= bike.isFrontWheelGrounded;
        }
        float target = -bike.wheelieData.wheelieAngle * bike.wheelieBlending;
        float mean = sum / samples;
        Assert.True(MathF.Abs(mean - target) < 5f, $"mean pitch {mean:F1}° against {target:F0}°");
        Assert.False(frontDown, "the front wheel touched down during the wheelie");

        Ride.Keys.SetKey(KeyCode.W, true);
        ride.Tap(KeyCode.E);
        Assert.False(bike.input.wheelie);
        bool landed = ride.host.StepUntil(() => bike.isFrontWheelGrounded, 3 * 60);
        for (int frame = 0; frame < 3 * 60; frame++)
        {
            ride.host.Step();
            worst = MathF.Min(worst, bike.pitchAngle);
        }
        Assert.True(landed, $"the front wheel was still up 3 s after the wheelie ended (pitch {bike.pitchAngle:F0}°)");
        Assert.True(worst > -55f, $"reared up to {worst:F0}°");
        Assert.True(bike.isAllWheelsGrounded && MathF.Abs(bike.pitchAngle) < 5f, $"pitch {bike.pitchAngle:F0}° after the wheelie");
    }

    // Coming down on the back wheel with the nose high and the gas open must not start a wheelie that
    // never ends.
    [Theory]
    [InlineData("bike_1", -50f)]
    [InlineData("bike_13", -65f)]
    public void NoseHighLandingWithTheGasOpenComesDownOnBothWheels(string address, float pitch)
    {
        using var ride = new Ride(address);
        var bike = ride.bike;
        Ride.Keys.Press(KeyCode.W);
        ride.host.StepUntil(() => bike.speed >= 80f, 20 * 60);
        var rb = bike.targetRigidbody!;
        var v = rb.velocity;
        rb.rotation = MathUtil.Euler(pitch, 0f, 0f);
        rb.position += new Vector3(0f, 1.2f, 0f);
        rb.velocity = v;
        rb.angularVelocity = Vector3.Zero;
        Assert.True(ride.host.StepUntil(() => bike.isAllWheelsGrounded && MathF.Abs(bike.pitchAngle) < 5f, 4 * 60),
            $"still at {bike.pitchAngle:F0}°, front {(bike.isFrontWheelGrounded ? "down" : "up")}, 4 s after the landing");
    }

    // The test ground's nitro is free and endless: no tank count of "0" and no ad offer beside a gauge
    // that keeps refilling.
    [Fact]
    public void TestGroundNitroShowsNoTankCountAndNoAdOffer()
    {
        UserData.Load();
        UserData.current!.nitro = 0;
        using var ride = new Ride("bike_1");
        var panel = ride.session.panel!;
        Assert.False(panel.iconAdNitro!.activeInHierarchy, "the ad badge shows");
        Assert.False(panel.nitroCountBadge!.activeInHierarchy, $"a tank count of {panel.nitroCount!.text} shows");
        Ride.Keys.Press(KeyCode.W);
        ride.host.StepSeconds(2f);
        // A whole gauge burnt, then pressed again: it burns again.
        Ride.Keys.Press(KeyCode.LeftShift);
        ride.host.StepSeconds(ride.bike.nitroTime + 0.5f);
        Assert.False(ride.bike.isInNitro);
        Ride.Keys.Release(KeyCode.LeftShift);
        ride.host.Step();
        Ride.Keys.Press(KeyCode.LeftShift);
        ride.host.StepSeconds(0.5f);
        Assert.True(ride.bike.isInNitro, "the free nitro ran out");
        Assert.False(panel.iconAdNitro.activeInHierarchy);
    }
}
