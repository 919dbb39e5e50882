using Brinvale.Engine;
using Brinvale.Engine.Services;

namespace Brinvale.Services;

/// <summary>Puts the outside services on the persistent bootstrap object: analytics, remote configuration and both ad networks.</summary>
public static class GameServices
{
    public static void Start(GameObject bootstrap)
    {
        if (!Application.isHeadless) AdDisplay.Presenter = new AdCardPresenter();
        if (bootstrap.GetComponent<TrackerController>() == null) bootstrap.AddComponent<TrackerController>();
        if (bootstrap.GetComponent<RemoteConfigControl>() == null) bootstrap.AddComponent<RemoteConfigControl>();
        if (bootstrap.GetComponent<AdManager>() == null) bootstrap.AddComponent<AdManager>();
        if (bootstrap.GetComponent<AdsManagerAdmob>() == null) bootstrap.AddComponent<AdsManagerAdmob>();
        // The home scene applies the cache and starts the fetch when it arrives; a level opened
        // straight from the command line must not wait for it.
        if (!RemoteConfigControl.IsCacheLoaded) RemoteConfigControl.LoadCachedData();
        HomeWiring.Install();
        Tracker.OnAnalyticsReady += () => RemoteConfigControl.Instance.Initialize();
        Tracker.OnAnalyticsReady += UI.Home.HomeSceneController.OnAnalyticsReady;
    }
}
