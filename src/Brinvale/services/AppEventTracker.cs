/*
 * Turns game happenings into analytics events, choosing the names, parameters and text formats in
 * one place. Level, advertisement status and milestone events go through Tracker, while unlock,
 * customise, click and mode events test Tracker.IsReady and go straight to the SDK. Two pieces of
 * static state feed them: the start time of the level attempt, set by the start event, and
 * garageReady, which callers must set before an unlock or customise event because it ends the
 * event name.
 */
using System.Globalization;
using Brinvale.Engine;
using Brinvale.Engine.Services;

namespace Brinvale.Services;

/// <summary>One builder per game event; gameplay and menus call these.</summary>
public static class AppEventTracker
{
    /// <summary>
    /// Negative means that no attempt has started, and AttemptSeconds then gives 0.
    /// </summary>
    private static double attemptStart = -1;

    /// <summary>
    /// The static field would otherwise keep a start time across an engine reset.
    /// </summary>
    static AppEventTracker() { GameLoop.EngineReset += () => attemptStart = -1; }

    /// <summary>Starts (or restarts) the clock of a level attempt; the finish event reports real seconds since.</summary>
    public static void StartLevelAttempt() => attemptStart = Time.realtimeSinceStartupAsDouble;

    /// <summary>Real seconds since the attempt started.</summary>
    public static float AttemptSeconds => attemptStart < 0 ? 0f : (float)(Time.realtimeSinceStartupAsDouble - attemptStart);

    /// <summary>
    /// <c>level_status</c>: start (duration "0", no result) or finish (duration in real seconds since the
    /// attempt started, written the same in every culture, and the result). Career mode only.
    /// </summary>
    public static void PushEvent_Level(int level, float duration, bool start, bool win, BrinvaleMode mode)
    {
        // Other modes leave here before the clock is touched, so they do not restart an attempt.
        if (mode != BrinvaleMode.Track) return;
        var r = new Feature_LEVEL_STATUS
        {
            action_name = start ? Feature_LEVEL_STATUS.ACTION_NAME._start : Feature_LEVEL_STATUS.ACTION_NAME._finish,
            level = level.ToString(CultureInfo.InvariantCulture),
            duration = start ? "0" : duration.ToString(CultureInfo.InvariantCulture),
            result = start ? Feature_LEVEL_STATUS.RESULT.NONE : win ? Feature_LEVEL_STATUS.RESULT._win : Feature_LEVEL_STATUS.RESULT._lose,
            mode = Feature_LEVEL_STATUS.MODE._career,
        };
        // Only a start event resets the clock; after a finish AttemptSeconds keeps growing until
        // the next start. The finish duration is the caller's argument and is not read from the
        // clock here.
        if (start) StartLevelAttempt();
        Tracker.LogEvent(r);
    }

    /// <summary>
    /// Read when the event is built, so it tells the connection at the time of the result, not of
    /// the request.
    /// </summary>
    public static Feature_AD_STATUS.STATUS_INTERNET Internet =>
        OsServices.IsReachable ? Feature_AD_STATUS.STATUS_INTERNET._yes : Feature_AD_STATUS.STATUS_INTERNET._no;

    public static void PushEvent_AdStatus(Feature_AD_STATUS.ACTION_NAME action, string position, bool succeed, Feature_AD_STATUS.STATUS_INTERNET internet) =>
        Tracker.LogEvent(new Feature_AD_STATUS
        {
            action_name = action,
            status_Ad_position = position,
            status_result = succeed ? Feature_AD_STATUS.STATUS_RESULT._succeed : Feature_AD_STATUS.STATUS_RESULT._fail,
            status_internet = internet,
        });

    public static void PushEvent_Force_Ads(string position, int levelTrack, bool succeed) =>
        PushEvent_AdStatus(Feature_AD_STATUS.ACTION_NAME._force_ads, position, succeed, Internet);

    public static void PushEvent_Rewarded_Ads(string position, bool succeed) =>
        PushEvent_AdStatus(Feature_AD_STATUS.ACTION_NAME._ads_reward, position, succeed, Internet);

    /// <summary>Sent even before analytics is ready reports (it goes to the SDK, which records it).</summary>
    public static void PushEvent_RewardedButton(int session) =>
        AnalyticsSdk.Instance.LogEvent("rewarded_button", AnalyticsParameter.Of("session", (long)session));

