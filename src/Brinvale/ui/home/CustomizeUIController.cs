/*
 * Lets the player pick a bike part to paint, try a colour and pay for it. The menu hides itself
 * and raises an event for the chosen part; the colour panel builds a hue strip and a
 * saturation-value square and joins them through a ColorPicker. A drag, key step or assigned
 * colour ends in a channel's SetValue, whose callback makes the picker recompute its colour and
 * raise OnColorChanged. The picker needs both channels set before EnsureInitialized, or nothing is
 * wired. The panel's startColor is the kept colour, restored whenever the panel is disabled.
 */
using Brinvale.Engine;
using Brinvale.Engine.UI;

namespace Brinvale.UI.Home;

/// <summary>The paint menu: body, rims or smoke.</summary>
public sealed class CustomizeUIController : AnimatedPanel
{
    public Action? OnCustomizeBodyShow, OnCustomizeSmokeShow, OnCustomizeRimShow;

    public static CustomizeUIController Create(RectTransform canvas)
    {
        var c = HomeStyle.Panel<CustomizeUIController>(canvas, "Customize", dim: false);
        var col = UIFactory.Element("Column", c, new Vector2(520, 700));
        col.At(new Vector2(0, 0.5f), new Vector2(330, -40), new Vector2(520, 700));
        HomeStyle.Label(col, "PAINT", 80, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(500, 100), bold: true);
        var body = HomeStyle.Button(col, "BODY", HomeStyle.Blue, new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(420, 104), c.OpenCustomizeBody, 44);
        HomeStyle.Button(col, "RIMS", HomeStyle.Blue, new Vector2(0.5f, 1), new Vector2(0, -330), new Vector2(420, 104), c.OpenCustomizeRim, 44);
        HomeStyle.Button(col, "SMOKE", HomeStyle.Blue, new Vector2(0.5f, 1), new Vector2(0, -460), new Vector2(420, 104), c.OpenCustomizeSmoke, 44);
        var back = HomeStyle.Button(col, "BACK", HomeStyle.Red, new Vector2(0.5f, 1), new Vector2(0, -600), new Vector2(300, 90), c.Back, 38);
        HomeStyle.SlideIn(c, col, new Vector2(-600, 0));
        HomeStyle.AddBlocker(c);
        var keys = HomeStyle.Keys(c);
        keys.mainButton = body;
        keys.onBack.AddListener(() => back.Press());
        return c;
    }

    public void Back() { if (!IsBlocked) Hide(); }

    // Opening a part is not leaving the paint menu: its OnHide is cleared first.
    private void Open(Action? ev)
    {
        if (IsBlocked) return;
        // This also means the callback serves one showing: whoever wants OnHide after a part was
        // opened has to assign it again.
        OnHide = null;
        Hide();
        // Raised after Hide, so the listener runs when this menu has already begun to close.
        ev?.Invoke();
    }

    public void OpenCustomizeBody() => Open(OnCustomizeBodyShow);
    public void OpenCustomizeSmoke() => Open(OnCustomizeSmokeShow);
    public void OpenCustomizeRim() => Open(OnCustomizeRimShow);
}

/// <summary>
/// One part's colour panel: moving the picker previews on the bike at once; Paint pays and keeps the
/// colour; leaving without paying puts the kept colour back.
/// </summary>
public sealed class CustomizeColorUIController : AnimatedPanel
{
    /// <summary>The price of one paint, never below 100.</summary>
    public static int cashPerPaint = 100;
    /// <summary>
    /// Used for the log line and the analytics event when a paint is bought; the panel does not
    /// look the bike up by it.
    /// </summary>
    public string carId = "";
    public ColorPicker? colorPicker;
    public Text? costText, title;
    public Action<Color>? OnColorApplied;
    /// <summary>
    /// The colour to return to: set by SetStartColor and replaced only by a successful Paint.
    /// </summary>
    public Color startColor = Color.white;
    public string partName = "";

