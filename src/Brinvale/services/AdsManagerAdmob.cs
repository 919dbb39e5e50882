/*
 * Keeps a load, show and reload cycle running for each of three ad formats: Start begins the
 * loads, a finished load fills that format's field, and a closed or failed ad leads to the next
 * load. The Show methods use only what is already loaded, so a request made too early is answered
 * at once through the caller's callback. While an ad is up, that callback waits in a public field
 * until a posted handler takes it. Interstitial and rewarded closings hold back app-open ads
 * through blockAppOpenAd, and AdManager, when alive, supplies the interval between interstitials.
 */
using Brinvale.Engine;
using Brinvale.Engine.Services;

namespace Brinvale.Services;

/// <summary>
/// The second ad network: one loaded advertisement per format (interstitial, rewarded, app-open),
/// reloaded after every use with capped retries. Its SDK calls back on its own threads, so every
/// reaction is posted to the main loop and runs in the next frame.
/// </summary>
public class AdsManagerAdmob : SingletonComponent<AdsManagerAdmob>
{
    // Build settings (the real unit ids name the publisher account; these are placeholders).
    public string ad_id_interstitial = "ca-app-pub-0000000000000000/0000000001";
    public string ad_id_rewarded = "ca-app-pub-0000000000000000/0000000002";
    public string ad_id_openapp = "ca-app-pub-0000000000000000/0000000003";
    public string ad_id_banner = "";

    /// <summary>
    /// Null means there is nothing loaded to show for that format.
    /// </summary>
    public AdMobAd? appOpenAd, interstitialAd, rewardedAd;
    /// <summary>
    /// Filled just before an interstitial is shown and emptied before it is invoked, so it runs
    /// once per showing.
    /// </summary>
    public Action? InterstitialAd_CloseAction;
    /// <summary>
    /// A pair for the rewarded ad on screen: whichever outcome comes first clears both, so a later
    /// event finds nothing to run.
    /// </summary>
    public Action? RewardedAd_SucceededAction, RewardedAd_FailedAction;
    public int interstitialRetryAttempt, rewardedRetryAttempt, appOpenRetryAttemp;
    /// <summary>
    /// While true, ShowAppOpenAd skips the ad and runs its callback straight away.
    /// </summary>
    public bool blockAppOpenAd;
    public Action? OnAppOpenAdClosed;
    /// <summary>
    /// Kept in UTC because ShowAppOpenAd subtracts it from UtcNow, and an ad two hours old or more
    /// is not shown.
    /// </summary>
    public DateTime appOpenAdLoadTime;
    public bool isAdShowing;
    public bool isShowingAppOpenAds;

    /// <summary>
    /// The handlers read these when an ad ends, long after the Show call that set them, so each
    /// holds the latest requested position for its format.
    /// </summary>
    public static string forceAdsPosition = "", rewardAdsPosition = "", openAdPosition = "";

    /// <summary>
    /// Numbers the delayed unblocks so that only the newest one takes effect.
    /// </summary>
    private int unblockGeneration;
    private static AdMobSdk Sdk => AdMobSdk.Instance;

    protected internal override void Start()
    {
        // A duplicate component stops here, so the SDK is not initialized and the ads are not
        // loaded a second time.
        if (InstanceIfAlive != this) return;
        Sdk.Initialize(_ => MainThread.Post(() =>
        {
            LoadInterstitial();
            LoadRewarded();
            LoadAppOpen();
        }));
    }

    /// <summary>Seconds before the n-th retry: 2, 4, then 6 for every further one.</summary>
    public static float RetryDelay(int attempt) => Math.Clamp(MathF.Pow(2, attempt), 1, 6);