    /// <summary>
    /// Each value other than 0 and 1 gives "ads", negative ones included.
    /// </summary>
    public static string CurrencyWord(int currencyType) => currencyType switch { 0 => "cash", 1 => "diamond", _ => "ads" };

    /// <summary>Whether the garage was opened from the main menu ("garage") rather than before play ("play").</summary>
    public static bool garageReady;

    /// <summary>
    /// Level 1 stands in while no user data is loaded.
    /// </summary>
    private static int LevelTrack => UserData.current?.levelTrack ?? 1;

    /// <summary>
    /// The name is assembled from currency and place: currency 1 with garageReady true gives
    /// "unlock_car_diamond_garage". Before analytics is ready the event is dropped, not queued.
    /// </summary>
    public static void PushEvent_UnlockCar(int currencyType, string carId)
    {
        if (!Tracker.IsReady) return;
        AnalyticsSdk.Instance.LogEvent($"unlock_car_{CurrencyWord(currencyType)}_{(garageReady ? "garage" : "play")}",
            AnalyticsParameter.Of("car_id", carId), AnalyticsParameter.Of("level", (long)LevelTrack));
    }

    /// <summary>
    /// Follows the car event with its own prefix and id key: currency 0 with garageReady false
    /// gives "unlock_actor_cash_play".
    /// </summary>
    public static void PushEvent_UnlockActor(int currencyType, string actorId)
    {
        if (!Tracker.IsReady) return;
        AnalyticsSdk.Instance.LogEvent($"unlock_actor_{CurrencyWord(currencyType)}_{(garageReady ? "garage" : "play")}",
            AnalyticsParameter.Of("actor_id", actorId), AnalyticsParameter.Of("level", (long)LevelTrack));
    }

    /// <summary>
    /// customizeType goes into the event name unchanged, so a new type creates a new event: "color"
    /// before play gives "purchase_color_play".
    /// </summary>
    public static void PushEvent_CarCustomize(string customizeType, string carId)
    {
        if (!Tracker.IsReady) return;
        AnalyticsSdk.Instance.LogEvent($"purchase_{customizeType}_{(garageReady ? "garage" : "play")}",
            AnalyticsParameter.Of("car_id", carId), AnalyticsParameter.Of("level", (long)LevelTrack));
    }

    public static void PushEvent_EntryClick(string position, BrinvaleMode mode)
    {
        if (!Tracker.IsReady) return;
        // Modes other than Track and Ramp are reported as "bungee", so a newly added mode needs
        // its own case.
        string m = mode switch { BrinvaleMode.Track => "career", BrinvaleMode.Ramp => "gt", _ => "bungee" };
        AnalyticsSdk.Instance.LogEvent(position + "_click", AnalyticsParameter.Of("level", (long)LevelTrack), AnalyticsParameter.Of("mode", m));
    }

    /// <summary>
    /// The caller's text is the whole event name, and no parameters go with it.
    /// </summary>
    public static void PushEvent_SelectMode(string eventName)
    {
        if (!Tracker.IsReady) return;
        AnalyticsSdk.Instance.LogEvent(eventName);
    }

    public static void PushEventML(string name) => Tracker.LogEventML(name);

    /// <summary>
    /// AdManager passes the count after raising it, so the first impression sends
    /// "fs_forced_ads_1", the tenth "fs_forced_ads_10" and the eleventh nothing.
    /// </summary>
    public static void PushEvent_Feature_ForceAds(int count) { if (count <= 10) Tracker.LogEventML("fs_forced_ads_" + count.ToString(CultureInfo.InvariantCulture)); }

    /// <summary>
    /// Works as for forced advertisements, but the milestones end at 5.
    /// </summary>
    public static void PushEvent_Feature_RewardedAds(int count) { if (count <= 5) Tracker.LogEventML("fs_rewarded_ads_" + count.ToString(CultureInfo.InvariantCulture)); }

    /// <summary>
    /// Sets a property of the user rather than logging an event, with the level as
    /// culture-independent text.
    /// </summary>
    public static void PushEventProperty_Level(int levelTrack) =>
        Tracker.SetUserProperties(new USER_PROPERTIES { user_properties = USER_PROPERTIES_TYPE.unlock_level, value = levelTrack.ToString(CultureInfo.InvariantCulture) });
}