    public static CustomizeColorUIController Create(RectTransform canvas, string part)
    {
        var p = HomeStyle.Panel<CustomizeColorUIController>(canvas, "Paint " + part, dim: false);
        p.partName = part;
        // The price is static, so creating a panel sets it for all of them. It must be set before
        // the price label below reads it. A tuned cost of 40 becomes 100, while 250 stays 250.
        cashPerPaint = Math.Max(100, HomeServices.tuning.costPerColor);
        var box = HomeStyle.Box(p, "Window", HomeStyle.PanelColor, new Vector2(1, 0.5f), new Vector2(-340, -20), new Vector2(600, 820), 32, raycast: true); // right of the banner
        p.title = HomeStyle.Label(box, part.ToUpperInvariant() + " COLOUR", 50, new Vector2(0.5f, 1), new Vector2(0, -56), new Vector2(560, 70), bold: true);
        var sv = UIFactory.Element("SV Square", box, new Vector2(440, 440));
        sv.At(new Vector2(0.5f, 1), new Vector2(0, -340), new Vector2(440, 440));
        var svPicker = sv.gameObject.AddComponent<SVChannelPicker>();
        var svPointer = UIFactory.Image("Pointer", sv, new Vector2(40, 40), Sprites.Ring(0.25f), Color.white, raycastTarget: false);
        svPicker.pointerRectTransform = svPointer.rectTransform;
        var hue = UIFactory.Element("Hue Slider", box, new Vector2(440, 50));
        hue.At(new Vector2(0.5f, 1), new Vector2(0, -600), new Vector2(440, 50));
        var hSlider = hue.gameObject.AddComponent<HChannelSlider>();
        var hPointer = UIFactory.Image("Pointer", hue, new Vector2(22, 70), Sprites.RoundedFrame(8, 5), Color.white, raycastTarget: false);
        hSlider.pointerRectTransform = hPointer.rectTransform;
        p.colorPicker = box.gameObject.AddComponent<ColorPicker>();
        // Both channels are assigned before anything asks the picker to initialise, because
        // EnsureInitialized gives up while either is null.
        p.colorPicker.svChannel = svPicker;
        p.colorPicker.hChannel = hSlider;
        var paint = HomeStyle.Button(box, "PAINT", HomeStyle.Green, new Vector2(0.5f, 0), new Vector2(-130, 80), new Vector2(260, 96), p.Paint, 40);
        var price = HomeStyle.Amount(paint, Sprites.Coin, HomeStyle.Gold, cashPerPaint.ToString(), new Vector2(0.5f, 1), new Vector2(0, 34), 160, 26);
        p.costText = price;
        var back = HomeStyle.Button(box, "BACK", HomeStyle.Red, new Vector2(0.5f, 0), new Vector2(150, 80), new Vector2(220, 96), p.Back, 38);
        HomeStyle.SlideIn(p, box.rectTransform, new Vector2(700, 0));
        HomeStyle.AddBlocker(p);
        HomeStyle.Label(box, "Arrows: hue and brightness · Shift: saturation", 22, new Vector2(0.5f, 1), new Vector2(0, -106), new Vector2(560, 26));
        var keys = HomeStyle.Keys(p);
        keys.mainButton = paint;
        keys.onBack.AddListener(() => back.Press());
        // Arrow keys go to the picker, whose Step reports whether it used the press.
        keys.onArrow = p.colorPicker.Step;
        return p;
    }

    /// <summary>
    /// The null test covers an enable that comes before Create has assigned the picker; the other
    /// entry points initialise it as well.
    /// </summary>
    protected internal override void OnEnable() => colorPicker?.EnsureInitialized();

    // Leaving without paying: back to the kept colour (the preview callback puts it on the bike).
    protected internal override void OnDisable() { if (colorPicker != null) colorPicker.Color = startColor; }

