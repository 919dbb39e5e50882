/*
 * Builds the in-level screens on one canvas and presents them to the level session through small
 * interfaces. Create makes the hidden panels and the fade; Screens then wraps them in a
 * LevelScreenSet, which fills in the buttons, holds the session's callbacks and adds
 * LevelScreenKeys for the keyboard. The session works through facades that keep no state of their
 * own and forward to the set or its panels. Clicks and keys end in the same callbacks, looked up
 * at the moment of use, so the session may assign them after the set is built. LevelScreenKeys
 * also drives the set's clock for the checkpoint notice.
 */
using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Engine.UI;

namespace Brinvale.UI.Level;

/// <summary>
/// Plain in-level screens on one canvas: intro skip, rider choice, the play bar (pause, respawn,
/// respawns left, checkpoint notice), pause, wasted, fail and level complete, and the fade. Every
/// screen is a panel with a title, a line of text and buttons; keys reach every button.
/// </summary>
public sealed class LevelScreensBasic : Behaviour
{
    static readonly Color Ink = new(0.97f, 0.98f, 1f);
    static readonly Color Shade = new(0.05f, 0.06f, 0.09f, 0.72f);

    public Canvas canvas = null!;
    /// <summary>
    /// Filled by Create, as are canvas and fade; a component added by hand would have them all
    /// null.
    /// </summary>
    public Panel intro = null!, choice = null!, play = null!, pause = null!, wasted = null!, fail = null!, complete = null!;
    public Fade fade = null!;

    /// <summary>Builds the canvas and every screen, all hidden.</summary>
    public static LevelScreensBasic Create(int sortingOrder = 20)
    {
        var canvas = Canvas.Create("LevelScreens", sortingOrder);
        var s = canvas.gameObject.AddComponent<LevelScreensBasic>();
        s.canvas = canvas;
        var c = canvas.rectTransform;
        s.play = Panel.Bar(c, "Play", top: true);
        s.intro = Panel.Bar(c, "Intro", top: false);
        s.choice = Panel.Bar(c, "Choice", top: false);
        s.pause = Panel.Centre(c, "Pause");
        s.wasted = Panel.Centre(c, "Wasted");
        s.fail = Panel.Centre(c, "Fail");
        s.complete = Panel.Centre(c, "Complete");
        // Created after the panels, so it is the last sibling and covers them when it turns black.
        s.fade = Fade.Create(c);
        // Only texts that stay fixed are set here. LevelScreenSet writes those of the rider
        // choice, play bar and level complete, and replaces the wasted line by mode.
        s.intro.SetText("", "Enter: skip the intro");
        s.pause.SetText("PAUSED", "");
        s.wasted.SetText("WASTED", "");
        s.fail.SetText("LEVEL FAILED", "No riders left");
        return s;
    }

    /// <summary>A screen: a shaded panel with a title, a line and up to four buttons.</summary>
    public sealed class Panel : ILevelScreen
    {
        public GameObject root = null!;
        public Text title = null!, line = null!;
        /// <summary>
        /// Kept in the order given to SetButtons; the key handling finds buttons by that index.
        /// </summary>
        readonly List<Button> buttons = new();
        RectTransform box = null!;
        /// <summary>
        /// Chooses the button layout in SetButtons: small and right-aligned on a bar, centred along
        /// the bottom otherwise.
        /// </summary>
        bool bar;

