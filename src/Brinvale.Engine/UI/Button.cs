namespace Brinvale.Engine.UI;

/// <summary>
/// A pressable element: <see cref="onDown"/> when a finger goes down on it, <see cref="onUp"/> when
/// it lifts (or slides off into a scroll), <see cref="onClick"/> when it lifts still over the button.
/// While held the button shrinks to <see cref="pressScale"/> (1 turns that off) and its face darkens.
/// A button that is not interactable (itself or through a canvas group) still stops the pointer but
/// ignores it and draws dimmed.
/// </summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public readonly UIEvent onClick = new();
    public readonly UIEvent onDown = new();
    public readonly UIEvent onUp = new();

    public bool interactable = true;

    /// <summary>Scale while held, relative to the resting scale.</summary>
    public float pressScale = 0.92f;
    /// <summary>Seconds (real time) to go from rest to fully pressed.</summary>
    public float pressDuration = 0.08f;

    /// <summary>The graphic that darkens; the image on this object by default.</summary>
    public Graphic? targetGraphic;
    public Color pressedTint = new(0.82f, 0.82f, 0.82f, 1f);
    /// <summary>A little brighter while the mouse is over it (desktop).</summary>
    public Color hoverTint = new(1.1f, 1.1f, 1.1f, 1f);
    public Color disabledTint = new(0.6f, 0.6f, 0.6f, 0.55f);

    /// <summary>Raised for every click of every button (interface sounds listen here).</summary>
    public static event Action<Button>? anyClicked;

    private int pressCount;
    private float pressAmount;
    private Vector3 restScale = Vector3.One;
    private float pulse; // a keyboard press shows as a brief push

    public bool isPressed => pressCount > 0;

    /// <summary>The mouse is over the button.</summary>
    public bool isHovered { get; private set; }

    public void OnPointerEnter(PointerEventData e) => isHovered = true;
    public void OnPointerExit(PointerEventData e) => isHovered = false;

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Image>();
    }

    public bool IsInteractable() => interactable && UIGroups.Interactable(gameObject);

    public void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (pressCount == 0 && pressAmount <= 0f) restScale = transform.localScale;
        pressCount++;
        onDown.Invoke();
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (pressCount == 0) return;
        pressCount--;
        onUp.Invoke();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        Click();
    }

    /// <summary>Clicks from code or the keyboard, with the same push animation.</summary>
    public void Press()
    {
        if (!IsInteractable()) return;
        if (pressCount == 0 && pressAmount <= 0f) restScale = transform.localScale;
        pulse = 0.12f;
        Click();
    }

    private void Click()
    {
        onClick.Invoke();
        anyClicked?.Invoke(this);
    }

    protected internal override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        bool held = pressCount > 0 || pulse > 0;
        if (pulse > 0) pulse -= dt;
        float before = pressAmount;
        float rate = pressDuration > 0 ? dt / pressDuration : 1f;
        pressAmount = Mathf.MoveTowards(pressAmount, held ? 1f : 0f, rate);
        if ((pressAmount != before || pressAmount > 0f) && pressScale != 1f)
        {
            float k = Mathf.Lerp(1f, pressScale, EaseOut(pressAmount));
            transform.localScale = new Vector3(restScale.X * k, restScale.Y * k, restScale.Z);
        }
        if (targetGraphic != null)
        {
            var rest = isHovered ? hoverTint : Color.white;
            var tint = !IsInteractable() ? disabledTint : Color.LerpUnclamped(rest, pressedTint, pressAmount);
            targetGraphic.stateTint = tint;
        }
    }

    protected internal override void OnDisable()
    {
        if (pressAmount > 0f && pressScale != 1f) transform.localScale = restScale;
        pressAmount = 0;
        pressCount = 0;
        pulse = 0;
        isHovered = false;
        if (targetGraphic != null) targetGraphic.stateTint = Color.white;
    }

    private static float EaseOut(float t) => 1f - (1f - t) * (1f - t);

    internal static void ResetStatics() => anyClicked = null;

    static Button() { GameLoop.EngineReset += ResetStatics; }
}
