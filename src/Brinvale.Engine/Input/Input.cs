namespace Brinvale.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen. Positions are in window pixels with the origin at the bottom-left, y up.</summary>
public struct Touch
{
    public int fingerId;
    public TouchPhase phase;
    public Vector2 position;
    public Vector2 deltaPosition;
    public int tapCount;
}

/// <summary>Keys the game uses (names as on the keyboard).</summary>
public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Return, Escape, Backspace, Tab,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count,
}

public enum GamepadButton
{
    South, East, West, North, LeftShoulder, RightShoulder, Start, Select,
    DpadUp, DpadDown, DpadLeft, DpadRight, LeftStick, RightStick,
    Count,
}

public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

/// <summary>The raw state a backend reports once per frame.</summary>
public sealed class InputState
{
    public readonly bool[] keys = new bool[(int)KeyCode.Count];
    /// <summary>Fingers down now, by id. The mouse's left button is finger 0.</summary>
    public readonly Dictionary<int, Vector2> fingers = new();
    public Vector2 mousePosition;
    public readonly bool[] mouseButtons = new bool[3];
    public float scrollDelta;
    public bool gamepadConnected;
    public readonly bool[] gamepadButtons = new bool[(int)GamepadButton.Count];
    /// <summary>Sticks in −1..1 (y up), triggers in 0..1.</summary>
    public readonly float[] gamepadAxes = new float[(int)GamepadAxis.Count];

    public void CopyTo(InputState o)
    {
        Array.Copy(keys, o.keys, keys.Length);
        o.fingers.Clear();
        foreach (var kv in fingers) o.fingers[kv.Key] = kv.Value;
        o.mousePosition = mousePosition;
        Array.Copy(mouseButtons, o.mouseButtons, mouseButtons.Length);
        o.scrollDelta = scrollDelta;
        o.gamepadConnected = gamepadConnected;
        Array.Copy(gamepadButtons, o.gamepadButtons, gamepadButtons.Length);
        Array.Copy(gamepadAxes, o.gamepadAxes, gamepadAxes.Length);
    }
}

/// <summary>Where input comes from: the window, or a script in tests.</summary>
public interface IInputBackend
{
    /// <summary>Fills <paramref name="state"/> with what is held down right now.</summary>
    void Sample(InputState state);
}

/// <summary>Input driven by code: tests and scripted runs press keys and move fingers here.</summary>
public sealed class ScriptedInput : IInputBackend
{
    private readonly InputState current = new();

    public void Sample(InputState state) { current.CopyTo(state); current.scrollDelta = 0; }

    public void SetKey(KeyCode key, bool down) => current.keys[(int)key] = down;
    public void Press(KeyCode key) => SetKey(key, true);
    public void Release(KeyCode key) => SetKey(key, false);

    /// <summary>Puts a finger down or moves it (window pixels, origin bottom-left).</summary>
    public void TouchDown(int fingerId, Vector2 position)
    {
        current.fingers[fingerId] = position;
        if (fingerId == 0) { current.mousePosition = position; current.mouseButtons[0] = true; }
    }

    public void TouchUp(int fingerId)
    {
        current.fingers.Remove(fingerId);
        if (fingerId == 0) current.mouseButtons[0] = false;
    }

    public void MoveMouse(Vector2 position)
    {
        current.mousePosition = position;
        if (current.fingers.ContainsKey(0)) current.fingers[0] = position;
    }

    public void Scroll(float delta) => current.scrollDelta += delta;

    public void SetGamepad(bool connected) => current.gamepadConnected = connected;
    public void SetGamepadButton(GamepadButton b, bool down) => current.gamepadButtons[(int)b] = down;
    public void SetGamepadAxis(GamepadAxis a, float value) => current.gamepadAxes[(int)a] = value;
}