        public static Panel Bar(RectTransform parent, string name, bool top)
        {
            var p = new Panel { bar = true };
            // The strip itself is no raycast target, so pointer input beside its buttons is not
            // caught by the background.
            var bg = UIFactory.Image(name, parent, new Vector2(1920, 120), Sprites.RoundedRect(20), Shade, raycastTarget: false);
            bg.rectTransform.Place(new Vector2(0.5f, top ? 1f : 0f), new Vector2(0, top ? -80 : 90), new Vector2(1400, 120));
            p.root = bg.gameObject;
            p.box = bg.rectTransform;
            p.title = UIFactory.Label("Title", bg, new Vector2(1400, 50), "", 40, Ink, bold: true);
            p.title.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -34), new Vector2(1360, 50));
            p.line = UIFactory.Label("Line", bg, new Vector2(1400, 40), "", 32, Ink);
            p.line.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(1360, 40));
            p.root.SetActive(false);
            return p;
        }

        public static Panel Centre(RectTransform parent, string name)
        {
            var p = new Panel();
            // Unlike a bar, this background does catch the pointer, so what lies behind the panel
            // is not clicked through it.
            var bg = UIFactory.Image(name, parent, new Vector2(900, 560), Sprites.RoundedRect(40), Shade, raycastTarget: true);
            bg.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(900, 560));
            p.root = bg.gameObject;
            p.box = bg.rectTransform;
            p.title = UIFactory.Label("Title", bg, new Vector2(860, 110), "", 90, Ink, bold: true);
            p.title.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(860, 110));
            p.title.outline = true;
            p.line = UIFactory.Label("Line", bg, new Vector2(860, 60), "", 40, Ink);
            p.line.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(860, 60));
            p.root.SetActive(false);
            return p;
        }

        public void SetText(string t, string l)
        {
            title.text = t;
            line.text = l;
        }

        /// <summary>Replaces the buttons: labels with their actions, laid out in a row.</summary>
        public void SetButtons(params (string label, Color colour, Action action)[] items)
        {
            // The old button objects go first, so a Button obtained from ButtonAt must not be kept
            // across this call.
            foreach (var b in buttons) EngineObject.Destroy(b.gameObject);
            buttons.Clear();
            float w = bar ? 250 : 260, gap = 24;
            // Centre of the first button when the whole row is centred on 0. Two buttons of 260
            // with a gap of 24 take 544, so x0 is -272 + 130 = -142 and the second sits at 142.
            // Bars do not use it.
            float x0 = -(items.Length * w + (items.Length - 1) * gap) / 2 + w / 2;
            for (int i = 0; i < items.Length; i++)
            {
                var (label, colour, action) = items[i];
                var b = UIFactory.Button(label, box, new Vector2(w, 96), Sprites.RoundedRect(30), colour, label, 36);
                var rt = b.GetComponent<RectTransform>()!;
                // Counts back from the right edge, so the last button always sits at -160. A bar
                // button is 250 * 0.62 = 155 wide and the step is 179, which puts the first of two
                // at -339.
                if (bar) rt.Place(new Vector2(1f, 0.5f), new Vector2(-160 - (items.Length - 1 - i) * (w * 0.62f + gap), 0), new Vector2(w * 0.62f, 84));
                else rt.Place(new Vector2(0.5f, 0f), new Vector2(x0 + i * (w + gap), 90), new Vector2(w, 96));
                var a = action;
                b.onClick.AddListener(() => a());
                buttons.Add(b);
            }
        }

        /// <summary>
        /// Gives null outside the list instead of throwing. Key handling relies on that to ignore a
        /// missing button, and CountButtons to find the end.
        /// </summary>
        public Button? ButtonAt(int i) => i >= 0 && i < buttons.Count ? buttons[i] : null;

        public void Show() => root.SetActive(true);
        public void Hide() => root.SetActive(false);
        public bool IsActive() => root.activeSelf;
    }

    /// <summary>A full-screen black fade: in, hold, out.</summary>
    public sealed class Fade : Behaviour, ITransitionScreen
    {
        Image image = null!;
        /// <summary>
        /// A negative t means that no fade is running; Play sets it to 0 and Update returns it to
        /// -1 at the end.
        /// </summary>
        float fadeIn = 0.3f, hold = 0.3f, fadeOut = 0.1f, t = -1;
        /// <summary>
        /// Both flags start true, so a fade that was never played counts as finished to anyone
        /// waiting on it.
        /// </summary>
        public bool isFadeInCompleted { get; private set; } = true;
        public bool isFadeOutCompleted { get; private set; } = true;

        public static Fade Create(RectTransform parent)
        {
            // Starts transparent, and never takes pointer input, not even when fully black.
            var img = UIFactory.Image("Fade", parent, Vector2.Zero, null, new Color(0, 0, 0, 0), raycastTarget: false);
            img.rectTransform.Stretch();
            var f = img.gameObject.AddComponent<Fade>();
            f.image = img;
            return f;
        }

        public void SetDuration(float fadeIn, float hold, float fadeOut)
        {
            // Update reads these fields every frame, so a call during a running fade changes that
            // fade as well.
            this.fadeIn = fadeIn;
            this.hold = hold;
            this.fadeOut = fadeOut;
        }

        public void Play()
        {
            // Starts over even if a fade is under way, with the alpha jumping back to the
            // beginning.
            t = 0;
            // With no fade-in time the screen is black at once and the flag is already true,
            // without waiting for the next Update.
            isFadeInCompleted = fadeIn <= 0;
            isFadeOutCompleted = false;
            image.color = new Color(0, 0, 0, fadeIn <= 0 ? 1 : 0);
        }

        protected internal override void Update()
        {
            if (t < 0) return;
            // Unscaled time keeps the fade moving while the game's time scale is 0.
            t += Time.unscaledDeltaTime;
            float a;
            // With 0.3 in, 0.3 hold and 0.1 out, t = 0.15 gives alpha 0.5, t = 0.45 gives 1 and t
            // = 0.65 gives 0.5 again. A zero duration makes its branch unreachable, so there is no
            // division by zero. Each later branch sets isFadeInCompleted itself, because one long
            // frame can jump past the hold.
            if (t < fadeIn) a = t / fadeIn;
            else if (t < fadeIn + hold) { a = 1; isFadeInCompleted = true; }
            else if (t < fadeIn + hold + fadeOut) { a = 1 - (t - fadeIn - hold) / fadeOut; isFadeInCompleted = true; }
            else { a = 0; isFadeInCompleted = true; isFadeOutCompleted = true; t = -1; }
            image.color = new Color(0, 0, 0, a);
        }
    }

    /// <summary>The screens as the level session sees them.</summary>
    public LevelScreenSet Screens() => new(this);
}

