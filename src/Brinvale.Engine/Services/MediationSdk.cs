namespace Brinvale.Engine.Services;

/// <summary>What an ad network reports about one shown advertisement.</summary>
public sealed class AdImpression
{
    public double revenue;          // US dollars
    public string networkName = "";
    public string adUnitIdentifier = "";
    public string placement = "";
    public AdFormat format;
}

/// <summary>
/// Offline stand-in of the ad-mediation SDK: interstitial, rewarded and banner formats that load
/// after a latency, fill at a rate, can fail to show, play through <see cref="AdDisplay"/> and pay
/// revenue. Every callback arrives on the main loop, as the real SDK delivers them.
/// </summary>
public sealed class MediationSdk
{
    private static MediationSdk? instance;
    public static MediationSdk Instance => instance ??= new MediationSdk();

    static MediationSdk() { GameLoop.EngineReset += () => instance = null; }

    /// <summary>Networks the mediation picks from when it fills (one of them is the second network's).</summary>
    public static readonly string[] Networks = { "AppLovin", "Unity Ads", "Google AdMob", "Liftoff" };

    private readonly Random dice = new(ServiceSettings.Current.seed);
    public bool IsInitialized { get; private set; }
    public string? SdkKey { get; private set; }

    public readonly MediationAdUnit Interstitial;
    public readonly MediationAdUnit Rewarded;
    public readonly MediationBanner Banner;

    private MediationSdk()
    {
        Interstitial = new MediationAdUnit(this, AdFormat.Interstitial);
        Rewarded = new MediationAdUnit(this, AdFormat.Rewarded);
        Banner = new MediationBanner(this);
    }

    /// <summary>Starts the SDK with its key (a build setting); <paramref name="initialized"/> runs on the main loop.</summary>
    public void Initialize(string sdkKey, Action initialized)
    {
        SdkKey = sdkKey;
        MainThread.After(0.3f, () => { IsInitialized = true; initialized(); });
    }

    internal bool Roll(float rate) => rate >= 1 || (rate > 0 && dice.NextDouble() < rate);
    internal string PickNetwork() => Networks[dice.Next(Networks.Length)];
}

public sealed class MediationAdUnit
{
    private readonly MediationSdk sdk;
    public readonly AdFormat format;
    public string adUnitId = "";
    private bool loading, ready;
    private string network = "";

    public event Action? OnLoaded;
    public event Action<string>? OnLoadFailed;
    public event Action<AdImpression>? OnDisplayed;
    public event Action<string>? OnDisplayFailed;
    public event Action<AdImpression>? OnHidden;
    public event Action<AdImpression>? OnClicked;
    public event Action<AdImpression>? OnRevenuePaid;
    /// <summary>Rewarded only: the advertisement played to its end.</summary>
    public event Action<AdImpression>? OnRewardReceived;

    /// <summary>Loads started, loads that filled, shows (for the record a test reads).</summary>
    public int loadsStarted, loadsFilled, shows;

    internal MediationAdUnit(MediationSdk sdk, AdFormat format) { this.sdk = sdk; this.format = format; }

    public bool IsReady => ready;

    public void Load()
    {
        if (loading || ready) return;
        loading = true;
        loadsStarted++;
        var s = ServiceSettings.Current;
        MainThread.After(s.mediationLatency, () =>
        {
            loading = false;
            if (!s.online) { OnLoadFailed?.Invoke("no network connection"); return; }
            if (!sdk.Roll(s.mediationFillRate)) { OnLoadFailed?.Invoke("no fill"); return; }
            ready = true;
            loadsFilled++;
            network = sdk.PickNetwork();
            OnLoaded?.Invoke();
        });
    }

    public void Show(string placement)
    {
        var imp = new AdImpression { networkName = network, adUnitIdentifier = adUnitId, placement = placement, format = format };
        if (!ready) { MainThread.Post(() => OnDisplayFailed?.Invoke("not ready")); return; }
        ready = false;
        shows++;
        var s = ServiceSettings.Current;
        if (sdk.Roll(s.mediationShowFailRate)) { MainThread.Post(() => OnDisplayFailed?.Invoke("display failed")); return; }
        imp.revenue = format == AdFormat.Rewarded ? s.rewardedRevenue : s.interstitialRevenue;
        AdDisplay.Show(new AdPresentation
        {
            format = format,
            network = network,
            placement = placement,
            seconds = s.adSeconds,
            clicked = () => OnClicked?.Invoke(imp),
            closed = full =>
            {
                if (full && format == AdFormat.Rewarded) OnRewardReceived?.Invoke(imp);
                OnHidden?.Invoke(imp);
            },
        });
        OnDisplayed?.Invoke(imp);
        OnRevenuePaid?.Invoke(imp);
    }
}

public sealed class MediationBanner
{
    private readonly MediationSdk sdk;
    public string adUnitId = "";
    public bool Created { get; private set; }
    public bool Visible { get; private set; }
    private string network = "";

    public event Action<AdImpression>? OnRevenuePaid;
    public event Action<AdImpression>? OnClicked;

    internal MediationBanner(MediationSdk sdk) { this.sdk = sdk; }

    /// <summary>Creates the banner at the bottom centre of the screen.</summary>
    public void Create()
    {
        Created = true;
        network = sdk.PickNetwork();
    }

    public void UpdatePosition() { }

    public void Show()
    {
        if (!Created) return;
        bool was = Visible;
        Visible = true;
        AdDisplay.BannerVisible = true;
        var imp = new AdImpression { networkName = network, adUnitIdentifier = adUnitId, format = AdFormat.Banner, revenue = ServiceSettings.Current.bannerRevenue };
        AdDisplay.Presenter.SetBanner(true, network, () => OnClicked?.Invoke(imp));
        if (!was && ServiceSettings.Current.online) MainThread.Post(() => OnRevenuePaid?.Invoke(imp));
    }

    public void Hide()
    {
        Visible = false;
        AdDisplay.BannerVisible = false;
        AdDisplay.Presenter.SetBanner(false, network, null);
    }
}
