using System.Collections;
using System.Globalization;
using Brinvale.Engine;

namespace Brinvale;

/// <summary>
/// The persistent bootstrap component: device settings, the second session counter kept in
/// <see cref="Data_User"/>, and a gated event logger. One lives on the bootstrap object for the
/// whole process.
/// </summary>
public class GameManager : Behaviour
{
    public const string DataKey = "Data_User";

    /// <summary>The last GameManager created.</summary>
    public static GameManager? Instance;

    static GameManager() { GameLoop.EngineReset += () => Instance = null; }

    /// <summary>Where events go once <see cref="analyticsIsReady"/> opens the gate.</summary>
    public static IEventLogSink eventSink = new DebugLogEventSink();

    public Data_User data = new();

    /// <summary>Gate of <see cref="LogEvent"/>; nothing in the game sets it.</summary>
    public bool analyticsIsReady;

    /// <summary>Seconds the player must stay before a session counts.</summary>
    public int minEngageDuration = 10;

    /// <summary>Least absence in seconds since the last pause or quit for a return to count as a new session.</summary>
    public int duration = 1800;

    public bool isSessionRecorded;

    /// <summary>Raised with the new session count.</summary>
    public event Action<int>? OnSessionRecorded;

    protected internal override void Awake()
    {
        Application.preventScreenSleep = true;
        DontDestroyOnLoad(gameObject);
        Instance = this;
        Application.targetFrameRate = 60;
        if (Prefs.HasKey(DataKey))
        {
            var stored = new Data_User();
            try { JsonRecord.FromJsonOverwrite(Prefs.GetString(DataKey), stored); }
            catch (FormatException e)
            {
                Debug.LogWarning($"Stored {DataKey} could not be read ({e.Message}); using defaults.");
                stored = new Data_User();
            }
            data = stored;
            Prefs.SetString(DataKey, JsonRecord.ToJson(data));
        }
        StartCoroutine(RecordSession());
    }

    /// <summary>Writes the record, then stamps the live copy with the current UTC time for the next session check.</summary>
    public void SaveData()
    {
        Prefs.SetString(DataKey, JsonRecord.ToJson(data));
        data.lastActiveTime = Time.UtcNow.ToString("G", CultureInfo.CurrentCulture);
        // Flushed here too, so the order of the pause callbacks cannot leave this write in memory only.
        Prefs.Save();
    }

    /// <summary>Passes an event to analytics when the gate is open; drops it otherwise.</summary>
    public void LogEvent(string eventName)
    {
        if (!analyticsIsReady || string.IsNullOrEmpty(eventName)) return;
        try { eventSink.LogEvent(eventName); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Counts a session once the player has stayed <see cref="minEngageDuration"/> seconds after an absence of <see cref="duration"/> or more.</summary>
    public IEnumerator RecordSession()
    {
        isSessionRecorded = false;
        bool timedOut = true;
        if (DateTime.TryParse(data.lastActiveTime, CultureInfo.CurrentCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var last))
        {
            if ((Time.UtcNow - last).TotalSeconds < duration) timedOut = false;
        }
        yield return new WaitForSecondsRealtime(minEngageDuration);
        if (timedOut)
        {
            isSessionRecorded = true;
            data.session += 1;
            OnSessionRecorded?.Invoke(data.session);
        }
    }

    protected internal override void OnApplicationPause(bool paused)
    {
        if (paused) SaveData();
        else StartCoroutine(RecordSession());
    }

    protected internal override void OnApplicationQuit() => SaveData();
}
