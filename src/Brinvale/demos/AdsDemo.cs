using Brinvale.Engine;
using Brinvale.Engine.Services;
using Brinvale.Engine.UI;
using Brinvale.Services;

namespace Brinvale.Demos;

/// <summary>
/// The advertisement stand-ins on one screen: the banner strip, and a rewarded card that opens once
/// the network has filled. I shows an interstitial, R a rewarded card, B toggles the banner; what
/// each one paid or reported shows on screen.
/// </summary>
public sealed class AdsDemo : ILaunchDemo
{
    public string Name => "ads";
    public string Description => "advertisement cards: interstitial, rewarded, banner (I, R, B)";

    public void Build(LaunchOptions options) => new GameObject("Ads Demo").AddComponent<AdsDemoScreen>();
}

internal sealed class AdsDemoScreen : Behaviour
{
    private Text status = null!;
    private int rewards, closes;
    private bool opened;
    private float since;

    protected internal override void Awake()
    {
        var canvas = Canvas.Create("Ads Demo Canvas", sortingOrder: -5); // a backdrop under the banner, as a 3D view would be
        canvas.transform.SetParent(transform, false);
        var bg = UIFactory.Image("Backdrop", canvas.rectTransform, Vector2.Zero, Sprites.Gradient(new Color(0.2f, 0.32f, 0.55f), new Color(0.05f, 0.07f, 0.14f)), Color.white, raycastTarget: false);
        bg.rectTransform.Stretch();
        var title = UIFactory.Label("Title", canvas.rectTransform, new Vector2(1400, 90), "Advertisement stand-ins", 64, Color.white, bold: true);
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(1400, 90));
        var hint = UIFactory.Label("Hint", canvas.rectTransform, new Vector2(1400, 50), "I interstitial  ·  R rewarded  ·  B banner  ·  Esc home", 34, new Color(0.85f, 0.9f, 1f));
        hint.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(1400, 50));
        status = UIFactory.Label("Status", canvas.rectTransform, new Vector2(1400, 60), "", 36, new Color(1f, 0.85f, 0.4f));
        status.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(1400, 60));
        AdsUtility.SetBannerVisible(true);
    }

    protected internal override void Update()
    {
        since += Time.unscaledDeltaTime;
        var m = MediationSdk.Instance;
        status.text = $"interstitial {(m.Interstitial.IsReady ? "ready" : "loading")} · rewarded {(m.Rewarded.IsReady ? "ready" : "loading")} · rewards paid {rewards} · closed {closes}";
        // Open one rewarded card by itself once it has filled, so a plain run shows one.
        if (!opened && m.Rewarded.IsReady) { opened = true; Rewarded(); }
        if (AdDisplay.IsShowing) return;
        if (Input.GetKeyDown(KeyCode.I)) AdsUtility.ShowInterstitial_AppOpen("demo", () => closes++);
        if (Input.GetKeyDown(KeyCode.R)) Rewarded();
        if (Input.GetKeyDown(KeyCode.B)) AdsUtility.SetBannerVisible(!AdsUtility.IsBannerVisible());
    }

    private void Rewarded() => AdsUtility.ShowRewarded("demo", () => rewards++, () => closes++);
}