    /// <summary>
    /// Makes a colour the kept one and moves both pointers to it. Assigning the picker's colour
    /// raises OnColorChanged, so a preview action that is already set runs at once. startColor
    /// holds the exact value given, while the picker's own copy has been through whole-byte
    /// channels.
    /// </summary>
    public void SetStartColor(Color c)
    {
        startColor = c;
        if (colorPicker == null) return;
        colorPicker.EnsureInitialized();
        colorPicker.Color = c;
    }

    /// <summary>
    /// Replaces the preview action instead of adding to it, and does not call it for the current
    /// colour.
    /// </summary>
    public void SetColorChangedAction(Action<Color> a) { if (colorPicker != null) colorPicker.OnColorChanged = a; }

    public void Back() { if (!IsBlocked) Hide(); }

    public void Paint()
    {
        var d = UserData.current;
        if (d == null || colorPicker == null || IsBlocked) return;
        // Too little cash leaves the panel open with the preview still showing and startColor
        // unchanged. The reward popup is shown only if it exists and is not already up.
        if (d.cash < cashPerPaint)
        {
            if (RewardCashPopup.Active != null && !RewardCashPopup.Active.IsActive()) RewardCashPopup.Active.Show();
            return;
        }
        d.cash -= cashPerPaint;
        CurrencyPanelUIController.Refresh();
        // The paid colour becomes the kept one before Hide, since OnDisable writes startColor back
        // to the picker; otherwise closing would undo the paint the player has just bought.
        startColor = colorPicker.Color;
        OnColorApplied?.Invoke(startColor);
        Debug.Log($"paint: {partName} of {carId} bought ({startColor})");
        HomeServices.LogEvent("car_customize", new Dictionary<string, object> { ["type"] = "color", ["id"] = carId });
        Hide();
    }
}

/// <summary>The hue slider and the saturation-value square, giving one colour.</summary>
public sealed class ColorPicker : Behaviour
{
    public SVChannelPicker? svChannel;
    public HChannelSlider? hChannel;
    private Color color = Color.white;
    public Action<Color>? OnColorChanged;
    /// <summary>
    /// Set once both channels have their callbacks, so that repeated calls to EnsureInitialized do
    /// nothing.
    /// </summary>
    public bool isInitialized;

    public void EnsureInitialized()
    {
        if (isInitialized || svChannel == null || hChannel == null) return;
        isInitialized = true;
        // The square's new value is ignored here because UpdateColor reads the state of both
        // channels itself.
        svChannel.OnValueChanged = _ => UpdateColor();
        hChannel.OnValueChanged = h =>
        {
            // The square shows the hue at full saturation and value, so its corner colour is
            // refreshed before the result is computed. A strip value of 1/3 gives 120 degrees,
            // pure green.
            svChannel.hueColor = ColorMath.ConvertHsvToRgb(h * 360.0, 1, 1, 1f);
            UpdateColor();
        };
    }

    public Color Color
    {
        get => color;
        // Moves the channels and lets their callbacks compute the stored colour, so the field is
        // never written here. With both channels present OnColorChanged is raised twice: first
        // with the new hue and the old saturation and value, then with the full colour. Greys have
        // no hue and send the strip to 0. With a channel missing the stored colour stays as it
        // was.
        set
        {
            EnsureInitialized();
            var hsv = ColorMath.ConvertRgbToHsv(value);
            hChannel?.SetValue(hsv.H / 360f);
            svChannel?.SetValue(new Vector2(hsv.S, hsv.V));
        }
    }

