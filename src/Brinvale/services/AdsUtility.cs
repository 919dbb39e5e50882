/*
 * Shows interstitial, rewarded, app-open and banner advertisements and books what they earn. A
 * screen calls AdsUtility, which records the placement and hands over to AdManager; AdManager
 * prefers a ready mediation advertisement and has AdsManagerAdmob as its fallback. The caller's
 * actions wait in single slots on AdManager until the SDK events wired in OnSdkInitialized settle
 * them. Timers and generation numbers decide when the next interstitial may run and whether a
 * reward is paid. Revenue events end in RevenueBook, which keeps running sums in the preferences
 * store.
 */
using Brinvale.Engine;
using Brinvale.Engine.Services;

namespace Brinvale.Services;

/// <summary>The one door to advertising: every screen asks here with a placement name and what to run after.</summary>
public static class AdsUtility
{
    /// <summary>Placement of the latest request (the second network reads it for its records).</summary>
    public static string _position = "";

    /// <summary>
    /// CloseAction is the caller's way onward: it also runs at once, with no advertisement and no
    /// event, while the pacing interval is closed.
    /// </summary>
    public static void ShowInterstitial(string position, Action? CloseAction)
    {
        // Set before the call, because AdManager reads this field while showing. The two event
        // callbacks capture the parameter instead, so a later request can't change the placement
        // they report.
        _position = position;
        AdManager.Instance.ShowInterstitialAd(CloseAction,
            () => AppEventTracker.PushEvent_Force_Ads(position, UserData.current?.levelTrack ?? 1, true),
            () => AppEventTracker.PushEvent_Force_Ads(position, UserData.current?.levelTrack ?? 1, false));
    }

    public static void ShowInterstitial_AppOpen(string position, Action? CloseAction)
    {
        _position = position;
        AdManager.Instance.ShowAdUnit_StartAds(CloseAction,
            () => AppEventTracker.PushEvent_Force_Ads(position, UserData.current?.levelTrack ?? 1, true),
            () => AppEventTracker.PushEvent_Force_Ads(position, UserData.current?.levelTrack ?? 1, false));
    }

    /// <summary>
    /// A rewarded advertisement: <paramref name="SucceedAction"/> runs once, only when one played to its
    /// end; <paramref name="FailAction"/> when none could be shown or it was closed early.
    /// </summary>
    public static void ShowRewarded(string position, Action? SucceedAction, Action? FailAction = null)
    {
        _position = position;
        AdManager.Instance.ShowRewardedAd(() =>
        {
            // The reward comes before the event, so an exception in the caller's action would
            // leave the success unreported.
            SucceedAction?.Invoke();
            AppEventTracker.PushEvent_Rewarded_Ads(position, true);
        }, FailAction);
    }

    public static void SetBannerVisible(bool flag) => AdManager.Instance.SetBannerVisibility(flag);

    /// <summary>
    /// Reports the visibility last asked for, which may be true before the banner exists; false
    /// when no manager is alive.
    /// </summary>
    public static bool IsBannerVisible() => AdManager.InstanceIfAlive?.bannerVisible ?? false;
}

/// <summary>
/// Drives the mediation network: start-up, loads with back-off, interstitial pacing, the app-open
/// style advertisement on return, impression counters and revenue reports. What it has nothing
/// ready for goes to the second network.
/// </summary>
public class AdManager : SingletonComponent<AdManager>
{
    // Build settings (the real values come with a store build).
    public string mediationSdkKey = Environment.GetEnvironmentVariable("BRINVALE_MEDIATION_SDK_KEY") ?? new string('0', 86);
    public string InterstitialAdUnitId = "0000000000000001";
    public string RewardedAdUnitId = "0000000000000002";
    public string BannerAdUnitId = "0000000000000003";

    /// <summary>
    /// True when an interstitial may be shown; ShowInterstitialAd tests it, the app-open path does
    /// not.
    /// </summary>
    public bool doneAdsInterval = true;
    public int interstitialRetryAttempt, rewardedRetryAttempt;
    public bool bannerVisible;
    public readonly List<string> Network_Admob = new() { "Google AdMob", "Google AdMob Native", "AdMob Native", "AdMob" };
    /// <summary>
    /// Tells the next resume that the player is coming back from an advertisement.
    /// OnApplicationPause clears it; closing the advertisement does not.
    /// </summary>
    public bool isAdsShowing;
    /// <summary>
    /// True means the advertisement on return is allowed, which starts 3 seconds after Start.
    /// </summary>
    public bool delayShowOpenAds;

