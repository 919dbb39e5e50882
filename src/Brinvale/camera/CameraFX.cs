using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Vehicle;

namespace Brinvale.Cameras;

/// <summary>
/// The riding camera's screen effects in one place: a boost flash (nitro, booster pads), the wasted
/// bloom-and-grey look of a crash, and a motion blur that grows with speed. Exactly one of them
/// processes a frame (wasted, else boost, else blur), and the controller switches itself off when none
/// is wanted, so a plain ride pays for no full-screen pass.
/// </summary>
public sealed class CameraFXController : PostEffect, IBikeCameraEffects
{
    static CameraFXController? current;

    static CameraFXController() { GameLoop.EngineReset += () => current = null; }

    public CameraFXWasted? fxWasted;
    public CameraFXBoost? fxBoosted;
    public MobileMotionBlur? fxBlur;
    public bool isUnderWaterEnabled, isWastedEnabled, isBoostedEnabled, isBlurEnabled;
    public bool isTriggeringBoostEffect;
    /// <summary>Blur amount 0..3.</summary>
    public float blurValue;
    /// <summary>Whether the ride is over (won or failed): no speed blur then. Set by the session.</summary>
    public Func<bool>? isRideOver;
    /// <summary>Effects allowed by the graphics quality; off leaves only the wasted grey.</summary>
    public static bool effectsAllowed = true;

    /// <summary>The registered controller, or the first one in the scene.</summary>
    public static CameraFXController? Current
    {
        get
        {
            if (current == null || !current.IsAlive) current = FindObjectOfType<CameraFXController>(includeInactive: true);
            return current;
        }
    }

    protected internal override void Awake()
    {
        current = this;
        BikeCameraEffects.current = this;
    }

    protected internal override void Start()
    {
        fxWasted?.UpdateMaterialProperties();
        fxBoosted?.UpdateMaterialProperties();
        if (fxBoosted != null) fxBoosted.targetIntensity = fxBoosted.intensity;
        isWastedEnabled = fxWasted != null && fxWasted.enabled;
        isBoostedEnabled = fxBoosted != null && fxBoosted.enabled;
        UpdateState();
    }

    protected internal override void OnDestroy()
    {
        if (current == this) current = null;
        if (ReferenceEquals(BikeCameraEffects.current, this)) BikeCameraEffects.current = null;
    }

    /// <summary>Runs exactly while some effect is wanted.</summary>
    public void UpdateState() => enabled = isUnderWaterEnabled || isWastedEnabled || isBoostedEnabled || isBlurEnabled;

    public void TriggerBoosted()
    {
        if (fxBoosted == null || !effectsAllowed) return;
        isTriggeringBoostEffect = true;
        blurValue = 0f;
        fxBlur?.SetFade(0f);
        isBlurEnabled = false;
        fxBoosted.enabled = true;
        isBoostedEnabled = true;
        fxBoosted.Trigger(boostDone ??= BoostDone);
        UpdateState();
    }

    Action? boostDone; // one delegate for every flash: a pad hit allocates nothing

    void BoostDone()
    {
        if (fxBoosted != null) fxBoosted.enabled = false;
        isBoostedEnabled = false;
        UpdateState();
        blurValue = 0f;
        isTriggeringBoostEffect = false;
    }

    public void SetBlurValue(float value)
    {
        var blur = fxBlur;
        if (blur == null) return;
        if (value == 0f || !effectsAllowed || (isRideOver?.Invoke() ?? false) || isTriggeringBoostEffect)
        {
            blurValue = 0f;
            blur.SetFade(0f);
            if (isBlurEnabled)
            {
                isBlurEnabled = false;
                blur.enabled = false;
                UpdateState();
            }
            return;
        }
        if (isBlurEnabled)
        {
            blurValue = Mathf.MoveTowards(blurValue, value, 0.1f);
            blur.SetFade(blurValue);
            return;
        }
        blurValue = 0f;
        blur.SetFade(0f);
        isBlurEnabled = true;
        blur.enabled = true;
        UpdateState();
    }

