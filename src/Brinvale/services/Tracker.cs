/*
 * Turns plain record objects into analytics events by reading their public fields through
 * reflection. Callers go through Tracker, which drops calls until TrackerController reports ready.
 * The controller's Start runs the SDK's dependency check, sets the ready flag and then fires the
 * registered callbacks. For an event, Collect fills two parallel lists from the record, and
 * LogEvent sends the first value as the event name and the rest as parameters.
 */
using System.Globalization;
using System.Reflection;
using Brinvale.Engine;
using Brinvale.Engine.Services;

namespace Brinvale.Services;

// Feature records: their fields, in declaration order, are the event name and its parameters.

public class Feature_LEVEL_STATUS
{
    public enum EVENT_NAME { level_status = 0 }
    /// <summary>
    /// Member names are sent as text, underscore included, so renaming one changes the reported
    /// data. NONE is the zero value, so a field left unset is omitted from the event.
    /// </summary>
    public enum ACTION_NAME { NONE = 0, _start = 1, _finish = 2 }
    public enum USE_HELP { NONE = 0, _yes = 1, _no = 2 }
    public enum RESULT { NONE = 0, _win = 1, _lose = 2 }
    public enum MODE { NONE = 0, _career = 1, _gt = 2 }

    /// <summary>
    /// Has to stay the first field and hold a real name: if it were skipped, the next present value
    /// would be sent as the event name.
    /// </summary>
    public EVENT_NAME eventName = EVENT_NAME.level_status;
    public ACTION_NAME action_name;
    public USE_HELP use_help;
    public string? level;
    public string? duration;
    public RESULT result;
    public MODE mode;
}

public class Feature_AD_STATUS
{
    public enum EVENT_NAME { ad_status = 0 }
    public enum ACTION_NAME { NONE = 0, _ads_reward = 1, _force_ads = 2, _ = 3 }
    public enum STATUS_RESULT { NONE = 0, _fail = 1, _succeed = 2 }
    public enum STATUS_INTERNET { NONE = 0, _yes = 1, _no = 2 }

    public EVENT_NAME eventName = EVENT_NAME.ad_status;
    public ACTION_NAME action_name;
    public string? status_Ad_position;
    public STATUS_RESULT status_result;
    public STATUS_INTERNET status_internet;
}

/// <summary>
/// The member name itself becomes the property name sent to the SDK.
/// </summary>
public enum USER_PROPERTIES_TYPE { unlock_level = 0, time_play = 1, last_force_ads = 3 }

public class USER_PROPERTIES
{
    public USER_PROPERTIES_TYPE user_properties;
    public string? value;
}

/// <summary>The analytics wrapper: nothing goes out before the SDK is ready (dropped, not queued).</summary>
public static class Tracker
{
    /// <summary>
    /// With no live controller the answer is false, so the calls below do nothing.
    /// </summary>
    public static bool IsReady => TrackerController.InstanceIfAlive?.analyticsIsReady ?? false;

    public static void LogEvent(object record) { if (IsReady) TrackerController.Instance.LogEvent(record); }

    public static void SetUserProperties(USER_PROPERTIES record) { if (IsReady) TrackerController.Instance.SetUserProperties(record); }

    /// <summary>
    /// Sends a bare name straight to the SDK, without a record or parameters, behind the same ready
    /// check.
    /// </summary>
    public static void LogEventML(string name) { if (IsReady) AnalyticsSdk.Instance.LogEvent(name); }

    private static readonly List<Action> readyCallbacks = new();

    static Tracker() { GameLoop.EngineReset += () => readyCallbacks.Clear(); }

    /// <summary>Runs once when the SDK becomes ready; code that registers later checks <see cref="IsReady"/> itself.</summary>
    public static event Action OnAnalyticsReady
    {
        add { lock (readyCallbacks) readyCallbacks.Add(value); }
        remove { lock (readyCallbacks) readyCallbacks.Remove(value); }
    }