    public Action? rewardedAdSucceededEvent;
    public Action? rewardedAdFailedEvent;
    public Action? interstitialAdClosedEvent, interstitialAdSucceededEvent, interstitialAdFailedEvent;

    // One payout per watched advertisement, however often the network repeats its callback.
    private int rewardGeneration, paidGeneration = -1;
    /// <summary>
    /// Number of the newest interval, by which an older timer knows it has been replaced.
    /// </summary>
    private int intervalGeneration;

    private MediationSdk Sdk => MediationSdk.Instance;

    protected internal override void Awake()
    {
        base.Awake();
        // A second instance stops here and in Start, so user data and the SDK are set up only by
        // the live one.
        if (InstanceIfAlive != this) return;
        UserData.Load(false);
    }

    protected internal override void Start()
    {
        if (InstanceIfAlive != this) return;
        Sdk.Interstitial.adUnitId = InterstitialAdUnitId;
        Sdk.Rewarded.adUnitId = RewardedAdUnitId;
        Sdk.Banner.adUnitId = BannerAdUnitId;
        Sdk.Initialize(mediationSdkKey, OnSdkInitialized);
        // Holds interstitials back for the first 10 seconds of play.
        doneAdsInterval = false;
        MainThread.After(10f, () => doneAdsInterval = true);
        MainThread.After(3f, () => delayShowOpenAds = true);
    }

    /// <summary>
    /// Subscribes before the first load is requested, so that no load result is missed. Handlers
    /// are added, not replaced: a second run would answer each event twice.
    /// </summary>
    private void OnSdkInitialized()
    {
        var i = Sdk.Interstitial;
        i.OnLoaded += () => interstitialRetryAttempt = 0;
        i.OnLoadFailed += _ =>
        {
            // Raised before the delay is computed, so the first failure waits 2 seconds and the
            // third 8. A successful load sets it back to 0, and the next failure waits 2 again.
            interstitialRetryAttempt++;
            MainThread.After(RetryDelay(interstitialRetryAttempt), i.Load);
        };
        i.OnDisplayed += _ =>
        {
            RunAndClear(ref interstitialAdSucceededEvent);
            var ads = UserData.current?.adsData;
            if (ads != null)
            {
                ads.interstitialImpression = UserData.Saturating(ads.interstitialImpression, 1);
                AppEventTracker.PushEvent_Feature_ForceAds(ads.interstitialImpression);
            }
        };
        // The closing action runs while doneAdsInterval is still false from the show, so an
        // interstitial requested inside it normally just closes. The interval then counts from the
        // closing, not from the opening.
        i.OnHidden += _ => { RunAndClear(ref interstitialAdClosedEvent); StartInterval(); i.Load(); };
        i.OnDisplayFailed += _ =>
        {
            RunAndClear(ref interstitialAdFailedEvent);
            // A failed display must run the closing action too, since the caller continues its
            // flow from there.
            RunAndClear(ref interstitialAdClosedEvent);
            StartInterval();
            i.Load();
        };
        i.OnRevenuePaid += imp => OnRevenuePaid(imp, "Interstitial");
        MainThread.After(1f, i.Load);

        var r = Sdk.Rewarded;
        r.OnLoaded += () => rewardedRetryAttempt = 0;
        r.OnLoadFailed += _ =>
        {
            rewardedRetryAttempt++;
            MainThread.After(RetryDelay(rewardedRetryAttempt), r.Load);
        };
        r.OnRewardReceived += _ =>
        {
            // Captured now, so the delayed call settles the advertisement that was current when
            // the reward arrived.
            int generation = rewardGeneration;
            MainThread.After(0.25f, () => PayReward(generation));
            // A watched rewarded advertisement also postpones the next interstitial.
            StartInterval();
        };
        r.OnDisplayed += _ =>
        {
            var ads = UserData.current?.adsData;
            if (ads != null)
            {
                ads.rewardedImpression = UserData.Saturating(ads.rewardedImpression, 1);
                AppEventTracker.PushEvent_Feature_RewardedAds(ads.rewardedImpression);
            }
        };
        r.OnHidden += _ =>
        {
            // Closed before its end: nothing is paid, and the caller hears it failed.
            int generation = rewardGeneration;
            // Waits 0.05 seconds longer than the payout does, so a reward reported before or
            // together with the closing is paid at 0.25 and this check at 0.3 finds it settled.
            MainThread.After(0.3f, () => { if (paidGeneration != generation) FailReward(generation); });
            r.Load();
        };
        r.OnDisplayFailed += _ => { FailReward(rewardGeneration); r.Load(); };
        r.OnRevenuePaid += imp => OnRevenuePaid(imp, "Rewarded_Video");
        r.Load();

        var b = Sdk.Banner;
        b.OnRevenuePaid += imp => OnRevenuePaid(imp, "Banner");
        // A banner click can take the player out of the game; the flag keeps the return from
        // opening another advertisement.
        b.OnClicked += _ => isAdsShowing = true;
        MainThread.After(2f, () =>
        {
            b.Create();
            b.UpdatePosition();
            // Applies a visibility that was asked for before the banner was created.
            if (bannerVisible) b.Show(); else b.Hide();
        });
    }