    /// <summary>
    /// Frees the held ad before asking for another. The result arrives later in a posted callback,
    /// which either stores the ad with its handlers or schedules this method again; the number of
    /// retries has no limit, only the delay does.
    /// </summary>
    private void LoadInterstitial()
    {
        interstitialAd?.Destroy();
        interstitialAd = null;
        Sdk.Load(AdFormat.Interstitial, ad_id_interstitial, (ad, error) => MainThread.Post(() =>
        {
            if (ad == null)
            {
                // Counted before the delay is computed, so the first failure waits RetryDelay(1),
                // 2 seconds, and a third waits 6 because 8 is clamped.
                interstitialRetryAttempt++;
                MainThread.After(RetryDelay(interstitialRetryAttempt), LoadInterstitial);
                return;
            }
            interstitialRetryAttempt = 0;
            interstitialAd = ad;
            ad.OnAdFullScreenContentOpened += () => MainThread.Post(() => { blockAppOpenAd = true; Mute(true); });
            ad.OnAdFullScreenContentClosed += () => MainThread.Post(() =>
            {
                // Set again because a timer from an earlier close may have lifted the block while
                // this ad was open.
                blockAppOpenAd = true;
                // Taken out of the field before the call, so an action stored by the callback
                // itself is not wiped afterwards.
                var close = InterstitialAd_CloseAction;
                InterstitialAd_CloseAction = null;
                close?.Invoke();
                LoadInterstitial();
                AdManager.InstanceIfAlive?.StartInterval();
                UnblockAppOpenLater();
                Mute(false);
                AppEventTracker.PushEvent_AdStatus(Feature_AD_STATUS.ACTION_NAME._force_ads, forceAdsPosition, true, Feature_AD_STATUS.STATUS_INTERNET.NONE);
            });
            ad.OnAdFullScreenContentFailed += _ => MainThread.Post(() =>
            {
                // A failed showing still runs the close action, since the caller's flow continues
                // from it whether or not an ad appeared.
                var close = InterstitialAd_CloseAction;
                InterstitialAd_CloseAction = null;
                close?.Invoke();
                AdManager.InstanceIfAlive?.StartInterval();
                LoadInterstitial();
                Mute(false);
                AppEventTracker.PushEventML("InterstitialAdShowFailedEvent_Admob");
                AppEventTracker.PushEvent_AdStatus(Feature_AD_STATUS.ACTION_NAME._force_ads, forceAdsPosition, false, Feature_AD_STATUS.STATUS_INTERNET._yes);
            });
            ad.OnAdPaid += v => MainThread.Post(() => OnPaid(v, ad.adUnitId, "Interstitial", "Total_Revenue_FullAd", "rev_full_ad"));
        }));
    }

    /// <summary>
    /// Works like LoadInterstitial, but its closing handler must also tell an earned reward from an
    /// early exit.
    /// </summary>
    private void LoadRewarded()
    {
        rewardedAd?.Destroy();
        rewardedAd = null;
        Sdk.Load(AdFormat.Rewarded, ad_id_rewarded, (ad, error) => MainThread.Post(() =>
        {
            if (ad == null)
            {
                AppEventTracker.PushEventML("OnRewardedAdFailedToLoad_Admob");
                rewardedRetryAttempt++;
                MainThread.After(RetryDelay(rewardedRetryAttempt), LoadRewarded);
                return;
            }
            rewardedRetryAttempt = 0;
            rewardedAd = ad;
            AppEventTracker.PushEventML("OnRewardedAdLoaded_Admob");
            ad.OnAdFullScreenContentOpened += () => MainThread.Post(() => Mute(true));
            ad.OnAdFullScreenContentClosed += () => MainThread.Post(() =>
            {
                blockAppOpenAd = true;
                rewardedAd = null;
                LoadRewarded();
                AdManager.InstanceIfAlive?.StartInterval();
                UnblockAppOpenLater();
                Mute(false);
                // Closed early: nothing paid, and the caller's failure runs instead.
                RewardedAd_SucceededAction = null;
                // Null if the reward was handled first, because that callback empties both fields;
                // a paid viewing then does not also report failure.
                var failed = RewardedAd_FailedAction;
                RewardedAd_FailedAction = null;
                failed?.Invoke();
                AppEventTracker.PushEventML("OnRewardedAdClosed_Admob");
                AppEventTracker.PushEvent_AdStatus(Feature_AD_STATUS.ACTION_NAME._ads_reward, rewardAdsPosition, true, Feature_AD_STATUS.STATUS_INTERNET.NONE);
            });
            ad.OnAdFullScreenContentFailed += _ => MainThread.Post(() =>
            {
                // Empties rewardedAd before the failure action runs, so a new request made from
                // that action cannot pick up the ad that just failed.
                LoadRewarded();
                RewardedAd_SucceededAction = null;
                var failed = RewardedAd_FailedAction;
                RewardedAd_FailedAction = null;
                failed?.Invoke();
                Mute(false);
                AppEventTracker.PushEvent_AdStatus(Feature_AD_STATUS.ACTION_NAME._ads_reward, rewardAdsPosition, false, Feature_AD_STATUS.STATUS_INTERNET._yes);
                AppEventTracker.PushEventML("OnRewardedAdFailedToShow_Admob");
            });
            ad.OnAdPaid += v => MainThread.Post(() => OnPaid(v, ad.adUnitId, "Rewarded_Video", "Total_Revenue_RewardAd", "rev_reward_ad"));
        }));
    }

