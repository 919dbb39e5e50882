using Brinvale.Engine;
using Brinvale.Engine.UI;
using Brinvale.UI.Home;

namespace Brinvale;

/// <summary>Which currency a collection effect flies and credits.</summary>
public enum CollectCurrency { Cash = 0, Diamond = 1, Nitro = 2 }

/// <summary>
/// The flying coins, diamonds and nitro cans of the reward popups: from where the reward is shown to
/// the currency panel's icon, crediting the reward to the save record in steps while they fly (all of
/// it by the end, whether or not an effect was free to show).
/// </summary>
public sealed class CollectFXManager : SingletonComponent<CollectFXManager>
{
    public int preSpawnCountCash = 3, preSpawnCountDiamond = 3, preSpawnCountNitro = 3;
    readonly List<CollectFX>[] pools = { new(), new(), new() };
    RectTransform? fxLayer;

    /// <summary>What one play of an effect does.</summary>
    public sealed class Description
    {
        public RectTransform? startPoint;
        public RectTransform? endPoint;
        public float spawnRate = 12;
        public float duration = 0.5f;
        public float lifeTime = 1;
        public float rotateAngle;
        public float disappearThreshold = 0.25f;
    }

    protected internal override void Start() => EnsurePools();

    void EnsurePools()
    {
        if (fxLayer != null) return;
        var canvas = Canvas.Create("CollectFX", 60);
        canvas.transform.SetParent(transform, false);
        fxLayer = UIFactory.Fill("Layer", canvas);
        int[] counts = { preSpawnCountCash, preSpawnCountDiamond, preSpawnCountNitro };
        for (int c = 0; c < 3; c++)
            for (int i = 0; i < counts[c]; i++) pools[c].Add(CollectFX.Create(fxLayer, (CollectCurrency)c));
    }

    public static void PlayCash(CurrencyPanelUIController? panel, int reward, RectTransform? start) => Instance.Play(CollectCurrency.Cash, panel, reward, start);
    public static void PlayDiamond(CurrencyPanelUIController? panel, int reward, RectTransform? start) => Instance.Play(CollectCurrency.Diamond, panel, reward, start);
    public static void PlayNitro(CurrencyPanelUIController? panel, int reward, RectTransform? start) => Instance.Play(CollectCurrency.Nitro, panel, reward, start);

    // Amounts already in the save record that the currency panel has not counted up to yet (see Fly).
    private static readonly int[] inFlight = new int[3];

    static CollectFXManager() { GameLoop.EngineReset += () => Array.Clear(inFlight); }

    /// <summary>How much of a currency the panel still holds back while its icons fly.</summary>
    public static int InFlight(CollectCurrency currency) => inFlight[(int)currency];

    /// <summary>
    /// The home popups' form: <paramref name="amount"/> is already in the save record (so leaving the screen
    /// or the game mid-flight loses nothing); the icons fly and the panel counts up to it as they arrive.
    /// </summary>
    public void Fly(CollectCurrency currency, CurrencyPanelUIController? panel, int amount, RectTransform? start)
    {
        EnsurePools();
        if (amount <= 0) return;
        int c = (int)currency;
        inFlight[c] += amount;
        int counted = 0, counter = 0;
        var d = Describe(currency, panel, start);
        Tween.To(() => counter, v =>
        {
            counter = v;
            inFlight[c] = Math.Max(0, inFlight[c] - (counter - counted));
            counted = counter;
            panel?.UpdateData();
        }, amount, d.duration).SetDelay(d.lifeTime).SetUpdate(true).SetTarget(this);
        Launch(currency, d);
    }

    protected internal override void OnDestroy()
    {
        // Whatever was still counting is shown at once.
        Tween.Kill(this);
        Array.Clear(inFlight);
    }

    private static Description Describe(CollectCurrency currency, CurrencyPanelUIController? panel, RectTransform? start) => new()
    {
        startPoint = start,
        endPoint = panel == null ? null : (currency switch
        {
            CollectCurrency.Cash => panel.textCash,
            CollectCurrency.Diamond => panel.textDiamond,
            _ => panel.textNitro,
        })?.rectTransform,
    };

    private void Launch(CollectCurrency currency, Description d)
    {
        var fx = pools[(int)currency].FirstOrDefault(f => !f.gameObject.activeSelf);
        if (fx == null) return; // every effect busy: the counting still runs
        fx.gameObject.SetActive(true);
        fx.Apply(d);
        Tween.DelayedCall(d.duration + d.lifeTime + 0.5f, () => { if (fx != null) fx.gameObject.SetActive(false); }, true).SetTarget(this);
    }

    /// <summary>Credits <paramref name="reward"/> over the effect's half second and flies the effect if one is free.</summary>
    public void Play(CollectCurrency currency, CurrencyPanelUIController? panel, int reward, RectTransform? start)
    {
        EnsurePools();
        var d = Describe(currency, panel, start);
        int credited = 0, counter = 0;
        Tween.To(() => counter, v =>
        {
            counter = v;
            Credit(currency, counter - credited);
            credited = counter;
            panel?.UpdateData();
        }, reward, d.duration).SetDelay(d.lifeTime).SetTarget(this);

        var fx = pools[(int)currency].FirstOrDefault(f => !f.gameObject.activeSelf);
        if (fx == null) return; // every effect busy: the credit above still runs
        fx.gameObject.SetActive(true);
        fx.Apply(d);
        Tween.DelayedCall(d.duration + d.lifeTime + 0.5f, () => { if (fx != null) fx.gameObject.SetActive(false); });
    }

