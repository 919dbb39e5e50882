using System.Diagnostics;
using System.IO.Compression;
using System.Text;

namespace Brinvale.EndToEnd;

/// <summary>What a finished run of the game left behind.</summary>
public sealed class GameResult
{
    public int ExitCode { get; init; }
    public string Output { get; init; } = "";
    public string Errors { get; init; } = "";
    public string DataDir { get; init; } = "";
    /// <summary>The --screenshot PNG, when one was asked for and written.</summary>
    public Png? Screenshot { get; init; }

    /// <summary>The game's own log file (brinvale.log in the data folder), or "".</summary>
    public string Log => File.Exists(Path.Combine(DataDir, "brinvale.log")) ? File.ReadAllText(Path.Combine(DataDir, "brinvale.log")) : "";

    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Errors}";
}

/// <summary>
/// Starts the real game executable in a window on a virtual screen.
/// <code>
/// var r = GameRun.Screenshot("--demo", "render");            // 60 frames, 1280×720, the last frame as a PNG
/// var c = r.Screenshot!.GetPixel(640, 20);                    // top-left origin, 0..1 channels
/// using var s = GameSession.Start("--demo", "ui", "--frames", "600", "--screenshot", path);
/// s.Click(400, 300); s.Key("Return"); s.WaitForExit();       // real X input through xdotool
/// </code>
/// The executable is the Brinvale build copied next to the test assembly (the test project
/// references the game). Every run gets its own data folder.
/// </summary>
public static class GameRun
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Brinvale.dll");

    /// <summary>A fresh, empty data folder under the system temp folder.</summary>
    public static string NewDataDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "brinvale-e2e-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>Runs the game on its own virtual screen with these arguments (plus --data-dir unless given) and waits for it.</summary>
    public static GameResult Run(IEnumerable<string> args, int width = 1280, int height = 720, TimeSpan? timeout = null, string? dataDir = null,
        IDictionary<string, string>? environment = null, string? screenshotPath = null)
    {
        if (!File.Exists(GameDll)) throw new FileNotFoundException("the game is not built next to the tests", GameDll);
        var list = args.ToList();
        if (!list.Contains("--data-dir"))
        {
            dataDir ??= NewDataDir();
            list.Add("--data-dir");
            list.Add(dataDir);
        }
        else dataDir = list[list.IndexOf("--data-dir") + 1];
        if (screenshotPath == null && list.Contains("--screenshot")) screenshotPath = list[list.IndexOf("--screenshot") + 1];

        // A virtual screen of its own: Xvfb picks a free display itself, so parallel runs never race for one.
        var (xvfb, display) = VirtualScreen.Start(width, height);
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { GameDll, "--size", $"{width}x{height}" }) psi.ArgumentList.Add(a);
        foreach (var a in list) psi.ArgumentList.Add(a);
        ConfigureEnvironment(psi, environment);
        psi.Environment["DISPLAY"] = display;

        int code; string stdout, stderr;
        try { (code, stdout, stderr) = RunProcess(psi, timeout ?? TimeSpan.FromSeconds(120)); }
        finally { VirtualScreen.Stop(xvfb); }
        Png? png = null;
        if (screenshotPath != null && File.Exists(screenshotPath)) png = Png.Load(screenshotPath);
        return new GameResult { ExitCode = code, Output = stdout, Errors = stderr, DataDir = dataDir, Screenshot = png };
    }

    public static GameResult Run(params string[] args) => Run((IEnumerable<string>)args);

    /// <summary>Runs <paramref name="frames"/> frames with these arguments and returns the last frame as a PNG (fails the test when none was written).</summary>
    public static GameResult Screenshot(IEnumerable<string> args, int frames = 60, int width = 1280, int height = 720, IDictionary<string, string>? environment = null)
    {
        var dataDir = NewDataDir();
        var path = Path.Combine(dataDir, "screenshot.png");
        var all = args.Concat(new[] { "--frames", frames.ToString(), "--screenshot", path }).ToList();
        var r = Run(all, width, height, dataDir: dataDir, environment: environment);
        if (r.Screenshot == null) throw new Xunit.Sdk.XunitException($"no screenshot was written\n{r}");
        return r;
    }

    public static GameResult Screenshot(params string[] args) => Screenshot(args, 60);

    internal static void ConfigureEnvironment(ProcessStartInfo psi, IDictionary<string, string>? environment)
    {
        // Software GL on the virtual screen; no sound card here (the game carries on silently).
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        psi.Environment.Remove("BRINVALE_DATA_DIR");
        // Advertisements close themselves at once unless a test asks for real ones (BRINVALE_ADS in its environment).
        psi.Environment["BRINVALE_ADS"] = "instant";
        if (environment != null) foreach (var kv in environment) psi.Environment[kv.Key] = kv.Value;
    }

    internal static (int code, string stdout, string stderr) RunProcess(ProcessStartInfo psi, TimeSpan timeout)
    {
        using var p = new Process { StartInfo = psi };
        var outBuf = new StringBuilder();
        var errBuf = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (outBuf) outBuf.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errBuf) errBuf.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit((int)timeout.TotalMilliseconds))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            throw new TimeoutException($"the game did not finish within {timeout.TotalSeconds:F0} s\n{outBuf}\n{errBuf}");
        }
        p.WaitForExit();
        return (p.ExitCode, outBuf.ToString(), errBuf.ToString());
    }
}

