/*
 * Builds the control panel's object tree in code and wires it to an MBCUIController. Create makes
 * the canvas and the controller first, because the button helpers bind the controller's methods as
 * callbacks, and then stores in its fields the objects that the controller later shows, hides or
 * updates. HoldButton and TapButton both go through MakeButton, which like the rest of the layout
 * relies on Element, IconImage and Label. Icons that are painted here rather than taken from
 * Sprites are kept in a static cache shared by all panels and emptied on GameLoop.EngineReset.
 */
using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Engine.UI;

namespace Brinvale.Vehicle;

/// <summary>
/// Lays out the bike control panel on its own canvas: steering on the left, pedals and tricks on the
/// right, speed at the top, the countdown in the middle. Every button calls the panel's setters on
/// press and release; keyboard and gamepad go through the same setters.
/// </summary>
public static class MBCUIBuilder
{
    /// <summary>
    /// Side of a painted icon. The paint methods below use fixed coordinates laid out for 128 by
    /// 128, with (64, 64) as the centre, so changing this number alone does not rescale the
    /// drawings.
    /// </summary>
    const int Icon = 128;
    static readonly Color ButtonColor = new(0.08f, 0.09f, 0.12f, 0.55f);
    static readonly Color IconColor = new(1f, 1f, 1f, 0.92f);

    /// <summary>
    /// The returned panel has no bike yet: until SetBike is called, held buttons only set flags,
    /// and the nitro and wheelie buttons do nothing.
    /// </summary>
    public static MBCUIController Create(int sortingOrder = 10)
    {
        var canvas = Canvas.Create("MBCUI", sortingOrder);
        var go = canvas.gameObject;
        var panel = go.AddComponent<MBCUIController>();
        panel.canvasGroup = go.AddComponent<CanvasGroup>();
        go.AddComponent<MBCKeyboardInput>().panel = panel;

        var bl = new Vector2(0f, 0f);
        var br = new Vector2(1f, 0f);
        var tr = new Vector2(1f, 1f);
        var top = new Vector2(0.5f, 1f);

        // Positions are button centres measured from the anchor corner, so right-hand buttons have
        // negative x. Left spans 45 to 255 (150 ± 105) and Right 285 to 495, which leaves a gap of
        // 30 between them.
        panel.leftButton = HoldButton(canvas, "Left", bl, new Vector2(150f, 150f), new Vector2(210f, 210f), Sprites.Arrow(ArrowDirection.Left), null, panel.SetSteerLeft);
        panel.rightButton = HoldButton(canvas, "Right", bl, new Vector2(390f, 150f), new Vector2(210f, 210f), Sprites.Arrow(ArrowDirection.Right), null, panel.SetSteerRight);
        panel.gasButton = HoldButton(canvas, "Gas", br, new Vector2(-150f, 170f), new Vector2(210f, 270f), Sprites.Arrow(ArrowDirection.Up), "GAS", panel.SetGas);
        panel.brakeButton = HoldButton(canvas, "Brake", br, new Vector2(-390f, 135f), new Vector2(200f, 200f), Sprites.Arrow(ArrowDirection.Down), "BRAKE", panel.SetBrake);
        // The returned object is not stored, so ShowMainControlButtons, which switches the left,
        // right, gas and brake buttons, does not affect this one.
        HoldButton(canvas, "RearBrake", br, new Vector2(-390f, 360f), new Vector2(170f, 150f), DriftIcon, "REAR", panel.SetRearBrakeEnabled);

        // Icon and caption are null because the gauge, can, tank count and ad badge are added by
        // hand below, as children of the button.
        var nitro = TapButton(canvas, "Nitro", br, new Vector2(-150f, 440f), new Vector2(190f, 190f), null, null, panel.TriggerNitro);
        panel.nitroButton = nitro.gameObject;
        var gauge = Element("Gauge", nitro, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(170f, 170f));
        var gaugeBack = gauge.gameObject.AddComponent<Image>();
        gaugeBack.sprite = Sprites.Ring(0.22f);
        gaugeBack.color = new Color(1f, 1f, 1f, 0.18f);
        var fill = Element("Fill", gauge, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(170f, 170f));
        panel.nitroImage = fill.gameObject.AddComponent<Image>();
        panel.nitroImage.sprite = Sprites.Ring(0.22f);
        panel.nitroImage.color = new Color(0.25f, 0.8f, 1f, 0.95f);
        panel.nitroImage.fillMethod = FillMethod.Radial360;
        // Starts empty; the controller then copies the nitro gauge here, clamped to 0..1, so a
        // gauge of 0.25 lights a quarter of the ring.
        panel.nitroImage.fillAmount = 0f;
        IconImage(nitro, Sprites.NitroCan, new Vector2(104f, 104f), Color.white);
        var count = Element("Count", nitro, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(0.5f), new Vector2(-18f, 22f), new Vector2(64f, 64f));
        var countBack = count.gameObject.AddComponent<Image>();
        countBack.sprite = Sprites.Circle;
        countBack.color = new Color(0.9f, 0.15f, 0.1f, 0.95f);
        panel.nitroCount = Label(count, "0", 36, Color.white);
        // The whole badge is stored as well as its text, because SetButtonNitro hides it when
        // nitro is free.
        panel.nitroCountBadge = count.gameObject;
        var badge = Element("AdBadge", nitro, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0.5f), new Vector2(22f, -22f), new Vector2(78f, 46f));
        var badgeBack = badge.gameObject.AddComponent<Image>();
        badgeBack.sprite = Sprites.RoundedRect(12f);
        badgeBack.color = new Color(1f, 0.75f, 0.1f, 1f);
        Label(badge, "AD", 28, new Color(0.15f, 0.1f, 0f));
        // SetButtonNitro shows this only when the tank count is 0 and nitro is not free.
        panel.iconAdNitro = badge.gameObject;

