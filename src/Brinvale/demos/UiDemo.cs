/*
 * Builds one screen that exercises the interface toolkit, and keeps it live while it runs. The
 * launch entry sets up a root object with a looping music source and then adds the screen
 * component, whose Awake lays out the canvas section by section and stores the controls it needs
 * later in fields. After that, control comes from events: clicks, slider changes, strip index
 * changes and the back key call small handlers that rewrite labels, colours, volume or the panel
 * position. Update animates the gauges and echoes the joystick each frame, using the fields Awake
 * filled.
 */
using Brinvale.Engine;
using Brinvale.Engine.UI;

namespace Brinvale.Demos;

/// <summary>
/// The UI toolkit on one screen: a menu panel that slides in, pressable buttons, a music slider,
/// a strip of level cards, the joystick, fill gauges, a toast and text at several sizes.
/// Escape slides the panel away and back; Enter presses PLAY.
/// </summary>
public sealed class UiDemo : ILaunchDemo
{
    public string Name => "ui";
    public string Description => "UI toolkit: panel, buttons, slider, card strip, joystick, toasts";

    public void Build(LaunchOptions options)
    {
        var root = new GameObject("UI Demo");
        // Interface sounds, and a music loop on the Music channel for the slider to drive.
        var sound = new GameObject("UI Audio");
        sound.transform.SetParent(root.transform, false);
        sound.AddComponent<OneShotUIAudioHandler>();
        // Clip, looping and channel are set before Play, so the loop starts out on the Music
        // channel, the one whose volume the slider reads and writes. A spatialBlend of 0 makes the
        // sound independent of the listener's position.
        var music = sound.AddComponent<AudioSource>();
        music.clip = GameSounds.MusicLoop(2);
        music.loop = true;
        music.spatialBlend = 0f;
        AudioUtility.SetAudioGroup(music, AudioGroup.Music);
        music.Play();
        root.AddComponent<UiDemoScreen>();
    }
}

/// <summary>Builds and runs the demonstration screen.</summary>
internal sealed class UiDemoScreen : Behaviour
{
    private static readonly Color Ink = new(0.93f, 0.95f, 1f);
    private static readonly Color Dim = new(0.62f, 0.68f, 0.82f);
    private static readonly Color PanelColor = new(0.07f, 0.09f, 0.17f, 0.94f);

    /// <summary>
    /// These references are null until Awake has run its Build methods. Update and the listeners
    /// use them without null checks, so a control dropped from the layout must also be dropped
    /// there.
    /// </summary>
    internal Canvas canvas = null!;
    internal RectTransform panel = null!;
    internal Button play = null!;
    internal Image lamp = null!;
    internal Text lampLabel = null!;
    internal Slider music = null!;
    internal Text musicLabel = null!;
    internal ScrollSnap strip = null!;
    internal FixedJoystick stick = null!;
    private Text stickLabel = null!;
    private Image ringGauge = null!, barGauge = null!;
    private Text gaugeLabel = null!;
    /// <summary>
    /// Dot i stands for card i. BuildStrip fills both from the same rewards array, which keeps the
    /// indices matched.
    /// </summary>
    private readonly List<Image> dots = new();
    internal int playClicks;
    /// <summary>
    /// Holds where the panel is heading, not where it is: SlidePanel sets it as a slide begins.
    /// </summary>
    private bool panelShown;
    /// <summary>
    /// Horizontal positions of the panel's left edge, measured from the left side of the canvas.
    /// The panel is 640 wide, so at -760 its right edge lies at -120, fully out of view; at 40 it
    /// spans 40 to 680.
    /// </summary>
    private const float PanelIn = 40f, PanelOut = -760f;