    public static void NotifyAnalyticsReadyEvent()
    {
        Action[] run;
        // Copies and empties the list under the lock, then runs the copy outside it, so a callback
        // can register or remove others without disturbing the loop, and none runs twice.
        lock (readyCallbacks) { run = readyCallbacks.ToArray(); readyCallbacks.Clear(); }
        foreach (var a in run)
        {
            // A callback that throws is logged and the remaining ones still run.
            try { a(); } catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>Turns feature records into analytics events, once the SDK's dependency check has passed.</summary>
public class TrackerController : SingletonComponent<TrackerController>
{
    /// <summary>
    /// Matches the NONE member of the record enums; a string field holding this text is left out
    /// too.
    /// </summary>
    public const string _null = "NONE";

    public bool analyticsIsReady;
    /// <summary>
    /// Index i in both lists describes one field. They are cleared by Collect, so they hold the
    /// last record only.
    /// </summary>
    public readonly List<string> parameterName = new();
    public readonly List<string> parameterValue = new();

    protected internal override void Awake()
    {
        base.Awake();
        // After the base call another component may be the live instance; only that one sets the
        // user id.
        if (InstanceIfAlive != this) return;
        AnalyticsSdk.Instance.SetUserId(OsServices.DeviceUniqueIdentifier);
    }

    protected internal override void Start()
    {
        AnalyticsSdk.Instance.CheckAndFixDependencies(status =>
        {
            if (status == "Available")
            {
                // Set before the notification, because callbacks that log through Tracker would
                // otherwise be dropped.
                analyticsIsReady = true;
                Tracker.NotifyAnalyticsReadyEvent();
            }
            else
            {
                Debug.LogError($"Could not resolve all analytics dependencies: {status}");
                Debug.LogError("Remote config start failed: analytics is not available.");
            }
        });
    }

    private static readonly Dictionary<Type, FieldInfo[]> fieldsByType = new();

    public void LogEvent(object record)
    {
        if (!analyticsIsReady || record == null) return;
        Collect(record);
        // A record with nothing present sends no event; without this return the array size below
        // would be -1.
        if (parameterValue.Count == 0) return;
        // Index 0 is the event name. A level record with _start and level "5" collects
        // level_status, _start and 5, giving event level_status with action_name=_start and
        // level=5.
        var ps = new AnalyticsParameter[parameterValue.Count - 1];
        for (int i = 1; i < parameterValue.Count; i++) ps[i - 1] = AnalyticsParameter.Of(parameterName[i], parameterValue[i]);
        AnalyticsSdk.Instance.LogEvent(parameterValue[0], ps);
    }

    public void SetUserProperties(USER_PROPERTIES record)
    {
        if (!analyticsIsReady || record == null) return;
        AnalyticsSdk.Instance.SetUserProperty(record.user_properties.ToString(), record.value ?? "");
    }

    /// <summary>The record's present values in declaration order, "NONE" left out.</summary>
    private void Collect(object record)
    {
        parameterName.Clear();
        parameterValue.Clear();
        FieldInfo[] fields;
        lock (fieldsByType)
        {
            // Reflection runs once per record type. GetFields promises no order, so the fields are
            // sorted by metadata token to follow their declaration.
            if (!fieldsByType.TryGetValue(record.GetType(), out fields!))
                fieldsByType[record.GetType()] = fields = record.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken).ToArray();
        }
        foreach (var f in fields)
        {
            object? v = f.GetValue(record);
            if (v == null) continue;
            // Numbers use the invariant culture, so 1.5 is not sent as "1,5" on some devices;
            // enums give their member name.
            string text = v is IFormattable fmt && v is not Enum ? fmt.ToString(null, CultureInfo.InvariantCulture) : v.ToString() ?? "";
            if (text == _null) continue;
            parameterName.Add(f.Name);
            parameterValue.Add(text);
        }
    }

    public void LogEventFirstSessionFlow(string position)
    {
        if (!analyticsIsReady) return;
        AnalyticsSdk.Instance.LogEvent("first_session_flow", AnalyticsParameter.Of("position", position));
    }
}
