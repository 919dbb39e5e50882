/*
 * Exercises the riding controls panel, from button setters, keys and gamepad through to the values
 * it writes into the bike's input. PanelRig builds a real panel and a bare bike, and shares the
 * stored nitro count through UserData.current. Tests either call Tick with a chosen time, to check
 * ramps exactly, or step the host when input polling or the countdown must run. The setters only
 * record what is held; most values reach the bike on the next Tick, while TriggerNitro acts at
 * once.
 */
using Brinvale.Engine;
using Brinvale.Vehicle;

namespace Brinvale.Tests.Vehicle;

public class ControlPanelTests
{
    /// <summary>A real panel (buttons, labels, gauge) on a bike that is never simulated.</summary>
    sealed class PanelRig : IDisposable
    {
        /// <summary>
        /// The field initializer runs before the constructor body, so the host exists before any
        /// game object is created.
        /// </summary>
        public readonly HeadlessHost host = new(0.02f);
        public readonly MBCUIController panel;
        public readonly MotorBikeController bike;
        public MotorBikeInput input => bike.input;

        public PanelRig(int tanks = 0)
        {
            // Load comes first because the tank count is written into the current data, and the
            // panel is built afterwards so that it starts from that count.
            UserData.Load();
            UserData.current!.nitro = tanks;
            bike = new GameObject("bike").AddComponent<MotorBikeController>();
            panel = MBCUIBuilder.Create();
            panel.SetBike(bike);
            panel.ResetInput();
            host.Step();
        }

        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void GasWaitsForTheRaceAndBrakeReleasesAtOnce()
    {
        using var rig = new PanelRig();
        var p = rig.panel;
        // The press is made while gas is disabled and is not repeated later, so the ramp below
        // also shows that a held button takes effect once gas is enabled.
        p.enableGas = false;
        p.SetGas(true);
        p.Tick(0.5f);
        Assert.Equal(0f, rig.input.gas);

        p.enableGas = true;
        // Gas rises by 1 per second: two ticks of 0.25 s give 0.5, and a further full second stops
        // at 1 instead of reaching 1.5.
        p.Tick(0.25f);
        p.Tick(0.25f);
        Assert.Equal(0.5f, rig.input.gas, 4);
        p.Tick(1f);
        Assert.Equal(1f, rig.input.gas);

        p.SetBrake(true);
        p.Tick(0.3f);
        Assert.Equal(0.3f, rig.input.brake, 4);
        p.SetBrake(false);
        p.SetGas(false);
        // One short frame is enough to clear both values; a release at the ramp's own rate would
        // still leave most of the gas on.
        p.Tick(1f / 60f);
        Assert.Equal(0f, rig.input.brake);
        Assert.Equal(0f, rig.input.gas);

        // The rear brake ramps faster than the front: 0.1 s gives 0.5, a rate of 5 per second.
        p.SetRearBrakeEnabled(true);
        p.Tick(0.1f);
        Assert.Equal(0.5f, rig.input.rearBrake, 4);
    }

    /// <summary>
    /// Steering moves at 16 per second, so 1/32 s to the left gives -0.5, and a full second is held
    /// at the limit of 1.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1f / 32f, -0.5f)]
    [InlineData(false, true, 1f, 1f)]
    [InlineData(true, true, 1f, 0f)]
    [InlineData(false, false, 1f, 0f)]
    public void SteeringRampsToFullLockAndBothSidesCancel(bool left, bool right, float held, float expected)
    {
        using var rig = new PanelRig();
        rig.panel.SetSteerLeft(left);
        rig.panel.SetSteerRight(right);
        rig.panel.Tick(held);
        Assert.Equal(expected, rig.input.steer, 4);

        rig.panel.SetSteerLeft(false);
        rig.panel.SetSteerRight(false);
        // Letting go centres the steering at once: at 16 per second, 0.01 s would take only 0.16
        // off a full lock.
        rig.panel.Tick(0.01f);
        Assert.Equal(0f, rig.input.steer);
    }

