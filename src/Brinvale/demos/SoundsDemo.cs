/*
 * Builds a sound check screen and drives it. Build sets up a listener and the screen component,
 * whose Awake creates the audio sources and then the two panels whose buttons and sliders act on
 * them. Start switches the engine on after a short delay. From then on Update does the work each
 * frame: it picks the revs (automatic, fly-by or slider), turns revs and slip into pitch and
 * volume, and refreshes the labels and meters. Buttons mostly just set state such as engineOn,
 * flyBy and musicTrack, which Update reads.
 */
using Brinvale.Engine;
using Brinvale.Engine.UI;

namespace Brinvale.Demos;

/// <summary>`--demo sounds`: every game sound on a button, a bike engine on a rev slider, a skid on a slip slider, the music loops and level meters.</summary>
public sealed class SoundsDemo : ILaunchDemo
{
    public string Name => "sounds";
    public string Description => "sound check: every synthesized sound, the engine crossfade on a rev slider, level meters";

    public void Build(LaunchOptions options)
    {
        var root = new GameObject("Sounds Demo");
        // The listener keeps the root's position at the origin, so the bike coordinates used by
        // the screen are also its offsets from the ears.
        var ears = new GameObject("Listener");
        ears.transform.SetParent(root.transform, false);
        ears.AddComponent<AudioListener>();
        new GameObject("UI Audio").AddComponent<OneShotUIAudioHandler>().transform.SetParent(root.transform, false);
        root.AddComponent<SoundsDemoScreen>();
    }
}

/// <summary>The sound check screen. The engine and skid follow the same laws the bike uses.</summary>
internal sealed class SoundsDemoScreen : Behaviour
{
    private static readonly Color Ink = new(0.93f, 0.95f, 1f);
    private static readonly Color Dim = new(0.62f, 0.68f, 0.82f);
    private static readonly Color PanelColor = new(0.07f, 0.09f, 0.17f, 0.94f);

    /// <summary>
    /// Filled in by Awake, which must have run before Update or a button handler touches them.
    /// </summary>
    internal AudioSource engineStart = null!, engineIdle = null!, engineHigh = null!, skid = null!, effects = null!, music = null!;
    internal Slider rev = null!, slip = null!;
    private Text revLabel = null!, slipLabel = null!, musicLabel = null!, engineLabel = null!;
    private Image meterL = null!, meterR = null!;
    /// <summary>
    /// Levels shown by the meters, as linear amplitude: they jump up with a louder peak and sink
    /// gradually.
    /// </summary>
    private float peakHoldL, peakHoldR;
    /// <summary>
    /// autoRev starts true and goes false when the user moves the rev slider; nothing in this class
    /// sets it back.
    /// </summary>
    internal bool engineOn, autoRev = true;
    /// <summary>
    /// Game time from which the engine counts as running. It is meaningful only while engineOn is
    /// true.
    /// </summary>
    private float engineOnAt = -1f;
    /// <summary>
    /// Index of the loop playing, 0 to 2, or -1 for none. While it is not negative, music.clip is
    /// set, and the label in Update depends on that.
    /// </summary>
    private int musicTrack = -1;
    private float autoTime;
    private Transform bikeTransform = null!;
    internal float flyBy = -1f; // seconds into a fly-by, or -1
    /// <summary>
    /// Metres per second and metres: 40 m/s is 144 km/h, and 160 m takes 4 s.
    /// </summary>
    private const float FlySpeed = 40f, FlyLength = 160f;