    /// <summary>
    /// Does not destroy an earlier ad, so the closing and failure handlers in ShowAppOpenAd do that
    /// and clear the field before calling it.
    /// </summary>
    private void LoadAppOpen()
    {
        Sdk.Load(AdFormat.AppOpen, ad_id_openapp, (ad, error) => MainThread.Post(() =>
        {
            if (ad == null)
            {
                appOpenRetryAttemp++;
                MainThread.After(RetryDelay(appOpenRetryAttemp), LoadAppOpen);
                return;
            }
            appOpenRetryAttemp = 0;
            appOpenAd = ad;
            appOpenAdLoadTime = DateTime.UtcNow;
        }));
    }

    private void UnblockAppOpenLater()
    {
        // Each call outdates the timers before it. With closings at 0 s and 3 s, the timer due at
        // 5 s holds 1 while the field is 2 and does nothing; the one due at 8 s matches and
        // unblocks.
        int generation = ++unblockGeneration;
        MainThread.After(5f, () => { if (generation == unblockGeneration) blockAppOpenAd = false; });
    }

    /// <summary>
    /// Pauses the listener, which silences the game's sound as a whole, so both the closing and the
    /// failure handlers have to undo it.
    /// </summary>
    private static void Mute(bool mute) => AudioListener.pause = mute;

    /// <summary>
    /// CloseAction runs on every path: at once when no ad is shown, otherwise after the ad closes
    /// or fails. Callers can therefore put their next step in it.
    /// </summary>
    public void ShowInterstitialAd(Action? CloseAction, string position)
    {
        if (interstitialAd == null) { CloseAction?.Invoke(); return; }
        forceAdsPosition = position + "_admob";
        var service = AdManager.InstanceIfAlive;
        // Without a live AdManager there is no interval to respect and the ad may show.
        if (service != null && !service.doneAdsInterval) { CloseAction?.Invoke(); return; }
        if (interstitialAd.CanShowAd())
        {
            // The interval is used up before the ad opens, so another request is turned away until
            // doneAdsInterval is set again.
            if (service != null) { service.doneAdsInterval = false; service.isAdsShowing = true; }
            // Must be stored before Show, because the closing and failure handlers read it from
            // the field.
            InterstitialAd_CloseAction = CloseAction;
            interstitialAd.Show(forceAdsPosition);
            isAdShowing = true;
            return;
        }
        CloseAction?.Invoke();
        AppEventTracker.PushEvent_AdStatus(Feature_AD_STATUS.ACTION_NAME._force_ads, forceAdsPosition, false, AppEventTracker.Internet);
        AppEventTracker.PushEventML("InterstitialNotReady_Admob");
    }

    /// <summary>
    /// Success runs only when the SDK reports an earned reward. Closing early, a failed showing or
    /// having no ad ready runs FailedAction instead.
    /// </summary>
    public void ShowRewardedAd(Action? SucceededAction, string position, Action? FailedAction)
    {
        rewardAdsPosition = position + "_admob";
        if (rewardedAd != null && rewardedAd.CanShowAd())
        {
            RewardedAd_SucceededAction = SucceededAction;
            RewardedAd_FailedAction = FailedAction;
            if (AdManager.InstanceIfAlive is { } service) service.isAdsShowing = true;
            rewardedAd.Show(rewardAdsPosition, () => MainThread.Post(() =>
            {
                // Both fields are emptied before paying, so the closing handler that follows has
                // no failure to run.
                var pay = RewardedAd_SucceededAction;
                RewardedAd_SucceededAction = null;
                RewardedAd_FailedAction = null;
                pay?.Invoke();
                AppEventTracker.PushEventML("OnUserEarnedReward");
            }));
            isAdShowing = true;
            return;
        }
        FailedAction?.Invoke();
        AdManager.ShowMessage("No internet connection!");
        var gm = GameManager.Instance;
        gm?.LogEvent(OsServices.IsReachable ? "RewardedVideoAdNotReady_InternetReady" : "RewardedVideoAdNotReady_InternetNotReady");
        AppEventTracker.PushEvent_AdStatus(Feature_AD_STATUS.ACTION_NAME._ads_reward, rewardAdsPosition, false, AppEventTracker.Internet);
        gm?.LogEvent("RewardedVideoAdNotReady");
        AppEventTracker.PushEventML("RewardedVideoAdNotReady_Admob");
    }