/// <summary>
/// An Xvfb server on a display number of its own. Numbers are drawn at random from a wide range and
/// a server counts as started only once a client can talk to it, so concurrent test runs (and stale
/// servers left by killed runs) never share or steal a display.
/// </summary>
public static class VirtualScreen
{
    private static readonly Random dice = new(Environment.ProcessId ^ Environment.TickCount);

    public static (Process xvfb, string display) Start(int width, int height)
    {
        for (int attempt = 0; attempt < 40; attempt++)
        {
            int n;
            lock (dice) n = dice.Next(200, 3000);
            if (Taken(n)) continue;
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { ":" + n, "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            var x = Process.Start(psi)!;
            x.OutputDataReceived += (_, _) => { };
            x.ErrorDataReceived += (_, _) => { };
            x.BeginOutputReadLine();
            x.BeginErrorReadLine();
            if (Answers(":" + n, x)) return (x, ":" + n);
            Stop(x);
        }
        throw new InvalidOperationException("Xvfb did not start");
    }

    // A display is taken while the server named in its lock file lives. Servers killed outright leave their
    // lock and socket behind (thousands piled up on a busy machine, until no free number was found in 12
    // draws); Xvfb takes such a display over itself.
    internal static bool Taken(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile)) return File.Exists($"/tmp/.X11-unix/X{n}");
        try { return !int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) || Directory.Exists($"/proc/{pid}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    // Ready when a client gets the screen size back from it (-noreset: its leaving must not reset the server under the game).
    private static bool Answers(string display, Process x)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until && !x.HasExited)
        {
            var psi = new ProcessStartInfo("xdotool", "getdisplaygeometry") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.Environment["DISPLAY"] = display;
            using var p = Process.Start(psi)!;
            p.WaitForExit(3000);
            if (p.HasExited && p.ExitCode == 0) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>Ends the server with SIGTERM, so it removes its lock and socket (killed outright it leaves them).</summary>
    public static void Stop(Process xvfb)
    {
        try
        {
            if (!xvfb.HasExited)
            {
                kill(xvfb.Id, 15);
                if (!xvfb.WaitForExit(2000)) { xvfb.Kill(); xvfb.WaitForExit(5000); }
            }
        }
        catch (InvalidOperationException) { }
        xvfb.Dispose();
    }
}

/// <summary>
/// The game running on its own virtual screen while a test drives it with real X input
/// (xdotool): mouse clicks and key presses reach the game through its window backend.
/// Coordinates are window pixels from the top-left, as X counts them. <see cref="StartHeadless"/>
/// runs it with no window instead, for what only needs its output, its exit and signals.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly Process? xvfb;
    private readonly Process game;
    private readonly StringBuilder output = new();
    private readonly string display;

    public string DataDir { get; }

    private GameSession(Process? xvfb, Process game, string display, string dataDir)
    {
        this.xvfb = xvfb;
        this.game = game;
        this.display = display;
        DataDir = dataDir;
    }

    public static GameSession Start(IEnumerable<string> args, int width = 1280, int height = 720, IDictionary<string, string>? environment = null)
    {
        if (!File.Exists(GameRun.GameDll)) throw new FileNotFoundException("the game is not built next to the tests", GameRun.GameDll);
        var (x, display) = VirtualScreen.Start(width, height);
        return Launch(x, display, new[] { "--size", $"{width}x{height}" }.Concat(args), environment);
    }

    public static GameSession Start(params string[] args) => Start((IEnumerable<string>)args);

    /// <summary>The game with no window (--headless), started and left running.</summary>
    public static GameSession StartHeadless(params string[] args)
    {
        if (!File.Exists(GameRun.GameDll)) throw new FileNotFoundException("the game is not built next to the tests", GameRun.GameDll);
        return Launch(null, "", new[] { "--headless" }.Concat(args), null);
    }

