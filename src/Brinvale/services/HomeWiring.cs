/*
 * Connects the menus to advertising, remote settings and analytics through the fields of
 * HomeServices, so menu code need not call those services directly. Install fills the fields and
 * has to run before the menus use them. From then on advertising calls pass to AdsUtility,
 * settings are read from RemoteConfigControl, and Send translates each menu event name into the
 * matching AppEventTracker call or forwards it in general form.
 */
using Brinvale.Engine;
using Brinvale.Engine.Services;
using Brinvale.UI.Home;

namespace Brinvale.Services;

/// <summary>The menus' service seam, served by the real ad facade, analytics builders and remote values.</summary>
public static class HomeWiring
{
    public static void Install()
    {
        HomeServices.ads = new FacadeAds();
        HomeServices.tuning = new RemoteTuning();
        HomeServices.logEvent = Send;
        HomeServices.openUrl = OsServices.OpenUrl;
    }

    /// <summary>
    /// Holds no state. An app-open request may still show a mediation interstitial, because
    /// AdManager tries that first.
    /// </summary>
    private sealed class FacadeAds : IHomeAds
    {
        public bool IsBannerVisible => AdsUtility.IsBannerVisible();
        public void SetBannerVisible(bool visible) => AdsUtility.SetBannerVisible(visible);
        public void ShowRewarded(string placement, Action onSuccess, Action? onFailure) => AdsUtility.ShowRewarded(placement, onSuccess, onFailure);
        public void ShowInterstitial(string placement, Action onClose) => AdsUtility.ShowInterstitial(placement, onClose);
        public void ShowAppOpen(string placement, Action onClose) => AdsUtility.ShowInterstitial_AppOpen(placement, onClose);
    }

    /// <summary>
    /// Each property reads the remote value at the time of the call, so a later change there
    /// reaches the menus without a new Install.
    /// </summary>
    private sealed class RemoteTuning : IHomeTuning
    {
        public bool forcePlayFirstSession => RemoteConfigControl.forcePlayFirstSession;
        public int levelToUnlockGTMode => RemoteConfigControl.levelToUnlockGTMode;
        public int time_openads => RemoteConfigControl.time_openads;
        public int costPerColor => RemoteConfigControl.costPerColor;
        public int minRatingScore => RemoteConfigControl.minRatingScore;
    }

    /// <summary>The menus' events, turned into the catalogue's builders.</summary>
    public static void Send(string name, IReadOnlyDictionary<string, object>? p)
    {
        // A missing key or null dictionary gives an empty string; numbers are written the same in
        // every culture.
        string S(string key) => p != null && p.TryGetValue(key, out var v) ? Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "" : "";
        // A missing key or a value that can't be converted by type gives 0, so an unlock without
        // "currency" is reported as "cash".
        int I(string key) => p != null && p.TryGetValue(key, out var v) && v is IConvertible c ? c.ToInt32(System.Globalization.CultureInfo.InvariantCulture) : 0;
        switch (name)
        {
            case "unlock_bike_garage" or "unlock_bike_play":
                // Must come before the builder, which reads the flag for its suffix:
                // "unlock_bike_play" with currency 1 becomes "unlock_car_diamond_play". The flag
                // stays set for later events.
                AppEventTracker.garageReady = name.EndsWith("_garage");
                AppEventTracker.PushEvent_UnlockCar(I("currency"), S("id"));
                break;
            case "unlock_actor_garage" or "unlock_actor_play":
                AppEventTracker.garageReady = name.EndsWith("_garage");
                AppEventTracker.PushEvent_UnlockActor(I("currency"), S("id"));
                break;
            case "car_customize":
                // The menu's name does not tell the place, so the suffix follows the last value
                // given to garageReady.
                AppEventTracker.PushEvent_CarCustomize(S("type"), S("id"));
                break;
            case "fs_flow":
                // With no live controller the step is dropped silently.
                TrackerController.InstanceIfAlive?.LogEventFirstSessionFlow(S("position"));
                break;
            case "rewarded_button":
                AppEventTracker.PushEvent_RewardedButton(I("session"));
                break;
            case "user_property_level":
                AppEventTracker.PushEventProperty_Level(I("level"));
                break;
            case "select_mode_career" or "select_mode_gt":
                AppEventTracker.PushEvent_SelectMode(name);
                break;
            default:
                // Names without a case need no change here. Without parameters they go to
                // LogEventML; with parameters they are sent only when analytics is ready. Integers
                // become long and floats double, while other values become text, so true arrives
                // as "True".
                if (p == null || p.Count == 0) Tracker.LogEventML(name);
                else if (Tracker.IsReady)
                    AnalyticsSdk.Instance.LogEvent(name, p.Select(kv => kv.Value switch
                    {
                        int i => AnalyticsParameter.Of(kv.Key, (long)i),
                        long l => AnalyticsParameter.Of(kv.Key, l),
                        float f => AnalyticsParameter.Of(kv.Key, (double)f),
                        double d => AnalyticsParameter.Of(kv.Key, d),
                        _ => AnalyticsParameter.Of(kv.Key, Convert.ToString(kv.Value, System.Globalization.CultureInfo.InvariantCulture) ?? ""),
                    }).ToArray());
                break;
        }
    }
}