    /// <summary>
    /// Keys and d-pad on the picker: left and right turn the hue a twenty-fourth of the way round (wrapping),
    /// up and down change brightness, and with Shift held left and right change saturation, in tenths.
    /// </summary>
    public bool Step(int dx, int dy)
    {
        if (hChannel == null || svChannel == null) return false;
        EnsureInitialized();
        var sv = svChannel.pointerNormalizedPosition;
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        // A horizontal step wins when both axes are given. Shift matters only to horizontal steps,
        // so up and down change brightness with or without it.
        if (dx != 0 && !shift)
        {
            float h = hChannel.normalizedValue + dx / 24f;
            // Wraps a step past either end: 0 - 1/24 becomes about 0.958, and 1 + 1/24 becomes
            // about 0.042. The small margin keeps a rounding error at an end from throwing the
            // pointer to the other side; SetValue clamps what is left.
            hChannel.SetValue(h < -0.001f ? h + 1f : h > 1.001f ? h - 1f : h);
        }
        else if (dx != 0) svChannel.SetValue(new Vector2(sv.X + dx * 0.1f, sv.Y));
        else if (dy != 0) svChannel.SetValue(new Vector2(sv.X, sv.Y + dy * 0.1f));
        else return false;
        return true;
    }

    /// <summary>
    /// Rebuilds the colour from both channels, always opaque, and reports it even if it is the same
    /// as before.
    /// </summary>
    public void UpdateColor()
    {
        if (hChannel == null || svChannel == null) return;
        color = ColorMath.ConvertHsvToRgb(hChannel.normalizedValue * 360.0, svChannel.pointerNormalizedPosition.X, svChannel.pointerNormalizedPosition.Y, 1f);
        OnColorChanged?.Invoke(color);
    }
}

/// <summary>A rainbow strip; the pointer's place along it is the hue (0..1).</summary>
public sealed class HChannelSlider : Graphic, IPointerDownHandler, IDragHandler, IInitializePotentialDragHandler
{
    public RectTransform? pointerRectTransform;
    /// <summary>
    /// The hue as a fraction of the full circle. Change it through SetValue, which also moves the
    /// pointer and tells the picker.
    /// </summary>
    public float normalizedValue;
    public Action<float>? OnValueChanged;

    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;
    public void OnPointerDown(PointerEventData e) => FromScreen(e.position);
    public void OnDrag(PointerEventData e) => FromScreen(e.position);

    private void FromScreen(Vector2 p)
    {
        if (!rectTransform.ScreenToLocal(p, out var local)) return;
        float half = rectTransform.rect.width / 2f;
        // The local x is clamped to the strip, so a drag beyond an end holds that end. On a strip
        // 440 wide, x = 110 gives 330 / 440 = 0.75, a hue of 270 degrees.
        SetValue(Mathf.InverseLerp(-half, half, Mathf.Clamp(local.X, -half, half)));
    }

    /// <summary>
    /// The shared route for drags, keys and assigned colours. The value is stored before the
    /// callback runs, because the picker reads normalizedValue back from this object.
    /// </summary>
    public void SetValue(float v)
    {
        normalizedValue = Mathf.Clamp01(v);
        float half = rectTransform.sizeDelta.X / 2f;
        if (pointerRectTransform != null) pointerRectTransform.anchoredPosition = new Vector2(Mathf.Lerp(-half, half, normalizedValue), 0);
        OnValueChanged?.Invoke(normalizedValue);
    }

    protected internal override void PopulateMesh(UIMesh mesh)
    {
        var r = rectTransform.rect;
        // Twelve columns of 30 degrees put an edge on every multiple of 60, where the RGB ramps
        // change direction. Between those edges each channel is linear in hue, so blending the
        // vertex colours gives the true rainbow.
        const int n = 12;
        for (int i = 0; i < n; i++)
        {
            float x0 = r.xMin + r.width * i / n, x1 = r.xMin + r.width * (i + 1) / n;
            var c0 = ColorMath.ConvertHsvToRgb(360.0 * i / n, 1, 1, 1f) * color;
            var c1 = ColorMath.ConvertHsvToRgb(360.0 * (i + 1) / n, 1, 1, 1f) * color;
            var bl = new UIVertex(new Vector2(x0, r.yMin), Vector2.Zero, c0);
            var tl = new UIVertex(new Vector2(x0, r.yMax), Vector2.Zero, c0);
            var tr = new UIVertex(new Vector2(x1, r.yMax), Vector2.Zero, c1);
            var br = new UIVertex(new Vector2(x1, r.yMin), Vector2.Zero, c1);
            mesh.AddTriangle(bl, tl, tr);
            mesh.AddTriangle(bl, tr, br);
        }
    }
}

