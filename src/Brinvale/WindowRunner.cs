using Brinvale.Engine;
using Brinvale.Engine.Platform;
using Brinvale.Engine.Rendering;

namespace Brinvale;

/// <summary>
/// Runs the game in a native window: 60 frames per second (vsync where the system has it), the
/// close button as the application's quit, focus changes as focus and pause, F11 for fullscreen,
/// and <c>--frames N --screenshot PATH</c> to render N frames, write the last one and exit.
/// </summary>
public static class WindowRunner
{
    public static int Run(LaunchOptions options)
    {
        int width = options.Width ?? 1280, height = options.Height ?? 720;
        GameLoop.Reset(null); // the system clock
        RaylibWindow window;
        try
        {
            window = new RaylibWindow("Brinvale", width, height, options.Fullscreen);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Brinvale: {e.Message}");
            return 1;
        }

        int frames = options.Frames ?? (options.Screenshot != null ? 60 : -1);
        int targetFps = int.MinValue;
        try
        {
            GameStartup.Initialize(options);
            RenderSystem.Ensure();
            float dt = 1f / 60f;
            for (int frame = 0; frames < 0 || frame < frames; frame++)
            {
                if (window.CloseRequested)
                {
                    Application.Quit(); // the save handler writes here
                    break;
                }
                if (Application.quitRequested) break;
                if (Application.targetFrameRate != targetFps)
                {
                    targetFps = Application.targetFrameRate;
                    window.TargetFrameRate = targetFps;
                }
                window.PumpEvents();
                if (options.Screenshot != null && frame == frames - 1) ScreenCapture.CaptureScreenshot(options.Screenshot);
                RenderSystem.Ensure(); // an engine reset drops the systems
                if (frame < 12) LoadTrace.Mark($"window: frame {frame} begins");
                GameLoop.Frame(dt);
                dt = frame == 0 ? 1f / 60f : window.FrameTime;
            }
            if (!Application.quitRequested) Application.Quit();
        }
        finally
        {
            window.Dispose();
        }
        if (options.Screenshot != null && frames > 0 && !File.Exists(options.Screenshot))
        {
            Console.Error.WriteLine($"Brinvale: the screenshot could not be written to '{options.Screenshot}' (see the log for why)");
            return 1;
        }
        return 0;
    }
}