    static void Credit(CollectCurrency currency, int amount)
    {
        var data = UserData.current;
        if (data == null || amount == 0) return;
        static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
        switch (currency)
        {
            case CollectCurrency.Cash: data.cash = Add(data.cash, amount); break;
            case CollectCurrency.Diamond: data.diamond = Add(data.diamond, amount); break;
            default: data.nitro = Add(data.nitro, amount); break;
        }
    }

    /// <summary>Effects of a currency that are playing (tests).</summary>
    public int Busy(CollectCurrency currency) => pools[(int)currency].Count(f => f.gameObject.activeSelf);
}

/// <summary>
/// One collection effect: icons spawned at the start point at <see cref="spawnRate"/> for
/// <see cref="duration"/>, each living <see cref="lifeTime"/>, pulled onto the target harder and harder
/// (t⁸ of the way each frame, t the share of its life gone) and spun by <see cref="rotateAngle"/>.
/// </summary>
public sealed class CollectFX : Behaviour
{
    public float spawnRate = 12, duration = 0.5f, lifeTime = 1, rotateAngle, disappearThreshold = 0.25f;
    public RectTransform? targetTransform;
    public Vector2 targetPosition;
    RectTransform? start, self;
    readonly List<(Image image, Vector2 position, Vector2 velocity, float age)> particles = new();
    readonly Stack<Image> spare = new();
    Sprite sprite = null!;
    Color tint;
    float time, spawnCarry;
    uint rng = 2463534242u;

    public static CollectFX Create(RectTransform fxLayer, CollectCurrency currency)
    {
        var rt = UIFactory.Fill(currency + "FX", fxLayer);
        var fx = rt.gameObject.AddComponent<CollectFX>();
        fx.self = rt;
        (fx.sprite, fx.tint) = currency switch
        {
            CollectCurrency.Cash => (Sprites.Coin, Color.white),
            CollectCurrency.Diamond => (Sprites.Diamond, Color.white),
            _ => (Sprites.NitroCan, Color.white),
        };
        rt.gameObject.SetActive(false);
        return fx;
    }

    public void Apply(CollectFXManager.Description d)
    {
        spawnRate = d.spawnRate;
        duration = d.duration;
        lifeTime = d.lifeTime;
        rotateAngle = d.rotateAngle;
        disappearThreshold = d.disappearThreshold;
        start = d.startPoint;
        targetTransform = d.endPoint;
        time = 0;
        spawnCarry = 0;
        foreach (var p in particles) Recycle(p.image);
        particles.Clear();
    }

    Vector2 Local(RectTransform? t, Vector2 fallback)
    {
        if (t == null || self == null) return fallback;
        return self.ScreenToLocal(t.screenCenter, out var local) ? local : fallback;
    }

    float Random01()
    {
        rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
        return (rng & 0xFFFFFF) / (float)0x1000000;
    }

    protected internal override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        time += dt;
        var from = Local(start, Vector2.Zero);
        targetPosition = Local(targetTransform, targetPosition);
        if (time <= duration)
        {
            spawnCarry += spawnRate * dt;
            while (spawnCarry >= 1)
            {
                spawnCarry -= 1;
                float a = Random01() * MathF.Tau;
                var img = spare.Count > 0 ? spare.Pop() : UIFactory.Image("p", self!, new Vector2(56, 56), sprite, tint, raycastTarget: false);
                img.gameObject.SetActive(true);
                particles.Add((img, from, new Vector2(MathF.Cos(a), MathF.Sin(a)) * (120 + 160 * Random01()), 0));
            }
        }
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            var (img, pos, vel, age) = particles[i];
            age += dt;
            if (age >= lifeTime)
            {
                Recycle(img);
                particles.RemoveAt(i);
                continue;
            }
            pos += vel * dt;
            vel *= MathF.Max(0, 1 - 3 * dt);
            var d = targetPosition - pos;
            // Near the icon it lands on it; otherwise the pull grows with age.
            if (d.LengthSquared() >= disappearThreshold) pos += MathF.Pow(age / lifeTime, 8) * d;
            else pos = targetPosition;
            img.rectTransform.Place(new Vector2(0.5f, 0.5f), pos, new Vector2(56, 56));
            img.rectTransform.localAngle = rotateAngle * Mathf.Rad2Deg * age;
            particles[i] = (img, pos, vel, age);
        }
    }

    void Recycle(Image img)
    {
        img.gameObject.SetActive(false);
        spare.Push(img);
    }

    protected internal override void OnDisable()
    {
        foreach (var p in particles) Recycle(p.image);
        particles.Clear();
    }

    /// <summary>Icons in flight (tests).</summary>
    public int liveCount => particles.Count;
}