    /// <summary>Seconds before the n-th retry of a failed load: 2, 4, 8, 16, 32, then 64.</summary>
    public static float RetryDelay(int attempt) => MathF.Pow(2, Math.Min(6, attempt));

    /// <summary>
    /// Empties the slot before the call, so an action that requests another advertisement can fill
    /// it again without losing the new one.
    /// </summary>
    private static void RunAndClear(ref Action? slot)
    {
        var a = slot;
        slot = null;
        a?.Invoke();
    }

    /// <summary>No interstitial for the remote interval from now.</summary>
    public void StartInterval()
    {
        doneAdsInterval = false;
        int generation = ++intervalGeneration;
        // Only the newest timer reopens the gate. With an interval of 30, starts at 0 and 20
        // seconds leave the timer at 30 without effect, and interstitials return at 50.
        MainThread.After(RemoteConfigControl.interstitialAds_Interval, () => { if (generation == intervalGeneration) doneAdsInterval = true; });
    }

    public void ShowInterstitialAd(Action? ClosedEvent, Action? SucceededEvent, Action? FailedEvent)
    {
        // Too early counts as closed: the caller continues at once and neither result event is
        // sent.
        if (!doneAdsInterval) { ClosedEvent?.Invoke(); return; }
        if (Sdk.IsInitialized && Sdk.Interstitial.IsReady) { ShowMediationInterstitial(ClosedEvent, SucceededEvent, FailedEvent); return; }
        // The second network gets only the closing action and the placement, so SucceededEvent and
        // FailedEvent do not run on this path.
        AdsManagerAdmob.Instance.ShowInterstitialAd(ClosedEvent, AdsUtility._position);
    }

    /// <summary>The app-open style advertisement: it ignores the interval.</summary>
    public void ShowAdUnit_StartAds(Action? ClosedEvent, Action? SucceededEvent, Action? FailedEvent)
    {
        // Before the SDK is initialised the caller simply continues; the second network is not
        // tried.
        if (!Sdk.IsInitialized) { ClosedEvent?.Invoke(); return; }
        if (Sdk.Interstitial.IsReady) { ShowMediationInterstitial(ClosedEvent, SucceededEvent, FailedEvent); return; }
        AdsManagerAdmob.Instance.ShowAppOpenAd(ClosedEvent, AdsUtility._position);
    }

    private void ShowMediationInterstitial(Action? closed, Action? succeeded, Action? failed)
    {
        // Closes the gate from the moment of showing, also for the app-open path, which skipped
        // the test. All slots are filled before Show so that its events find them.
        doneAdsInterval = false;
        interstitialAdClosedEvent = closed;
        interstitialAdSucceededEvent = succeeded;
        interstitialAdFailedEvent = failed;
        isAdsShowing = true;
        Sdk.Interstitial.Show(AdsUtility._position);
    }

    public void ShowRewardedAd(Action? succeededEvent, Action? failedEvent = null)
    {
        if (Sdk.IsInitialized && Sdk.Rewarded.IsReady)
        {
            // A new number per mediation advertisement lets PayReward and FailReward tell this one
            // from one already settled. The first is 1, which can't equal the initial
            // paidGeneration of -1.
            rewardGeneration++;
            rewardedAdSucceededEvent = succeededEvent;
            rewardedAdFailedEvent = failedEvent;
            isAdsShowing = true;
            Sdk.Rewarded.Show(AdsUtility._position);
            return;
        }
        AdsManagerAdmob.Instance.ShowRewardedAd(succeededEvent, AdsUtility._position, failedEvent);
    }