/// <summary>The session-facing side of <see cref="LevelScreensBasic"/>.</summary>
public sealed class LevelScreenSet : IIntroScreen
{
    static readonly Color Green = new(0.25f, 0.72f, 0.3f), Blue = new(0.25f, 0.5f, 0.95f), Red = new(0.85f, 0.28f, 0.25f), Orange = new(0.95f, 0.6f, 0.15f);
    readonly LevelScreensBasic ui;
    /// <summary>
    /// The index counts from 0. A count of 0, as before the first SetIndex, makes Step do nothing.
    /// </summary>
    int choiceIndex, choiceCount;
    int resetCount;
    bool backButton;
    /// <summary>
    /// Real time at which the checkpoint notice ends; 0 means none is showing, and RefreshPlay
    /// tests for exactly that.
    /// </summary>
    float checkpointUntil;

    /// <summary>
    /// Meant to run once per LevelScreensBasic: another set would replace the button actions and
    /// add a second LevelScreenKeys to the same object.
    /// </summary>
    public LevelScreenSet(LevelScreensBasic ui)
    {
        this.ui = ui;
        // The lambda reads OnSkip when clicked, not now, so it can be assigned later, and a click
        // before that does nothing. The other buttons work the same way.
        ui.intro.SetButtons(("SKIP", Blue, () => OnSkip?.Invoke()));
        ui.choice.SetButtons(("<", Blue, () => Step(-1)), (">", Blue, () => Step(1)), ("RIDE", Green, () => OnChoose?.Invoke(choiceIndex)), ("HOME", Red, () => ChoiceBackHome?.Invoke()));
        // The order matters here and for fail: LevelScreenKeys presses button 0 for Enter and
        // button 1 for home.
        ui.pause.SetButtons(("CONTINUE", Green, () => OnContinue?.Invoke()), ("HOME", Red, () => PauseBackHome?.Invoke()));
        ui.fail.SetButtons(("REPLAY", Green, () => FailReplay?.Invoke()), ("HOME", Red, () => FailBackHome?.Invoke()));
        // Gives the play bar its text and buttons before the session has set any count or flag.
        RefreshPlay();
        ui.gameObject.AddComponent<LevelScreenKeys>().set = this;
    }

    public LevelScreensBasic view => ui;

    // ---- intro
    public Action? OnSkip { get; set; }
    /// <summary>
    /// Explicit, so they are reached only through IIntroScreen; the public Show of this class
    /// belongs to level complete.
    /// </summary>
    void IIntroScreen.Show() => ui.intro.Show();
    void IIntroScreen.Hide() => ui.intro.Hide();

    // ---- rider choice
    public Action<int>? OnChoose { get; set; }
    public Action<int>? OnSelectChange { get; set; }
    public Action? ChoiceBackHome { get; set; }

