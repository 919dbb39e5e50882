using System.Collections;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;

namespace Brinvale.UI.Home;

/// <summary>
/// A development tool in the home scene: F10 renders every catalogue bike, then every rider, as the
/// garage shows them, through a capture camera into PNG files in the data folder
/// (Brinvale/Sprites/garage/carframes and .../actorframes, named index_name.png). Nothing it writes
/// belongs in the repository.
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
    /// <summary>Runs after a whole capture pass (the garage cards read the new files).</summary>
    public Action? OnCaptured;

    /// <summary>Texture side for a picture shown at <paramref name="s"/> units: a multiple of 4.</summary>
    public static int GetTextureSize(float s) => 4 * (int)(s * 1.5f * 0.25f);

    protected internal override void Start() { if (camera != null) camera.enabled = false; }

    protected internal override void Update()
    {
        if (!running && Input.GetKeyDown(KeyCode.F10)) StartCoroutine(CaptureAll());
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
            yield return new WaitForSecondsRealtime(0.5f);
            Aim(g.bikePlacePoint!.position + new Vector3(0, 0.6f, 0), new Vector3(-2.6f, 0.8f, 3.4f));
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
            yield return new WaitForSecondsRealtime(1.5f);
            var actor = g.currentActor;
            if (actor == null) continue;
            var head = actor.transform.FindDeep("Head") ?? actor.transform;
            var target = head == actor.transform ? actor.transform.position + new Vector3(0, 1.5f, 0) : head.position;
            // Far enough back for head and shoulders at this field of view.
            Aim(target, Vector3.Normalize(actorCaptureDirection) * 1.4f + actorCaptureOffset);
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
    public void Capture(string folder, string name)
    {
        if (camera == null) return;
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
        if (!read) { Debug.LogWarning($"capture: nothing to read for {name} (no window)"); return; }
        var path = Path.Combine(Application.persistentDataPath, folder, name + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        PngWriter.Save(finalTexture, path);
        // Render, read-back and PNG write: what one picture would cost a frame if the game made them while running.
        Debug.Log($"capture: {path} ({System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F1} ms)");
    }

    protected internal override void OnDestroy()
    {
        renderTexture?.Release();
        renderTexture = null;
        finalTexture = null;
    }
}
