using System.Collections;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;

namespace Brinvale.UI.Home;

/// <summary>
/// The garage cards' pictures, rendered by the game into PNG files in the data folder
/// (Brinvale/Sprites/garage/carframes and .../actorframes, named index_name.png); nothing it writes
/// belongs in the repository. A picture that is missing is taken when the garage shows that bike or
/// rider and it has stood still a moment: one picture in a frame (about 10 ms on software GL), and what the
/// player sees never changes for it. F10 renders every bike, then every rider, in one pass (the stage
/// swaps through them all).
/// </summary>
public sealed class CaptureCarFrame : Behaviour
{
    public Camera? camera;
    public GarageController? garageController;
    public int size = 256;
    public Vector3 actorCaptureDirection = new(1, 1, 1);
    public Vector3 actorCaptureOffset = new(0, -0.15f, 0);
    private RenderTexture? renderTexture;
    private Texture2D? finalTexture;
    private bool running;
    /// <summary>Runs after a whole capture pass or a single missing picture (the garage cards read the new files).</summary>
    public Action? OnCaptured;
    /// <summary>Take missing pictures of what the garage shows (off without a window: nothing to read back).</summary>
    public bool captureShown = !Application.isHeadless;
    /// <summary>Renders and writes one picture (folder, name); true when a file was written.</summary>
    public Func<string, string, bool> takePicture;
    // Seconds a bike and a rider stand still before their picture: wheels settle, the rider sits down.
    public const float BikeSettle = 0.5f, ActorSettle = 1.5f;
    private GameObject? seenBike, seenActor;
    private int seenActorIndex = -1;
    private float bikeSince, actorSince;
    // Each picture is tried once a run: a failed one is not retried every frame.
    private readonly HashSet<string> tried = new();

    public CaptureCarFrame() { takePicture = Capture; }

    /// <summary>Texture side for a picture shown at <paramref name="s"/> units: a multiple of 4.</summary>
    public static int GetTextureSize(float s) => 4 * (int)(s * 1.5f * 0.25f);

    protected internal override void Start() { if (camera != null) camera.enabled = false; }

    protected internal override void Update()
    {
        if (running) return;
        if (Input.GetKeyDown(KeyCode.F10)) { StartCoroutine(CaptureAll()); return; }
        if (captureShown) CaptureShownWhenMissing();
    }

    private void CaptureShownWhenMissing()
    {
        var g = garageController;
        var c = g?.assetCollection;
        if (g == null || c == null) return;
        float now = Time.unscaledTime;
        var bike = g.currentBike != null && g.currentBike.IsAlive ? g.currentBike.gameObject : null;
        var actor = g.currentActor != null && g.currentActor.IsAlive ? g.currentActor : null;
        if (bike != seenBike) { seenBike = bike; bikeSince = now; }
        if (actor != seenActor || g.currentActorIndex != seenActorIndex) { seenActor = actor; seenActorIndex = g.currentActorIndex; actorSince = now; }
        int bi = g.currentBikeIndex, ai = g.currentActorIndex;
        bool taken = false;
        // The bike on the stage is the one asked for (a newer request may still be loading).
        if (bike != null && now - bikeSince >= BikeSettle && bi >= 0 && bi < c.bikes.Count && bike.name == c.bikes[bi].name)
            taken = TakeMissing(ArchiveAssetCollection.BikeFramesFolder, bi, c.bikes[bi].name, () => AimAtBike(g));
        // At most one picture a frame.
        if (!taken && actor != null && now - actorSince >= ActorSettle && ai >= 0 && ai < c.actors.Count && now - bikeSince >= ActorSettle)
            taken = TakeMissing(ArchiveAssetCollection.ActorFramesFolder, ai, c.actors[ai].name, () => AimAtActor(actor));
        if (taken) OnCaptured?.Invoke();
    }

    private bool TakeMissing(string folder, int index, string name, Action aim)
    {
        string file = $"{index}_{name}";
        if (tried.Contains(folder + "/" + file)) return false;
        tried.Add(folder + "/" + file);
        if (File.Exists(GarageFrameIcons.PathOf(folder, index, name))) return false;
        aim();
        return takePicture(folder, file);
    }

    private void AimAtBike(GarageController g) => Aim(g.bikePlacePoint!.position + new Vector3(0, 0.6f, 0), new Vector3(-2.6f, 0.8f, 3.4f));

    private void AimAtActor(GameObject actor)
    {
        var head = actor.transform.FindDeep("Head") ?? actor.transform;
        var target = head == actor.transform ? actor.transform.position + new Vector3(0, 1.5f, 0) : head.position;
        // Far enough back for head and shoulders at this field of view.
        Aim(target, Vector3.Normalize(actorCaptureDirection) * 1.4f + actorCaptureOffset);
    }

    private IEnumerator CaptureAll()
    {
        running = true;
        var g = garageController;
        int bike = g?.currentBikeIndex ?? -1, actor = g?.currentActorIndex ?? -1;
        yield return CaptureCars();
        yield return CaptureActors();
        // The garage goes back to what it showed before the pass.
        if (g != null && bike >= 0 && actor >= 0) g.LoadBikeAndActor(bike, actor);
        running = false;
        OnCaptured?.Invoke();
    }

    public IEnumerator CaptureCars()
    {
        var g = garageController;
        if (g?.assetCollection == null) yield break;
        for (int i = 0; i < g.assetCollection.bikes.Count; i++)
        {
            g.LoadBike(i);
            yield return new WaitForSecondsRealtime(BikeSettle);
            AimAtBike(g);
            Capture(ArchiveAssetCollection.BikeFramesFolder, $"{i}_{g.assetCollection.bikes[i].name}");
        }
    }

    public IEnumerator CaptureActors()
    {
        var g = garageController;
        if (g?.assetCollection == null) yield break;
        for (int i = 0; i < g.assetCollection.actors.Count; i++)
        {
            g.LoadActor(i);
            yield return new WaitForSecondsRealtime(ActorSettle);
            var actor = g.currentActor;
            if (actor == null) continue;
            AimAtActor(actor);
            Capture(ArchiveAssetCollection.ActorFramesFolder, $"{i}_{g.assetCollection.actors[i].name}");
        }
    }

    private void Aim(Vector3 target, Vector3 offset)
    {
        if (camera == null) return;
        camera.transform.position = target + offset;
        camera.transform.rotation = MathUtil.LookRotation(-offset, Vector3.UnitY);
    }

    /// <summary>Renders the capture camera and writes the picture to the data folder + folder + name.png.</summary>
    public bool Capture(string folder, string name)
    {
        if (camera == null) return false;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        renderTexture ??= new RenderTexture(size, size, 24);
        finalTexture ??= new Texture2D(size, size, "capture");
        camera.targetTexture = renderTexture;
        camera.Render();
        var before = RenderTexture.active;
        RenderTexture.active = renderTexture;
        bool read = finalTexture.ReadPixels(new Rect(0, 0, size, size), 0, 0);
        RenderTexture.active = before;
        camera.targetTexture = null;
        if (!read) { Debug.LogWarning($"capture: nothing to read for {name} (no window)"); return false; }
        var path = Path.Combine(Application.persistentDataPath, folder, name + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        PngWriter.Save(finalTexture, path);
        // Render, read-back and PNG write: what one picture would cost a frame if the game made them while running.
        Debug.Log($"capture: {path} ({System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F1} ms)");
        return true;
    }

    protected internal override void OnDestroy()
    {
        renderTexture?.Release();
        renderTexture = null;
        finalTexture = null;
    }
}