    private void PayReward(int generation)
    {
        if (paidGeneration == generation) return; // a repeated callback for the same advertisement
        paidGeneration = generation;
        rewardedAdFailedEvent = null;
        var pay = rewardedAdSucceededEvent;
        // Both slots are empty before the payout runs, so a reward action may request the next
        // advertisement.
        rewardedAdSucceededEvent = null;
        pay?.Invoke();
    }

    private void FailReward(int generation)
    {
        if (paidGeneration == generation) return;
        // Despite its name, paidGeneration marks failure as well: whichever of payout and failure
        // comes first settles the advertisement, and the other does nothing.
        paidGeneration = generation;
        rewardedAdSucceededEvent = null;
        RunAndClear(ref rewardedAdFailedEvent);
    }

    public void SetBannerVisibility(bool flag)
    {
        bannerVisible = flag;
        // Before creation only the wish is stored; the delayed step in OnSdkInitialized applies
        // it.
        if (!Sdk.Banner.Created) return;
        if (flag) Sdk.Banner.Show(); else Sdk.Banner.Hide();
    }

    protected internal override void OnApplicationPause(bool paused)
    {
        if (paused) return;
        if (isAdsShowing) { isAdsShowing = false; return; }
        // The greeting is the closing action, so it also appears when the SDK is not yet
        // initialised and nothing is shown.
        if (delayShowOpenAds) AdsUtility.ShowInterstitial_AppOpen("return_game", () => ShowMessage("Welcome Back!"));
    }

    public static void ShowMessage(string msg) => OsServices.ShowToast(msg);

    private void OnRevenuePaid(AdImpression? imp, string format)
    {
        // Impressions that arrive before analytics is ready are dropped whole: no sum grows and no
        // event is sent.
        if (imp == null || !Tracker.IsReady) return;
        RevenueBook.AddToThreshold(imp.revenue, admob: false);
        RevenueBook.Add("Total_Revenue", imp.revenue);
        var ps = new[]
        {
            AnalyticsParameter.Of("ad_unit", imp.adUnitIdentifier),
            AnalyticsParameter.Of("ad_format", format),
            AnalyticsParameter.Of("ad_network", imp.networkName),
            AnalyticsParameter.Of("currency", "usd"),
            AnalyticsParameter.Of("value", imp.revenue),
        };
        AnalyticsSdk.Instance.LogEvent("paid_ad_impression", ps);
        // Networks in the list get only the first event. The name must match an entry exactly,
        // including case.
        if (!Network_Admob.Contains(imp.networkName)) AnalyticsSdk.Instance.LogEvent("ad_impression", ps);
        Attribution.TrackAdRevenue(new Attribution.AdRevenue("ironsource_sdk", imp.revenue, "USD", imp.networkName, imp.adUnitIdentifier, imp.placement));
    }
}

/// <summary>The revenue accumulators in the preferences store, shared by both networks.</summary>
public static class RevenueBook
{
    public const string ThresholdKey = "TaichiTroasCache";

    /// <summary>
    /// Summed as double but stored as float, so a large total loses very small additions.
    /// </summary>
    public static void Add(string key, double amount) => Prefs.SetFloat(key, (float)(Prefs.GetFloat(key, 0f) + amount));

    /// <summary>Adds to the running amount; at the threshold sends the threshold event and starts again from 0.</summary>
    public static void AddToThreshold(double revenue, bool admob)
    {
        // With a threshold of 0.01, a stored 0.008 and a revenue of 0.003 make 0.011: the event
        // carries 0.011 and 0 is stored.
        double cache = Prefs.GetFloat(ThresholdKey, 0f) + revenue;
        // The small margin lets a sum that rounding left a hair below the threshold count as
        // reaching it.
        if (RemoteConfigControl.taichi_Threshold <= cache + 1e-9)
        {
            var ps = admob
                ? new[] { AnalyticsParameter.Of("ad_platform", "admob"), AnalyticsParameter.Of("currency", "usd"), AnalyticsParameter.Of("value", Math.Round(cache, 6)) }
                : new[] { AnalyticsParameter.Of("currency", "usd"), AnalyticsParameter.Of("value", Math.Round(cache, 6)) };
            AnalyticsSdk.Instance.LogEvent("ad_revenue_with_threshold", ps);
            // The excess over the threshold was part of the value sent, so it is not carried over.
            cache = 0;
        }
        Prefs.SetFloat(ThresholdKey, (float)cache);
    }
}
