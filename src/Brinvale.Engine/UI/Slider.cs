namespace Brinvale.Engine.UI;

/// <summary>
/// A one-axis slider with a value in 0..1: press or drag anywhere on it to set the value from the
/// finger's place along the axis. The handle (anchored on the slider) and the fill follow the value.
/// </summary>
public sealed class Slider : Behaviour, IPointerDownHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { Horizontal = 0, Vertical = 1 }

    public Direction direction = Direction.Horizontal;
    public readonly UIEvent<float> onValueChanged = new();
    public bool interactable = true;

    /// <summary>Moved along the axis: its anchors are put at the value.</summary>
    public RectTransform? handleRect;
    /// <summary>Stretched from the start to the value.</summary>
    public RectTransform? fillRect;
    /// <summary>Or an image whose fill amount is the value.</summary>
    public Image? fillImage;

    private float valueField;

    public float value
    {
        get => valueField;
        set => Set(value, notify: true);
    }

    /// <summary>Same as <see cref="value"/> (the range is 0..1).</summary>
    public float normalizedValue { get => valueField; set => Set(value, notify: true); }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        v = Mathf.Clamp01(float.IsFinite(v) ? v : 0f);
        bool changed = v != valueField;
        valueField = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    protected internal override void Start() => UpdateVisuals();

    public bool IsInteractable() => interactable && UIGroups.Interactable(gameObject);

    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;

    public void OnPointerDown(PointerEventData e) => SetFromPointer(e.position);

    public void OnDrag(PointerEventData e) => SetFromPointer(e.position);

    private void SetFromPointer(Vector2 screen)
    {
        if (!IsInteractable()) return;
        var rt = GetComponent<RectTransform>();
        if (rt == null || !rt.ScreenToLocal(screen, out var local)) return;
        var r = rt.rect;
        float t = direction == Direction.Horizontal ? Mathf.InverseLerp(r.xMin, r.xMax, local.X) : Mathf.InverseLerp(r.yMin, r.yMax, local.Y);
        Set(t, notify: true);
    }

    private void UpdateVisuals()
    {
        int axis = (int)direction;
        if (handleRect != null)
        {
            var a = handleRect.anchorMin; var b = handleRect.anchorMax;
            if (axis == 0) { a.X = b.X = valueField; } else { a.Y = b.Y = valueField; }
            handleRect.anchorMin = a; handleRect.anchorMax = b;
        }
        if (fillRect != null)
        {
            var a = fillRect.anchorMin; var b = fillRect.anchorMax;
            if (axis == 0) { a.X = 0; b.X = valueField; } else { a.Y = 0; b.Y = valueField; }
            fillRect.anchorMin = a; fillRect.anchorMax = b;
        }
        if (fillImage != null)
        {
            fillImage.fillMethod = axis == 0 ? FillMethod.Horizontal : FillMethod.Vertical;
            fillImage.fillAmount = valueField;
        }
    }
}
