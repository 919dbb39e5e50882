using Brinvale.Engine;
using Brinvale.Engine.UI;
using Brinvale.UI.Home;

namespace Brinvale.UI.Level;

/// <summary>
/// The height readout of a GT drop: whole metres above the level's height meter while it measures, and a
/// pop of the number (with a sound) the moment the bike stops climbing and starts to fall. It sits on an
/// always-active holder and shows its box only while the meter is measuring (career levels have none).
/// </summary>
public sealed class FlyTimeUIController : BaseUIController
{
    public Text? textHeightRounded;
    public AudioSource? highlightSFX;
    /// <summary>Shape of the pop: 0 → 1 → 0, so the number swells and settles back.</summary>
    public AnimationCurve highlightCurve = new(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
    public float highlighScaleDuration = 0.3f;
    public float highlightScaleTarget = 1.4f;
    public CalculateHeightTrigger? calculateHeightTrigger;
    public int heightRounded = -1;
    /// <summary>The loaded level's height meter (levels change inside the scene, so it is asked every frame).</summary>
    public Func<CalculateHeightTrigger?>? findTrigger;
    /// <summary>What is shown while the meter measures.</summary>
    public GameObject? box;

    protected internal override void Start() => ResetState();

    /// <summary>Rewrites the text from the meter (or empties it without one).</summary>
    public void ResetState()
    {
        heightRounded = -1;
        if (textHeightRounded != null) textHeightRounded.text = "";
        Refresh();
    }

    protected internal override void LateUpdate()
    {
        var meter = findTrigger != null ? findTrigger() : calculateHeightTrigger;
        if (meter != calculateHeightTrigger) Bind(meter);
        bool show = meter != null && meter.IsAlive && meter.active;
        if (box != null && box.activeSelf != show) box.SetActive(show);
        if (show) Refresh();
    }

    void Bind(CalculateHeightTrigger? meter)
    {
        if (calculateHeightTrigger != null) calculateHeightTrigger.OnDirectionChanged -= HighlightText;
        calculateHeightTrigger = meter;
        if (meter != null) meter.OnDirectionChanged += HighlightText;
        ResetState();
    }

    void Refresh()
    {
        var meter = calculateHeightTrigger;
        if (meter == null || textHeightRounded == null) return;
        int h = (int)meter.displayHeight;
        if (h == heightRounded) return;
        heightRounded = h;
        textHeightRounded.text = h + "m";
    }

    /// <summary>The pop when the bike turns from climbing to falling.</summary>
    public void HighlightText()
    {
        var t = textHeightRounded;
        if (t != null)
        {
            Tween.Kill(t.transform);
            t.transform.localScale = Vector3.One;
            t.transform.TweenScale(new Vector3(highlightScaleTarget, highlightScaleTarget, 1f), highlighScaleDuration)
                .SetEase(highlightCurve).SetTarget(t.transform);
        }
        highlightSFX?.Play();
    }

    protected internal override void OnDestroy()
    {
        if (calculateHeightTrigger != null) calculateHeightTrigger.OnDirectionChanged -= HighlightText;
    }
}
