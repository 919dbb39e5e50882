using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Engine.UI;
using Brinvale.Vehicle;

namespace Brinvale.Rider;

/// <summary>
/// The walking controls: the on-screen stick (or W A S D / arrows, or a gamepad's left stick) walks
/// the rider, Shift runs, and the get-on button (or E / Enter / the gamepad's south button) asks to board
/// the bike the finder shows. Until the get-on button shows, a hint says where to go and with which keys:
/// after choosing a rider a new player stands well behind the bikes with nothing else to go by.
/// </summary>
public sealed class TPSUIController : Behaviour, IWalkingPanel
{
    public GameObject? enterCarButton;
    public FixedJoystick? joyStick;
    /// <summary>Raised by the get-on button with the rider; the level session boards him.</summary>
    public event Action<FixIK>? OnTpsControllerTryEnterBike;
    public FixIK? tpsController;
    public TPSInput? tpsInput;
    public CanvasGroup? canvasGroup;
    /// <summary>Run at the end of the show fade.</summary>
    public Action? OnHide;
    /// <summary>"WALK TO YOUR BIKE" and the walking keys; shown while no bike is close enough to get on.</summary>
    public CanvasGroup? walkHint;
    public Text? walkHintKeys;

    public const string WalkHintTitle = "WALK TO YOUR BIKE";
    public const string WalkKeysKeyboard = "W A S D or arrows: walk  ·  Shift: run";
    public const string WalkKeysPad = "Left stick: walk  ·  press the stick: run";
    const float HintFadeSpeed = 4f; // alpha per second

    Tween? fade;
    bool sprintByShift;

    public void SetTPSController(IBikeDriver rider) => SetTPSController(rider as FixIK ?? (rider as Component)?.GetComponent<FixIK>());

    public void SetTPSController(FixIK? rider)
    {
        tpsController = rider;
        tpsInput = rider?.input;
        sprintByShift = false;
    }

    public void Show()
    {
        gameObject.SetActive(true);
        if (walkHint != null) walkHint.alpha = isEnterBikeActive ? 0f : 1f;
        fade?.Kill();
        var group = canvasGroup;
        if (group == null)
        {
            OnHide?.Invoke();
            return;
        }
        group.alpha = 0f;
        fade = Tween.To(() => group.alpha, a => group.alpha = a, 1f, 0.35f).SetTarget(this).OnComplete(() =>
        {
            fade = null;
            OnHide?.Invoke();
        });
    }

    public void Hide()
    {
        fade?.Kill();
        fade = null;
        ResetInput();
        gameObject.SetActive(false);
    }

    public void SetEnterBikeActive(bool flag) => enterCarButton?.SetActive(flag);

    public bool isEnterBikeActive => enterCarButton != null && enterCarButton.activeSelf;

    /// <summary>The get-on button.</summary>
    public void EnterCar()
    {
        if (tpsController != null) OnTpsControllerTryEnterBike?.Invoke(tpsController);
    }

    public void ResetInput()
    {
        joyStick?.Reset();
        if (tpsInput != null) tpsInput.move = Vector2.Zero;
    }

    protected internal override void Update()
    {
        UpdateWalkHint(Time.unscaledDeltaTime);
        if (tpsInput == null) return;
        var move = joyStick != null ? joyStick.Direction : Vector2.Zero;
        if (move.LengthSquared() < 1e-6f) move = KeyboardAndPad();
        tpsInput.move = move;
        // Shift runs while held; a rider the session already set to run keeps running.
        bool shift = ShiftHeld();
        if (shift && !tpsInput.sprint)
        {
            tpsInput.sprint = true;
            sprintByShift = true;
        }
        else if (!shift && sprintByShift)
        {
            tpsInput.sprint = false;
            sprintByShift = false;
        }

        bool board = Input.GetKeyDown(KeyCode.E) || Input.GetKeyDown(KeyCode.Return)
            || (Input.gamepadConnected && Input.GetGamepadButtonDown(GamepadButton.South));
        if (board && isEnterBikeActive) EnterCar();
    }