    private static GameSession Launch(Process? x, string display, IEnumerable<string> args, IDictionary<string, string>? environment)
    {
        var list = args.ToList();
        var dataDir = list.Contains("--data-dir") ? list[list.IndexOf("--data-dir") + 1] : GameRun.NewDataDir();
        if (!list.Contains("--data-dir")) { list.Add("--data-dir"); list.Add(dataDir); }
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(GameRun.GameDll);
        foreach (var a in list) psi.ArgumentList.Add(a);
        GameRun.ConfigureEnvironment(psi, environment);
        if (x != null) psi.Environment["DISPLAY"] = display;
        var g = new Process { StartInfo = psi };
        var s = new GameSession(x, g, display, dataDir);
        g.OutputDataReceived += (_, e) => { if (e.Data != null) lock (s.output) s.output.AppendLine(e.Data); };
        g.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (s.output) s.output.AppendLine(e.Data); };
        g.Start();
        g.BeginOutputReadLine();
        g.BeginErrorReadLine();
        return s;
    }

    public string Output { get { lock (output) return output.ToString(); } }

    public bool HasExited => game.HasExited;

    /// <summary>Waits until the game has printed <paramref name="text"/> (up to <paramref name="seconds"/>, or until it exits).</summary>
    public bool WaitForOutput(string text, double seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until && !game.HasExited) { if (Output.Contains(text)) return true; Thread.Sleep(50); }
        return Output.Contains(text);
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>Sends the game a signal (SIGTERM 15, SIGINT 2, SIGHUP 1 ...); true when it was delivered.</summary>
    public bool Signal(int sig) => kill(game.Id, sig) == 0;

    /// <summary>Waits until the game's window exists (up to <paramref name="seconds"/>).</summary>
    public bool WaitForWindow(double seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until && !game.HasExited)
        {
            var (code, stdout, _) = Xdo("search", "--name", "Brinvale");
            if (code == 0 && stdout.Trim().Length > 0) return true;
            Thread.Sleep(200);
        }
        return false;
    }

    /// <summary>
    /// Moves the mouse there (window pixels, top-left origin) and clicks, holding the button for a
    /// few frames: a press and release inside one frame would never be seen as down.
    /// </summary>
    public void Click(int x, int y, int button = 1, int holdMilliseconds = 80)
    {
        MouseDown(x, y, button);
        Thread.Sleep(holdMilliseconds);
        MouseUp(x, y, button);
    }

    /// <summary>Presses a button at (x, y); with <see cref="MoveMouse"/> and <see cref="MouseUp"/> it drags.</summary>
    public void MouseDown(int x, int y, int button = 1)
    {
        Xdo("mousemove", x.ToString(), y.ToString());
        Thread.Sleep(30);
        Xdo("mousedown", button.ToString());
    }

    public void MouseUp(int x, int y, int button = 1)
    {
        Xdo("mousemove", x.ToString(), y.ToString());
        Xdo("mouseup", button.ToString());
    }

    public void MoveMouse(int x, int y) => Xdo("mousemove", x.ToString(), y.ToString());

    /// <summary>Taps a key by X keysym name ("Return", "Escape", "g", "F11", "Left").</summary>
    public void Key(string keysym)
    {
        Focus();
        Xdo("keydown", keysym);
        Thread.Sleep(60); // held across a few frames, as a finger would
        Xdo("keyup", keysym);
    }

    public void KeyDown(string keysym) { Focus(); Xdo("keydown", keysym); }
    public void KeyUp(string keysym) { Focus(); Xdo("keyup", keysym); }

    /// <summary>Gives the game's window the keyboard (there is no window manager to do it).</summary>
    public void Focus()
    {
        var id = WindowId();
        if (id != null) Xdo("windowfocus", "--sync", id);
    }

    private string? WindowId()
    {
        var (_, ids, _) = Xdo("search", "--name", "Brinvale");
        return ids.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim();
    }

    /// <summary>
    /// Presses the window's close button: sends the window manager's WM_DELETE_WINDOW message
    /// (there is no window manager on the virtual screen to do it).
    /// </summary>
    /// <summary>Ends the X server under the game, as a lost display connection.</summary>
    public void KillDisplay()
    {
        try { if (xvfb != null && !xvfb.HasExited) xvfb.Kill(); } catch (InvalidOperationException) { }
    }

    public bool CloseWindow()
    {
        var id = WindowId();
        return id != null && ulong.TryParse(id, out var w) && X11.SendDeleteWindow(display, w);
    }

    public int WaitForExit(double seconds = 120)
    {
        if (!game.WaitForExit((int)(seconds * 1000)))
        {
            game.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {seconds} s\n{Output}");
        }
        game.WaitForExit();
        return game.ExitCode;
    }

    private (int, string, string) Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        return GameRun.RunProcess(psi, TimeSpan.FromSeconds(10));
    }

    public void Dispose()
    {
        try { if (!game.HasExited) game.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        game.Dispose();
        if (xvfb != null) VirtualScreen.Stop(xvfb);
    }
}