    public void ShowAppOpenAd(Action? actionDone, string position)
    {
        openAdPosition = position + "_openads_admob";
        // These refusals only run the callback and log nothing, unlike the not-ready case below.
        if (blockAppOpenAd || isShowingAppOpenAds || (appOpenAd != null && DateTime.UtcNow - appOpenAdLoadTime >= TimeSpan.FromHours(2)))
        {
            actionDone?.Invoke();
            return;
        }
        if (appOpenAd == null || !appOpenAd.CanShowAd())
        {
            actionDone?.Invoke();
            AppEventTracker.PushEventML(OsServices.IsReachable ? "OpenAdNotReady_InternetReady" : "OpenAdNotReady_InternetNotReady");
            AppEventTracker.PushEventML("InterstitialNotReady");
            return;
        }
        OnAppOpenAdClosed = actionDone;
        // The handlers hold this local, so they destroy the ad that was shown whatever the field
        // contains by then.
        var ad = appOpenAd;
        ad.OnAdFullScreenContentOpened += () => MainThread.Post(() => isShowingAppOpenAds = true);
        ad.OnAdFullScreenContentClosed += () => MainThread.Post(() =>
        {
            blockAppOpenAd = true;
            ad.Destroy();
            // Cleared before LoadAppOpen and the callback, so neither can meet the destroyed ad.
            appOpenAd = null;
            isShowingAppOpenAds = false;
            LoadAppOpen();
            UnblockAppOpenLater();
            var done = OnAppOpenAdClosed;
            OnAppOpenAdClosed = null;
            done?.Invoke();
            AppEventTracker.PushEvent_AdStatus(Feature_AD_STATUS.ACTION_NAME._force_ads, openAdPosition, true, Feature_AD_STATUS.STATUS_INTERNET._yes);
        });
        ad.OnAdFullScreenContentFailed += _ => MainThread.Post(() =>
        {
            ad.Destroy();
            appOpenAd = null;
            LoadAppOpen();
            var done = OnAppOpenAdClosed;
            OnAppOpenAdClosed = null;
            done?.Invoke();
        });
        ad.OnAdPaid += v => MainThread.Post(() => OnPaid(v, ad.adUnitId, "Open_Ad", "Total_Revenue_OpenAd", "rev_open_ad"));
        if (AdManager.InstanceIfAlive is { } service) service.isAdsShowing = true;
        ad.Show(openAdPosition);
        AppEventTracker.PushEventML("show_admod");
    }

    /// <summary>
    /// Books one payment in the overall total, the threshold counter and the format's own total,
    /// then reports the same amount as a general event, an attribution record and a per-format
    /// event.
    /// </summary>
    private static void OnPaid(AdValue v, string unit, string format, string totalKey, string formatEvent)
    {
        // The SDK counts in millionths, so 12,500 becomes 0.0125; the double divisor keeps the
        // fraction that integer division would drop.
        double usd = v.valueMicros / 1_000_000.0;
        RevenueBook.Add("Total_Revenue", usd);
        RevenueBook.AddToThreshold(usd, admob: true);
        string precision = v.precision.ToString();
        AnalyticsSdk.Instance.LogEvent("paid_ad_impression",
            AnalyticsParameter.Of("currency", "usd"), AnalyticsParameter.Of("value", usd), AnalyticsParameter.Of("ad_platform", "admob"),
            AnalyticsParameter.Of("ad_format", format), AnalyticsParameter.Of("precision", precision), AnalyticsParameter.Of("ad_unit_name", unit));
        Attribution.TrackAdRevenue(new Attribution.AdRevenue("admob_sdk", usd, "usd", "admob", unit, AdsUtility._position));
        RevenueBook.Add(totalKey, usd);
        AnalyticsSdk.Instance.LogEvent(formatEvent,
            AnalyticsParameter.Of("ad_platform", "admob"), AnalyticsParameter.Of("ad_format", format), AnalyticsParameter.Of("currency", "usd"),
            AnalyticsParameter.Of("value", usd), AnalyticsParameter.Of("precision", precision), AnalyticsParameter.Of("ad_unit_name", unit));
    }
}
