namespace Brinvale.Engine.UI;

/// <summary>
/// Short messages at the bottom of the window ("No internet connection!"): shown at once, held for
/// <see cref="duration"/> seconds of real time (pauses do not stop it), then faded out. A new message
/// replaces the one showing. The toast survives scene changes and never takes the pointer.
/// </summary>
public static class Toast
{
    public static float duration = 2f;
    public static float fadeTime = 0.4f;

    private static ToastView? view;

    static Toast() { GameLoop.EngineReset += () => view = null; }

    /// <summary>The message on screen, or null.</summary>
    public static string? currentText => view != null && view.showing ? view.label.text : null;

    public static bool isShowing => view != null && view.showing;

    /// <summary>Current opacity 0..1 (1 while held, falling during the fade).</summary>
    public static float alpha => view != null && view.showing ? view.group.alpha : 0f;

    public static void Show(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (view == null || !view.IsAlive) view = ToastView.Create();
        view.Show(text);
        Debug.Log($"toast: {text}");
    }
}

internal sealed class ToastView : Behaviour
{
    internal Text label = null!;
    internal CanvasGroup group = null!;
    private RectTransform pill = null!;
    private float age;
    internal bool showing;

    public static ToastView Create()
    {
        var canvas = Canvas.Create("Toast", sortingOrder: 32000);
        DontDestroyOnLoad(canvas.gameObject);
        var pillGo = new GameObject("Toast Pill", typeof(RectTransform));
        pillGo.transform.SetParent(canvas.transform, false);
        var pill = pillGo.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(400, 84));
        var bg = pillGo.AddComponent<Image>();
        bg.sprite = Sprites.RoundedRect(42);
        bg.color = new Color(0.07f, 0.07f, 0.09f, 0.93f);
        bg.raycastTarget = false;
        var group = pillGo.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.interactable = false;
        var textGo = new GameObject("Toast Text", typeof(RectTransform));
        textGo.transform.SetParent(pillGo.transform, false);
        textGo.GetComponent<RectTransform>()!.Stretch(36, 0, 36, 0);
        var label = textGo.AddComponent<Text>();
        label.fontSize = 38;
        label.color = Color.white;
        label.alignment = TextAnchor.MiddleCenter;
        var v = canvas.gameObject.AddComponent<ToastView>();
        v.label = label;
        v.group = group;
        v.pill = pill;
        group.alpha = 0;
        return v;
    }

    public void Show(string text)
    {
        label.text = text;
        float w = MathF.Min(label.preferredWidth + 96, 1700);
        pill.sizeDelta = new Vector2(w, pill.sizeDelta.Y);
        age = 0;
        showing = true;
        group.alpha = 1;
        pill.gameObject.SetActive(true);
    }

    protected internal override void Update()
    {
        if (!showing) return;
        age += Time.unscaledDeltaTime;
        float hold = Toast.duration, fade = MathF.Max(Toast.fadeTime, 1e-3f);
        group.alpha = age <= hold ? 1f : Mathf.Clamp01(1f - (age - hold) / fade);
        if (age >= hold + fade)
        {
            showing = false;
            group.alpha = 0;
            pill.gameObject.SetActive(false);
        }
    }
}