    protected internal override void Awake()
    {
        // a bike 6 m in front of the listener, its sources built the way the bike builds them
        var bike = new GameObject("Bike");
        bike.transform.SetParent(transform, false);
        bike.transform.position = new Vector3(0, 0, 6);
        bikeTransform = bike.transform;
        // The engine and skid sources belong to the bike object, so moving it in a fly-by moves
        // them past the listener. Effects and music below belong to the screen's own object and
        // stay where they are.
        engineStart = CreateAudioSource.NewAudioSource(bike, "EngineStart", 5, 50, 1, GameSounds.EngineStart, false);
        engineIdle = CreateAudioSource.NewAudioSource(bike, "EngineIdle", 5, 50, 0, GameSounds.EngineIdle, true);
        engineHigh = CreateAudioSource.NewAudioSource(bike, "EngineHigh", 5, 50, 0, GameSounds.EngineHigh, true);
        skid = CreateAudioSource.NewAudioSource(bike, "Skid Sound AudioSource", 5, 50, 0, GameSounds.Skid, true);
        foreach (var s in new[] { engineStart, engineIdle, engineHigh, skid }) AudioUtility.SetAudioGroup(s, AudioGroup.Car);
        effects = CreateAudioSource.NewAudioSource(gameObject, "Effects", 0, 0, 1, null, false);
        AudioUtility.SetAudioGroup(effects, AudioGroup.Effect);
        music = CreateAudioSource.NewAudioSource(gameObject, "Music", 0, 0, 0.8f, null, true);
        AudioUtility.SetAudioGroup(music, AudioGroup.Music);

        var canvas = Canvas.Create("Sounds Canvas");
        canvas.transform.SetParent(transform, false);
        var c = canvas.rectTransform;
        UIFactory.Image("Backdrop", c, Vector2.Zero, Sprites.Gradient(new Color(0.16f, 0.12f, 0.3f), new Color(0.03f, 0.03f, 0.08f)), Color.white, false).rectTransform.Stretch();
        var title = UIFactory.Label("Title", c, new Vector2(1200, 110), "SOUND CHECK", 84, Ink, bold: true);
        title.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -75), new Vector2(1200, 110));
        title.outline = true;
        var sub = UIFactory.Label("Subtitle", c, new Vector2(1400, 50), "every sound is synthesized in code", 34, Dim);
        sub.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(1400, 50));

        BuildOneShots(c);
        BuildEngine(c);

        // Has to follow both Build calls, because it only reaches buttons that already exist under
        // the canvas.
        foreach (var b in canvas.GetComponentsInChildren<Button>()) b.gameObject.AddComponent<ButtonClickSoundEffect>();
    }

    /// <summary>
    /// Positions are measured from the top centre of the parent, so a negative y goes down. The
    /// size is given to the factory and again to Place, and both must agree.
    /// </summary>
    private Button MakeButton(string name, Component parent, Vector2 pos, Vector2 size, string label, Color top, Color bottom, Action onClick)
    {
        var b = UIFactory.Button(name, parent, size, Sprites.RoundedGradient(24, top, bottom), Color.white, label, 36);
        b.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), pos, size);
        b.onClick.AddListener(onClick);
        return b;
    }

    private void BuildOneShots(RectTransform c)
    {
        var panel = UIFactory.Image("Effects Panel", c, new Vector2(820, 800), Sprites.RoundedRect(36), PanelColor);
        panel.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(110, -60), new Vector2(820, 800));
        var head = UIFactory.Label("Heading", panel, new Vector2(760, 60), "EFFECTS", 46, Ink, bold: true);
        head.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(760, 60));
        // Holds functions instead of clips, so the lookup and the random choice of an impact or
        // scream happen at each press and one button can give different variants.
        var items = new (string label, Func<AudioClip> clip)[]
        {
            ("CLICK", () => GameSounds.Click), ("POPUP", () => GameSounds.PopupShow), ("BOOSTER", () => GameSounds.Booster),
            ("HIT LIGHT", () => GameSounds.Impact(Rng.Range(0, 2))), ("HIT STRONG", () => GameSounds.Impact(Rng.Range(2, 4))), ("BREAK", () => GameSounds.Break),
            ("SCREAM", () => GameSounds.Scream(Rng.Range(0, 4))), ("WIN", () => GameSounds.Win), ("WASTED", () => GameSounds.Wasted),
            ("FIREWORK", () => GameSounds.Firework),
        };
        for (int i = 0; i < items.Length; i++)
        {
            // Declared inside the loop, so each button's handler captures its own clip function
            // and not the last one.
            var (label, clip) = items[i];
            // Three columns 255 apart and rows 120 apart: item 4 (HIT STRONG) is column 1, row 1,
            // at (0, -270). The tenth item lands at (-255, -510), and the fly-by button fills the
            // other two columns of that row, so an eleventh item would overlap it.
            var pos = new Vector2(-255 + (i % 3) * 255, -150 - (i / 3) * 120);
            MakeButton(label, panel, pos, new Vector2(235, 100), label, new Color(0.45f, 0.6f, 1f), new Color(0.18f, 0.28f, 0.75f), () => effects.PlayOneShot(clip()));
        }
        MakeButton("Fly-by", panel, new Vector2(128, -510), new Vector2(490, 100), "BIKE FLY-BY", new Color(0.75f, 0.5f, 1f), new Color(0.45f, 0.2f, 0.8f), StartFlyBy);
        MakeButton("Music", panel, new Vector2(-128, -650), new Vector2(490, 100), "NEXT MUSIC", new Color(1f, 0.75f, 0.3f), new Color(0.8f, 0.4f, 0.1f), NextMusic);
        // Resetting the index makes the label read "off" and lets the next press of NEXT MUSIC
        // begin again with the first loop.
        MakeButton("Stop Music", panel, new Vector2(255, -650), new Vector2(235, 100), "STOP", new Color(0.9f, 0.4f, 0.45f), new Color(0.6f, 0.15f, 0.2f), () => { music.Stop(); musicTrack = -1; });
        musicLabel = UIFactory.Label("Music Value", panel, new Vector2(760, 50), "music: off", 34, Dim);
        musicLabel.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -740), new Vector2(760, 50));
    }

    private void BuildEngine(RectTransform c)
    {
        var panel = UIFactory.Image("Engine Panel", c, new Vector2(820, 800), Sprites.RoundedRect(36), PanelColor);
        panel.rectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-110, -60), new Vector2(820, 800));
        var head = UIFactory.Label("Heading", panel, new Vector2(760, 60), "BIKE", 46, Ink, bold: true);
        head.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(760, 60));
        MakeButton("Engine", panel, new Vector2(0, -150), new Vector2(500, 110), "START / STOP ENGINE", new Color(0.55f, 0.95f, 0.35f), new Color(0.12f, 0.62f, 0.18f), ToggleEngine);
        engineLabel = UIFactory.Label("Engine State", panel, new Vector2(760, 44), "engine off", 32, Dim);
        engineLabel.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -235), new Vector2(760, 44));

        revLabel = UIFactory.Label("Rev Label", panel, new Vector2(700, 90), "", 30, Ink, alignment: TextAnchor.MiddleLeft);
        revLabel.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -310), new Vector2(700, 90));
        rev = UIFactory.Slider("Rev", panel, new Vector2(660, 34), new Color(0.18f, 0.2f, 0.32f), new Color(1f, 0.45f, 0.2f), Color.white);
        rev.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0, -385), new Vector2(660, 34));
        // Fires when the user moves the slider. Update writes the value with
        // SetValueWithoutNotify, so the automatic revs do not switch themselves off here.
        rev.onValueChanged.AddListener(_ => autoRev = false);

        slipLabel = UIFactory.Label("Slip Label", panel, new Vector2(700, 50), "", 30, Ink, alignment: TextAnchor.MiddleLeft);
        slipLabel.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -455), new Vector2(700, 50));
        slip = UIFactory.Slider("Slip", panel, new Vector2(660, 34), new Color(0.18f, 0.2f, 0.32f), new Color(0.4f, 0.8f, 1f), Color.white);
        slip.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0, -510), new Vector2(660, 34));

        var meterTitle = UIFactory.Label("Meter Title", panel, new Vector2(700, 44), "output level  L / R", 30, Dim, alignment: TextAnchor.MiddleLeft);
        meterTitle.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -585), new Vector2(700, 44));
        meterL = Meter(panel, -640);
        meterR = Meter(panel, -700);
    }

    /// <summary>
    /// Returns the inner bar, inset by 3 in its dark frame. Update changes only its fillAmount,
    /// which uncovers the gradient from the left, so red appears only at high levels.
    /// </summary>
    private Image Meter(Component panel, float y)
    {
        var back = UIFactory.Image("Meter Back", panel, new Vector2(660, 36), Sprites.RoundedRect(10), new Color(0.12f, 0.13f, 0.22f), false);
        back.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(660, 36));
        var bar = UIFactory.Image("Meter", back, Vector2.Zero, Sprites.HorizontalGradient(new Color(0.3f, 0.9f, 0.4f), new Color(1f, 0.3f, 0.2f)), Color.white, false);
        bar.rectTransform.Stretch(3, 3, 3, 3);
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0;
        return bar;
    }

    /// <summary>
    /// Start and stop share this method. The two loops are scheduled silent, and Update leaves
    /// their volumes alone until engineOnAt, so the start sound, beginning at 0.3 s, has about 0.7
    /// s to itself before the loops come in.
    /// </summary>
    internal void ToggleEngine()
    {
        if (!engineOn)
        {
            // the bike's start-up: the start sound now, the loops scheduled 0.3 s later, the engine "on" after 1 s
            engineStart.volume = 1f;
            engineIdle.volume = 0f;
            engineHigh.volume = 0f;
            engineStart.PlayDelayed(0.3f);
            engineIdle.PlayDelayed(0.3f);
            engineHigh.PlayDelayed(0.3f);
            engineOn = true;
            engineOnAt = Time.time + 1f;
        }
        else
        {
            // Pitches and volumes are not reset, so the rev label keeps showing the last values
            // while the engine is off; the next start sets the volumes again.
            engineOn = false;
            engineStart.Stop(); engineIdle.Stop(); engineHigh.Stop();
        }
    }

    /// <summary>The bike passes left to right 4 m in front at 144 km/h: distance, panning and Doppler at work.</summary>
    internal void StartFlyBy()
    {
        // From a cold start the engine needs 1 s, in which the bike covers the first 40 m. It is
        // heard from x = -40 on, well before it passes the listener at 2 s. Pressing again during
        // a pass restarts it.
        if (!engineOn) ToggleEngine();
        flyBy = 0f;
    }

    internal void NextMusic()
    {
        // Goes from -1 to 0, then 1, 2 and back to 0.
        musicTrack = (musicTrack + 1) % 3;
        music.clip = GameSounds.MusicLoop(musicTrack);
        music.Play();
    }

    protected internal override void Start()
    {
        Invoke(ToggleEngine, 0.3f); // a sound check starts by itself
    }

    protected internal override void Update()
    {
        // Unscaled time drives the automatic revs, the skid fade and the meters, so they carry on
        // if game time is slowed. The fly-by and the engine start-up follow game time.
        float dt = Time.unscaledDeltaTime;
        if (autoRev && flyBy < 0f)
        {
            autoTime += dt;
            // blip the throttle through the revs, the way a rider warms up a bike
            float r = 0.5f - 0.5f * MathF.Cos(autoTime * 1.1f);
            rev.SetValueWithoutNotify(r * r);
        }
        // Comes before rev.value is read, so the fixed 0.85 reaches the engine sound in the same
        // frame and overrides a drag made during the pass.
        if (flyBy >= 0f)
        {
            flyBy += Time.deltaTime;
            float x = -FlyLength / 2 + FlySpeed * flyBy;
            bikeTransform.position = new Vector3(x, 0, 4);
            rev.SetValueWithoutNotify(0.85f);
            // After 4 s the bike returns to its resting place. The slider stays at 0.85 if the
            // user had taken over the revs; otherwise the automatic sweep continues from where
            // autoTime stopped.
            if (x > FlyLength / 2) { flyBy = -1f; bikeTransform.position = new Vector3(0, 0, 6); }
        }
        float rpm = rev.value;
        bool running = engineOn && Time.time >= engineOnAt;
        // Crossfades the loops with volumes that add up to 1, while both pitches rise with the
        // revs. At rpm 0.25 idle has pitch 1.2 and volume 0.75, high has 0.2 and 0.25; at 0.85
        // idle has 1.68 and 0.15, high 0.68 and 0.85.
        if (running)
        {
            engineIdle.pitch = 1f + 0.8f * rpm;
            engineIdle.volume = 1f - rpm;
            engineHigh.pitch = 0.8f * rpm;
            engineHigh.volume = rpm;
        }
        revLabel.text = $"revs r = {rpm:0.00}\nidle pitch {engineIdle.pitch:0.00} vol {engineIdle.volume:0.00}   high pitch {engineHigh.pitch:0.00} vol {engineHigh.volume:0.00}";
        engineLabel.text = !engineOn ? "engine off" : !running ? "starting..." :
            flyBy >= 0f ? $"fly-by at {FlySpeed * 3.6f:0} km/h, {bikeTransform.position.X:0} m" :
            "engine running" + (autoRev ? " (auto revs: drag the slider)" : "");

        // the bike's skid law, from a slip amount a: volume eases to clamp01(a - 0.18), pitch = lerp(1.3, 0.9, volume)
        float a = slip.value;
        if (a > 0.18f)
        {
            if (!skid.isPlaying) skid.Play();
            // Moves a share of 5 * dt towards the target on each frame, about 8% at 60 frames a
            // second, so the sound swells without clicks. A slip of 0.68 aims at volume 0.5, where
            // the pitch is 1.1.
            skid.volume = Mathf.Lerp(skid.volume, Mathf.Clamp01(a - 0.18f), 5f * dt);
            skid.pitch = Mathf.Lerp(1.3f, 0.9f, skid.volume);
        }
        else
        {
            skid.volume = Mathf.Lerp(skid.volume, 0f, 5f * dt);
            // Easing towards 0 only creeps closer to it, so the source is stopped at 0.05; from
            // volume 0.5 that takes just under half a second.
            if (skid.isPlaying && skid.volume <= 0.05f) skid.Stop();
        }
        slipLabel.text = $"tyre slip {a:0.00}   skid vol {skid.volume:0.00} pitch {skid.pitch:0.00}";
        musicLabel.text = musicTrack < 0 ? "music: off" : $"music: loop {musicTrack + 1} of 3 ({music.clip!.length:0.0} s)";

        var sys = AudioSystem.Current;
        // Without an audio system the held levels simply stay as they are.
        if (sys != null)
        {
            // Takes the new peak if it is higher, otherwise lets the held one fall by 0.8 a
            // second, so a full-scale peak needs 1.25 s to sink to nothing and brief sounds remain
            // readable.
            peakHoldL = Math.Max(sys.outputPeakLeft, peakHoldL - dt * 0.8f);
            peakHoldR = Math.Max(sys.outputPeakRight, peakHoldR - dt * 0.8f);
        }
        // meters in decibels: -48 dB .. 0 dB across the bar
        meterL.fillAmount = Mathf.InverseLerp(-48f, 0f, AudioMixer.LinearToDecibels(peakHoldL));
        meterR.fillAmount = Mathf.InverseLerp(-48f, 0f, AudioMixer.LinearToDecibels(peakHoldR));
    }
}
