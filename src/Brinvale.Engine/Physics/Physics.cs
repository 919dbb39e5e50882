
namespace Brinvale.Engine;

/// <summary>
/// World settings and scene queries. Queries see colliders as of the last physics step, plus any collider
/// added or moved by code since (static colliders follow their transforms at once for queries).
/// </summary>
public static class Physics
{
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int AllLayers = ~0;

    private static readonly uint[] ignore = new uint[32];

    static Physics() => GameLoop.EngineReset += Reset;

    /// <summary>Gravity for bodies that use it (the usual (0, −9.81, 0) until set).</summary>
    public static Vector3 gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Whether queries report triggers when they do not say (QueryTriggerInteraction.UseGlobal).</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    internal static void Reset()
    {
        gravity = new Vector3(0, -9.81f, 0);
        queriesHitTriggers = true;
        Array.Clear(ignore);
    }

    /// <summary>Makes colliders on the two layers pass through each other (and stop reporting to each other).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0..31");
        if (ignore)
        {
            Physics.ignore[layer1] |= 1u << layer2;
            Physics.ignore[layer2] |= 1u << layer1;
        }
        else
        {
            Physics.ignore[layer1] &= ~(1u << layer2);
            Physics.ignore[layer2] &= ~(1u << layer1);
        }
        PhysicsWorld.Current?.WakeAll();
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 <= 31 && (uint)layer2 <= 31 && (ignore[layer1] & (1u << layer2)) != 0;

    internal static bool IgnoresLayers(int a, int b) => (ignore[a] & (1u << b)) != 0;

    /// <summary>Whether colliders on <paramref name="layer"/> collide with each layer, as a mask.</summary>
    public static int GetLayerCollisionMask(int layer) => (uint)layer <= 31 ? (int)~ignore[layer] : 0;

    // ---------------------------------------------------------------- rays

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The first collider along the ray. A ray that starts inside a collider does not hit that collider.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        var w = PhysicsWorld.Current;
        if (w == null) return false;
        w.Flush();
        return w.Raycast(origin, direction, maxDistance, layerMask, Triggers(queryTriggerInteraction), null, out hitInfo);
    }

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        return Raycast(start, d, out hitInfo, d.Length(), layerMask, queryTriggerInteraction);
    }

    /// <summary>Every collider along the ray (the nearest hit on each), nearest first. Allocates the array.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = PhysicsWorld.Current;
        if (w == null) return Array.Empty<RaycastHit>();
        w.Flush();
        var list = w.RaycastAll(origin, direction, maxDistance, layerMask, Triggers(queryTriggerInteraction));
        return list.ToArray();
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>As <see cref="RaycastAll(Vector3, Vector3, float, int, QueryTriggerInteraction)"/> into a caller's buffer; returns the count.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = PhysicsWorld.Current;
        if (w == null) return 0;
        w.Flush();
        var list = w.RaycastAll(origin, direction, maxDistance, layerMask, Triggers(queryTriggerInteraction));
        int n = Math.Min(list.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = list[i];
        return n;
    }

    // ---------------------------------------------------------------- spheres

    /// <summary>Sweeps a sphere along a direction; colliders it overlaps at the start are not reported.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        var w = PhysicsWorld.Current;
        if (w == null) return false;
        w.Flush();
        return w.SphereCast(origin, radius, direction, maxDistance, layerMask, Triggers(queryTriggerInteraction), null, out hitInfo);
    }

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.origin, radius, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool SphereCast(Ray ray, float radius, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.origin, radius, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Colliders touching or inside the sphere. Allocates the array.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = PhysicsWorld.Current;
        if (w == null) return Array.Empty<Collider>();
        w.Flush();
        return w.OverlapSphere(position, radius, layerMask, Triggers(queryTriggerInteraction), false).ToArray();
    }

    /// <summary>As <see cref="OverlapSphere"/> into a caller's buffer; returns the count.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = PhysicsWorld.Current;
        if (w == null) return 0;
        w.Flush();
        var list = w.OverlapSphere(position, radius, layerMask, Triggers(queryTriggerInteraction), false);
        int n = Math.Min(list.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = list[i];
        return n;
    }

    /// <summary>Whether any collider touches the sphere.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = PhysicsWorld.Current;
        if (w == null) return false;
        w.Flush();
        return w.OverlapSphere(position, radius, layerMask, Triggers(queryTriggerInteraction), true).Count > 0;
    }

    internal static bool Triggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Collide => true,
        QueryTriggerInteraction.Ignore => false,
        _ => queriesHitTriggers,
    };
}
