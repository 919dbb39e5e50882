using Brinvale.Engine.Rendering;
using Brinvale.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brinvale.Engine.Platform;

/// <summary>
/// The native window through raylib: opens it, installs the Raylib graphics device, the input
/// backend and the screen, and reports close, focus and minimise events once per frame.
/// </summary>
public sealed class RaylibWindow : IPlatformWindow, IDisposable
{
    private bool focused = true, minimized, everFocused;
    private int windowedW, windowedH;
    private bool open;

    /// <summary>Opens the window (title, size, resizable, vsync, optional fullscreen) and installs the backends.</summary>
    public RaylibWindow(string title, int width, int height, bool fullscreen, bool vsync = true)
    {
        var problem = X11.DisplayProblem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (problem != null) throw new InvalidOperationException($"the window could not be opened: {problem}");
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        (width, height) = FitScreen(width, height);
        var flags = ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no display or no OpenGL 3.3)");
        open = true;
        RL.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        RL.SetWindowMinSize(320, 240);
        windowedW = width;
        windowedH = height;
        TargetFrameRate = Application.targetFrameRate;
        Screen.window = this;
        Graphics.device = new RaylibGraphicsDevice();
        Input.Backend = new RaylibInput();
        UISystem.BackendFactory = UI.Raylib.RaylibUIBackend.TryCreate;
        AudioSystem.DeviceFactory = Raylib.RaylibAudioBackend.TryOpen;
        Application.isHeadless = false;
        if (fullscreen) Fullscreen = true;
        X11.OnConnectionLost(Application.Quit); // the quit path saves
    }

    /// <summary>A size no larger than the screen (X aborts on windows past its limits).</summary>
    public static (int width, int height) FitScreen(int width, int height)
    {
        var screen = X11.ScreenSize() ?? (8192, 8192);
        int w = Math.Min(width, screen.Item1), h = Math.Min(height, screen.Item2);
        if (w != width || h != height)
            Debug.LogWarning($"window size {width}x{height} is larger than the screen ({screen.Item1}x{screen.Item2}); using {w}x{h}");
        return (w, h);
    }

    public int Width => RL.GetRenderWidth();
    public int Height => RL.GetRenderHeight();
    public float DpiScale => RL.GetWindowScaleDPI().X;

    /// <summary>Frames per second to wait for at the end of each frame; 0 or less runs flat out.</summary>
    public int TargetFrameRate
    {
        set => RL.SetTargetFPS(value > 0 ? value : 0);
    }

    /// <summary>Borderless fullscreen on the current monitor (no video mode change).</summary>
    public bool Fullscreen
    {
        get => RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (value == Fullscreen) return;
            if (value) { windowedW = RL.GetScreenWidth(); windowedH = RL.GetScreenHeight(); }
            RL.ToggleBorderlessWindowed();
            if (!value) RL.SetWindowSize(windowedW, windowedH);
        }
    }

    public void SetSize(int width, int height) => RL.SetWindowSize(Math.Max(64, width), Math.Max(64, height));

    /// <summary>True once the user asked to close the window.</summary>
    public bool CloseRequested => RL.WindowShouldClose();

    /// <summary>Seconds the last frame took (raylib's measure, including the wait for the frame rate).</summary>
    public float FrameTime => RL.GetFrameTime();

    /// <summary>Handles F11 and delivers focus and minimise changes as the application's focus and pause.</summary>
    public void PumpEvents()
    {
        if (RL.IsKeyPressed(KeyboardKey.F11)) Fullscreen = !Fullscreen;
        bool f = RL.IsWindowFocused();
        bool m = RL.IsWindowMinimized();
        // A window that never had focus (a virtual screen without a window manager) is not "unfocused".
        if (!everFocused) { if (!f) return; everFocused = true; }
        if (f != focused)
        {
            focused = f;
            Application.NotifyFocus(f); // pauses or resumes too, unless the game turned that off
        }
        if (m != minimized)
        {
            minimized = m;
            Application.NotifyPause(m || (!focused && Application.pauseOnFocusLoss));
        }
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        try { Graphics.device.Shutdown(); } catch (Exception e) { Debug.LogError($"graphics shutdown: {e.Message}"); }
        Graphics.device = new NullGraphicsDevice();
        Input.Backend = null!;
        UISystem.BackendFactory = UISystem.NoBackend;
        AudioSystem.DeviceFactory = AudioSystem.NoDevice;
        Screen.window = null;
        Application.isHeadless = true;
        RL.CloseWindow();
    }
}

/// <summary>Keyboard, mouse (finger 0), touch points and the first gamepad from raylib.</summary>
public sealed class RaylibInput : IInputBackend
{
    private static readonly KeyboardKey[] keyMap = BuildKeyMap();
    private static readonly KeyCode[] reverseMap = BuildReverseMap();

    private static KeyCode[] BuildReverseMap()
    {
        var r = new KeyCode[512];
        for (int i = 1; i < keyMap.Length; i++)
            if (keyMap[i] != KeyboardKey.Null && (int)keyMap[i] < r.Length) r[(int)keyMap[i]] = (KeyCode)i;
        return r;
    }

