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

    const float StickThreshold = 0.35f;
    const float TriggerThreshold = 0.3f;

    protected internal override void Update()
    {
        var p = panel;
        if (p == null) return;
        bool pad = Input.gamepadConnected;
        float stick = pad ? Input.GetGamepadAxis(GamepadAxis.LeftX) : 0f;

        Edge(ref left, Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.A) || stick < -StickThreshold
            || (pad && Input.GetGamepadButton(GamepadButton.DpadLeft)), p.SetSteerLeft);
        Edge(ref right, Input.GetKey(KeyCode.RightArrow) || Input.GetKey(KeyCode.D) || stick > StickThreshold
            || (pad && Input.GetGamepadButton(GamepadButton.DpadRight)), p.SetSteerRight);
        Edge(ref gas, Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow)
            || (pad && Input.GetGamepadAxis(GamepadAxis.RightTrigger) > TriggerThreshold), p.SetGas);
        Edge(ref brake, Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow)
            || (pad && Input.GetGamepadAxis(GamepadAxis.LeftTrigger) > TriggerThreshold), p.SetBrake);
        Edge(ref rearBrake, Input.GetKey(KeyCode.Space) || (pad && Input.GetGamepadButton(GamepadButton.West)), p.SetRearBrakeEnabled);
        Edge(ref nitro, Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift)
            || (pad && Input.GetGamepadButton(GamepadButton.South)), p.SetNitroState);

        if (Input.GetKeyDown(KeyCode.E) || (pad && Input.GetGamepadButtonDown(GamepadButton.North))) p.TriggerWheelie();
        if (Input.GetKeyDown(KeyCode.J) || (pad && Input.GetGamepadButtonDown(GamepadButton.East))) p.Jump();
        if (Input.GetKeyDown(KeyCode.C) || (pad && Input.GetGamepadButtonDown(GamepadButton.RightShoulder))) p.ChangeCamera();
    }

    static void Edge(ref bool state, bool now, Action<bool> setter)
    {
        if (now == state) return;
        state = now;
        setter(now);
    }
}
