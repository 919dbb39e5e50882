namespace Brinvale.Engine.UI;

/// <summary>
/// The root of a UI tree, drawn over the 3D frame. Its children are laid out in reference units
/// (1920×1080 by default) and scaled to the window: the scale is the geometric blend of the width
/// and height ratios chosen by <see cref="matchWidthOrHeight"/> (0 = follow the width, 1 = the height).
/// Canvases draw in ascending <see cref="sortingOrder"/>; higher ones are on top and get the pointer first.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>
    /// The window size in pixels the canvases lay out against: the window's while one is open,
    /// else the headless <see cref="Screen"/> size.
    /// </summary>
    public static Vector2 screenSize => new(Math.Max(1, Screen.width), Math.Max(1, Screen.height));

    /// <summary>Sets the headless screen size (tests, tools); with a window open the window decides.</summary>
    public static void SetScreenSize(int width, int height)
    {
        if (Screen.window == null) Screen.SetResolution(width, height, Screen.fullScreen);
    }

    public Vector2 referenceResolution = new(1920, 1080);

    /// <summary>
    /// How the reference area meets the window: blend the width and height ratios, or
    /// <see cref="CanvasScaleMode.Expand"/> (the whole reference area always fits, extra room on one side)
    /// or <see cref="CanvasScaleMode.Shrink"/> (the reference area always fills the window, one side cut).
    /// </summary>
    public CanvasScaleMode scaleMode = CanvasScaleMode.MatchWidthOrHeight;

    /// <summary>0 = scale with the width, 1 = with the height, in between a blend.</summary>
    public float matchWidthOrHeight = 0.5f;

    public int sortingOrder;

    internal int enableStamp;
    private static int stampCounter;

    public RectTransform rectTransform { get; private set; } = null!;

    /// <summary>Reference units → window pixels.</summary>
    public float scaleFactor
    {
        get
        {
            var s = screenSize;
            if (referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1f;
            float rw = s.X / referenceResolution.X, rh = s.Y / referenceResolution.Y;
            return scaleMode switch
            {
                CanvasScaleMode.Expand => MathF.Min(rw, rh),
                CanvasScaleMode.Shrink => MathF.Max(rw, rh),
                _ => MathF.Pow(2f, Mathf.LerpUnclamped(MathF.Log2(rw), MathF.Log2(rh), Mathf.Clamp01(matchWidthOrHeight))),
            };
        }
    }

    /// <summary>True when no canvas sits above this one (nested canvases lay out as plain elements).</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    protected internal override void Awake()
    {
        rectTransform = GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable()
    {
        enableStamp = ++stampCounter;
        UISystem.Ensure().AddCanvas(this);
    }

    protected internal override void OnDisable() => UISystem.current?.RemoveCanvas(this);

    /// <summary>The root rectangle covers the window: size = window / scale, pivot at the centre.</summary>
    internal void LayoutRoot(RectTransform rt)
    {
        var s = screenSize;
        float k = scaleFactor;
        var size = s / k;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = size * 0.5f;
        rt.cachedRect = new Rect(-size * 0.5f, size);
        rt.localToScreen = Matrix3x2.CreateScale(k) * Matrix3x2.CreateTranslation(s * 0.5f);
    }

    /// <summary>Makes a root canvas object (with its rectangle).</summary>
    public static Canvas Create(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }
}

public enum CanvasScaleMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>
/// Alpha, interactivity and pointer blocking for a whole subtree. Children inherit: alpha
/// multiplies down the chain, and a group that is not interactable or does not block the
/// pointer switches that off for everything below it (unless a group says <see cref="ignoreParentGroups"/>).
/// </summary>
public sealed class CanvasGroup : Component
{
    private float alphaValue = 1f;

    public float alpha { get => alphaValue; set => alphaValue = Mathf.Clamp01(value); }

    /// <summary>Buttons, sliders and the like below respond only while this is set.</summary>
    public bool interactable = true;

    /// <summary>When cleared, the pointer passes through everything below to what lies underneath.</summary>
    public bool blocksRaycasts = true;

    public bool ignoreParentGroups;
}