    /// <summary>
    /// Stores the position and shows it counted from 1: index 0 of 3 reads "1 / 3". OnSelectChange
    /// is not raised, so the session can call this without hearing its own change back.
    /// </summary>
    public void SetIndex(int index, int count)
    {
        choiceIndex = index;
        choiceCount = count;
        ui.choice.SetText($"CHOOSE YOUR RIDER  {index + 1} / {count}", "Left / Right: another rider  ·  Enter: ride");
    }

    internal void Step(int d)
    {
        // Without riders the remainder below would divide by zero.
        if (choiceCount <= 0) return;
        // In C# the remainder keeps the sign, hence the added count: from 0 one step left with 4
        // riders gives -1, then 3. From 3 one step right gives 0.
        choiceIndex = ((choiceIndex + d) % choiceCount + choiceCount) % choiceCount;
        SetIndex(choiceIndex, choiceCount);
        // Raised last, when the stored index and the text already match the new rider.
        OnSelectChange?.Invoke(choiceIndex);
    }

    /// <summary>
    /// Does for the Enter key what the RIDE button does for a click.
    /// </summary>
    internal void Choose() => OnChoose?.Invoke(choiceIndex);


    // ---- play bar
    public Action? OnPause { get; set; }
    public Action? OnReplay { get; set; }
    public void SetResetRemainingCount(int count) { resetCount = count; RefreshPlay(); }
    public void SetBackButtonEnabled(bool flag) { backButton = flag; RefreshPlay(); }
    public void ShowCheckPointNotification()
    {
        // Two seconds of real time, so the notice also runs out while the game is paused. A second
        // checkpoint starts the two seconds again.
        checkpointUntil = Time.realtimeSinceStartup + 2f;
        ui.play.SetText("CHECKPOINT", RespawnLine());
    }

    /// <summary>
    /// Called every frame by LevelScreenKeys, which keeps the set itself free of an Update.
    /// </summary>
    internal void Tick()
    {
        if (checkpointUntil > 0 && Time.realtimeSinceStartup > checkpointUntil)
        {
            // Must be cleared before RefreshPlay, which blanks the title only when this is 0.
            checkpointUntil = 0;
            RefreshPlay();
        }
    }

    string RespawnLine() => $"Respawns left: {resetCount}" + (backButton ? "  ·  R: respawn" : "") + "  ·  Esc: pause";

    void RefreshPlay()
    {
        // During a notice only the lower line changes, so a new respawn count does not wipe the
        // word CHECKPOINT.
        if (checkpointUntil == 0) ui.play.SetText("", RespawnLine());
        else ui.play.line.text = RespawnLine();
        // The buttons are rebuilt because their colour is given at creation. RESPAWN stays in
        // place when disabled, but turns grey and its click does nothing.
        ui.play.SetButtons(("II", Blue, () => OnPause?.Invoke()), ("RESPAWN", backButton ? Orange : new Color(0.4f, 0.4f, 0.4f), () => { if (backButton) OnReplay?.Invoke(); }));
    }

    /// <summary>
    /// Lets the R key obey the same flag as the RESPAWN button.
    /// </summary>
    internal bool backButtonEnabled => backButton;

    // ---- pause
    public Action? OnContinue { get; set; }
    public Action? PauseBackHome { get; set; }

    // ---- wasted
    public void SetMode(bool respawn) => ui.wasted.SetText("WASTED", respawn ? "Back to the last checkpoint" : "Next rider");

    // ---- fail
    public Action? FailBackHome { get; set; }
    public Action? FailReplay { get; set; }

    // ---- complete
    public Action? CompleteReplay { get; set; }
    public Action? CompleteBackHome { get; set; }
    public Action? OnNextLevel { get; set; }
    public Action? OnNextCharacter { get; set; }
    public Action? OnTripleReward { get; set; }

    public void Show(int rewardCash, int rewardDiamond, bool isLastChance)
    {
        // Diamonds are mentioned only when there are some: 50 and 0 reads "+50 cash", while 50 and
        // 2 adds "+2 diamonds".
        ui.complete.SetText("LEVEL COMPLETE", $"+{rewardCash} cash" + (rewardDiamond > 0 ? $"   +{rewardDiamond} diamonds" : ""));
        var items = new List<(string, Color, Action)>
        {
            ("NEXT", Green, () => OnNextLevel?.Invoke()),
            ("REPLAY", Blue, () => CompleteReplay?.Invoke()),
        };
        // NEXT RIDER is offered only while another chance remains, so there are three or four
        // buttons. NEXT must stay first and HOME last, since Enter takes button 0 and Escape the
        // last one.
        if (!isLastChance) items.Add(("NEXT RIDER", Orange, () => OnNextCharacter?.Invoke()));
        items.Add(("HOME", Red, () => CompleteBackHome?.Invoke()));
        ui.complete.SetButtons(items.ToArray());
        ui.complete.Show();
    }

