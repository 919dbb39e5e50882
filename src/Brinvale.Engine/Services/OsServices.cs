namespace Brinvale.Engine.Services;

/// <summary>What the operating system offers a phone game, on the desktop: toasts, reachability, ids, store links, clock, screen.</summary>
public static class OsServices
{
    private static readonly List<string> opened = new();

    static OsServices() { GameLoop.EngineReset += () => { lock (opened) opened.Clear(); }; }

    public static void ShowToast(string message) => UI.Toast.Show(message);

    /// <summary>Whether the network can be reached (the stand-ins' setting; offline with BRINVALE_NETWORK=offline).</summary>
    public static bool IsReachable => ServiceSettings.Current.online;

    public static string ApplicationId => Application.identifier;
    public static string ApplicationVersion => Application.version;

    /// <summary>A device id that stays the same across runs: kept in the data folder.</summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            string path = Path.Combine(Application.persistentDataPath, "device_id");
            try
            {
                if (File.Exists(path)) { var s = File.ReadAllText(path).Trim(); if (s.Length > 0) return s; }
                var id = Guid.NewGuid().ToString("N");
                File.WriteAllText(path, id);
                return id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "unknown-device"; }
        }
    }

    /// <summary>Opens a store or web address: on the desktop it is written to the log (and kept for tests).</summary>
    public static void OpenUrl(string url)
    {
        lock (opened) opened.Add(url);
        Debug.Log($"open url: {url}");
    }

    public static IReadOnlyList<string> OpenedUrls { get { lock (opened) return opened.ToArray(); } }

    public static DateTime Now => Time.Now;
    public static DateTime UtcNow => Time.UtcNow;
    public static int ScreenWidth => Brinvale.Engine.Screen.width;
    public static int ScreenHeight => Brinvale.Engine.Screen.height;

    /// <summary>Keep the screen awake while the game runs.</summary>
    public static bool KeepScreenOn { get => Application.preventScreenSleep; set => Application.preventScreenSleep = value; }
}
