using Brinvale.Engine;
using Brinvale.Engine.Rendering;

namespace Brinvale;

/// <summary>Destroys each of <see cref="targets"/> <see cref="duration"/> seconds after it starts.</summary>
public class DestroyMultiObjectDelayed : Behaviour
{
    public float duration = 1;
    public readonly List<GameObject> targets = new();

    protected internal override void Start()
    {
        foreach (var t in targets) if (t != null) Destroy(t, duration);
    }
}

/// <summary>Switches its own object off as soon as it is created (editing helpers, hidden templates).</summary>
public class DeactivateOnCreate : Behaviour
{
    protected internal override void Awake() => gameObject.SetActive(false);
}

/// <summary>Keeps its body asleep for the first <see cref="sleepFrame"/> physics steps, so stacked props settle without jitter.</summary>
public class ForceRigidbodySleep : Behaviour
{
    public int sleepFrame = 20;
    Rigidbody? body;
    int counter;

    protected internal override void Start()
    {
        body = GetComponent<Rigidbody>();
        counter = sleepFrame;
    }

    protected internal override void FixedUpdate()
    {
        if (counter < 0 || body == null) return;
        body.Sleep();
        counter--;
    }
}

/// <summary>Marks a level's global-event object; it has no behaviour of its own.</summary>
public class TrackLevelGlobalEvent : Behaviour { }

/// <summary>Flag pictures for computer riders' name labels.</summary>
public class Flags
{
    public List<Engine.UI.Sprite> flags = new();
}

/// <summary>
/// The explosion under every bike: a child named "CarExplosion", inactive until a crash from a drop
/// sets it off. Switched on, it bursts a fireball and a smoke cloud where the bike is.
/// </summary>
public class CarExplosion : Behaviour
{
    public const string ObjectName = "CarExplosion";
    public ParticleSystem? fire;
    public ParticleSystem? smoke;

    /// <summary>The explosion of a bike (its child named "CarExplosion"), or null.</summary>
    public static CarExplosion? Of(Transform bike)
    {
        var t = bike.Find(ObjectName);
        return t != null ? t.GetComponent<CarExplosion>() : null;
    }

    /// <summary>Gives a bike its explosion child (inactive) unless it has one.</summary>
    public static CarExplosion Attach(Transform bike)
    {
        var existing = Of(bike);
        if (existing != null) return existing;
        var go = new GameObject(ObjectName);
        go.transform.SetParent(bike, false);
        go.SetActive(false);
        var e = go.AddComponent<CarExplosion>();
        e.fire = Burst(go.transform, "fire", new Color(1f, 0.62f, 0.15f), new Color(1f, 0.25f, 0.05f), 60, 9f, 0.7f, 2.2f);
        e.smoke = Burst(go.transform, "smoke", new Color(0.25f, 0.24f, 0.23f), new Color(0.5f, 0.48f, 0.46f), 40, 4f, 2.2f, 4f);
        return e;
    }

    static ParticleSystem Burst(Transform parent, string name, Color a, Color b, int count, float speed, float life, float size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.loop = false;
        ps.main.duration = 0.2f;
        ps.main.playOnAwake = false;
        ps.main.startLifetime = new MinMaxCurve(life * 0.6f, life);
        ps.main.startSpeed = new MinMaxCurve(speed * 0.4f, speed);
        ps.main.startSize = new MinMaxCurve(size * 0.5f, size);
        ps.main.startColor = new MinMaxGradient(a, b);
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.main.maxParticles = count;
        ps.emission.rateOverTime = 0f;
        ps.emission.SetBursts(new[] { new ParticleSystem.Burst(0f, count) });
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.shape.radius = 0.8f;
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.size = new MinMaxCurve(1f, AnimationCurve.Linear(0f, 0.6f, 1f, 1.6f));
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color.SetKeys(new[] { (Color.white, 0f), (Color.white, 1f) }, new[] { (1f, 0f), (0f, 1f) });
        return ps;
    }

    protected internal override void OnEnable()
    {
        fire?.Play();
        smoke?.Play();
    }

    /// <summary>Back to waiting (a respawn or a new attempt).</summary>
    public void ResetState()
    {
        fire?.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        smoke?.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        gameObject.SetActive(false);
    }
}