/// <summary>Just enough Xlib to send a close request to a window.</summary>
internal static class X11
{
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, byte[] ev);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);

    public static bool SendDeleteWindow(string displayName, ulong window)
    {
        var d = XOpenDisplay(displayName);
        if (d == IntPtr.Zero) return false;
        try
        {
            // An XClientMessageEvent in the 192-byte XEvent union (64-bit layout).
            var ev = new byte[192];
            BitConverter.GetBytes(33).CopyTo(ev, 0);                                   // type = ClientMessage
            BitConverter.GetBytes(window).CopyTo(ev, 32);                              // window
            BitConverter.GetBytes(XInternAtom(d, "WM_PROTOCOLS", false)).CopyTo(ev, 40); // message_type
            BitConverter.GetBytes(32).CopyTo(ev, 48);                                  // format
            BitConverter.GetBytes((long)XInternAtom(d, "WM_DELETE_WINDOW", false)).CopyTo(ev, 56);
            int ok = XSendEvent(d, window, false, 0, ev);
            XFlush(d);
            return ok != 0;
        }
        finally { XCloseDisplay(d); }
    }
}

/// <summary>A decoded PNG (8-bit greyscale, RGB or RGBA, not interlaced), pixels from the top-left.</summary>
public sealed class Png
{
    public int Width { get; }
    public int Height { get; }
    private readonly byte[] rgba;

    private Png(int w, int h, byte[] data) { Width = w; Height = h; rgba = data; }

    /// <summary>Channels in 0..1; (0, 0) is the top-left pixel.</summary>
    public (float r, float g, float b) GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return (rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f);
    }

    /// <summary>The mean colour of a square of side 2·radius+1 around (x, y).</summary>
    public (float r, float g, float b) Average(int x, int y, int radius)
    {
        float r = 0, g = 0, b = 0; int n = 0;
        for (int dy = -radius; dy <= radius; dy++)
            for (int dx = -radius; dx <= radius; dx++)
            {
                var c = GetPixel(x + dx, y + dy);
                r += c.r; g += c.g; b += c.b; n++;
            }
        return (r / n, g / n, b / n);
    }

    public static Png Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || bytes[0] != 0x89 || bytes[1] != (byte)'P') throw new InvalidDataException("not a PNG");
        int pos = 8, w = 0, h = 0, colorType = 0, bitDepth = 0;
        var idat = new MemoryStream();
        while (pos + 8 <= bytes.Length)
        {
            int len = (bytes[pos] << 24) | (bytes[pos + 1] << 16) | (bytes[pos + 2] << 8) | bytes[pos + 3];
            string type = Encoding.ASCII.GetString(bytes, pos + 4, 4);
            int data = pos + 8;
            if (type == "IHDR")
            {
                w = (bytes[data] << 24) | (bytes[data + 1] << 16) | (bytes[data + 2] << 8) | bytes[data + 3];
                h = (bytes[data + 4] << 24) | (bytes[data + 5] << 16) | (bytes[data + 6] << 8) | bytes[data + 7];
                bitDepth = bytes[data + 8];
                colorType = bytes[data + 9];
                if (bytes[data + 12] != 0) throw new NotSupportedException("interlaced PNG");
            }
            else if (type == "IDAT") idat.Write(bytes, data, len);
            else if (type == "IEND") break;
            pos = data + len + 4;
        }
        if (bitDepth != 8) throw new NotSupportedException($"PNG bit depth {bitDepth}");
        int channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => throw new NotSupportedException($"PNG colour type {colorType}") };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        int stride = w * channels;
        var prev = new byte[stride];
        var cur = new byte[stride];
        var outp = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int f = src[y * (stride + 1)];
            Array.Copy(src, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int add = f switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG filter {f}"),
                };
                cur[i] = (byte)(cur[i] + add);
            }
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4, s = x * channels;
                switch (channels)
                {
                    case 1: outp[o] = outp[o + 1] = outp[o + 2] = cur[s]; outp[o + 3] = 255; break;
                    case 2: outp[o] = outp[o + 1] = outp[o + 2] = cur[s]; outp[o + 3] = cur[s + 1]; break;
                    case 3: outp[o] = cur[s]; outp[o + 1] = cur[s + 1]; outp[o + 2] = cur[s + 2]; outp[o + 3] = 255; break;
                    default: Array.Copy(cur, s, outp, o, 4); break;
                }
            }
            (prev, cur) = (cur, prev);
        }
        return new Png(w, h, outp);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