    public void SetWastedEnabled(bool flag)
    {
        if (fxWasted == null) return;
        fxWasted.enabled = flag;
        isWastedEnabled = flag;
        if (!flag) fxWasted.SetGrayScale(0f);
        UpdateState();
    }

    /// <summary>The lose sequence's look: wasted on, then grey from none to full over <paramref name="seconds"/> of real time.</summary>
    public void PlayWasted(float seconds = CameraFXWasted.GreyOutSeconds)
    {
        SetWastedEnabled(true);
        fxWasted?.FadeToGrey(seconds);
    }

    public void SetUnderWaterEnabled(bool flag)
    {
        isUnderWaterEnabled = flag;
        UpdateState();
    }

    /// <summary>Which effect draws the frame now (wasted, else boost, else blur; null when none).</summary>
    public CameraFXPass? activeEffect =>
        isWastedEnabled && fxWasted != null ? fxWasted
        : isBoostedEnabled && fxBoosted != null ? fxBoosted
        : isBlurEnabled && fxBlur != null ? fxBlur
        : null;

    public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        var fx = activeEffect;
        if (fx != null) fx.Process(source, destination);
        else Graphics.Blit(source, destination);
    }
}

/// <summary>One full-screen effect the controller hands the frame to.</summary>
public abstract class CameraFXPass : Behaviour
{
    public Material? material;

    public abstract void Process(RenderTexture source, RenderTexture? destination);
}

/// <summary>Bloom through the bloom shader's numbered passes (threshold, blur down and up, a composite pass).</summary>
public abstract class CameraFXBase : CameraFXPass
{
    public float threshold = 0.7f, intensity = 1f, blurSize = 1f;
    public int blurIterations = 2;

    protected static readonly int BloomTex = Shader.PropertyToID("_BloomTex");
    protected static readonly int BloomIntensity = Shader.PropertyToID("_BloomIntensity");
    protected static readonly int Spread = Shader.PropertyToID("_Spread");
    protected static readonly int ThresholdParams = Shader.PropertyToID("_ThresholdParams");

    protected abstract int compositePass { get; }

    protected internal override void Awake() => material ??= new Material(Shader.Find("Hidden/Bloom")!, GetType().Name);

    public void UpdateMaterialProperties()
    {
        if (material == null) return;
        material.SetFloat(Spread, blurSize);
        material.SetFloat(BloomIntensity, intensity);
        material.SetVector(ThresholdParams, new Vector4(1f, -threshold, 0f, 0f));
    }

    public override void Process(RenderTexture source, RenderTexture? destination)
    {
        var m = material!;
        int w = source.width / 4, h = source.height / 4;
        var rt = RenderTexture.GetTemporary(Math.Max(1, w), Math.Max(1, h));
        Graphics.Blit(source, rt, m, 0);
        int steps = blurIterations - 1;
        for (int i = 0; i < steps; i++)
        {
            w /= 2; h /= 2;
            var next = RenderTexture.GetTemporary(Math.Max(1, w), Math.Max(1, h));
            Graphics.Blit(rt, next, m, 1);
            RenderTexture.ReleaseTemporary(rt);
            rt = next;
        }
        for (int i = 0; i < steps; i++)
        {
            w *= 2; h *= 2;
            var next = RenderTexture.GetTemporary(Math.Max(1, w), Math.Max(1, h));
            Graphics.Blit(rt, next, m, 2);
            RenderTexture.ReleaseTemporary(rt);
            rt = next;
        }
        m.SetTexture(BloomTex, rt);
        Graphics.Blit(source, destination, m, compositePass);
        RenderTexture.ReleaseTemporary(rt);
    }
}

/// <summary>The boost flash: the bloom intensity rises and falls along <see cref="curve"/> over <see cref="duration"/>.</summary>
public sealed class CameraFXBoost : CameraFXBase
{
    /// <summary>Flash shape over its time: up fast, down slowly.</summary>
    public AnimationCurve curve = new(new Keyframe(0f, 0f, 0f, 8f), new Keyframe(0.2f, 1f), new Keyframe(1f, 0f, -0.6f, 0f));
    public float duration = 1f;
    public float targetIntensity = 1f;
    /// <summary>Seconds into the running flash; negative when none runs.</summary>
    public float flashTime = -1f;
    Action? onFlashDone;

