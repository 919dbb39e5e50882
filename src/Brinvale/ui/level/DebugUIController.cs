using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Engine.UI;
using Brinvale.UI.Home;

namespace Brinvale.UI.Level;

/// <summary>
/// Developer overlay over a level (F3 shows and hides it): frames per second every 0.2 s, and buttons that
/// go straight home and switch scene objects off to see what they cost. Buttons whose object the level
/// does not have stay hidden.
/// </summary>
public sealed class DebugUIController : BaseUIController
{
    public Text? fpsText;
    public GameObject? ocean;
    public GameObject? island;
    public GameObject? cameraDepth;
    public GameObject? track;
    /// <summary>The loaded level's root, asked when a button needs it (levels change inside the scene).</summary>
    public Func<GameObject?>? findTrack;
    public Button? buttonOcean, buttonIsland, buttonCameraDepth;
    /// <summary>The backing panel, cut to the buttons on offer.</summary>
    public RectTransform? panel;
    public float panelTop = 115f, rowHeight = 75f;
    /// <summary>Seconds between two readings.</summary>
    public float interval = 0.2f;

    float since;
    bool trackHidden;
    readonly List<MeshRenderer> renderers = new();

    protected internal override void OnEnable()
    {
        since = 0f;
        buttonOcean?.gameObject.SetActive(ocean != null);
        buttonIsland?.gameObject.SetActive(island != null);
        buttonCameraDepth?.gameObject.SetActive(cameraDepth != null);
        int rows = 2 + (ocean != null ? 1 : 0) + (island != null ? 1 : 0) + (cameraDepth != null ? 1 : 0);
        if (panel != null) panel.sizeDelta = new Vector2(panel.sizeDelta.X, panelTop + rowHeight * rows);
    }

    protected internal override void Update()
    {
        since += Time.unscaledDeltaTime;
        if (since < interval) return;
        since = 0f;
        float dt = Time.unscaledDeltaTime;
        if (fpsText != null) fpsText.text = FpsText(dt);
    }

    /// <summary>Whole frames per second of one frame time ("0" for none); a hair of slack so 1/60 s is 60, not 59.</summary>
    public static string FpsText(float frameTime) => frameTime > 0f ? ((int)(1f / frameTime + 1e-3f)).ToString() : "0";

    public void ReloadHome()
    {
        Time.timeScale = 1f;
        SceneManager.LoadScene(0);
    }

    public void ToggleOcean() => Toggle(ocean);
    public void ToggleIsland() => Toggle(island);
    public void ToggleCameraDepth() => Toggle(cameraDepth);

    static void Toggle(GameObject? go) => go?.SetActive(!go.activeSelf);

    /// <summary>Every mesh renderer under the track on or off together.</summary>
    public void ToggleTrack()
    {
        var root = findTrack?.Invoke() ?? track;
        if (root != track) { track = root; trackHidden = false; }
        if (root == null) return;
        trackHidden = !trackHidden;
        renderers.Clear();
        root.GetComponentsInChildren(true, renderers);
        foreach (var r in renderers) r.enabled = !trackHidden;
    }
}

/// <summary>F3 shows and hides the developer overlay (it sits on an always-active holder).</summary>
public sealed class DebugOverlayKey : Behaviour
{
    public DebugUIController? overlay;

    protected internal override void Update()
    {
        if (overlay != null && Input.GetKeyDown(KeyCode.F3)) overlay.SetActive(!overlay.IsActive());
    }
}
