using Brinvale.Engine;

namespace Brinvale.UI.Home;

/// <summary>
/// What the menus need from the advertising, analytics and remote-tuning services, behind one seam
/// so the menus run before (and without) those services. The defaults behave like an ad network
/// with nothing to show: every close and every reward callback runs at once, and tuning values
/// are the built-in defaults. The services wire their real implementations in here.
/// </summary>
public static class HomeServices
{
    public static IHomeAds ads = new InstantAds();
    public static IHomeTuning tuning = new DefaultTuning();

    /// <summary>Sends an analytics event; by default a log line.</summary>
    public static Action<string, IReadOnlyDictionary<string, object>?> logEvent = (name, _) => Debug.Log($"event: {name}");

    /// <summary>Opens a store page; on the desktop the stand-in only logs it.</summary>
    public static Action<string> openUrl = url => Debug.Log($"open url: {url}");

    public static void ShowRewarded(string placement, Action onSuccess, Action? onFailure = null) => ads.ShowRewarded(placement, onSuccess, onFailure);
    public static void ShowInterstitial(string placement, Action onClose) => ads.ShowInterstitial(placement, onClose);
    public static void ShowAppOpen(string placement, Action onClose) => ads.ShowAppOpen(placement, onClose);

    public static void LogEvent(string name, IReadOnlyDictionary<string, object>? parameters = null)
    {
        try { logEvent(name, parameters); }
        catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>The ad facade as the menus use it. Every call ends in exactly one of its callbacks.</summary>
public interface IHomeAds
{
    void ShowRewarded(string placement, Action onSuccess, Action? onFailure);
    void ShowInterstitial(string placement, Action onClose);
    void ShowAppOpen(string placement, Action onClose);
    bool IsBannerVisible { get; }
    void SetBannerVisible(bool visible);
}

/// <summary>Remote tuning values the menus read.</summary>
public interface IHomeTuning
{
    bool forcePlayFirstSession { get; }
    int levelToUnlockGTMode { get; }
    int time_openads { get; }
    int costPerColor { get; }
    int minRatingScore { get; }
}

/// <summary>No network: rewards are granted and closes run at once (a log line each).</summary>
public sealed class InstantAds : IHomeAds
{
    public bool IsBannerVisible { get; private set; }
    public void SetBannerVisible(bool visible) => IsBannerVisible = visible;

    public void ShowRewarded(string placement, Action onSuccess, Action? onFailure)
    {
        Debug.Log($"ads: rewarded at \"{placement}\" granted");
        onSuccess();
    }

    public void ShowInterstitial(string placement, Action onClose)
    {
        Debug.Log($"ads: interstitial at \"{placement}\"");
        onClose();
    }

    public void ShowAppOpen(string placement, Action onClose)
    {
        Debug.Log($"ads: app open at \"{placement}\"");
        onClose();
    }
}

public sealed class DefaultTuning : IHomeTuning
{
    public bool forcePlayFirstSession { get; set; }
    public int levelToUnlockGTMode { get; set; } = 30;
    public int time_openads { get; set; } = 6;
    public int costPerColor { get; set; } = 100;
    public int minRatingScore { get; set; } = 4;
}