    protected override int compositePass => 4;

    public bool isFlashing => flashTime >= 0f;

    /// <summary>Starts the flash again from nothing; <paramref name="onComplete"/> runs when it has faded.</summary>
    public void Trigger(Action onComplete)
    {
        flashTime = 0f;
        onFlashDone = onComplete;
        intensity = 0f;
        UpdateIntensity();
    }

    // Driven here rather than by a tween: a flash per booster pad would allocate one each time.
    protected internal override void Update()
    {
        if (flashTime < 0f) return;
        flashTime += Time.deltaTime;
        if (duration <= 0f || flashTime >= duration) { Complete(); return; }
        intensity = targetIntensity * curve.Evaluate(flashTime / duration);
        UpdateIntensity();
    }

    // Switched off mid-flash (the camera put away): the flash ends, so nothing waits for it.
    protected internal override void OnDisable() => Complete();

    /// <summary>Ends a running flash at once (its end value, then its completion).</summary>
    public void Complete()
    {
        if (flashTime < 0f) return;
        flashTime = -1f;
        intensity = targetIntensity * curve.Evaluate(1f);
        UpdateIntensity();
        var done = onFlashDone;
        onFlashDone = null;
        done?.Invoke();
    }

    void UpdateIntensity() => material?.SetFloat(BloomIntensity, intensity);
}

/// <summary>The crash look: bloom with the picture going grey ("_GrayScaleBlending" 0..1).</summary>
public sealed class CameraFXWasted : CameraFXBase, IWastedEffect
{
    /// <summary>The controller that hands it the frame (its wanted flag follows this component's enabled state).</summary>
    public CameraFXController? controller;

    protected internal override void OnEnable() => Notify(true);

    protected internal override void OnDisable() => Notify(false);

    void Notify(bool on)
    {
        if (controller == null || controller.isWastedEnabled == on) return;
        controller.isWastedEnabled = on;
        controller.UpdateState();
    }

    /// <summary>How grey the picture is, 0..1 (the session tweens it).</summary>
    public float grayScaleBlending
    {
        get => grayScale;
        set
        {
            grayScale = value;
            material?.SetFloat(GrayScaleBlending, value);
        }
    }

    /// <summary>Real seconds the grey takes to reach full.</summary>
    public const float GreyOutSeconds = 1.5f;

    static readonly int GrayScaleBlending = Shader.PropertyToID("_GrayScaleBlending");
    Tween? greyTween;

    protected override int compositePass => 3;

    public float grayScale { get; private set; }

    public void SetGrayScale(float v)
    {
        greyTween?.Kill();
        greyTween = null;
        grayScale = v;
        material?.SetFloat(GrayScaleBlending, v);
    }

    /// <summary>Grey from none to full in real time, unaffected by the slowed time of the lose sequence.</summary>
    public void FadeToGrey(float seconds)
    {
        SetGrayScale(0f);
        greyTween = Tween.Float(0f, 1f, seconds, v =>
        {
            grayScale = v;
            material?.SetFloat(GrayScaleBlending, v);
        }).SetEase(Ease.Linear).SetUpdate(true).OnComplete(() => greyTween = null);
    }
}

/// <summary>
/// Camera motion blur: each physics step the matrix from this view back to the last one goes to the
/// blur pass; the blur texture (screen size / <see cref="filter"/>) is refreshed at most once a step,
/// from the third step after enabling, and blended in by "_Fade".
/// </summary>
public sealed class MobileMotionBlur : CameraFXPass
{
    public float distance, fade;
    public int filter = 4;
    public Texture2D? mask;
    public Camera? cam;
    public Matrix4x4 previousViewProjection = Matrix4x4.Identity, viewProj, currentToPreviousViewProjectionMatrix;
    public int blurWidth, blurHeight;
    public int stepFromEnabled;
    public bool shouldRender;
    RenderTexture? blurTexture;

