using System.Globalization;
using Brinvale.Engine;
using Brinvale.Engine.Services;
using Brinvale.Engine.UI;

namespace Brinvale.Services;

/// <summary>
/// How the stand-in advertisements look in the window: a full-screen card in the game's own style
/// with a countdown and a close button, and a slim banner strip at the bottom centre. A rewarded card
/// can be closed early, and then pays nothing.
/// </summary>
public sealed class AdCardPresenter : IAdPresenter
{
    private AdCardView? view;
    private BannerView? banner;

    public void Present(AdPresentation ad)
    {
        if (view == null || !view.IsAlive) view = AdCardView.Create();
        view.Show(ad);
    }

    public void SetBanner(bool visible, string network, Action? clicked)
    {
        if (banner == null || !banner.IsAlive) banner = BannerView.Create();
        banner.Set(visible, network, clicked);
    }

    /// <summary>The card on screen now, or null (tests and screenshots).</summary>
    public AdCardView? Card => view != null && view.IsAlive && view.showing ? view : null;
}

public sealed class AdCardView : Behaviour
{
    private static readonly string[] Taglines =
    {
        "Brinvale Cup tickets — grandstand seats on sale now",
        "Torque Oil: smoother gears, louder engines",
        "Skyline Helmets — stay pretty at 200 km/h",
        "Rampworks: build your own mega ramp this weekend",
    };

    private Canvas canvas = null!;
    private CanvasGroup group = null!;
    private Text network = null!, tagline = null!, countdown = null!, closeLabel = null!;
    private Image art = null!;
    private Button close = null!;
    private KeyboardShortcuts keys = null!;
    private AdPresentation? ad;
    private float left;
    public bool showing;
    private int shown;

    public float SecondsLeft => left;
    public bool IsRewarded => ad?.format == AdFormat.Rewarded;
    public string Network => ad?.network ?? "";

    public static AdCardView Create()
    {
        var canvas = Canvas.Create("Ad Card", sortingOrder: 5000); // over every screen, the loading overlay included
        DontDestroyOnLoad(canvas.gameObject);
        var v = canvas.gameObject.AddComponent<AdCardView>();
        v.canvas = canvas;
        v.Build();
        canvas.gameObject.SetActive(false);
        return v;
    }