    /// <summary>Fades the hint out while the get-on button shows and back in when the rider walks away.</summary>
    public void UpdateWalkHint(float dt)
    {
        if (walkHint == null) return;
        float target = isEnterBikeActive ? 0f : 1f;
        walkHint.alpha = Mathf.MoveTowards(walkHint.alpha, target, HintFadeSpeed * dt);
        if (walkHintKeys != null) walkHintKeys.text = Input.gamepadConnected ? WalkKeysPad : WalkKeysKeyboard;
    }

    static bool ShiftHeld() => Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift)
        || (Input.gamepadConnected && Input.GetGamepadButton(GamepadButton.LeftStick));

    static Vector2 KeyboardAndPad()
    {
        float x = 0f, y = 0f;
        if (Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow)) x -= 1f;
        if (Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow)) x += 1f;
        if (Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow)) y -= 1f;
        if (Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow)) y += 1f;
        var v = new Vector2(x, y);
        if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        if (v == Vector2.Zero && Input.gamepadConnected)
        {
            // Stick up reads negative on the pad.
            var s = new Vector2(Input.GetGamepadAxis(GamepadAxis.LeftX), -Input.GetGamepadAxis(GamepadAxis.LeftY));
            if (s.Length() > 0.2f) v = s.Length() > 1f ? Vector2.Normalize(s) : s;
        }
        return v;
    }

    /// <summary>The walking panel on its own canvas: stick bottom-left, get-on button bottom-right (hidden until a bike is close).</summary>
    public static TPSUIController Create(int sortingOrder = 9)
    {
        var canvas = Canvas.Create("TPSUI", sortingOrder);
        var go = canvas.gameObject;
        var panel = go.AddComponent<TPSUIController>();
        panel.canvasGroup = go.AddComponent<CanvasGroup>();

        var stick = UIFactory.Joystick("Joystick", canvas, 300f, new Color(0.08f, 0.09f, 0.12f, 0.45f), new Color(1f, 1f, 1f, 0.85f));
        stick.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(260f, 250f), new Vector2(300f, 300f));
        // Place() pins the pivot to the anchor; keep the stick's centre where it is drawn.
        var rt = stick.GetComponent<RectTransform>()!;
        rt.pivot = new Vector2(0.5f);
        panel.joyStick = stick;

        var button = UIFactory.Button("GetOn", canvas, new Vector2(260f, 150f), Sprites.RoundedRect(34f), new Color(0.95f, 0.55f, 0.1f, 0.92f), "GET ON", 48, Color.white);
        button.GetComponent<RectTransform>()!.Set(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(0.5f), new Vector2(-220f, 190f), new Vector2(260f, 150f));
        button.onClick.AddListener(panel.EnterCar);
        panel.enterCarButton = button.gameObject;
        panel.enterCarButton.SetActive(false);

        var hint = UIFactory.Element("WalkHint", canvas, new Vector2(900f, 130f));
        hint.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f), new Vector2(0f, Brinvale.Services.BannerView.ReservedBand + 80f), new Vector2(900f, 130f)); // clear of the banner's band
        panel.walkHint = hint.gameObject.AddComponent<CanvasGroup>();
        panel.walkHint.blocksRaycasts = false;
        var title = UIFactory.Label("Title", hint, new Vector2(900f, 70f), WalkHintTitle, 56, Color.white, bold: true);
        title.rectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(900f, 70f));
        title.outline = true;
        title.outlineWidth = 3f;
        var keys = UIFactory.Label("Keys", hint, new Vector2(900f, 46f), WalkKeysKeyboard, 32, new Color(1f, 0.92f, 0.7f, 1f));
        keys.rectTransform.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(900f, 46f));
        keys.outline = true;
        panel.walkHintKeys = keys;
        return panel;
    }
}