    // Shown speed is the integer part of 0.7 × km/h; jump shows above 10, wheelie above 7.
    [Theory]
    [InlineData(7, false, false)]
    [InlineData(8, false, true)]
    [InlineData(10, false, true)]
    [InlineData(11, true, true)]
    public void JumpAndWheelieButtonsFollowTheShownSpeed(int shown, bool jump, bool wheelie)
    {
        using var rig = new PanelRig();
        // The added 0.01 keeps float rounding from dropping the number below the integer. For 7
        // the bike does about 10.014 km/h, which gives 7.01 and shows as 7.
        rig.bike.speed = (shown + 0.01f) / 0.7f;
        rig.panel.Tick(0.2f);
        Assert.Equal(jump, rig.panel.jumpButton!.activeSelf);
        Assert.Equal(wheelie, rig.panel.wheelieButton!.activeSelf);
        Assert.Equal(shown.ToString(), rig.panel.textSpeed!.text);
    }

    [Theory]
    [InlineData(0, 0f, true, false, 0, 0f)]      // nothing left: offer a tank, no burn
    [InlineData(0, 0.4f, true, true, 0, 0.4f)]   // no tanks but a part-used gauge: offer, and burn the rest
    [InlineData(2, 0f, false, true, 1, 1f)]      // empty gauge: open a new tank
    [InlineData(2, 0.5f, false, true, 2, 0.5f)]  // part-used gauge is used first
    public void NitroTakesTanksAndAsksForMoreWhenOut(int tanks, float gauge, bool asks, bool burns, int tanksAfter, float gaugeAfter)
    {
        using var rig = new PanelRig(tanks);
        int asked = 0;
        rig.panel.OnOutOfNitro = () => asked++;
        rig.input.nitroGauge = gauge;
        // No Tick follows, so the count label and the icon must be refreshed by the press itself.
        // A tank is opened only when the gauge is empty, and it fills the gauge to 1.
        rig.panel.TriggerNitro();
        Assert.Equal(asks ? 1 : 0, asked);
        Assert.Equal(burns, rig.input.inNitro);
        Assert.Equal(tanksAfter, UserData.current!.nitro);
        Assert.Equal(gaugeAfter, rig.input.nitroGauge);
        Assert.Equal(tanksAfter.ToString(), rig.panel.nitroCount!.text);
        // The icon depends on the tanks alone: it shows at zero tanks even when a part-used gauge
        // can still burn.
        Assert.Equal(tanksAfter == 0, rig.panel.iconAdNitro!.activeSelf);
    }

    [Fact]
    public void AfterTheRewardANewPressTakesTheNewTank()
    {
        using var rig = new PanelRig(0);
        var p = rig.panel;
        int offers = 0;
        p.OnOutOfNitro = () => offers++;
        p.TriggerNitro();
        Assert.Equal(1, offers);
        Assert.False(rig.input.inNitro);

        // The rewarded ad pays out later; the session adds the tank and refreshes the button.
        UserData.current!.nitro += 1;
        // The tank was added outside the panel, so the icon stays as it was until this refresh.
        // The refresh starts no burn; that takes another press.
        p.SetButtonNitro();
        Assert.False(p.iconAdNitro!.activeSelf);

        p.TriggerNitro();
        Assert.True(rig.input.inNitro);
        Assert.Equal(0, UserData.current.nitro);
        Assert.Equal(1f, rig.input.nitroGauge);

        // An emptied gauge switches the burn off in the panel's next frame.
        rig.input.nitroGauge = 0f;
        p.Tick(0.02f);
        Assert.False(rig.input.inNitro);
        Assert.Equal(0f, p.nitroImage!.fillAmount);
    }

    [Fact]
    public void NitroIsIgnoredBeforeTheRaceAndResetKeepsAPartUsedGauge()
    {
        using var rig = new PanelRig(3);
        var p = rig.panel;
        p.enableGas = false;
        // A press before the race must not cost a tank, so the count is checked as well as the
        // burn.
        p.TriggerNitro();
        Assert.False(rig.input.inNitro);
        Assert.Equal(3, UserData.current!.nitro);

        p.enableGas = true;
        p.SetGas(true);
        p.TriggerNitro();
        // Stands for a tank already partly burned. The reset must stop the burn and clear gas and
        // wheelie, yet leave these 0.35 for the next use.
        rig.input.nitroGauge = 0.35f;
        rig.input.wheelie = true;
        // Lets the held gas reach the bike first, so the reset has a value above zero to clear.
        p.Tick(0.1f);
        p.ResetInput();
        Assert.False(rig.input.inNitro);
        Assert.False(rig.input.wheelie);
        Assert.Equal(0f, rig.input.gas);
        Assert.False(p.isGasOn);
        Assert.Equal(0.35f, rig.input.nitroGauge);
        Assert.Equal(-1, p.currentCarSpeed);
        Assert.False(p.jumpButton!.activeSelf);
    }

