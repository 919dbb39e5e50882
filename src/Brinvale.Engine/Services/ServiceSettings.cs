namespace Brinvale.Engine.Services;

/// <summary>
/// How the offline stand-ins of the outside services behave. Tests set the fields; players and
/// developers set them from the environment before start:
/// BRINVALE_NETWORK=offline (no reachability: ads fail to load, fetches fail),
/// BRINVALE_ADS=nofill|nofill-mediation|nofill-admob|slow|showfail|instant,
/// BRINVALE_ANALYTICS=fail (the dependency check fails), BRINVALE_REMOTE=fail|throttle|slow.
/// </summary>
public sealed class ServiceSettings
{
    public static ServiceSettings Current { get; set; } = FromEnvironment();

    static ServiceSettings() { GameLoop.EngineReset += () => Current = FromEnvironment(); }

    public bool online = true;

    // mediation network
    public float mediationLatency = 1.2f;
    public float mediationFillRate = 1f;
    public float mediationShowFailRate;
    // second network
    public float admobLatency = 1.5f;
    public float admobFillRate = 1f;
    public float admobShowFailRate;
    /// <summary>Seconds an advertisement plays before it can be closed (rewarded ones pay only after).</summary>
    public float adSeconds = 5f;
    /// <summary>Revenue per impression in US dollars.</summary>
    public double interstitialRevenue = 0.004, rewardedRevenue = 0.012, bannerRevenue = 0.0004, appOpenRevenue = 0.003;

    public float analyticsLatency;
    public bool analyticsFails;

    public float remoteLatency = 0.8f;
    public bool remoteFails;
    public bool remoteThrottled;

    /// <summary>Seed of the stand-ins' dice (fill and failures).</summary>
    public int seed = 1;

    public static ServiceSettings FromEnvironment()
    {
        var s = new ServiceSettings();
        string Env(string k) => (Environment.GetEnvironmentVariable(k) ?? "").Trim().ToLowerInvariant();
        if (Env("BRINVALE_NETWORK") == "offline") s.online = false;
        foreach (var word in Env("BRINVALE_ADS").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            switch (word)
            {
                case "nofill": s.mediationFillRate = 0; s.admobFillRate = 0; break;
                case "nofill-mediation": s.mediationFillRate = 0; break;
                case "nofill-admob": s.admobFillRate = 0; break;
                case "slow": s.mediationLatency = 8; s.admobLatency = 10; break;
                case "showfail": s.mediationShowFailRate = 1; s.admobShowFailRate = 1; break;
                case "instant": s.adSeconds = 0; break;
                default: Debug.LogWarning($"BRINVALE_ADS: unknown word '{word}' (nofill, nofill-mediation, nofill-admob, slow, showfail, instant)"); break;
            }
        }
        if (Env("BRINVALE_ANALYTICS") == "fail") s.analyticsFails = true;
        switch (Env("BRINVALE_REMOTE"))
        {
            case "fail": s.remoteFails = true; break;
            case "throttle": s.remoteThrottled = true; break;
            case "slow": s.remoteLatency = 10; break;
        }
        return s;
    }
}