/// <summary>
/// Keyboard, touches (the mouse is finger 0), and a gamepad, sampled once per frame at the start
/// of the frame. "Down" means pressed this frame, "Up" released this frame.
/// </summary>
public static class Input
{
    private static IInputBackend backend = new ScriptedInput();
    private static readonly InputState now = new(), before = new();
    private static readonly List<Touch> touches = new(10);
    private static readonly Dictionary<int, Vector2> lastFingers = new();
    private static readonly List<int> scratch = new(10);

    /// <summary>The source of input; tests set a <see cref="ScriptedInput"/>, the window its own.</summary>
    public static IInputBackend Backend
    {
        get => backend;
        set { backend = value ?? new ScriptedInput(); }
    }

    /// <summary>The scripted backend when one is in use (tests), else null.</summary>
    public static ScriptedInput? Scripted => backend as ScriptedInput;

    public static bool GetKey(KeyCode k) => now.keys[(int)k];
    public static bool GetKeyDown(KeyCode k) => now.keys[(int)k] && !before.keys[(int)k];
    public static bool GetKeyUp(KeyCode k) => !now.keys[(int)k] && before.keys[(int)k];

    public static bool anyKey
    {
        get { foreach (var k in now.keys) if (k) return true; return now.fingers.Count > 0; }
    }

    public static Vector2 mousePosition => now.mousePosition;
    public static float mouseScrollDelta => now.scrollDelta;
    public static bool GetMouseButton(int b) => now.mouseButtons[b];
    public static bool GetMouseButtonDown(int b) => now.mouseButtons[b] && !before.mouseButtons[b];
    public static bool GetMouseButtonUp(int b) => !now.mouseButtons[b] && before.mouseButtons[b];

    public static int touchCount => touches.Count;
    public static Touch GetTouch(int index) => touches[index];

    public static bool gamepadConnected => now.gamepadConnected;
    public static bool GetGamepadButton(GamepadButton b) => now.gamepadButtons[(int)b];
    public static bool GetGamepadButtonDown(GamepadButton b) => now.gamepadButtons[(int)b] && !before.gamepadButtons[(int)b];
    public static bool GetGamepadButtonUp(GamepadButton b) => !now.gamepadButtons[(int)b] && before.gamepadButtons[(int)b];
    public static float GetGamepadAxis(GamepadAxis a) => now.gamepadAxes[(int)a];

    /// <summary>Reads the backend and derives this frame's touches and presses. Called by the loop.</summary>
    internal static void Sample()
    {
        now.CopyTo(before);
        backend.Sample(now);
        touches.Clear();
        foreach (var kv in now.fingers)
        {
            bool had = lastFingers.TryGetValue(kv.Key, out var last);
            var delta = had ? kv.Value - last : Vector2.Zero;
            touches.Add(new Touch
            {
                fingerId = kv.Key,
                position = kv.Value,
                deltaPosition = delta,
                tapCount = 1,
                phase = !had ? TouchPhase.Began : delta.LengthSquared() > 0 ? TouchPhase.Moved : TouchPhase.Stationary,
            });
        }
        scratch.Clear();
        foreach (var kv in lastFingers)
        {
            if (now.fingers.ContainsKey(kv.Key)) continue;
            touches.Add(new Touch { fingerId = kv.Key, position = kv.Value, phase = TouchPhase.Ended, tapCount = 1 });
            scratch.Add(kv.Key);
        }
        foreach (var id in scratch) lastFingers.Remove(id);
        foreach (var kv in now.fingers) lastFingers[kv.Key] = kv.Value;
        touches.Sort(static (a, b) => a.fingerId.CompareTo(b.fingerId));
    }

    internal static void Reset()
    {
        backend = new ScriptedInput();
        var empty = new InputState();
        empty.CopyTo(now);
        empty.CopyTo(before);
        touches.Clear();
        lastFingers.Clear();
    }
}

/// <summary>Samples input at the very start of each frame.</summary>
internal sealed class InputSystem : EngineSystem
{
    public override int Order => -1000;
    public override void FrameStart() => Input.Sample();
}