/// <summary>
/// The saturation (x) and value (y) square of the current hue, drawn as a blend of its four corner
/// colours: black along the bottom, white top left, the pure hue top right.
/// </summary>
public sealed class SVChannelPicker : Graphic, IPointerDownHandler, IDragHandler, IInitializePotentialDragHandler
{
    public RectTransform? pointerRectTransform;
    /// <summary>
    /// Saturation in x and value in y, both 0..1. It starts at the top right corner, the pure hue.
    /// </summary>
    public Vector2 pointerNormalizedPosition = new(1, 1);
    public Color hueColor = new(1, 0, 0, 1);
    public Action<Vector2>? OnValueChanged;

    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;
    public void OnPointerDown(PointerEventData e) => FromScreen(e.position);
    public void OnDrag(PointerEventData e) => FromScreen(e.position);

    private void FromScreen(Vector2 p)
    {
        if (!rectTransform.ScreenToLocal(p, out var local)) return;
        var half = rectTransform.rect.size / 2f;
        // Maps each axis from -half..half to 0..1; SetValue does the clamping, so a drag outside
        // the square follows its nearest edge.
        SetValue(new Vector2(Mathf.InverseLerp(-half.X, half.X, local.X), Mathf.InverseLerp(-half.Y, half.Y, local.Y)));
    }

    /// <summary>
    /// Stores the clamped pair before the callback, since the picker reads it from the field and
    /// not from the argument.
    /// </summary>
    public void SetValue(Vector2 v)
    {
        pointerNormalizedPosition = new Vector2(Mathf.Clamp01(v.X), Mathf.Clamp01(v.Y));
        var half = rectTransform.sizeDelta / 2f;
        if (pointerRectTransform != null)
            pointerRectTransform.anchoredPosition = new Vector2(Mathf.Lerp(-half.X, half.X, pointerNormalizedPosition.X), Mathf.Lerp(-half.Y, half.Y, pointerNormalizedPosition.Y));
        OnValueChanged?.Invoke(pointerNormalizedPosition);
    }

    /// <summary>
    /// Gives the HSV colour without a sector switch: white towards the hue by s, then black towards
    /// that by v. For red with s = 0.5 and v = 0.5, top is (1, 0.5, 0.5) and the result (0.5, 0.25,
    /// 0.25). Alpha is made 1 before the tint, so only the graphic's own colour can fade the
    /// square.
    /// </summary>
    private Color Blend(float s, float v)
    {
        var top = Color.LerpUnclamped(Color.white, hueColor, s);
        var c = Color.LerpUnclamped(Color.black, top, v);
        c.a = 1f;
        return c * color;
    }

    protected internal override void PopulateMesh(UIMesh mesh)
    {
        var r = rectTransform.rect;
        // The colour depends on s times v, which two flat-blended triangles cannot follow across
        // the whole square. An 8 by 8 grid keeps the error within each cell small.
        const int n = 8;
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                float s0 = (float)i / n, s1 = (float)(i + 1) / n, v0 = (float)j / n, v1 = (float)(j + 1) / n;
                Vector2 P(float s, float v) => new(r.xMin + r.width * s, r.yMin + r.height * v);
                var bl = new UIVertex(P(s0, v0), Vector2.Zero, Blend(s0, v0));
                var tl = new UIVertex(P(s0, v1), Vector2.Zero, Blend(s0, v1));
                var tr = new UIVertex(P(s1, v1), Vector2.Zero, Blend(s1, v1));
                var br = new UIVertex(P(s1, v0), Vector2.Zero, Blend(s1, v0));
                mesh.AddTriangle(bl, tl, tr);
                mesh.AddTriangle(bl, tr, br);
            }
    }
}