    /// <summary>
    /// The bike kept out of the blur, with its rider: the blur follows the camera's motion, and the
    /// chase camera moves with the bike, so the bike itself hardly moves on screen and must stay sharp.
    /// The chase camera sets it every frame.
    /// </summary>
    public MotorBikeController? keepSharp;
    /// <summary>The other bikes of the ride: those riding within <see cref="nearbyDistance"/> of it keep pace on screen too.</summary>
    public IReadOnlyList<MotorBikeController>? nearbyBikes;
    public float nearbyDistance = 15f;

    sealed class SharpSet
    {
        public Transform? rider;
        public readonly List<Renderer> renderers = new();
    }

    readonly Dictionary<MotorBikeController, SharpSet> sharpSets = new();
    readonly List<Renderer> sharpRenderers = new(), riderScratch = new();
    /// <summary>What the last mask drew (tests).</summary>
    internal IReadOnlyList<Renderer> sharpDrawn => sharpRenderers;
    RenderTexture? maskTexture;
    static Shader? maskShader;
    static readonly int MaskTexId = Shader.PropertyToID("_MaskTex");

    void AddSharp(MotorBikeController bike)
    {
        var rider = RideCameraRig.DriverOf(bike)?.driverAnimator?.transform;
        if (!sharpSets.TryGetValue(bike, out var set)) sharpSets[bike] = set = new SharpSet { rider = rider };
        if (set.renderers.Count == 0 || !ReferenceEquals(set.rider, rider))
        {
            // Gathered again only when the bike is new or its rider changes.
            set.rider = rider;
            bike.gameObject.GetComponentsInChildren(false, set.renderers);
            if (rider != null && !rider.IsChildOf(bike.transform))
            {
                rider.gameObject.GetComponentsInChildren(false, riderScratch);
                set.renderers.AddRange(riderScratch);
            }
        }
        sharpRenderers.AddRange(set.renderers);
    }

    /// <summary>The bike, its rider and the bikes riding beside it drawn black on white (blur nowhere on them), at the blur's size.</summary>
    RenderTexture? SharpMask(int w, int h)
    {
        sharpRenderers.Clear();
        var bike = keepSharp;
        if (bike == null || !bike.IsAlive || cam == null) return null;
        AddSharp(bike);
        var others = nearbyBikes;
        if (others != null)
        {
            var at = bike.transform.position;
            float d2 = nearbyDistance * nearbyDistance;
            for (int i = 0; i < others.Count; i++)
            {
                var o = others[i];
                if (o == null || ReferenceEquals(o, bike) || !o.isActiveAndEnabled) continue;
                if (Vector3.DistanceSquared(o.transform.position, at) < d2) AddSharp(o);
            }
        }
        if (sharpRenderers.Count == 0) return null;
        if (maskTexture == null || maskTexture.width != w || maskTexture.height != h)
        {
            if (maskTexture != null) RenderTexture.ReleaseTemporary(maskTexture);
            maskTexture = RenderTexture.GetTemporary(w, h, 16);
        }
        maskShader ??= new Shader("Hidden/SharpMask", new ShaderPass(BuiltinShaders.MeshVertex,
            "#version 330\nout vec4 fragColor;\nvoid main() { fragColor = vec4(0.0, 0.0, 0.0, 1.0); }") { cull = CullMode.Off });
        var previous = Graphics.BeginDraw(maskTexture, cam.viewProjectionMatrix, Color.white);
        for (int i = 0; i < sharpRenderers.Count; i++)
        {
            var r = sharpRenderers[i];
            if (r != null && r.IsAlive) Graphics.DrawRendererNow(r, maskShader);
        }
        Graphics.EndDraw(previous);
        return maskTexture;
    }

    static readonly int CurrentToPrevious = Shader.PropertyToID("_CurrentToPreviousViewProjectionMatrix");
    static readonly int DistanceId = Shader.PropertyToID("_Distance");
    static readonly int BlurTex = Shader.PropertyToID("_BlurTex");
    static readonly int FadeId = Shader.PropertyToID("_Fade");

