/*
 * Builds, in code, the interface that lies over a running level and gives it back as one
 * LevelScreens object full of controllers. Create makes the canvases and calls one Build method
 * per screen or readout; each of these lays out its elements, adds the controller, fills the
 * controller's fields and wires the buttons to its methods. Full-screen controllers come from
 * Screen<T> and start hidden, so building shows none of them. Canvas order numbers decide what
 * covers what, and the positions assume the 1920 × 1080 reference. No Build method reads another's
 * result; AddNameLabel is the part used afterwards, once labels is set.
 */
using Brinvale.Engine;
using Brinvale.Engine.UI;
using Brinvale.UI.Home;

namespace Brinvale.UI.Level;

/// <summary>Every screen over a running level, built once with the level scene.</summary>
public sealed class LevelScreens
{
    /// <summary>
    /// The null! defaults only quiet the compiler. LevelScreensBuilder.Create fills the fields, so
    /// an instance made any other way holds nulls that fail on first use.
    /// </summary>
    public TrackPlayUIController play = null!;
    public TrackPauseUIController pause = null!;
    public TrackCompleteUIController complete = null!;
    public TrackFailUIController fail = null!;
    public TrackWastedUIController wasted = null!;
    public TrackTransitionUIController transition = null!;
    public TrackIntroUIController intro = null!;
    public SCRUIController riderChoice = null!;
    public ProgressionTrackUIController progress = null!;
    public LeaderBoardUIController leaderboard = null!;
    public RacingTimeUIController clock = null!;
    public FlyTimeUIController height = null!;
    public DebugUIController debug = null!;
    /// <summary>
    /// Parent of every label made by AddNameLabel, so it has to be set before that method is
    /// called. Create sets it in the object initializer.
    /// </summary>
    public Canvas labels = null!;

    /// <summary>A name label with a flag over a rider, on the label canvas.</summary>
    public NameLabel AddNameLabel(Transform target, string name, Sprite? flag)
    {
        // The label component stays on an always-active holder; only the box it moves is hidden.
        var holder = UIFactory.Fill("Label " + name, labels);
        var box = UIFactory.Element("Box", holder, new Vector2(260, 54));
        // Both anchors are the canvas's lower-left corner and the pivot is the box's bottom
        // centre, so the box's position reads as plain canvas coordinates and the box stands on
        // top of that point.
        box.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(260, 54));
        var back = box.gameObject.AddComponent<Image>();
        back.sprite = Sprites.RoundedRect(20);
        back.color = new Color(0.05f, 0.07f, 0.12f, 0.6f);
        back.raycastTarget = false;
        var f = UIFactory.Image("Flag", box, new Vector2(48, 32), flag, Color.white, raycastTarget: false);
        f.rectTransform.At(new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(48, 32));
        var t = UIFactory.Label("Name", box, new Vector2(190, 46), name, 30, Color.white, bold: true, alignment: TextAnchor.MiddleLeft);
        // At places an element by its centre, so 95 is half the text's width of 190 and the text
        // begins at x = 72. The flag ends at 36 + 24 = 60, which leaves a gap of 12.
        t.rectTransform.At(new Vector2(0, 0.5f), new Vector2(72 + 95, 0), new Vector2(190, 46));
        t.outline = true;
        t.autoSize = true;
        t.minSize = 12;
        var label = holder.gameObject.AddComponent<NameLabel>();
        label.container = box;
        label.group = box.gameObject.AddComponent<CanvasGroup>();
        label.nameText = t;
        label.flagImage = f;
        label.canvas = labels;
        label.target = target;
        // Set and SetVisible come after the fields are assigned, so they run on a label that
        // already has its box, group, text, flag and target.
        label.Set(name, flag);
        label.SetVisible(true);
        return label;
    }
}

/// <summary>Lays out the in-level screens and the race HUD (reference resolution 1920 × 1080).</summary>
public static class LevelScreensBuilder
{
    /// <summary>
    /// Slightly see-through at alpha 0.92. Where nothing may show through, pass it through Opaque,
    /// as the rider choice bar does.
    /// </summary>
    static readonly Color Panel = new(0.08f, 0.1f, 0.16f, 0.92f);
    static readonly Color HudButton = new(0.08f, 0.09f, 0.12f, 0.55f);

    /// <summary>Drawing order of the result screens, and of the race readouts kept over them.</summary>
    const int ScreensOrder = 40, ResultsOrder = 42;
    /// <summary>
    /// Canvas units above the bottom edge kept clear for the advertisement banner (it is drawn under every
    /// screen, so anything over it would hide it or show it through).
    /// </summary>
    public const float BannerBand = Brinvale.Services.BannerView.ReservedBand; // the banner's own figure, shared with home