    // Each screen interface shows its own panel.
    public IRiderChoiceScreen choice => new Facade(this, ui.choice);
    /// <summary>
    /// Each read makes a new facade. That is harmless to the callbacks, because they live in the
    /// set: two facades of one screen see the same ones.
    /// </summary>
    public IPlayScreen play => new PlayFacade(this);
    public IPauseScreen pause => new PauseFacade(this);
    public IWastedScreen wasted => new WastedFacade(this);
    public IFailScreen fail => new FailFacade(this);
    public ICompleteScreen complete => new CompleteFacade(this);
    /// <summary>
    /// The fade implements its interface directly, and the set does so for the intro, so neither
    /// needs a facade.
    /// </summary>
    public ITransitionScreen transition => ui.fade;
    public IIntroScreen intro => this;

    /// <summary>
    /// Several screen interfaces share names such as Show and OnBackHome, so one class could not
    /// serve them all by plain members. Each adapter maps the shared name to its own property of
    /// the set, here ChoiceBackHome.
    /// </summary>
    sealed class Facade : IRiderChoiceScreen
    {
        readonly LevelScreenSet s; readonly LevelScreensBasic.Panel p;
        public Facade(LevelScreenSet s, LevelScreensBasic.Panel p) { this.s = s; this.p = p; }
        public void Show() => p.Show();
        public void Hide() => p.Hide();
        public bool IsActive() => p.IsActive();
        public void SetIndex(int index, int count) => s.SetIndex(index, count);
        public Action<int>? OnChoose { get => s.OnChoose; set => s.OnChoose = value; }
        public Action<int>? OnSelectChange { get => s.OnSelectChange; set => s.OnSelectChange = value; }
        public Action? OnBackHome { get => s.ChoiceBackHome; set => s.ChoiceBackHome = value; }
    }

    sealed class PlayFacade : IPlayScreen
    {
        readonly LevelScreenSet s;
        public PlayFacade(LevelScreenSet s) { this.s = s; }
        public void Show() => s.ui.play.Show();
        public void Hide() => s.ui.play.Hide();
        public bool IsActive() => s.ui.play.IsActive();
        public void SetResetRemainingCount(int count) => s.SetResetRemainingCount(count);
        public void SetBackButtonEnabled(bool flag) => s.SetBackButtonEnabled(flag);
        public void ShowCheckPointNotification() => s.ShowCheckPointNotification();
        public Action? OnPause { get => s.OnPause; set => s.OnPause = value; }
        public Action? OnReplay { get => s.OnReplay; set => s.OnReplay = value; }
    }

    /// <summary>
    /// OnBackHome maps to PauseBackHome, so leaving from pause can be handled apart from leaving
    /// after a fail or a finished level.
    /// </summary>
    sealed class PauseFacade : IPauseScreen
    {
        readonly LevelScreenSet s;
        public PauseFacade(LevelScreenSet s) { this.s = s; }
        public void Show() => s.ui.pause.Show();
        public void Hide() => s.ui.pause.Hide();
        public bool IsActive() => s.ui.pause.IsActive();
        public Action? OnContinue { get => s.OnContinue; set => s.OnContinue = value; }
        public Action? OnBackHome { get => s.PauseBackHome; set => s.PauseBackHome = value; }
    }

    /// <summary>
    /// The wasted panel is given no buttons and has no callbacks or keys; the session shows it and
    /// takes it away.
    /// </summary>
    sealed class WastedFacade : IWastedScreen
    {
        readonly LevelScreenSet s;
        public WastedFacade(LevelScreenSet s) { this.s = s; }
        public void Show() => s.ui.wasted.Show();
        public void Hide() => s.ui.wasted.Hide();
        public bool IsActive() => s.ui.wasted.IsActive();
        public void SetMode(bool respawn) => s.SetMode(respawn);
    }