    protected internal override void Awake() => material ??= new Material(Shader.Find("Hidden/MotionBlur")!, "motion blur");

    protected internal override void Start()
    {
        cam ??= GetComponent<Camera>();
        Shader.SetGlobalTexture("_MaskTex", mask ?? Texture2D.whiteTexture);
        blurWidth = Math.Max(1, Screen.width / Math.Max(1, filter));
        blurHeight = Math.Max(1, Screen.height / Math.Max(1, filter));
    }

    protected internal override void OnEnable() => stepFromEnabled = 0;

    protected internal override void OnDestroy()
    {
        if (blurTexture != null) RenderTexture.ReleaseTemporary(blurTexture);
        blurTexture = null;
        if (maskTexture != null) RenderTexture.ReleaseTemporary(maskTexture);
        maskTexture = null;
    }

    public void SetFade(float value)
    {
        fade = value;
        distance = Mathf.Lerp(0f, 0.065f, Mathf.Clamp01(value));
    }

    protected internal override void FixedUpdate()
    {
        cam ??= GetComponent<Camera>();
        if (cam == null || material == null) return;
        viewProj = cam.viewProjectionMatrix;
        Matrix4x4.Invert(viewProj, out var inverse);
        // Row vectors: back from this step's clip space to the world, then into the last step's.
        currentToPreviousViewProjectionMatrix = inverse * previousViewProjection;
        material.SetMatrix(CurrentToPrevious, currentToPreviousViewProjectionMatrix);
        material.SetFloat(DistanceId, 1f - distance);
        material.SetFloat(FadeId, fade);
        previousViewProjection = viewProj;
        if (++stepFromEnabled >= 3) shouldRender = true;
    }

    public override void Process(RenderTexture source, RenderTexture? destination)
    {
        var m = material!;
        int w = blurWidth > 0 ? blurWidth : Math.Max(1, source.width / filter);
        int h = blurHeight > 0 ? blurHeight : Math.Max(1, source.height / filter);
        // The mask first: the blur pass leaves the sharp silhouettes out of its taps, the composite out of the blend.
        var sharp = SharpMask(w, h);
        m.SetTexture(MaskTexId, (Texture?)sharp ?? mask ?? Texture2D.whiteTexture);
        if (shouldRender || blurTexture == null)
        {
            if (blurTexture == null || blurTexture.width != w || blurTexture.height != h)
            {
                if (blurTexture != null) RenderTexture.ReleaseTemporary(blurTexture);
                blurTexture = RenderTexture.GetTemporary(w, h);
            }
            // Until the third step the matrix is not settled: composite the plain frame only.
            if (shouldRender) Graphics.Blit(source, blurTexture, m, 0);
            else Graphics.Blit(source, blurTexture);
            m.SetTexture(BlurTex, blurTexture);
            shouldRender = false;
        }
        Graphics.Blit(source, destination, m, 1);
    }
}

/// <summary>A volume that retunes the chase camera's automatic pitch when the camera passes through it.</summary>
public sealed class CameraVolumeMaxSpeedPitch : Behaviour
{
    public float angle = 15f, positiveFactor = 3f, negativeFactor = 1f;
    public MBCCamera? mbcCamera;

    protected internal override void OnTriggerEnter(Collider other)
    {
        var chase = other.transform.root.GetComponent<MBCCamera>();
        if (chase == null) return;
        mbcCamera = chase;
        Apply(chase);
    }

    public void Apply(MBCCamera chase)
    {
        chase.TweenPitch(angle);
        Tween.Float(chase.targetSpeedLookPitchPositiveFactor, positiveFactor, 2f, v => chase.targetSpeedLookPitchPositiveFactor = v);
        Tween.Float(chase.targetSpeedLookPitchNegativeFactor, negativeFactor, 2f, v => chase.targetSpeedLookPitchNegativeFactor = v);
    }
}