        var wheelie = TapButton(canvas, "Wheelie", br, new Vector2(-390f, 560f), new Vector2(170f, 150f), null, null, panel.TriggerWheelie);
        panel.wheelieButton = wheelie.gameObject;
        panel.wheelieSpriteEnabled = WheelieOnIcon;
        panel.wheelieSpriteDisabled = WheelieOffIcon;
        // Starts with the off sprite at 0.6 alpha to match the controller's wheelieState of false.
        // The controller swaps sprite and colour only when that state changes, so a different
        // start would stay on screen until the first toggle.
        panel.wheelieImage = IconImage(wheelie, WheelieOffIcon, new Vector2(120f, 120f), new Color(1f, 1f, 1f, 0.6f));

        panel.jumpButton = TapButton(canvas, "Jump", bl, new Vector2(150f, 390f), new Vector2(160f, 140f), JumpIcon, "JUMP", panel.Jump).gameObject;
        TapButton(canvas, "Camera", tr, new Vector2(-100f, -90f), new Vector2(130f, 110f), CameraIcon, null, panel.ChangeCamera);

        var speed = Element("Speed", canvas, top, top, new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(300f, 130f));
        var speedBack = speed.gameObject.AddComponent<Image>();
        speedBack.sprite = Sprites.RoundedRect(26f);
        speedBack.color = ButtonColor;
        // With zero size the element takes its extent from the anchors: the upper 70% of the
        // 130-high panel, or 91. The unit label below takes the lowest 34%, so the two areas
        // overlap slightly.
        var speedValue = Element("Value", speed, new Vector2(0f, 0.3f), new Vector2(1f, 1f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        panel.textSpeed = Label(speedValue, "0", 78, Color.white);
        panel.textSpeed.bold = true;
        var unit = Element("Unit", speed, new Vector2(0f, 0f), new Vector2(1f, 0.34f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        Label(unit, "km/h", 26, new Color(1f, 1f, 1f, 0.7f));

        var countdownRect = Element("Countdown", canvas, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 120f), new Vector2(1400f, 300f));
        var countdownText = Label(countdownRect, "", 200, Color.white);
        countdownText.bold = true;
        countdownText.outline = true;
        countdownText.outlineWidth = 4f;
        countdownRect.gameObject.SetActive(false);
        var timerGo = new GameObject("CountdownTimer");
        timerGo.transform.SetParent(go.transform, false);
        // Switched off before the timer is added, so the timer has its text assigned before
        // StartCountdown activates it.
        timerGo.SetActive(false);
        panel.countdown = timerGo.AddComponent<CountdownTimer>();
        panel.countdown.countdownText = countdownText;

        // Both start hidden to match the controller's false jumpButtonEnabled and
        // wheelieButtonEnabled. It calls SetActive only when those flags change, so a button left
        // visible here would stay visible at standstill.
        panel.jumpButton.SetActive(false);
        panel.wheelieButton.SetActive(false);
        return panel;
    }

    static RectTransform Element(string name, Component parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        // RectTransform is requested at construction, which is why the lookup below can assume
        // that it exists.
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent.transform, false);
        return go.GetComponent<RectTransform>()!.Set(anchorMin, anchorMax, pivot, pos, size);
    }

    static Button MakeButton(Canvas canvas, string name, Vector2 anchor, Vector2 pos, Vector2 size, Sprite? icon, string? caption)
    {
        // The same anchor serves as minimum and maximum, so the button keeps its given size and
        // does not stretch with the canvas.
        var rt = Element(name, canvas, anchor, anchor, new Vector2(0.5f), pos, size);
        var back = rt.gameObject.AddComponent<Image>();
        back.sprite = Sprites.RoundedRect(34f);
        back.color = ButtonColor;
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = back;
        if (icon != null)
        {
            // The icon is a square based on the shorter side, and smaller when a caption needs
            // room. Gas, 210 by 270 with a caption, gets 210 * 0.55 = 115.5 and moves up by 27;
            // Left, 210 square without one, gets 147.
            float s = MathF.Min(size.X, size.Y) * (caption != null ? 0.55f : 0.7f);
            var img = IconImage(rt, icon, new Vector2(s, s), IconColor);
            if (caption != null) img.rectTransform.anchoredPosition = new Vector2(0f, size.Y * 0.1f);
        }
        if (caption != null)
        {
            // Stretches over the full width and the bottom 30% of the button, raised by 6.
            var cap = Element("Caption", rt, new Vector2(0f, 0f), new Vector2(1f, 0.3f), new Vector2(0.5f), new Vector2(0f, 6f), Vector2.Zero);
            var t = Label(cap, caption, 28, new Color(1f, 1f, 1f, 0.85f));
            t.bold = true;
        }
        return button;
    }

    static GameObject HoldButton(Canvas canvas, string name, Vector2 anchor, Vector2 pos, Vector2 size, Sprite? icon, string? caption, Action<bool> setter)
    {
        var b = MakeButton(canvas, name, anchor, pos, size, icon, caption);
        // The setter only records whether the button is held; the controller's Ramp turns that
        // into a gradual command. Without the release listener the command would stay on.
        b.onDown.AddListener(() => setter(true));
        b.onUp.AddListener(() => setter(false));
        return b.gameObject;
    }

    static Button TapButton(Canvas canvas, string name, Vector2 anchor, Vector2 pos, Vector2 size, Sprite? icon, string? caption, Action action)
    {
        var b = MakeButton(canvas, name, anchor, pos, size, icon, caption);
        // Acts on press and ignores release, so holding the button does not repeat the action.
        b.onDown.AddListener(action);
        return b;
    }

    static Image IconImage(Component parent, Sprite sprite, Vector2 size, Color color)
    {
        var rt = Element("Icon", parent, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.preserveAspect = true;
        // Lets a press on the icon reach the button background behind it.
        img.raycastTarget = false;
        return img;
    }

    static Text Label(Component parent, string text, int size, Color color)
    {
        // The text goes on the given object itself, not on a new child, so it uses that object's
        // rectangle.
        var t = parent.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = TextAnchor.MiddleCenter;
        return t;
    }

    static readonly Dictionary<string, Sprite> icons = new();

    /// <summary>
    /// A static constructor runs once, so the handler is registered once however many panels are
    /// created.
    /// </summary>
    static MBCUIBuilder() => GameLoop.EngineReset += icons.Clear;

    static Sprite Cached(string name, Action<SpritePainter> paint)
    {
        // Paints only on a miss, and the name alone is the key: two drawings under one name would
        // both show whichever was painted first.
        if (!icons.TryGetValue(name, out var s)) icons[name] = s = Sprite.Paint(name, Icon, Icon, paint);
        return s;
    }

    // A bike on its back wheel: rear wheel low left, front wheel up right.
    static void PaintWheelie(SpritePainter p, bool on)
    {
        var rear = new Vector2(36, 34);
        var front = new Vector2(96, 78);
        float ring = on ? 9f : 6f;
        // The minimum of two distances is the union of the shapes, so both wheels are drawn in one
        // fill.
        p.Fill(q => MathF.Min(Sdf.Ring(q, rear, 22, ring * 0.5f), Sdf.Ring(q, front, 20, ring * 0.5f)), Color.white);
        p.Fill(q => MathF.Min(Sdf.Segment(q, rear, new Vector2(64, 66), 6), MathF.Min(Sdf.Segment(q, new Vector2(64, 66), front, 6), Sdf.Segment(q, new Vector2(64, 66), new Vector2(80, 104), 5))), Color.white);
        // The on state differs by this disc at the frame's joint and by the thicker wheel rings.
        if (on) p.Fill(q => Sdf.Circle(q, new Vector2(64, 66), 12), Color.white);
    }

    /// <summary>
    /// Looked up on each read, so a panel built after an engine reset gets a newly painted sprite.
    /// </summary>
    static Sprite WheelieOnIcon => Cached("wheelie.on", p => PaintWheelie(p, true));

    static Sprite WheelieOffIcon => Cached("wheelie.off", p => PaintWheelie(p, false));

    static Sprite JumpIcon => Cached("jump", p =>
    {
        var tri = new[] { new Vector2(64, 118), new Vector2(26, 70), new Vector2(102, 70) };
        // Subtracting 3 from the distance grows the triangle by 3 and rounds its corners.
        p.Fill(q => MathF.Min(Sdf.Polygon(q, tri) - 3, Sdf.RoundBox(q, new Vector2(64, 48), new Vector2(14, 24), 4)), Color.white);
        p.Fill(q => Sdf.RoundBox(q, new Vector2(64, 12), new Vector2(44, 5), 3), Color.white);
    });

    static Sprite CameraIcon => Cached("camera", p =>
    {
        p.Fill(q => MathF.Min(Sdf.RoundBox(q, new Vector2(64, 58), new Vector2(52, 36), 10), Sdf.RoundBox(q, new Vector2(48, 98), new Vector2(16, 8), 3)), Color.white);
        // Must come between the two fills: it cuts a hole of radius 24 in the body, and the lens
        // of radius 14 drawn afterwards leaves a clear gap of 10 around it.
        p.Erase(q => Sdf.Circle(q, new Vector2(64, 58), 24));
        p.Fill(q => Sdf.Circle(q, new Vector2(64, 58), 14), Color.white);
    });

    static Sprite DriftIcon => Cached("drift", p =>
    {
        p.Fill(q => Sdf.Ring(q, new Vector2(64, 64), 34, 9), Color.white);
        // A separate fill because the ground marks are fainter than the wheel.
        p.Fill(q => MathF.Min(Sdf.Segment(q, new Vector2(18, 22), new Vector2(110, 22), 5), Sdf.Segment(q, new Vector2(30, 10), new Vector2(98, 10), 4)), Color.white.WithAlpha(0.7f));
    });
}