    sealed class FailFacade : IFailScreen
    {
        readonly LevelScreenSet s;
        public FailFacade(LevelScreenSet s) { this.s = s; }
        public void Show() => s.ui.fail.Show();
        public void Hide() => s.ui.fail.Hide();
        public bool IsActive() => s.ui.fail.IsActive();
        public Action? OnBackHome { get => s.FailBackHome; set => s.FailBackHome = value; }
        public Action? OnReplay { get => s.FailReplay; set => s.FailReplay = value; }
    }

    sealed class CompleteFacade : ICompleteScreen
    {
        readonly LevelScreenSet s;
        public CompleteFacade(LevelScreenSet s) { this.s = s; }
        /// <summary>
        /// Only makes the panel visible, with whatever text and buttons it last had; the overload
        /// with rewards rebuilds both first.
        /// </summary>
        public void Show() => s.ui.complete.Show();
        public void Show(int rewardCash, int rewardDiamond, bool isLastChance) => s.Show(rewardCash, rewardDiamond, isLastChance);
        public void Hide() => s.ui.complete.Hide();
        public bool IsActive() => s.ui.complete.IsActive();
        public Action? OnReplay { get => s.CompleteReplay; set => s.CompleteReplay = value; }
        public Action? OnBackHome { get => s.CompleteBackHome; set => s.CompleteBackHome = value; }
        public Action? OnNextLevel { get => s.OnNextLevel; set => s.OnNextLevel = value; }
        public Action? OnNextCharacter { get => s.OnNextCharacter; set => s.OnNextCharacter = value; }
        public Action? OnTripleReward { get => s.OnTripleReward; set => s.OnTripleReward = value; }
    }
}

/// <summary>Keys for the basic screens: Escape pauses (and continues), Enter takes the main button, arrows pick a rider, R respawns.</summary>
internal sealed class LevelScreenKeys : Behaviour
{
    /// <summary>
    /// Assigned by the LevelScreenSet constructor just after the component is added; until then
    /// Update does nothing.
    /// </summary>
    public LevelScreenSet? set;

    protected internal override void Update()
    {
        if (set == null) return;
        // Comes before the early returns below, so the notice also expires while another screen is
        // open.
        set.Tick();
        var ui = set.view;
        bool enter = Input.GetKeyDown(KeyCode.Return);
        bool esc = Input.GetKeyDown(KeyCode.Escape);
        // The screens are tested in a fixed order and an open one ends the frame's handling.
        // Without the return, the Escape that continues the game would reach OnPause below and
        // pause it again.
        if (ui.pause.IsActive())
        {
            if (esc) set.OnContinue?.Invoke();
            else if (enter) ui.pause.ButtonAt(0)?.onClick.Invoke();
            else if (Input.GetKeyDown(KeyCode.H)) ui.pause.ButtonAt(1)?.onClick.Invoke();
            return;
        }
        if (ui.complete.IsActive())
        {
            // Enter takes NEXT. Escape takes the last button, which is HOME: index 3 of four, or 2
            // of three. With no buttons the index is -1 and nothing happens.
            if (enter) ui.complete.ButtonAt(0)?.onClick.Invoke();
            else if (esc) ui.complete.ButtonAt(-1 + CountButtons(ui.complete))?.onClick.Invoke();
            return;
        }
        if (ui.fail.IsActive())
        {
            if (enter) ui.fail.ButtonAt(0)?.onClick.Invoke();
            else if (esc) ui.fail.ButtonAt(1)?.onClick.Invoke();
            return;
        }
        // Returns only when it skips, so the same Enter cannot also choose a rider. Other keys
        // fall through, and Escape can therefore still pause during the intro.
        if (ui.intro.IsActive() && (enter || Input.GetKeyDown(KeyCode.Space))) { set.OnSkip?.Invoke(); return; }
        // Returns whatever was pressed, so Escape and R have no effect while a rider is being
        // chosen.
        if (ui.choice.IsActive())
        {
            if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.A)) set.Step(-1);
            else if (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.D)) set.Step(1);
            else if (enter) set.Choose();
            return;
        }
        if (esc) set.OnPause?.Invoke();
        else if (Input.GetKeyDown(KeyCode.R) && set.backButtonEnabled) set.OnReplay?.Invoke();
    }

    /// <summary>
    /// Probes upward from 0 until ButtonAt gives null, as the panel does not expose its count.
    /// </summary>
    static int CountButtons(LevelScreensBasic.Panel p)
    {
        int n = 0;
        while (p.ButtonAt(n) != null) n++;
        return n;
    }
}
