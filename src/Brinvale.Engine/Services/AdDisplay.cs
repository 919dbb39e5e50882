namespace Brinvale.Engine.Services;

public enum AdFormat { Interstitial, Rewarded, Banner, AppOpen }

/// <summary>One advertisement on screen: what plays, for how long, and who hears when it closes.</summary>
public sealed class AdPresentation
{
    public AdFormat format;
    public string network = "";
    public string placement = "";
    /// <summary>Seconds it plays before it may be closed (a rewarded one pays only after them).</summary>
    public float seconds;
    /// <summary>Called once when it closes: true when it played to the end.</summary>
    public Action<bool>? closed;
    /// <summary>Called when the player taps the advertisement itself.</summary>
    public Action? clicked;
}

/// <summary>Draws the stand-in advertisements. The game installs its own cards; headless runs watch them unseen.</summary>
public interface IAdPresenter
{
    void Present(AdPresentation ad);
    void SetBanner(bool visible, string network, Action? clicked);
}

public static class AdDisplay
{
    public static IAdPresenter Presenter { get; set; } = new UnseenAdPresenter();

    static AdDisplay() { GameLoop.EngineReset += () => Presenter = new UnseenAdPresenter(); }

    /// <summary>Whether a full-screen advertisement is on screen now.</summary>
    public static bool IsShowing { get; internal set; }

    /// <summary>The banner wanted on screen (the presenter draws it).</summary>
    public static bool BannerVisible { get; internal set; }

    /// <summary>Shows one full-screen advertisement through the presenter, keeping <see cref="IsShowing"/> true while it plays.</summary>
    internal static void Show(AdPresentation ad)
    {
        IsShowing = true;
        var then = ad.closed;
        ad.closed = full => { IsShowing = false; then?.Invoke(full); };
        Presenter.Present(ad);
    }
}

/// <summary>Plays every advertisement to its end with nothing drawn (headless runs and tests).</summary>
public sealed class UnseenAdPresenter : IAdPresenter
{
    public void Present(AdPresentation ad) => MainThread.After(ad.seconds, () => ad.closed?.Invoke(true));
    public void SetBanner(bool visible, string network, Action? clicked) { }
}
