using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Engine.UI;

namespace Brinvale.UI;

/// <summary>A band of light sweeping over a button, repeating: brightness and offset follow their curves.</summary>
public class ButtonLightingEffect : Behaviour
{
    public Material? material;
    /// <summary>Direction of the sweep, degrees.</summary>
    public float angle;
    public float brightness = 1;
    public float scaleX = 1, scaleY = 1;
    public Vector2 startOffset, endOffset;
    public float duration = 1;
    public float delay;
    public AnimationCurve offsetCurve = AnimationCurve.Linear(0, 0, 1, 1);
    public AnimationCurve brightCurve = AnimationCurve.Linear(0, 0, 1, 1);
    public Tween? tween;
    /// <summary>Sweep time 0..1.</summary>
    public float t;

    protected internal override void OnEnable()
    {
        t = 0;
        tween = Tween.Float(0, 1, duration, v => t = v).SetEase(Ease.Linear).SetLoops(-1).SetDelay(delay);
    }

    protected internal override void OnDisable()
    {
        tween?.Kill();
        tween = null;
    }

    protected internal override void Update() => Apply(t);

    public void Apply(float time)
    {
        if (material == null) return;
        material.SetFloat("_Brightness", brightness * brightCurve.Evaluate(time));
        float a = angle * Mathf.Deg2Rad;
        material.SetFloat("_CosAngle", MathF.Cos(a));
        material.SetFloat("_SinAngle", MathF.Sin(a));
        var off = Vector2.Lerp(startOffset, endOffset, Mathf.Clamp01(offsetCurve.Evaluate(time)));
        material.SetVector("_LightTilingOffset", new Vector4(scaleX, scaleY, off.X, off.Y));
    }
}

/// <summary>
/// Gives an interface image a private copy of a masking material with its colour texture and
/// tiling; the copy lives as long as the component.
/// </summary>
public class AlphaMaskUIComponent : Behaviour
{
    public Texture? texture;
    public Vector4 tilingOffset = new(1, 1, 0, 0);
    public Material? sourceMaterial;
    public static readonly int ColorTexId = Shader.PropertyToID("_ColorTex");
    public static readonly int ColorTexStId = Shader.PropertyToID("_ColorTex_ST");
    /// <summary>The runtime copy the image draws with.</summary>
    public Material? material;
    public Material? editorMaterial;

    protected internal override void Awake()
    {
        if (sourceMaterial == null) return;
        material = new Material(sourceMaterial) { name = sourceMaterial.name + " (mask copy)" };
        material.SetTexture(ColorTexId, texture);
        material.SetVector(ColorTexStId, tilingOffset);
    }

    protected internal override void OnDestroy() => material = null;
}