    protected internal override void Awake()
    {
        canvas = Canvas.Create("UI Demo Canvas");
        canvas.scaleMode = CanvasScaleMode.Expand; // any window shape shows the whole layout
        canvas.transform.SetParent(transform, false);
        var c = canvas.rectTransform;

        // Backdrop: night-sky gradient with two soft glows.
        UIFactory.Image("Backdrop", c, Vector2.Zero, Sprites.Gradient(new Color(0.12f, 0.18f, 0.36f), new Color(0.03f, 0.03f, 0.09f)), Color.white, raycastTarget: false)
            .rectTransform.Stretch();
        // The last argument is raycastTarget. Decoration passes false so that it doesn't catch
        // pointer input meant for the controls.
        UIFactory.Image("Glow A", c, new Vector2(1400), Sprites.Glow, new Color(0.35f, 0.2f, 0.7f, 0.35f), false).rectTransform.anchoredPosition = new Vector2(500, 250);
        UIFactory.Image("Glow B", c, new Vector2(1100), Sprites.Glow, new Color(0.1f, 0.5f, 0.8f, 0.25f), false).rectTransform.anchoredPosition = new Vector2(-300, -380);

        var title = UIFactory.Label("Title", c, new Vector2(1000, 110), "BRINVALE", 92, Ink, bold: true);
        title.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(330, -75), new Vector2(800, 110));
        title.outline = true;
        title.outlineWidth = 3;
        var subtitle = UIFactory.Label("Subtitle", c, new Vector2(1000, 50), "interface toolkit", 36, Dim);
        subtitle.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(330, -160), new Vector2(800, 50));

        // BuildPanel has to run before the shortcuts below are wired, because it assigns the play
        // button they use. It runs before the strip exists, which works only because its arrow
        // buttons look up the strip when clicked.
        BuildPanel(c);
        BuildLamp(c);
        BuildStrip(c);
        BuildStick(c);
        BuildGauges(c);
        BuildTextSizes(c);

        // Finds only the buttons that exist at this moment, so it must follow every Build call. A
        // button created later would need its click sound added separately.
        foreach (var b in canvas.GetComponentsInChildren<Button>()) b.gameObject.AddComponent<ButtonClickSoundEffect>();

        var keys = canvas.gameObject.AddComponent<KeyboardShortcuts>();
        keys.mainButton = play;
        keys.onBack.AddListener(TogglePanel);
    }

    protected internal override void Start()
    {
        // Slide the panel in from the left once the screen is up.
        panel.anchoredPosition = new Vector2(PanelOut, panel.anchoredPosition.Y);
        SlidePanel(true, delay: 0.15f);
    }

    private void BuildPanel(RectTransform c)
    {
        var bg = UIFactory.Image("Menu Panel", c, new Vector2(640, 900), Sprites.RoundedRect(40), PanelColor);
        panel = bg.rectTransform;
        // Anchor and pivot both sit at the middle of the left edge, so X is the distance from the
        // canvas side to the panel's left edge. PanelIn and PanelOut depend on this pivot.
        panel.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(PanelIn, -20), new Vector2(640, 900));
        UIFactory.Image("Frame", bg, Vector2.Zero, Sprites.RoundedFrame(40, 3), new Color(0.45f, 0.55f, 0.95f, 0.55f), false).rectTransform.Stretch();

        var head = UIFactory.Label("Heading", bg, new Vector2(560, 70), "MENU", 54, Ink, bold: true);
        head.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(560, 70));
        head.shadow = true;

        play = UIFactory.Button("Play", bg, new Vector2(540, 130), Sprites.RoundedGradient(34, new Color(0.55f, 0.95f, 0.35f), new Color(0.12f, 0.62f, 0.18f)), Color.white, "PLAY", 64);
        play.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -185), new Vector2(540, 130));
        play.onClick.AddListener(OnPlay);

        var toast = UIFactory.Button("Toast", bg, new Vector2(540, 100), Sprites.RoundedGradient(28, new Color(0.4f, 0.65f, 1f), new Color(0.15f, 0.3f, 0.8f)), Color.white, "SHOW TOAST", 44);
        toast.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -320), new Vector2(540, 100));
        toast.onClick.AddListener(() => Toast.Show("No internet connection!"));

        // Round icon buttons.
        Sprite[] icons = { Sprites.Pause, Sprites.Lock, Sprites.Chevron(ArrowDirection.Left), Sprites.Chevron(ArrowDirection.Right) };
        // Indexed in step with the icons array, so the two must keep the same length and order.
        string[] messages = { "Paused", "Locked: 15000 coins", "Previous card", "Next card" };
        for (int i = 0; i < icons.Length; i++)
        {
            var b = UIFactory.Button($"Icon {i}", bg, new Vector2(112, 112), Sprites.Circle, new Color(0.2f, 0.25f, 0.45f));
            // Gives X offsets of -201, -67, 67 and 201, symmetrical about the panel's centre line.
            // With buttons 112 wide and a step of 134, the gaps are 22.
            b.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(-201 + i * 134, -450), new Vector2(112, 112));
            UIFactory.Image("Glyph", b, new Vector2(70, 70), icons[i], Ink, false);
            // A lambda captures the for variable itself, not its value. Without this copy, each
            // click would see i as 4 after the loop and index past the end of messages.
            int k = i;
            b.onClick.AddListener(() =>
            {
                // The two chevrons drive the card strip, while the other icons show their message.
                // The strip field is read at click time, since it is still unassigned when this
                // listener is added.
                if (k == 2) strip.Prev();
                else if (k == 3) strip.Next();
                else Toast.Show(messages[k]);
            });
        }

        var musicTitle = UIFactory.Label("Music Title", bg, new Vector2(540, 50), "Music", 40, Ink, bold: true, alignment: TextAnchor.MiddleLeft);
        musicTitle.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -560), new Vector2(540, 50));
        // Shares the title's rectangle; opposite alignments put the name at the left and the
        // percentage at the right of one row.
        musicLabel = UIFactory.Label("Music Value", bg, new Vector2(540, 50), "", 40, Dim, alignment: TextAnchor.MiddleRight);
        musicLabel.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -560), new Vector2(540, 50));
        music = UIFactory.Slider("Music Slider", bg, new Vector2(500, 30), new Color(0.18f, 0.2f, 0.32f), new Color(1f, 0.72f, 0.2f), Color.white);
        music.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -625), new Vector2(500, 30));
        music.onValueChanged.AddListener(OnMusic);
        music.value = AudioMaster.GetInstance().GetVolume(AudioGroup.Music);
        // Called directly so the label gets its first text whether or not assigning the value
        // raised the event. A second call with the same value just writes the same label and
        // volume again.
        OnMusic(music.value);

        var note = UIFactory.Label("Hint", bg, new Vector2(560, 170),
            "Enter presses PLAY. Escape slides this panel away and back. Drag the cards, or use the arrow buttons.", 28, Dim);
        note.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(560, 170));
        note.wrap = true;
    }

    private void BuildLamp(RectTransform c)
    {
        lamp = UIFactory.Image("Lamp", c, new Vector2(150, 150), Sprites.Circle, new Color(0.55f, 0.1f, 0.1f), false);
        At(lamp.rectTransform, new Vector2(1, 1), new Vector2(-110, -100), new Vector2(120, 120));
        // At 140 across on a lamp placed at 120, the ring stands 10 units outside the disc all
        // round.
        UIFactory.Image("Lamp Ring", lamp, new Vector2(140, 140), Sprites.Ring(0.12f), new Color(1, 1, 1, 0.5f), false);
        lampLabel = UIFactory.Label("Lamp Label", c, new Vector2(260, 40), "not played", 28, Dim);
        At(lampLabel.rectTransform, new Vector2(1, 1), new Vector2(-110, -185), new Vector2(260, 40));
    }

    private void BuildStrip(RectTransform c)
    {
        strip = UIFactory.ScrollStrip("Level Strip", c, new Vector2(1160, 440), 330);
        strip.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(345, 105), new Vector2(1170, 420));
        strip.keyboardArrows = true;
        // The length of this array sets the number of cards and dots, and the row of dots
        // recentres itself to suit.
        Sprite[] rewards = { Sprites.Coin, Sprites.Diamond, Sprites.NitroCan, Sprites.Coin, Sprites.Diamond, Sprites.Coin, Sprites.NitroCan, Sprites.Coin };
        for (int i = 0; i < rewards.Length; i++)
        {
            // Indices 5 to 7 are locked, which are the cards titled LEVEL 6 to LEVEL 8. Locking
            // darkens the gradient here and adds the shade and padlock below; the card stays
            // clickable.
            bool locked = i >= 5;
            // The remainder keeps the hue within 0 to 1: card index 7 gives about 1.07, which
            // wraps to 0.07.
            float hue = (0.58f + i * 0.07f) % 1f;
            var top = Color.HSVToRGB(hue, 0.55f, locked ? 0.35f : 0.85f);
            var bottom = Color.HSVToRGB(hue, 0.75f, locked ? 0.18f : 0.45f);
            var card = UIFactory.Button($"Card {i + 1}", strip.content!, new Vector2(290, 380), Sprites.RoundedGradient(30, top, bottom), Color.white);
            card.pressScale = 0.96f;
            var name = UIFactory.Label("Name", card, new Vector2(280, 60), $"LEVEL {i + 1}", 44, Ink, bold: true);
            name.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(280, 60));
            name.shadow = true;
            UIFactory.Image("Reward", card, new Vector2(150, 150), rewards[i], Color.white, false).rectTransform.anchoredPosition = new Vector2(0, 10);
            var amount = UIFactory.Label("Amount", card, new Vector2(280, 50), $"+{(i + 1) * 500}", 40, new Color(1f, 0.9f, 0.45f), bold: true);
            amount.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 55), new Vector2(280, 50));
            amount.outline = true;
            if (locked)
            {
                UIFactory.Image("Shade", card, Vector2.Zero, Sprites.RoundedRect(30), new Color(0, 0, 0, 0.45f), false).rectTransform.Stretch();
                UIFactory.Image("Lock", card, new Vector2(120, 120), Sprites.Lock, Color.white, false).rectTransform.anchoredPosition = new Vector2(0, 10);
            }
            // Copies for the click handler: the level shown to the player counts from 1, while
            // strip positions count from 0. The loop variable itself would have moved on by the
            // time of a click.
            int level = i + 1, index = i;
            card.onClick.AddListener(() =>
            {
                // A card at the side comes to the middle first; the middle one is chosen.
                if (strip.currentIndex != index) strip.GoTo(index);
                else Toast.Show(locked ? $"Level {level} is locked" : $"Level {level} selected");
            });
        }
        for (int i = 0; i < rewards.Length; i++)
        {
            var dot = UIFactory.Image($"Dot {i}", c, new Vector2(18, 18), Sprites.Circle, Dim, false);
            // Centres the row under the strip, which is also placed at X 345. With eight dots, 345
            // - 7 * 15 = 240 is the first and 240 + 7 * 30 = 450 the last.
            dot.rectTransform.anchoredPosition = new Vector2(345 - (rewards.Length - 1) * 15 + i * 30, -130);
            dots.Add(dot);
        }
        strip.onIndexChanged.AddListener(_ => UpdateDots());
        // Marks the starting card, before any index change has been reported. The dots must
        // already be in the list.
        UpdateDots();
    }

    private void BuildStick(RectTransform c)
    {
        stick = UIFactory.Joystick("Joystick", c, 280, new Color(1, 1, 1, 0.12f), new Color(0.9f, 0.95f, 1f, 0.9f));
        At(stick.GetComponent<RectTransform>()!, new Vector2(1, 0), new Vector2(-190, 190), new Vector2(280, 280));
        stickLabel = UIFactory.Label("Joystick Value", c, new Vector2(360, 44), "", 30, Dim);
        // The stick's centre is at 190 and its half height is 140, so its top is at 330. This
        // label is 44 high and centred at 362, so it begins at 340, leaving a gap of 10.
        At(stickLabel.rectTransform, new Vector2(1, 0), new Vector2(-190, 362), new Vector2(360, 44));
    }

    private void BuildGauges(RectTransform c)
    {
        var holder = UIFactory.Element("Gauges", c, new Vector2(300, 260));
        At(holder, new Vector2(0.5f, 0), new Vector2(470, 200), new Vector2(300, 260));
        UIFactory.Image("Ring Base", holder, new Vector2(170, 170), Sprites.Ring(0.22f), new Color(1, 1, 1, 0.15f), false).rectTransform.anchoredPosition = new Vector2(-50, 20);
        // Same size, sprite and position as the faint base ring, so the unfilled part shows the
        // base. The bar below is paired in the same way.
        ringGauge = UIFactory.Image("Ring Fill", holder, new Vector2(170, 170), Sprites.Ring(0.22f), new Color(0.3f, 0.85f, 1f), false);
        ringGauge.rectTransform.anchoredPosition = new Vector2(-50, 20);
        ringGauge.fillMethod = FillMethod.Radial360;
        UIFactory.Image("Nitro", holder, new Vector2(96, 96), Sprites.NitroCan, Color.white, false).rectTransform.anchoredPosition = new Vector2(-50, 20);

        UIFactory.Image("Bar Base", holder, new Vector2(36, 170), Sprites.RoundedRect(18), new Color(1, 1, 1, 0.15f), false).rectTransform.anchoredPosition = new Vector2(95, 20);
        barGauge = UIFactory.Image("Bar Fill", holder, new Vector2(36, 170), Sprites.RoundedRect(18), new Color(1f, 0.45f, 0.25f), false);
        barGauge.rectTransform.anchoredPosition = new Vector2(95, 20);
        barGauge.fillMethod = FillMethod.Vertical;
        gaugeLabel = UIFactory.Label("Gauge Value", holder, new Vector2(300, 40), "", 28, Dim);
        gaugeLabel.rectTransform.anchoredPosition = new Vector2(0, -100);
    }

    private void BuildTextSizes(RectTransform c)
    {
        int[] sizes = { 22, 30, 42, 60 };
        float y = 330;
        foreach (int s in sizes)
        {
            float h = s * 1.25f;
            var t = UIFactory.Label($"Text {s}", c, new Vector2(520, h), $"Land it clean {s}", s, Ink, bold: s >= 42, alignment: TextAnchor.MiddleLeft);
            // The pivot is the top left corner, so y is the top of each line, measured up from the
            // canvas bottom.
            t.rectTransform.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 1), new Vector2(-225, y), new Vector2(520, h));
            if (s == 60) t.outline = true; else t.shadow = true;
            // Moves down by the line's own height plus a gap of 8. Size 22 is 27.5 high, so the
            // tops run 330, 294.5, 249 and 188.5.
            y -= h + 8;
        }
    }

    /// <summary>Centres an element at <paramref name="centre"/> from a point of its parent.</summary>
    private static void At(RectTransform rt, Vector2 anchor, Vector2 centre, Vector2 size) =>
        rt.Set(anchor, anchor, new Vector2(0.5f), centre, size);

    private void UpdateDots()
    {
        // Restyles the whole row rather than just the new dot, so the previously marked one goes
        // back to dim and normal size.
        for (int i = 0; i < dots.Count; i++)
        {
            bool on = i == strip.currentIndex;
            dots[i].color = on ? Ink : Dim.WithAlpha(0.45f);
            dots[i].rectTransform.localScale = new Vector3(on ? 1.35f : 1f);
        }
    }

    private void OnPlay()
    {
        playClicks++;
        lamp.color = new Color(0.25f, 0.95f, 0.35f);
        lampLabel.text = playClicks == 1 ? "played once" : $"played {playClicks} times";
        Toast.Show("Let's ride!");
        Debug.Log($"ui demo: play clicked ({playClicks})");
    }

    private void OnMusic(float v)
    {
        // The cast drops the fraction, so 0.756 reads as 75%, while the channel receives the exact
        // value.
        musicLabel.text = $"{(int)(v * 100)}%";
        AudioMaster.GetInstance().SetVolume(AudioGroup.Music, v);
    }

    /// <summary>
    /// Because the flag holds the target, pressing Escape during a slide turns the panel round
    /// instead of waiting for it to finish.
    /// </summary>
    private void TogglePanel() => SlidePanel(!panelShown, 0);

    private void SlidePanel(bool show, float delay)
    {
        panelShown = show;
        // Ends a slide still in progress; otherwise two tweens would write the same position and
        // pull the panel both ways.
        Tween.Kill(panel);
        panel.TweenAnchoredPosition(new Vector2(show ? PanelIn : PanelOut, panel.anchoredPosition.Y), show ? 0.55f : 0.35f)
            .SetEase(show ? Ease.OutBack : Ease.InCubic)
            .SetDelay(delay)
            .SetUpdate(true)
            .OnComplete(() => Debug.Log($"ui demo: panel {(show ? "in" : "out")} at frame {Time.frameCount}"));
        // The first call adds the group and later calls reuse it. Its interactable flag changes at
        // once, without waiting for the delay or the slide.
        var group = panel.GetComponent<CanvasGroup>() ?? panel.gameObject.AddComponent<CanvasGroup>();
        group.interactable = show;
    }

    protected internal override void Update()
    {
        float t = (float)Time.unscaledTimeAsDouble;
        // Maps the sine from -1..1 to 0..1, with a full cycle of about 7 seconds (2π / 0.9). The
        // bar shows the complement, so one gauge fills as the other empties.
        float gauge = 0.5f + 0.5f * MathF.Sin(t * 0.9f);
        ringGauge.fillAmount = gauge;
        barGauge.fillAmount = 1f - gauge;
        int pct = (int)(gauge * 100);
        // The text is rebuilt only when the whole percentage changes, which avoids formatting a
        // string each frame. The joystick label follows the same pattern.
        if (pct != lastPct) { lastPct = pct; gaugeLabel.text = $"nitro {pct}%"; }
        var d = stick.Direction;
        if (d != lastStick) { lastStick = d; stickLabel.text = $"x {d.X:0.00}   y {d.Y:0.00}"; }
    }

    /// <summary>
    /// The percentage stays within 0 to 100, so -1 can't match it and the first Update writes the
    /// label.
    /// </summary>
    private int lastPct = -1;
    /// <summary>
    /// NaN compares unequal to everything, so the first Update fills the label even with the stick
    /// at rest. Starting from zero would leave it blank until the stick moved.
    /// </summary>
    private Vector2 lastStick = new(float.NaN);
}
