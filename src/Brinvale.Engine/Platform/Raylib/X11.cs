using System.Runtime.InteropServices;

namespace Brinvale.Engine.Platform;

/// <summary>
/// The few X11 calls the window needs beyond raylib: the screen size before a window exists, and a
/// handler for a lost display connection (Xlib would otherwise end the process without a save).
/// </summary>
internal static partial class X11
{
    /// <summary>The default screen's size in pixels, or null where there is no X display to ask.</summary>
    public static (int width, int height)? ScreenSize()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            IntPtr d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            try
            {
                int s = XDefaultScreen(d);
                return (XDisplayWidth(d, s), XDisplayHeight(d, s));
            }
            finally { XCloseDisplay(d); }
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    /// <summary>
    /// Why no window can open here, or null when a display answers (or it cannot be asked). Raylib does not
    /// stop when its window system fails to start: it goes on and crashes the process on the first call.
    /// </summary>
    public static string? DisplayProblem(string? display, string? wayland)
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(wayland) ? "no display to open a window on (DISPLAY is not set)" : null;
        try
        {
            IntPtr d = XOpenDisplay(display);
            if (d == IntPtr.Zero) return $"the display '{display}' cannot be opened";
            XCloseDisplay(d);
            return null;
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    private static IOErrorHandler? ioHandler; // kept alive for as long as Xlib may call it
    private static Action? onLost;

    /// <summary>
    /// Runs <paramref name="lost"/> when the display connection breaks (the X server died or went away),
    /// then exits with code 0; Xlib gives no way to carry on without the connection.
    /// </summary>
    public static void OnConnectionLost(Action lost)
    {
        if (!OperatingSystem.IsLinux()) return;
        onLost = lost;
        ioHandler ??= HandleIOError;
        try { XSetIOErrorHandler(Marshal.GetFunctionPointerForDelegate(ioHandler)); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    private static int HandleIOError(IntPtr display)
    {
        try
        {
            Console.Error.WriteLine("Brinvale: the connection to the display was lost; saving and quitting.");
            onLost?.Invoke();
        }
        catch (Exception e) { try { Console.Error.WriteLine(e.Message); } catch (IOException) { } }
        Environment.Exit(0);
        return 0;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int IOErrorHandler(IntPtr display);

    [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XOpenDisplay(string name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XDefaultScreen(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XDisplayWidth(IntPtr display, int screen);
    [LibraryImport("libX11.so.6")] private static partial int XDisplayHeight(IntPtr display, int screen);
    [LibraryImport("libX11.so.6")] private static partial IntPtr XSetIOErrorHandler(IntPtr handler);
}