    [Fact]
    public void WheelieToggleSwapsTheSprite()
    {
        using var rig = new PanelRig();
        var p = rig.panel;
        p.TriggerWheelie();
        // The button's picture is checked after a Tick in each state: full opacity when on, 0.6
        // when off.
        p.Tick(0.02f);
        Assert.Same(p.wheelieSpriteEnabled, p.wheelieImage!.sprite);
        Assert.Equal(1f, p.wheelieImage.color.a);
        p.TriggerWheelie();
        p.Tick(0.02f);
        Assert.Same(p.wheelieSpriteDisabled, p.wheelieImage.sprite);
        Assert.Equal(0.6f, p.wheelieImage.color.a, 4);
    }

    [Fact]
    public void KeysDriveTheSameSetters()
    {
        using var rig = new PanelRig(1);
        // The new backend is set before Input.Scripted is read, so the presses below go to this
        // instance. Keys are read during a host step, which is why these tests do not call Tick
        // directly.
        Input.Backend = new ScriptedInput();
        var keys = Input.Scripted!;
        keys.Press(KeyCode.W);
        keys.Press(KeyCode.A);
        keys.Press(KeyCode.Space);
        rig.host.Step();
        Assert.True(rig.panel.isGasOn);
        Assert.True(rig.panel.isSteerLeftOn);
        Assert.True(rig.panel.isRearBrakeOn);
        keys.Release(KeyCode.W);
        keys.Press(KeyCode.LeftShift);
        keys.Press(KeyCode.E);
        rig.host.Step();
        Assert.False(rig.panel.isGasOn);
        Assert.True(rig.input.inNitro);
        Assert.True(rig.input.wheelie);
        // The gauge was filled from the only tank a frame earlier, so it is the key's release that
        // ends the burn, not an empty gauge.
        keys.Release(KeyCode.LeftShift);
        rig.host.Step();
        Assert.False(rig.input.inNitro);
    }

    [Fact]
    public void GamepadStickAndTriggersDriveTheSameSetters()
    {
        using var rig = new PanelRig(1);
        Input.Backend = new ScriptedInput();
        var pad = Input.Scripted!;
        pad.SetGamepad(true);
        // A positive X steers right. The stick and triggers are analogue but end up in the same
        // on/off flags as the buttons.
        pad.SetGamepadAxis(GamepadAxis.LeftX, 0.8f);
        pad.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
        pad.SetGamepadButton(GamepadButton.South, true);
        rig.host.Step();
        Assert.True(rig.panel.isSteerRightOn);
        Assert.False(rig.panel.isSteerLeftOn);
        Assert.True(rig.panel.isGasOn);
        Assert.True(rig.input.inNitro);

        // The stick is now slightly left of centre, so both steering flags must be off: the old
        // side is released and the new one is not pressed.
        pad.SetGamepadAxis(GamepadAxis.LeftX, -0.2f); // inside the dead zone
        pad.SetGamepadAxis(GamepadAxis.RightTrigger, 0f);
        pad.SetGamepadAxis(GamepadAxis.LeftTrigger, 0.9f);
        rig.host.Step();
        Assert.False(rig.panel.isSteerRightOn);
        Assert.False(rig.panel.isSteerLeftOn);
        Assert.False(rig.panel.isGasOn);
        Assert.True(rig.panel.isBrakeOn);
    }

    [Fact]
    public void CountdownRaisesFinishedAtGoAfterThreeSeconds()
    {
        using var rig = new PanelRig();
        float? finishedAt = null;
        float start = Time.time;
        // Records engine time, not wall time, so the result does not depend on how fast the test
        // runs. It stays null until the event, which lets the check at 2.9 s show that nothing
        // came early.
        rig.panel.OnCountdownFinished = () => finishedAt = Time.time - start;
        rig.panel.StartCountdown();
        rig.host.StepSeconds(2.9f);
        Assert.Null(finishedAt);
        rig.host.StepSeconds(0.3f);
        Assert.NotNull(finishedAt);
        Assert.InRange(finishedAt!.Value, 2.95f, 3.2f);
    }
}
