using System.Text;

namespace Brinvale.Engine;

public enum LogLevel { Message = 0, Warning = 1, Error = 2 }

/// <summary>Plain-text log at three levels, to standard error and to a log file beside the saves.</summary>
public static class Debug
{
    private static readonly object gate = new();
    private static StreamWriter? file;

    /// <summary>Every line logged, on the thread that logged it (tests listen here).</summary>
    public static event Action<LogLevel, string>? LogMessageReceived;

    /// <summary>Lines below this level are not written to standard error (the file gets all).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Message;

    public static bool WriteToConsole { get; set; } = true;

    public static string? LogFilePath { get; private set; }

    public static void OpenLogFile(string path)
    {
        lock (gate)
        {
            try
            {
                try { file?.Dispose(); } catch (IOException) { }
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                // Keep the previous run's log (the one to read after a crash) beside the new one.
                if (File.Exists(path) && path != LogFilePath)
                {
                    try { File.Move(path, Path.ChangeExtension(path, ".prev" + Path.GetExtension(path)), overwrite: true); }
                    catch (IOException) { } catch (UnauthorizedAccessException) { }
                }
                file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
                LogFilePath = path;
            }
            catch (Exception e)
            {
                file = null;
                LogFilePath = null;
                Console.Error.WriteLine($"[warning] log file '{path}' could not be opened: {e.Message}");
            }
        }
    }

    public static void CloseLogFile()
    {
        lock (gate)
        {
            try { file?.Dispose(); } catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            file = null;
            LogFilePath = null;
        }
    }

    /// <summary>A value cut to at most <paramref name="max"/> characters for a log line or a message (a name from outside can be megabytes long).</summary>
    public static string Cut(string text, int max = 120) => text.Length <= max ? text : text[..Math.Max(0, max - 1)] + "…";

    public static void Log(object? message) => Write(LogLevel.Message, message?.ToString() ?? "null");
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "null");
    public static void LogError(object? message) => Write(LogLevel.Error, message?.ToString() ?? "null");
    public static void LogException(Exception e) => Write(LogLevel.Error, e.ToString());

    public static void Write(LogLevel level, string message)
    {
        string prefix = level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "" };
        lock (gate)
        {
            // Logging never throws: a full disk or a closed terminal must not stop the game.
            if (WriteToConsole && level >= ConsoleLevel)
            {
                try { Console.Error.WriteLine(prefix + message); } catch (IOException) { } catch (ObjectDisposedException) { }
            }
            if (file != null)
            {
                try { file.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {prefix}{message}"); }
                catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
                {
                    try { file.Dispose(); } catch (Exception) { }
                    file = null;
                    try { Console.Error.WriteLine($"[warning] log file '{LogFilePath}' stopped taking lines: {e.Message}"); } catch (IOException) { }
                }
            }
        }
        LogMessageReceived?.Invoke(level, message);
    }

    [System.Diagnostics.Conditional("DEBUG")]
    public static void Assert(bool condition, string message = "assertion failed")
    {
        if (!condition) LogError(message);
    }

    internal static void ResetListeners() => LogMessageReceived = null;
}