    private void Build()
    {
        var root = canvas.rectTransform;
        group = canvas.gameObject.AddComponent<CanvasGroup>();
        var shade = UIFactory.Image("Shade", root, Vector2.Zero, Sprites.Solid, new Color(0.02f, 0.03f, 0.06f, 0.92f));
        shade.rectTransform.Stretch();
        var card = UIFactory.Image("Card", root, new Vector2(1180, 760), Sprites.RoundedGradient(40, new Color(0.16f, 0.2f, 0.32f), new Color(0.07f, 0.08f, 0.14f)), Color.white);
        var badge = UIFactory.Label("Badge", card, new Vector2(300, 44), "ADVERTISEMENT", 30, new Color(1f, 0.8f, 0.25f), bold: true, alignment: TextAnchor.MiddleLeft);
        badge.rectTransform.Place(new Vector2(0, 1), new Vector2(190, -46), new Vector2(300, 44));
        network = UIFactory.Label("Network", card, new Vector2(600, 40), "", 28, new Color(0.75f, 0.8f, 0.9f), alignment: TextAnchor.MiddleLeft);
        network.rectTransform.Place(new Vector2(0, 1), new Vector2(190, -90), new Vector2(600, 40)); // under the badge, same left edge
        art = UIFactory.Image("Art", card, new Vector2(1040, 420), Sprites.RoundedGradient(28, new Color(0.95f, 0.45f, 0.15f), new Color(0.55f, 0.1f, 0.35f)), Color.white, raycastTarget: true);
        art.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(1040, 420));
        tagline = UIFactory.Label("Tagline", art, new Vector2(960, 200), "", 56, Color.white, bold: true);
        tagline.outline = true;
        tagline.autoSize = true;
        countdown = UIFactory.Label("Countdown", card, new Vector2(700, 60), "", 40, Color.white, bold: true);
        countdown.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(700, 60));
        close = UIFactory.Button("Close", card, new Vector2(300, 80), Sprites.RoundedRect(30), new Color(0.85f, 0.25f, 0.25f), "CLOSE", 34);
        close.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(-180, -60), new Vector2(300, 80));
        closeLabel = UIFactory.LabelOf(close)!;
        close.onClick.AddListener(TryClose);
        art.gameObject.AddComponent<Button>().onClick.AddListener(() => ad?.clicked?.Invoke());
        // The card takes Escape, Enter and the pad's A and B while it is up, so they never reach the screen
        // under it (an Escape there continued a paused race behind a "continue" advertisement).
        keys = canvas.gameObject.AddComponent<KeyboardShortcuts>();
        keys.priority = 20000; // over the loading overlay, which the card is drawn over too
        keys.navigate = true;
        keys.mainButton = close;
        keys.onBack.AddListener(TryClose);
    }

    public void Show(AdPresentation a)
    {
        ad = a;
        left = MathF.Max(0, a.seconds);
        showing = true;
        // The serving network's name stays in the record (Network); the card shows no real company's name.
        network.text = "sponsored";
        tagline.text = Taglines[shown++ % Taglines.Length];
        canvas.gameObject.SetActive(true);
        group.alpha = 1;
        shownSeconds = -1;
        Refresh();
        if (a.seconds <= 0) TryClose(); // an instant advertisement (a developer switch) shows for no time at all
    }

    protected internal override void Update()
    {
        if (!showing) return;
        left = MathF.Max(0, left - Time.unscaledDeltaTime); // ads play on while the game is paused
        Refresh();
    }

    private int shownSeconds = -1;

    private void Refresh()
    {
        bool done = left <= 0;
        int whole = (int)MathF.Ceiling(left);
        if (whole == shownSeconds) return; // the texts change once a second, not every frame
        shownSeconds = whole;
        string secs = whole.ToString(CultureInfo.InvariantCulture);
        if (IsRewarded)
        {
            countdown.text = done ? "Reward earned!" : $"Reward in {secs} s";
            closeLabel.text = done ? "COLLECT" : "SKIP";
            close.interactable = true;
        }
        else
        {
            countdown.text = done ? "" : $"You can close this in {secs} s";
            closeLabel.text = "CLOSE";
            close.interactable = done;
        }
    }

    /// <summary>Closes the card when allowed: an interstitial after its countdown, a rewarded one at any time (paying only when complete).</summary>
    public void TryClose()
    {
        if (!showing || ad == null) return;
        bool done = left <= 0;
        if (!done && !IsRewarded) return;
        showing = false;
        canvas.gameObject.SetActive(false);
        var a = ad;
        ad = null;
        a.closed?.Invoke(done);
    }
}

public sealed class BannerView : Behaviour
{
    /// <summary>
    /// Canvas units above the bottom edge that belong to the banner (its strip and a margin). It is drawn under
    /// the interface, so screens lay nothing out in this band across the banner's width: anything there would
    /// hide it, or let it show through a translucent part.
    /// </summary>
    public const float ReservedBand = 175f;
    /// <summary>The strip's width in canvas units (centred), for layouts that only need to clear that much.</summary>
    public const float Width = 640f;
    const float Bottom = 100f, Height = 64f;

    private Canvas canvas = null!;
    private Text label = null!;
    private Action? clicked;

    public bool Visible => canvas.gameObject.activeSelf;

    public static BannerView Create()
    {
        // Under every screen's interface (menus, popups, riding controls, level screens), over the 3D view:
        // it never covers a button, and a popup's shade dims it like the rest of the screen.
        var canvas = Canvas.Create("Ad Banner", sortingOrder: -1);
        DontDestroyOnLoad(canvas.gameObject);
        var v = canvas.gameObject.AddComponent<BannerView>();
        v.canvas = canvas;
        var strip = UIFactory.Image("Strip", canvas.rectTransform, new Vector2(Width, Height), Sprites.RoundedRect(14), new Color(0.1f, 0.12f, 0.2f, 0.92f));
        strip.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, Bottom), new Vector2(Width, Height)); // above the bottom hint line
        v.label = UIFactory.Label("Text", strip, new Vector2(600, 50), "", 24, new Color(0.9f, 0.92f, 1f));
        strip.gameObject.AddComponent<Button>().onClick.AddListener(() => v.clicked?.Invoke());
        canvas.gameObject.SetActive(false);
        return v;
    }

    public void Set(bool visible, string network, Action? onClick)
    {
        clicked = onClick;
        label.text = "AD · Brinvale Cup — tickets on sale"; // the network's name is not shown (a real company's)
        canvas.gameObject.SetActive(visible);
    }
}
