namespace Brinvale.Engine.Services;

public enum AdValuePrecision { Unknown, Estimated, PublisherProvided, Precise }

/// <summary>Revenue of one impression as the second network reports it: millionths of a currency unit.</summary>
public readonly record struct AdValue(long valueMicros, string currencyCode, AdValuePrecision precision);

/// <summary>
/// Offline stand-in of the second ad network's SDK (interstitial, rewarded and app-open formats).
/// Like the real one, it calls back on threads of its own, never on the main loop: whoever
/// touches game state from a callback must post it to the main loop first.
/// </summary>
public sealed class AdMobSdk
{
    private static AdMobSdk? instance;
    public static AdMobSdk Instance => instance ??= new AdMobSdk();

    static AdMobSdk() { GameLoop.EngineReset += () => instance?.Drain(); }

    private readonly Random dice = new(ServiceSettings.Current.seed + 17);
    private int pending;
    public bool IsInitialized { get; private set; }

    /// <summary>Ids of the threads the callbacks ran on (tests check they are not the main thread's).</summary>
    public int LastCallbackThreadId { get; private set; }

    public void Initialize(Action<bool> done) =>
        MainThread.After(0.3f, () => { IsInitialized = true; OnSdkThread(() => done(true)); });

    /// <summary>Callbacks handed to the SDK's threads and not yet finished.</summary>
    public int PendingCallbacks => Volatile.Read(ref pending);

    /// <summary>Waits until every handed-out callback has run (tests; bounded).</summary>
    public bool WaitIdle(int milliseconds = 2000)
    {
        var until = Environment.TickCount64 + milliseconds;
        while (PendingCallbacks > 0 && Environment.TickCount64 < until) Thread.Sleep(1);
        return PendingCallbacks == 0;
    }

    internal void OnSdkThread(Action a)
    {
        Interlocked.Increment(ref pending);
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            LastCallbackThreadId = Environment.CurrentManagedThreadId;
            try { a(); }
            catch (Exception e) { Debug.LogException(e); }
            finally { Interlocked.Decrement(ref pending); }
        }, null);
    }

    private void Drain()
    {
        WaitIdle(500);
        instance = null;
    }

    internal bool Roll(float rate) { lock (dice) return rate >= 1 || (rate > 0 && dice.NextDouble() < rate); }

    /// <summary>Loads one advertisement of a format; <paramref name="loaded"/> gets it, or null and the error, on an SDK thread.</summary>
    public void Load(AdFormat format, string adUnitId, Action<AdMobAd?, string?> loaded)
    {
        var s = ServiceSettings.Current;
        MainThread.After(s.admobLatency, () =>
        {
            if (!s.online) { OnSdkThread(() => loaded(null, "Network error")); return; }
            if (!Roll(s.admobFillRate)) { OnSdkThread(() => loaded(null, "No fill")); return; }
            var ad = new AdMobAd(this, format, adUnitId);
            OnSdkThread(() => loaded(ad, null));
        });
    }
}

/// <summary>One loaded advertisement of the second network.</summary>
public sealed class AdMobAd
{
    private readonly AdMobSdk sdk;
    public readonly AdFormat format;
    public readonly string adUnitId;
    public bool Destroyed { get; private set; }
    private bool shown;

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<string>? OnAdFullScreenContentFailed;
    public event Action? OnAdImpressionRecorded;
    public event Action<AdValue>? OnAdPaid;

    internal AdMobAd(AdMobSdk sdk, AdFormat format, string adUnitId) { this.sdk = sdk; this.format = format; this.adUnitId = adUnitId; }

    public bool CanShowAd() => !Destroyed && !shown;

    /// <summary>Shows it (call on the main loop); <paramref name="userEarnedReward"/> runs, on an SDK thread, when a rewarded one plays to its end.</summary>
    public void Show(string placement, Action? userEarnedReward = null)
    {
        if (!CanShowAd()) { sdk.OnSdkThread(() => OnAdFullScreenContentFailed?.Invoke("The ad has already been shown or destroyed")); return; }
        shown = true;
        var s = ServiceSettings.Current;
        if (sdk.Roll(s.admobShowFailRate)) { sdk.OnSdkThread(() => OnAdFullScreenContentFailed?.Invoke("Internal error")); return; }
        double usd = format switch { AdFormat.Rewarded => s.rewardedRevenue, AdFormat.AppOpen => s.appOpenRevenue, _ => s.interstitialRevenue };
        var value = new AdValue((long)Math.Round(usd * 1_000_000), "USD", AdValuePrecision.Estimated);
        sdk.OnSdkThread(() => OnAdFullScreenContentOpened?.Invoke());
        AdDisplay.Show(new AdPresentation
        {
            format = format,
            network = "Google AdMob",
            placement = placement,
            seconds = s.adSeconds,
            closed = full => sdk.OnSdkThread(() =>
            {
                // one work item, so the reward is always heard before the close
                if (full && format == AdFormat.Rewarded) userEarnedReward?.Invoke();
                OnAdFullScreenContentClosed?.Invoke();
            }),
        });
        sdk.OnSdkThread(() => { OnAdImpressionRecorded?.Invoke(); OnAdPaid?.Invoke(value); });
    }

    public void Destroy() => Destroyed = true;
}
