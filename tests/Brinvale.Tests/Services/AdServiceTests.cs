using Brinvale.Engine;
using Brinvale.Engine.Services;
using Brinvale.Services;

namespace Brinvale.Tests.Services;

/// <summary>The ad facade, its pacing and the fallback network, on the offline stand-ins, in game time.</summary>
public class AdServiceTests
{
    /// <summary>An engine stepping 0.1 s a frame with the game's services on the bootstrap object.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost host;
        public Rig(Action<ServiceSettings>? configure = null)
        {
            TestData.FreshDataDir();
            host = new HeadlessHost(0.1f, new DateTimeOffset(2026, 5, 4, 12, 0, 0, TimeSpan.Zero));
            var s = new ServiceSettings { adSeconds = 1f };
            configure?.Invoke(s);
            ServiceSettings.Current = s;
            GameStartup.RegisterContent();
            GameServices.Start(GameStartup.CreateBootstrap());
        }

        public void Seconds(float s)
        {
            for (int i = 0; i < (int)MathF.Round(s * 10); i++)
            {
                host.Step();
                AdMobSdk.Instance.WaitIdle(); // the second network's threads finish before the next frame
            }
        }

        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void PacingTable()
    {
        using var rig = new Rig();
        int closed = 0;
        rig.Seconds(5);
        AdsUtility.ShowInterstitial("replay", () => closed++);           // inside the first 10 s: closes at once
        Assert.Equal(1, closed);
        Assert.False(AdDisplay.IsShowing);

        rig.Seconds(6);
        AdsUtility.ShowInterstitial("replay", () => closed++);           // shows, closes when it ends
        Assert.True(AdDisplay.IsShowing);
        Assert.Equal(1, closed);
        rig.Seconds(1.5f);
        Assert.Equal(2, closed);
        Assert.Equal(1, UserData.current!.adsData.interstitialImpression);

        AdsUtility.ShowInterstitial("next_track", () => closed++);       // within the interval: at once, nothing shown
        Assert.Equal(3, closed);
        Assert.False(AdDisplay.IsShowing);

        rig.Seconds(RemoteConfigControl.interstitialAds_Interval + 3);
        int paid = 0;
        AdsUtility.ShowRewarded("free_nitro", () => paid++);
        rig.Seconds(2);
        Assert.Equal(1, paid);
        AdsUtility.ShowInterstitial("wasted", () => closed++);           // a rewarded one restarted the interval
        Assert.Equal(4, closed);
        Assert.False(AdDisplay.IsShowing);
    }

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.Return)]
    public void TheAdvertisementCardTakesTheKeysAndTheScreenUnderItGetsNone(KeyCode key)
    {
        using var rig = new Rig();
        Input.Backend = new ScriptedInput();
        AdDisplay.Presenter = new AdCardPresenter();
        // A screen that answers Escape and Enter, as the pause screen does (Escape and CONTINUE both continue).
        var screen = new GameObject("screen under the card");
        var keys = screen.AddComponent<Brinvale.Engine.UI.KeyboardShortcuts>();
        keys.priority = 10;
        int screenKeys = 0;
        keys.onBack.AddListener(() => screenKeys++);
        keys.mainButton = Brinvale.Engine.UI.UIFactory.Button("Continue", Brinvale.Engine.UI.Canvas.Create("Screen", 10).rectTransform, new Vector2(200, 80), Brinvale.Engine.UI.Sprites.Solid, Color.white, "CONTINUE", 30);
        keys.mainButton.onClick.AddListener(() => screenKeys++);
        rig.Seconds(12);
        int closed = 0;
        AdsUtility.ShowInterstitial("continue", () => closed++);
        Assert.True(AdDisplay.IsShowing);

        void Tap() { Input.Scripted!.Press(key); rig.host.Step(); Input.Scripted.Release(key); rig.host.Step(); }
        Tap();                                          // before the card may be closed
        Assert.Equal((0, 0), (closed, screenKeys));
        Assert.True(AdDisplay.IsShowing);
        rig.Seconds(1.5f);
        Tap();                                          // closes the card, and only the card
        Assert.Equal((1, 0), (closed, screenKeys));
        Assert.False(AdDisplay.IsShowing);
        Tap();                                          // the next press is the screen's again
        Assert.Equal(1, screenKeys);
    }

    [Fact]
    public void ReturningToTheAppShowsTheAppOpenAdUnlessTheAdItselfPausedIt()
    {
        using var rig = new Rig();
        rig.Seconds(12);
        var ads = AdManager.Instance;
        ads.isAdsShowing = true;                        // paused by an advertisement
        Application.NotifyPause(true);
        Application.NotifyPause(false);
        Assert.False(AdDisplay.IsShowing);
        Assert.False(ads.isAdsShowing);

        Application.NotifyPause(true);                  // paused from elsewhere
        Application.NotifyPause(false);
        Assert.True(AdDisplay.IsShowing);
        Assert.Equal("return_game", AdsUtility._position);
        rig.Seconds(1.5f);
        Assert.Equal("Welcome Back!", Brinvale.Engine.UI.Toast.currentText);
    }

    [Fact]
    public void WithNoMediationFillTheSecondNetworkServesAndItsThreadsReachTheMainLoopNextFrame()
    {
        using var rig = new Rig(s => s.mediationFillRate = 0);
        rig.Seconds(12);
        Assert.True(AdManager.Instance.interstitialRetryAttempt >= 2);  // backing off: 2, 4, 8 … s
        Assert.NotNull(AdsManagerAdmob.Instance.interstitialAd);
        int closed = 0;
        AdsUtility.ShowInterstitial("load_track", () => closed++);
        Assert.True(AdDisplay.IsShowing);
        Assert.Equal("load_track_admob", AdsManagerAdmob.forceAdsPosition);
        // The close callback comes on an SDK thread; the game sees it only in a later frame, on the main loop.
        for (int i = 0; i < 11; i++) rig.host.Step();
        Assert.True(AdMobSdk.Instance.WaitIdle());
        Assert.NotEqual(Environment.CurrentManagedThreadId, AdMobSdk.Instance.LastCallbackThreadId);
        Assert.Equal(0, closed);                       // posted, not yet run
        rig.host.Step();
        Assert.Equal(1, closed);
    }

    [Theory]
    [InlineData(true, false)]   // mediation, skipped
    [InlineData(true, true)]    // mediation, watched to the end
    [InlineData(false, false)]  // the second network, skipped
    [InlineData(false, true)]
    public void ARewardedAdPaysOnlyWhenWatchedToTheEnd(bool mediation, bool watched)
    {
        using var rig = new Rig(s => { if (!mediation) s.mediationFillRate = 0; });
        var screen = new RecordingPresenter();
        AdDisplay.Presenter = screen;
        rig.Seconds(4);
        int paid = 0, failed = 0;
        AdsUtility.ShowRewarded("skip", () => paid++, () => failed++);
        Assert.NotNull(screen.last);
        screen.last!.closed!(watched);                 // the player presses SKIP, or COLLECT after the countdown
        rig.Seconds(1);
        Assert.Equal(watched ? (1, 0) : (0, 1), (paid, failed));
    }

    [Fact]
    public void ARewardedRequestWithNothingLoadedFailsAndSaysNoInternet()
    {
        using var rig = new Rig(s => s.online = false);
        rig.Seconds(3);
        int paid = 0, failed = 0;
        AdsUtility.ShowRewarded("unlock_bike", () => paid++, () => failed++);
        Assert.Equal((0, 1), (paid, failed));
        Assert.Equal("No internet connection!", Brinvale.Engine.UI.Toast.currentText);
    }

    [Fact]
    public void ADuplicateRewardCallbackPaysOnce()
    {
        using var rig = new Rig();
        rig.Seconds(3);
        int paid = 0;
        AdsUtility.ShowRewarded("x2_dailyreward", () => paid++);
        rig.Seconds(2);
        var ads = AdManager.Instance;
        // The network repeats its reward callback for the same advertisement.
        typeof(AdManager).GetMethod("PayReward", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .Invoke(ads, new object[] { ads.GetType().GetField("rewardGeneration", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(ads)! });
        Assert.Equal(1, paid);
    }

    [Theory]
    [InlineData(1, 2f)]
    [InlineData(3, 8f)]
    [InlineData(6, 64f)]
    [InlineData(9, 64f)]
    public void MediationRetriesBackOffTo64Seconds(int attempt, float seconds) => Assert.Equal(seconds, AdManager.RetryDelay(attempt));

    [Theory]
    [InlineData(1, 2f)]
    [InlineData(2, 4f)]
    [InlineData(3, 6f)]
    [InlineData(8, 6f)]
    public void SecondNetworkRetriesCapAt6Seconds(int attempt, float seconds) => Assert.Equal(seconds, AdsManagerAdmob.RetryDelay(attempt));

    private sealed class RecordingPresenter : IAdPresenter
    {
        public AdPresentation? last;
        public void Present(AdPresentation ad) => last = ad;
        public void SetBanner(bool visible, string network, Action? clicked) { }
    }
}
