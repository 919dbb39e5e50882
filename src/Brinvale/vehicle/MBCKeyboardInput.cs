using Brinvale.Engine;
using Brinvale.Engine.Rendering;

namespace Brinvale.Vehicle;

/// <summary>
/// Keyboard and gamepad for the control panel: every control calls the same press / release setters
/// as the on-screen buttons, only when its own state changes, so a held button is not fought.
/// </summary>
public sealed class MBCKeyboardInput : Behaviour
{
    public MBCUIController? panel;

    bool left, right, gas, brake, rearBrake, nitro;
    int seenReset;

    const float StickThreshold = 0.35f;
    const float TriggerThreshold = 0.3f;

    // Held controls are read before the frame's first physics step (the keys were sampled at the frame's
    // start): read in Update only, they reached the bike after the frame's steps, a frame late, later on a
    // slower machine. Update reads them too, so a release in a frame without a step is not lost.
    protected internal override void FixedUpdate() => ReadHeld();

    void ReadHeld()
    {
        var p = panel;
        if (p == null) return;
        if (p.resetCount != seenReset)
        {
            // The panel let go of every button: whatever is still held is pressed again this frame.
            seenReset = p.resetCount;
            left = right = gas = brake = rearBrake = nitro = false;
        }
        bool pad = Input.gamepadConnected;
        float stick = pad ? Input.GetGamepadAxis(GamepadAxis.LeftX) : 0f;

        // Plain calls, no method-group delegates: those would allocate every frame.
        bool now = Input.GetKey(KeyCode.LeftArrow) || RideKeyBindings.Held(RideAction.Left) || stick < -StickThreshold
            || (pad && Input.GetGamepadButton(GamepadButton.DpadLeft));
        if (Changed(ref left, now)) p.SetSteerLeft(now);
        now = Input.GetKey(KeyCode.RightArrow) || RideKeyBindings.Held(RideAction.Right) || stick > StickThreshold
            || (pad && Input.GetGamepadButton(GamepadButton.DpadRight));
        if (Changed(ref right, now)) p.SetSteerRight(now);
        now = RideKeyBindings.Held(RideAction.Gas) || Input.GetKey(KeyCode.UpArrow)
            || (pad && Input.GetGamepadAxis(GamepadAxis.RightTrigger) > TriggerThreshold);
        if (Changed(ref gas, now)) p.SetGas(now);
        now = RideKeyBindings.Held(RideAction.Brake) || Input.GetKey(KeyCode.DownArrow)
            || (pad && Input.GetGamepadAxis(GamepadAxis.LeftTrigger) > TriggerThreshold);
        if (Changed(ref brake, now)) p.SetBrake(now);
        now = RideKeyBindings.Held(RideAction.RearBrake) || (pad && Input.GetGamepadButton(GamepadButton.West));
        if (Changed(ref rearBrake, now)) p.SetRearBrakeEnabled(now);
        now = RideKeyBindings.Held(RideAction.Nitro) || (pad && Input.GetGamepadButton(GamepadButton.South));
        if (Changed(ref nitro, now)) p.SetNitroState(now);
    }

    // Presses are edges of the frame: read once a frame, or a frame of several steps would see them several times.
    protected internal override void Update()
    {
        ReadHeld();
        var p = panel;
        if (p == null) return;
        bool pad = Input.gamepadConnected;

        if (RideKeyBindings.Pressed(RideAction.Wheelie) || (pad && Input.GetGamepadButtonDown(GamepadButton.North))) p.TriggerWheelie();
        if (RideKeyBindings.Pressed(RideAction.Jump) || (pad && Input.GetGamepadButtonDown(GamepadButton.East))) p.Jump();
        if (RideKeyBindings.Pressed(RideAction.Camera) || (pad && Input.GetGamepadButtonDown(GamepadButton.RightShoulder))) p.ChangeCamera();
    }

    static bool Changed(ref bool state, bool now)
    {
        if (now == state) return false;
        state = now;
        return true;
    }
}