    private static KeyboardKey[] BuildKeyMap()
    {
        var m = new KeyboardKey[(int)KeyCode.Count];
        for (int i = 0; i < 26; i++) m[(int)KeyCode.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) m[(int)KeyCode.Alpha0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) m[(int)KeyCode.F1 + i] = KeyboardKey.F1 + i;
        m[(int)KeyCode.Space] = KeyboardKey.Space;
        m[(int)KeyCode.Return] = KeyboardKey.Enter;
        m[(int)KeyCode.Escape] = KeyboardKey.Escape;
        m[(int)KeyCode.Backspace] = KeyboardKey.Backspace;
        m[(int)KeyCode.Tab] = KeyboardKey.Tab;
        m[(int)KeyCode.LeftShift] = KeyboardKey.LeftShift;
        m[(int)KeyCode.RightShift] = KeyboardKey.RightShift;
        m[(int)KeyCode.LeftControl] = KeyboardKey.LeftControl;
        m[(int)KeyCode.RightControl] = KeyboardKey.RightControl;
        m[(int)KeyCode.LeftAlt] = KeyboardKey.LeftAlt;
        m[(int)KeyCode.RightAlt] = KeyboardKey.RightAlt;
        m[(int)KeyCode.UpArrow] = KeyboardKey.Up;
        m[(int)KeyCode.DownArrow] = KeyboardKey.Down;
        m[(int)KeyCode.LeftArrow] = KeyboardKey.Left;
        m[(int)KeyCode.RightArrow] = KeyboardKey.Right;
        return m;
    }

    private static readonly Raylib_cs.GamepadButton[] padMap =
    {
        Raylib_cs.GamepadButton.RightFaceDown, Raylib_cs.GamepadButton.RightFaceRight, Raylib_cs.GamepadButton.RightFaceLeft,
        Raylib_cs.GamepadButton.RightFaceUp, Raylib_cs.GamepadButton.LeftTrigger1, Raylib_cs.GamepadButton.RightTrigger1,
        Raylib_cs.GamepadButton.MiddleRight, Raylib_cs.GamepadButton.MiddleLeft, Raylib_cs.GamepadButton.LeftFaceUp,
        Raylib_cs.GamepadButton.LeftFaceDown, Raylib_cs.GamepadButton.LeftFaceLeft, Raylib_cs.GamepadButton.LeftFaceRight,
        Raylib_cs.GamepadButton.LeftThumb, Raylib_cs.GamepadButton.RightThumb,
    };

    public void Sample(InputState s)
    {
        for (int i = 1; i < keyMap.Length; i++)
            s.keys[i] = keyMap[i] != KeyboardKey.Null && RL.IsKeyDown(keyMap[i]);
        // A tap that starts and ends between two frames still counts as down for one frame.
        int pressed;
        while ((pressed = (int)RL.GetKeyPressed()) != 0)
            if (pressed > 0 && pressed < reverseMap.Length && reverseMap[pressed] != KeyCode.None) s.keys[(int)reverseMap[pressed]] = true;

        int h = RL.GetScreenHeight();
        var mp = RL.GetMousePosition();
        // Input positions have their origin at the bottom-left.
        s.mousePosition = new Vector2(mp.X, h - mp.Y);
        s.mouseButtons[0] = RL.IsMouseButtonDown(MouseButton.Left) || RL.IsMouseButtonPressed(MouseButton.Left);
        s.mouseButtons[1] = RL.IsMouseButtonDown(MouseButton.Right);
        s.mouseButtons[2] = RL.IsMouseButtonDown(MouseButton.Middle);
        s.scrollDelta = RL.GetMouseWheelMove();

        s.fingers.Clear();
        if (s.mouseButtons[0]) s.fingers[0] = s.mousePosition;
        // Real touch points beyond the first (the first is the mouse emulation on desktops).
        int touches = RL.GetTouchPointCount();
        for (int i = 1; i < touches; i++)
        {
            var tp = RL.GetTouchPosition(i);
            s.fingers[RL.GetTouchPointId(i) + 1] = new Vector2(tp.X, h - tp.Y);
        }

        s.gamepadConnected = RL.IsGamepadAvailable(0);
        if (s.gamepadConnected)
        {
            for (int i = 0; i < padMap.Length; i++) s.gamepadButtons[i] = RL.IsGamepadButtonDown(0, padMap[i]);
            s.gamepadAxes[(int)GamepadAxis.LeftX] = RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX);
            s.gamepadAxes[(int)GamepadAxis.LeftY] = -RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY);
            s.gamepadAxes[(int)GamepadAxis.RightX] = RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX);
            s.gamepadAxes[(int)GamepadAxis.RightY] = -RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY);
            // Triggers report −1 (released) .. 1 (pressed); pads without analogue triggers have no such axes.
            int axes = RL.GetGamepadAxisCount(0);
            s.gamepadAxes[(int)GamepadAxis.LeftTrigger] = axes > (int)Raylib_cs.GamepadAxis.LeftTrigger
                ? Math.Clamp((RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f, 0f, 1f) : 0f;
            s.gamepadAxes[(int)GamepadAxis.RightTrigger] = axes > (int)Raylib_cs.GamepadAxis.RightTrigger
                ? Math.Clamp((RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f, 0f, 1f) : 0f;
        }
        else
        {
            Array.Clear(s.gamepadButtons);
            Array.Clear(s.gamepadAxes);
        }
    }
}