    /// <summary>
    /// Anchors are fractions of the parent, with (0, 0) at the lower left and y pointing up, so
    /// offsets from Top are negative and offsets from Bottom positive. The offset leads to the
    /// element's centre: a bar 150 high placed 75 above Bottom touches the bottom edge.
    /// </summary>
    static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), Top = new(0.5f, 1), Centre = new(0.5f, 0.5f), Bottom = new(0.5f, 0), BottomRight = new(1, 0);

    /// <summary>
    /// The canvas orders run, from back to front: name labels 5, race HUD 15, play HUD 20, rider
    /// choice and intro 25, wasted 35, pause and results 40, clock and leaderboard 42, developer
    /// overlay 48, transition 50. A new screen needs a number that fits this ladder.
    /// </summary>
    public static LevelScreens Create()
    {
        var s = new LevelScreens
        {
            labels = Canvas.Create("Name Labels", 5),
        };
        // Labels cover riders all over the view, so the whole canvas is taken out of hit testing;
        // otherwise a label could take a tap meant for something beneath it.
        s.labels.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        // Shared by the race bar and the height readout only. Each of them hides its own element,
        // so the canvas itself stays active.
        var race = Canvas.Create("Race HUD", 15);
        s.progress = BuildProgress(race);
        s.height = BuildHeight(race);
        // The clock and the leaderboard stay readable over the result screens' shade (their own canvases,
        // over the result screens, under the rating popup and the fade); the board starts below the clock.
        s.clock = BuildClock(Canvas.Create("Race Clock", ResultsOrder));
        s.leaderboard = BuildLeaderboard();
        s.play = BuildPlay();
        s.riderChoice = BuildRiderChoice();
        s.intro = BuildIntro();
        s.pause = BuildPause();
        s.complete = BuildComplete();
        s.fail = BuildFail();
        s.wasted = BuildWasted();
        s.transition = BuildTransition();
        s.debug = BuildDebug();
        return s;
    }

    /// <summary>
    /// Makes a rounded HUD button with its picture as a child scaled to 55 % of the button: 120 ×
    /// 110 gives an icon of 66 × 60.5. The child ignores raycasts so that the button takes the tap,
    /// and its name "Icon" is what IconOf looks up.
    /// </summary>
    static Button Icon(Component parent, string name, Sprite icon, Vector2 anchor, Vector2 pos, Vector2 size, Action onClick)
    {
        var b = UIFactory.Button(name, parent, size, Sprites.RoundedRect(30), HudButton);
        b.GetComponent<RectTransform>()!.At(anchor, pos, size);
        UIFactory.Image("Icon", b, size * 0.55f, icon, Color.white, raycastTarget: false);
        b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// Works only on buttons made by Icon. On a button without a child of that name, Find gives no
    /// transform and the chain fails with a null reference.
    /// </summary>
    static Image IconOf(Button b) => b.transform.Find("Icon")!.GetComponent<Image>()!;

    /// <summary>
    /// Keeps red, green and blue and replaces alpha, so Panel's 0.92 becomes 1.
    /// </summary>
    static Color Opaque(Color c) => new(c.r, c.g, c.b, 1f);


    /// <summary>
    /// Puts the controller on a child that fills the canvas and switches off that child, not the
    /// canvas. Showing a screen therefore means activating the controller's own game object. The
    /// controller is returned while still unwired; the calling Build method must fill its fields.
    /// </summary>
    static T Screen<T>(string name, int order, out Canvas canvas) where T : BaseUIController, new()
    {
        canvas = Canvas.Create(name, order);
        var root = UIFactory.Fill(name, canvas);
        var screen = root.gameObject.AddComponent<T>();
        root.gameObject.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Puts the shortcuts on the screen's own object, so they are switched on and off with it. The
    /// priorities used here rise with the canvas order: play HUD 1, rider choice and intro 5,
    /// wasted 8, pause and results 10. Keep the two in step when adding a screen.
    /// </summary>
    static KeyboardShortcuts Keys(Component screen, Button? main, Action? back, int priority, bool navigate)
    {
        var k = screen.gameObject.AddComponent<KeyboardShortcuts>();
        k.mainButton = main;
        k.priority = priority;
        k.navigate = navigate;
        // A null back action adds no listener, so back then does nothing through this component;
        // the wasted screen relies on that.
        if (back != null) k.onBack.AddListener(back);
        return k;
    }

    /// <summary>
    /// A fully transparent image can still be a raycast target, so once activated this one catches
    /// taps over the whole screen without being seen. Later siblings are drawn over earlier ones,
    /// so call it after the buttons it has to cover.
    /// </summary>
    static GameObject Blocker(Component screen)
    {
        var b = UIFactory.Image("Blocker", screen, Vector2.Zero, Sprites.Solid, Color.clear, raycastTarget: true);
        b.rectTransform.Stretch();
        b.gameObject.SetActive(false);
        return b.gameObject;
    }

    // ------------------------------------------------------------------ race HUD

    static ProgressionTrackUIController BuildProgress(Canvas canvas)
    {
        // The outer element holds the controller and is what gets hidden. The thin track inside it
        // is the parent of the fill, the finish mark and the arrows, so they all share the bar's
        // coordinates.
        var root = UIFactory.Element("Progress", canvas, new Vector2(760, 70));
        root.At(Top, new Vector2(0, -196), new Vector2(760, 70));
        var bar = root.gameObject.AddComponent<ProgressionTrackUIController>();
        var track = UIFactory.Image("Track", root, new Vector2(760, 14), Sprites.RoundedRect(7), new Color(0, 0, 0, 0.45f), raycastTarget: false);
        track.rectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(760, 14));
        bar.track = track.rectTransform;
        var fill = UIFactory.Image("Fill", track, new Vector2(760, 14), Sprites.RoundedRect(7), new Color(0.35f, 0.9f, 0.4f, 0.95f), raycastTarget: false);
        // The fill keeps the full size of the track and is revealed from one side through
        // fillAmount, where 0 is empty and 1 is full. Its width is never changed.
        fill.rectTransform.Stretch();
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0;
        bar.playerFill = fill;
        var finish = UIFactory.Image("Finish", track, new Vector2(10, 34), Sprites.RoundedRect(3), Color.white, raycastTarget: false);
        finish.rectTransform.At(new Vector2(1, 0.5f), new Vector2(0, 0), new Vector2(8, 34));
        // The length of this array decides how many bot arrows exist: five colours give five
        // arrows, added to botArrows in this order and hidden at first. A race with more bots
        // needs more colours here.
        Color[] bots = [new(1f, 0.45f, 0.2f), new(0.3f, 0.65f, 1f), new(0.95f, 0.3f, 0.75f), new(1f, 0.85f, 0.25f), new(0.6f, 0.5f, 1f)];
        foreach (var c in bots)
        {
            var a = Arrow(track, c, 30);
            a.gameObject.SetActive(false);
            bar.botArrows.Add(a);
        }
        // The player's arrow last, so it is drawn over the others.
        bar.playerArrow = Arrow(track, new Color(0.35f, 1f, 0.4f), 40);
        root.gameObject.SetActive(false);
        return bar;
    }

    /// <summary>A marker standing on the bar's left end (x is moved along the bar).</summary>
    static RectTransform Arrow(Component track, Color color, float size)
    {
        var a = UIFactory.Image("Arrow", track, new Vector2(size, size), Sprites.Arrow(ArrowDirection.Down), color, raycastTarget: false);
        // Anchored to the track's left end with the pivot at the bottom centre, so an x from 0 to
        // 760 runs along the whole bar. The arrow's lower edge sits 15 above the track's middle,
        // which is 8 above the top of a bar 14 high.
        a.rectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0), new Vector2(0, 15), new Vector2(size, size));
        return a.rectTransform;
    }

    /// <summary>
    /// The controller sits on a holder that stays active while only the box is hidden, so the
    /// controller can bring the box back itself.
    /// </summary>
    static FlyTimeUIController BuildHeight(Canvas canvas)
    {
        var holder = UIFactory.Fill("Height Readout", canvas);
        var h = holder.gameObject.AddComponent<FlyTimeUIController>();
        // Under the race bar, where the checkpoint notice would be (GT drops have no checkpoints).
        var box = UIFactory.Element("Box", holder, new Vector2(420, 130));
        // The box's top edge is at -320 + 65 = -255, just below the race bar's element, which ends
        // at -196 - 35 = -231.
        box.At(Top, new Vector2(0, -320), new Vector2(420, 130));
        var t = UIFactory.Label("Height", box, new Vector2(420, 130), "", 110, Color.white, bold: true);
        t.outline = true;
        t.outlineWidth = 4;
        h.textHeightRounded = t;
        h.box = box.gameObject;
        // The sound source is on the holder rather than the box, so hiding the box does not switch
        // it off.
        var sfx = CreateAudioSource.NewAudioSource(holder.gameObject, "Highlight", 0f, 0f, 1f, GameSounds.PopupShow, false);
        AudioUtility.SetAudioGroup(sfx, AudioGroup.UI);
        h.highlightSFX = sfx;
        box.gameObject.SetActive(false);
        return h;
    }

    /// <summary>
    /// Stacks a time plate and two medal rows in one element anchored to the top right. The element
    /// is hidden as a whole, while each medal row has its own CanvasGroup so the controller can
    /// change their opacity separately.
    /// </summary>
    static RacingTimeUIController BuildClock(Canvas canvas)
    {
        var root = UIFactory.Element("Race Clock", canvas, new Vector2(300, 150));
        root.At(TopRight, new Vector2(-350, -95), new Vector2(300, 150));
        var clock = root.gameObject.AddComponent<RacingTimeUIController>();
        var back = UIFactory.Image("Back", root, new Vector2(300, 70), Sprites.RoundedRect(24), HudButton, raycastTarget: false);
        back.rectTransform.At(new Vector2(0.5f, 1), new Vector2(0, -35), new Vector2(300, 70));
        clock.textTime = UIFactory.Label("Time", back, new Vector2(280, 64), "00:00:00", 48, Color.white, bold: true);
        (Text text, CanvasGroup group) Mark(string name, Color color, float y)
        {
            // Builds one medal row and returns its text and group as a pair, which the calls below
            // assign straight to the controller. The rows are 40 high and placed at -95 and -135,
            // so they meet without overlapping and the first starts 5 below the plate, which ends
            // at -70.
            var row = UIFactory.Element(name, root, new Vector2(240, 40));
            row.At(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(240, 40));
            var g = row.gameObject.AddComponent<CanvasGroup>();
            var dot = UIFactory.Image("Medal", row, new Vector2(30, 30), Sprites.Circle, color, raycastTarget: false);
            dot.rectTransform.At(new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(30, 30));
            var t = UIFactory.Label("Time", row, new Vector2(190, 38), "", 30, color, bold: true, alignment: TextAnchor.MiddleLeft);
            // Half of 190 is 95, so the text starts at x = 50, clear of the medal dot, which ends
            // at 20 + 15 = 35.
            t.rectTransform.At(new Vector2(0, 0.5f), new Vector2(50 + 95, 0), new Vector2(190, 38));
            t.outline = true;
            return (t, g);
        }
        (clock.textTimeGold, clock.canvasGroupTimeGold) = Mark("Gold", HomeStyle.Gold, -95);
        (clock.textTimeSilver, clock.canvasGroupTimeSilver) = Mark("Silver", new Color(0.82f, 0.85f, 0.9f), -135);
        // Passes the controller's own starting gold and silver times back to it. It has to follow
        // the two Mark calls, which supply the texts and groups for those times.
        clock.SetTimeMilestone(clock.timeGold, clock.timeSilver);
        root.gameObject.SetActive(false);
        return clock;
    }

    /// <summary>
    /// The controller sits on the canvas itself, which stays active. Only the rows start hidden, so
    /// the board can be driven without activating anything above them.
    /// </summary>
    static LeaderBoardUIController BuildLeaderboard()
    {
        var canvas = Canvas.Create("Leaderboard", ResultsOrder);
        var board = canvas.gameObject.AddComponent<LeaderBoardUIController>();
        // Under the race clock and its gold and silver marks (which end 155 units down).
        board.boardAnchorPos = new Vector2(-10, -215);
        // Creates places 1 to 6 in order, so index i in placementBoard is place i + 1. Six is the
        // number of rows available to the board.
        for (int i = 0; i < 6; i++)
        {
            var row = UIFactory.Image($"Place {i + 1}", canvas, new Vector2(620, 74), Sprites.RoundedRect(22), Panel, raycastTarget: false);
            var rt = row.rectTransform;
            // The row's waiting position, off the screen: with anchor and pivot at the top right,
            // x = 700 puts the right edge 700 past the screen's edge, and a width of 620 leaves
            // the left edge 80 past it. The y is already the row's final height, RowSpacing lower
            // for each place.
            var rest = new Vector2(700, board.boardAnchorPos.Y - LeaderBoardUIController.RowSpacing * i);
            rt.Set(TopRight, TopRight, new Vector2(1, 1), rest, new Vector2(620, 74));
            var place = UIFactory.Label("Place", row, new Vector2(70, 70), (i + 1).ToString(), 44, HomeStyle.Gold, bold: true);
            place.rectTransform.At(new Vector2(0, 0.5f), new Vector2(45, 0), new Vector2(70, 70));
            var name = UIFactory.Label("Name", row, new Vector2(250, 64), "", 34, Color.white, bold: true, alignment: TextAnchor.MiddleLeft);
            // The columns are packed by hand into 620 units: name 90 to 340, coin 350 to 390,
            // prize 395 to 505, multiplier 520 to 610. Widening one means moving those after it.
            name.rectTransform.At(new Vector2(0, 0.5f), new Vector2(90 + 125, 0), new Vector2(250, 64));
            name.autoSize = true;
            name.minSize = 14;
            var coin = UIFactory.Image("Coin", row, new Vector2(40, 40), Sprites.Coin, Color.white, raycastTarget: false);
            coin.rectTransform.At(new Vector2(0, 0.5f), new Vector2(370, 0), new Vector2(40, 40));
            var prize = UIFactory.Label("Prize", row, new Vector2(110, 60), "", 34, Color.white, bold: true, alignment: TextAnchor.MiddleLeft);
            prize.rectTransform.At(new Vector2(0, 0.5f), new Vector2(395 + 55, 0), new Vector2(110, 60));
            var mult = UIFactory.Label("Multiplier", row, new Vector2(90, 60), "", 30, new Color(0.7f, 0.9f, 1f), alignment: TextAnchor.MiddleRight);
            mult.rectTransform.At(new Vector2(1, 0.5f), new Vector2(-55, 0), new Vector2(90, 60));
            row.gameObject.SetActive(false);
            // Stores the off-screen position as originalAnchor, so the controller knows where the
            // row started after moving it.
            board.placementBoard.Add(new PlacementBoard { boardTransform = rt, actorName = name, cashPrizeText = prize, multiplierText = mult, originalAnchor = rest });
        }
        return board;
    }

    // ------------------------------------------------------------------ play HUD

    static TrackPlayUIController BuildPlay()
    {
        // The play HUD has the lowest order and shortcut priority of the full-screen controllers,
        // so the others are drawn over it.
        var play = Screen<TrackPlayUIController>("Play HUD", 20, out _);
        play.canvasGroup = play.gameObject.AddComponent<CanvasGroup>();
        Icon(play, "Pause", Sprites.Pause, TopLeft, new Vector2(90, -80), new Vector2(120, 110), play.Pause);
        // The respawn button is wired to Replay but is held in the field named backButton. It is
        // passed as a game object, so that hiding it also hides the count badge parented to it.
        var reset = Icon(play, "Reset", Sprites.Arrow(ArrowDirection.Up), TopLeft, new Vector2(90, -210), new Vector2(120, 110), play.Replay);
        play.backButton = reset.gameObject;
        // The respawns left ride on the respawn button's corner: hidden with it (on foot, on the last chance),
        // not left on screen as a bare "x8".
        var count = UIFactory.Image("Count", reset, new Vector2(70, 46), Sprites.RoundedRect(20), HomeStyle.Red, raycastTarget: false);
        // The button measures 120 × 110, so (60, -40) from its centre puts the badge on the right
        // edge, near the bottom corner.
        count.rectTransform.At(Centre, new Vector2(60, -40), new Vector2(70, 46));
        play.textResetCount = UIFactory.Label("Text", count, new Vector2(70, 46), "x0", 30, Color.white, bold: true);
        var cp = UIFactory.Image("Checkpoint", play, new Vector2(520, 90), Sprites.RoundedRect(30), new Color(0.1f, 0.55f, 0.25f, 0.9f), raycastTarget: false);
        cp.rectTransform.At(Top, new Vector2(0, -320), new Vector2(520, 90));
        UIFactory.Label("Text", cp, new Vector2(500, 80), "CHECKPOINT", 52, Color.white, bold: true).outline = true;
        // The notice has its own CanvasGroup, apart from the one on the whole HUD, so it can fade
        // without dimming the buttons.
        play.checkPointCanvasGroup = cp.gameObject.AddComponent<CanvasGroup>();
        cp.gameObject.SetActive(false);
        // Back does the same as the pause button. There is no main button, because no single
        // button here should answer a confirm key during play.
        Keys(play, null, play.Pause, 1, navigate: false);
        return play;
    }

    /// <summary>
    /// Two pieces stand above the banner: the bar, from BannerBand to BannerBand + 150, and the
    /// hint pill, which starts 15 higher. Both are measured from BannerBand, so they move together
    /// if that figure changes.
    /// </summary>
    static SCRUIController BuildRiderChoice()
    {
        var scr = Screen<SCRUIController>("Rider Choice", 25, out _);
        // Above the banner band, opaque: the banner must neither be covered nor show through.
        var bar = UIFactory.Image("Bar", scr, new Vector2(980, 150), Sprites.RoundedRect(36), Opaque(Panel), raycastTarget: false);
        bar.rectTransform.At(Bottom, new Vector2(0, BannerBand + 75), new Vector2(980, 150));
        var prev = Icon(bar, "Prev", Sprites.Chevron(ArrowDirection.Left), new Vector2(0, 0.5f), new Vector2(85, 0), new Vector2(130, 120), scr.Prev);
        var next = Icon(bar, "Next", Sprites.Chevron(ArrowDirection.Right), new Vector2(1, 0.5f), new Vector2(-85, 0), new Vector2(130, 120), scr.Next);
        // The controller receives the chevron pictures rather than the buttons, so what it changes
        // through these fields is the icon and not the plate behind it.
        scr.buttonPrev = IconOf(prev);
        scr.buttonNext = IconOf(next);
        var field = UIFactory.Image("Name Field", bar, new Vector2(310, 90), Sprites.RoundedRect(24), new Color(0.03f, 0.04f, 0.07f, 1f), raycastTarget: false);
        // Across the bar's 980 units lie Prev 20 to 150, this field 175 to 485, RIDE 510 to 810
        // and Next 830 to 960.
        field.rectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(-160, 0), new Vector2(310, 90));
        scr.riderName = UIFactory.Label("Name", field, new Vector2(290, 60), "", 38, Color.white, bold: true);
        scr.riderName.rectTransform.At(Centre, Vector2.Zero, new Vector2(290, 60));
        scr.riderName.autoSize = true;
        scr.riderName.minSize = 16;
        var choose = HomeStyle.Button(bar, "RIDE", HomeStyle.Green, new Vector2(0.5f, 0.5f), new Vector2(170, 0), new Vector2(300, 110), scr.Choose, 48);
        HomeStyle.Button(scr, "HOME", HomeStyle.Grey, TopLeft, new Vector2(140, -80), new Vector2(220, 100), scr.BackHome, 38);
        // On a dark pill with an outline: the start decks are often white.
        var hintPill = UIFactory.Image("Hint Pill", scr, new Vector2(440, 60), Sprites.RoundedRect(30), Panel, raycastTarget: false);
        hintPill.rectTransform.At(Bottom, new Vector2(0, BannerBand + 195), new Vector2(440, 60));
        var hint = UIFactory.Label("Hint", hintPill, new Vector2(420, 50), "Choose your rider", 36, Color.white, bold: true);
        hint.rectTransform.At(Centre, Vector2.Zero, new Vector2(420, 50));
        hint.outline = true;
        Keys(scr, choose, scr.BackHome, 5, navigate: false);
        return scr;
    }

    /// <summary>
    /// Has the same order, 25, and shortcut priority, 5, as the rider choice, so those numbers do
    /// not rank one over the other. The button and the back key both run Skip.
    /// </summary>
    static TrackIntroUIController BuildIntro()
    {
        var intro = Screen<TrackIntroUIController>("Intro", 25, out _);
        var skip = HomeStyle.Button(intro, "SKIP", HomeStyle.Grey, BottomRight, new Vector2(-170, 90), new Vector2(240, 96), intro.Skip, 40);
        Keys(intro, skip, intro.Skip, 5, navigate: false);
        return intro;
    }

    // ------------------------------------------------------------------ pause and results

    static TrackPauseUIController BuildPause()
    {
        var pause = Screen<TrackPauseUIController>("Pause", ScreensOrder, out _);
        UIFactory.Image("Dim", pause, Vector2.Zero, Sprites.Solid, HomeStyle.Dim).rectTransform.Stretch();
        var panel = HomeStyle.Box(pause, "Panel", Panel, Centre, Vector2.Zero, new Vector2(860, 640), 40, raycast: true);
        HomeStyle.Label(panel, "PAUSED", 80, Top, new Vector2(0, -80), new Vector2(700, 100), bold: true);
        // Builds one volume row at height y: caption, slider and percentage. The slider is
        // returned, and the percentage text and the slider's own fill image come back through out
        // parameters, so the controller can update all three.
        Slider Volume(string caption, float y, out Text value, out Image fill)
        {
            HomeStyle.Label(panel, caption, 40, new Vector2(0, 1), new Vector2(150, y), new Vector2(220, 60), align: TextAnchor.MiddleLeft);
            var slider = UIFactory.Slider(caption, panel, new Vector2(380, 34), new Color(1, 1, 1, 0.15f), HomeStyle.Blue, Color.white);
            slider.GetComponent<RectTransform>()!.At(new Vector2(0.5f, 1), new Vector2(40, y), new Vector2(380, 34));
            fill = slider.fillRect!.GetComponent<Image>()!;
            value = HomeStyle.Label(panel, "100%", 36, new Vector2(1, 1), new Vector2(-90, y), new Vector2(140, 60));
            return slider;
        }
        pause.musicSlider = Volume("Music", -210, out pause.textMusicVolume, out pause.filledImageMusicVolume);
        pause.soundSlider = Volume("Sound", -310, out pause.textSoundVolume, out pause.filledImageSoundVolume);
        // Between the sliders and the buttons: the riding keys, so a player who forgot them (or rebound them) can look.
        pause.textKeys = HomeStyle.Label(panel, "", 26, Top, new Vector2(0, -410), new Vector2(780, 90), new Color(0.8f, 0.84f, 0.92f));
        // The text box spans 365 to 455 below the panel's top and the buttons begin at 470, so
        // longer text has to wrap inside these 90 units. Another slider row would need a taller
        // panel.
        pause.textKeys.wrap = true;
        var cont = HomeStyle.Button(panel, "CONTINUE", HomeStyle.Green, Bottom, new Vector2(150, 110), new Vector2(340, 120), pause.Continue, 44);
        HomeStyle.Button(panel, "HOME", HomeStyle.Grey, Bottom, new Vector2(-220, 110), new Vector2(260, 120), pause.BackHome, 44);
        // Created after the panel and its buttons so that it lies over them when it is switched
        // on.
        pause.blocker = Blocker(pause);
        // The confirm and back keys both resume the game here; HOME is reached only through its
        // own button.
        var keys = Keys(pause, cont, pause.Continue, 10, navigate: true);
        keys.defaultFocus = cont;
        return pause;
    }

    /// <summary>
    /// Each piece that appears on its own is wrapped in a RevealPart, which pairs its RectTransform
    /// with a CanvasGroup. The controller receives these parts together with the texts and buttons
    /// it fills in.
    /// </summary>
    static TrackCompleteUIController BuildComplete()
    {
        var c = Screen<TrackCompleteUIController>("Level Complete", ScreensOrder, out _);
        c.background = UIFactory.Image("Background", c, Vector2.Zero, Sprites.Solid, new Color(0.04f, 0.07f, 0.14f, 0.82f));
        c.background.rectTransform.Stretch();

        // Left of centre: the leaderboard keeps the right-hand side.
        const float shift = -300;
        var title = UIFactory.Element("Title", c, new Vector2(1000, 170));
        title.At(Top, new Vector2(shift, -190), new Vector2(1000, 170));
        var titleText = UIFactory.Label("Text", title, new Vector2(1000, 150), "LEVEL COMPLETE!", 100, HomeStyle.Gold, bold: true);
        titleText.outline = true;
        titleText.outlineWidth = 4;
        c.image = new RevealPart(title, title.gameObject.AddComponent<CanvasGroup>());

        var rewardRow = UIFactory.Element("Rewards", c, new Vector2(900, 120));
        rewardRow.At(Centre, new Vector2(shift, 90), new Vector2(900, 120));
        c.reward = new RevealPart(rewardRow, rewardRow.gameObject.AddComponent<CanvasGroup>());
        // The cash and diamond boxes are 360 wide and centred at -200 and 200, which leaves 40
        // between them. They share the row's RevealPart, but each is also passed as a game object
        // of its own.
        var cash = HomeStyle.Box(rewardRow, "Cash", new Color(0, 0, 0, 0.4f), Centre, new Vector2(-200, 0), new Vector2(360, 110), 40);
        UIFactory.Image("Coin", cash, new Vector2(80, 80), Sprites.Coin, Color.white, raycastTarget: false).rectTransform.At(new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(80, 80));
        c.textCashReward = HomeStyle.Label(cash, "0", 60, new Vector2(0, 0.5f), new Vector2(230, 0), new Vector2(240, 90), bold: true);
        c.cashReward = cash.gameObject;
        var dia = HomeStyle.Box(rewardRow, "Diamond", new Color(0, 0, 0, 0.4f), Centre, new Vector2(200, 0), new Vector2(360, 110), 40);
        UIFactory.Image("Diamond", dia, new Vector2(80, 80), Sprites.Diamond, Color.white, raycastTarget: false).rectTransform.At(new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(80, 80));
        c.textDiamondReward = HomeStyle.Label(dia, "0", 60, new Vector2(0, 0.5f), new Vector2(230, 0), new Vector2(240, 90), bold: true);
        c.diamondReward = dia.gameObject;

        // The caption is empty because the label, coin and amount are placed by hand on the
        // button. Measured from its centre they are at -90, 90 and 185, within the half width of
        // 260.
        var x3 = HomeStyle.Button(c, "", HomeStyle.Orange, Centre, new Vector2(shift, -90), new Vector2(520, 130), c.X3RewardButtonClicked, 44);
        x3.gameObject.name = "X3 Reward";
        HomeStyle.Label(x3, "x3 REWARD", 44, Centre, new Vector2(-90, 0), new Vector2(280, 100), bold: true);
        UIFactory.Image("Coin", x3, new Vector2(60, 60), Sprites.Coin, Color.white, raycastTarget: false).rectTransform.At(Centre, new Vector2(90, 0), new Vector2(60, 60));
        c.textX3Reward = HomeStyle.Label(x3, "0", 44, Centre, new Vector2(185, 0), new Vector2(140, 90), bold: true);
        c.buttonX3Reward = x3;
        var x3Rt = x3.GetComponent<RectTransform>()!;
        c.x3 = new RevealPart(x3Rt, x3.gameObject.AddComponent<CanvasGroup>());

        // Makes a bottom-row button and wraps it as a RevealPart. The out parameter also gives the
        // bare Button, which only NEXT LEVEL needs, for keyboard focus.
        RevealPart SideButton(string label, Color color, Vector2 anchor, Vector2 pos, Action onClick, out Button b)
        {
            b = HomeStyle.Button(c, label, color, anchor, pos, new Vector2(330, 110), onClick, 40);
            return new RevealPart(b.GetComponent<RectTransform>(), b.gameObject.AddComponent<CanvasGroup>());
        }
        // The bottom row sits over the banner band (a button over an advertisement invites stray taps).
        float rowY = BannerBand + 65;
        c.sideReward = SideButton("FREE 1000", HomeStyle.Purple, new Vector2(0, 0), new Vector2(230, rowY), c.GetFreeRewards, out _);
        c.home = SideButton("HOME", HomeStyle.Grey, new Vector2(1, 0), new Vector2(-230, rowY), c.BackHome, out _);
        // RETRY and NEXT RIDER share one place, 590 from the right edge, so only one of them
        // should be visible at a time. The places along the row are 360 apart: a button of 330
        // plus a gap of 30.
        c.retry = SideButton("RETRY", HomeStyle.Blue, new Vector2(1, 0), new Vector2(-590, rowY), c.Replay, out _);
        c.nextCharacter = SideButton("NEXT RIDER", HomeStyle.Blue, new Vector2(1, 0), new Vector2(-590, rowY), c.NextCharacter, out _);
        c.nextLevel = SideButton("NEXT LEVEL", HomeStyle.Green, new Vector2(1, 0), new Vector2(-950, rowY), c.NextLevel, out var next);
        c.blocker = Blocker(c);
        // Keep this below the RevealPart assignments, so that it runs with every part already
        // created and in its final place.
        c.Capture();
        // No main button is fixed here. The controller keeps both keys and nextLevelButton, so it
        // can adjust the shortcuts later. Back runs c.Back, not the HOME button's BackHome.
        c.keys = Keys(c, null, c.Back, 10, navigate: true);
        c.keys.defaultFocus = next;
        c.nextLevelButton = next;
        return c;
    }

    /// <summary>
    /// Title and buttons each have a CanvasGroup, so they can appear one after the other. Both are
    /// centred 250 left of the middle: at a width of 1920 the title covers 210 to 1210, which
    /// leaves the right side to the leaderboard.
    /// </summary>
    static TrackFailUIController BuildFail()
    {
        var f = Screen<TrackFailUIController>("Level Failed", ScreensOrder, out _);
        UIFactory.Image("Background", f, Vector2.Zero, Sprites.Solid, new Color(0.12f, 0.03f, 0.04f, 0.8f)).rectTransform.Stretch();
        var title = UIFactory.Element("Title", f, new Vector2(1100, 170));
        title.At(Centre, new Vector2(-250, 170), new Vector2(1000, 170));
        var t = UIFactory.Label("Text", title, new Vector2(1000, 150), "LEVEL FAILED", 110, HomeStyle.Red, bold: true);
        t.outline = true;
        t.outlineWidth = 4;
        f.titleCanvasGroup = title.gameObject.AddComponent<CanvasGroup>();
        var buttons = UIFactory.Element("Buttons", f, new Vector2(800, 140));
        buttons.At(Centre, new Vector2(-250, -80), new Vector2(800, 140));
        f.buttonCanvasGroup = buttons.gameObject.AddComponent<CanvasGroup>();
        var retry = HomeStyle.Button(buttons, "RETRY", HomeStyle.Green, Centre, new Vector2(190, 0), new Vector2(340, 120), f.Replay, 46);
        HomeStyle.Button(buttons, "HOME", HomeStyle.Grey, Centre, new Vector2(-190, 0), new Vector2(300, 120), f.BackHome, 46);
        // Back leaves for home here, whereas on the pause screen it resumes. The confirm key and
        // the first focus both go to RETRY.
        var keys = Keys(f, retry, f.BackHome, 10, navigate: true);
        keys.defaultFocus = retry;
        return f;
    }

    /// <summary>
    /// Drawn at order 35, over the play HUD but under pause and the result screens.
    /// </summary>
    static TrackWastedUIController BuildWasted()
    {
        var w = Screen<TrackWastedUIController>("Wasted", 35, out _);
        w.canvasGroup = w.gameObject.AddComponent<CanvasGroup>();
        var band = UIFactory.Image("Band", w, new Vector2(0, 200), Sprites.Solid, new Color(0, 0, 0, 0.55f), raycastTarget: false);
        // The anchors run from the left edge to the right with a width offset of 0, so the band is
        // as wide as the canvas at any aspect ratio. Its height stays 200, centred 40 above the
        // middle.
        band.rectTransform.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(0, 200));
        var t = UIFactory.Label("Text", band, new Vector2(1200, 190), "WASTED", 150, new Color(0.9f, 0.12f, 0.12f), bold: true);
        t.outline = true;
        t.outlineWidth = 5;
        var retry = HomeStyle.Button(w, "RETRY", HomeStyle.Blue, Centre, new Vector2(-190, -170), new Vector2(320, 110), w.Retry, 42);
        var cont = HomeStyle.Button(w, "CONTINUE", HomeStyle.Green, Centre, new Vector2(190, -170), new Vector2(320, 110), w.Continue, 42);
        w.retryButtonRectTransform = retry.GetComponent<RectTransform>();
        w.continueButtonRectTransform = cont.GetComponent<RectTransform>();
        // The confirm key means CONTINUE. The back action is null, so the player has to pick one
        // of the two buttons.
        Keys(w, cont, null, 8, navigate: true);
        return w;
    }

    static DebugUIController BuildDebug()
    {
        // The key lives on the canvas, which stays active; the overlay under it starts hidden.
        var canvas = Canvas.Create("Developer Overlay", 48);
        var root = UIFactory.Fill("Developer", canvas);
        var d = root.gameObject.AddComponent<DebugUIController>();
        root.gameObject.SetActive(false);
        canvas.gameObject.AddComponent<DebugOverlayKey>().overlay = d;
        var panel = HomeStyle.Box(d, "Panel", Panel, new Vector2(0, 0.5f), new Vector2(170, 0), new Vector2(300, 470), 24, raycast: true);
        HomeStyle.Label(panel, "FPS", 30, Top, new Vector2(-60, -40), new Vector2(120, 50));
        d.fpsText = HomeStyle.Label(panel, "0", 44, Top, new Vector2(60, -40), new Vector2(140, 60), bold: true);
        // Adds one button at height y. The rows are 64 high and 75 apart, and the last ends at 415
        // + 32 = 447, inside the panel's 470.
        Button Row(string text, float y, Action onClick) =>
            HomeStyle.Button(panel, text, HomeStyle.Grey, Top, new Vector2(0, y), new Vector2(250, 64), onClick, 28);
        Row("HOME", -115, d.ReloadHome);
        Row("TRACK", -190, d.ToggleTrack);
        d.buttonOcean = Row("OCEAN", -265, d.ToggleOcean);
        d.buttonIsland = Row("ISLAND", -340, d.ToggleIsland);
        d.buttonCameraDepth = Row("DEPTH", -415, d.ToggleCameraDepth);
        // Anchored at its top, so cutting it to the rows on offer keeps the rows in place.
        panel.rectTransform.pivot = new Vector2(0.5f, 1f);
        // Moving the pivot from the centre to the top would drop the panel by half its height, so
        // 235, half of 470, is added back. Change this number together with the panel's height.
        panel.rectTransform.anchoredPosition += new Vector2(0, 235);
        d.panel = panel.rectTransform;
        return d;
    }

    /// <summary>
    /// Order 50 is the highest used here, so the fade covers every other canvas built by Create.
    /// The controller sits on the active canvas, while the image starts transparent and inactive
    /// and does not take taps.
    /// </summary>
    static TrackTransitionUIController BuildTransition()
    {
        var canvas = Canvas.Create("Transition", 50);
        var t = canvas.gameObject.AddComponent<TrackTransitionUIController>();
        t.imageFade = UIFactory.Image("Fade", canvas, Vector2.Zero, Sprites.Solid, new Color(0, 0, 0, 0), raycastTarget: false);
        t.imageFade.rectTransform.Stretch();
        t.imageFade.gameObject.SetActive(false);
        return t;
    }
}
