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

    protected internal override void Update()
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

        Edge(ref left, Input.GetKey(KeyCode.LeftArrow) || RideKeyBindings.Held(RideAction.Left) || stick < -StickThreshold
            || (pad && Input.GetGamepadButton(GamepadButton.DpadLeft)), p.SetSteerLeft);
        Edge(ref right, Input.GetKey(KeyCode.RightArrow) || RideKeyBindings.Held(RideAction.Right) || stick > StickThreshold
            || (pad && Input.GetGamepadButton(GamepadButton.DpadRight)), p.SetSteerRight);
        Edge(ref gas, RideKeyBindings.Held(RideAction.Gas) || Input.GetKey(KeyCode.UpArrow)
            || (pad && Input.GetGamepadAxis(GamepadAxis.RightTrigger) > TriggerThreshold), p.SetGas);
        Edge(ref brake, RideKeyBindings.Held(RideAction.Brake) || Input.GetKey(KeyCode.DownArrow)
            || (pad && Input.GetGamepadAxis(GamepadAxis.LeftTrigger) > TriggerThreshold), p.SetBrake);
        Edge(ref rearBrake, RideKeyBindings.Held(RideAction.RearBrake) || (pad && Input.GetGamepadButton(GamepadButton.West)), p.SetRearBrakeEnabled);
        Edge(ref nitro, RideKeyBindings.Held(RideAction.Nitro)
            || (pad && Input.GetGamepadButton(GamepadButton.South)), p.SetNitroState);

        if (RideKeyBindings.Pressed(RideAction.Wheelie) || (pad && Input.GetGamepadButtonDown(GamepadButton.North))) p.TriggerWheelie();
        if (RideKeyBindings.Pressed(RideAction.Jump) || (pad && Input.GetGamepadButtonDown(GamepadButton.East))) p.Jump();
        if (RideKeyBindings.Pressed(RideAction.Camera) || (pad && Input.GetGamepadButtonDown(GamepadButton.RightShoulder))) p.ChangeCamera();
    }

    static void Edge(ref bool state, bool now, Action<bool> setter)
    {
        if (now == state) return;
        state = now;
        setter(now);
    }
}
