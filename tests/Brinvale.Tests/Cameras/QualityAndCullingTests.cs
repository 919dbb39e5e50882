/*
 * Checks culling distances, shadow settings, graphics presets and the depth capture by setting
 * them up and reading the resulting state back. The mask, table and option tests call static
 * functions directly, while those that touch engine settings, a level or game objects create a
 * HeadlessHost first. QualitySettings, Prefs and the current preset are static, so what one test
 * writes is shared state; the preset test therefore takes a fresh data directory before it starts
 * and sets the default preset again at its end.
 */
using Brinvale.Cameras;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Track;

namespace Brinvale.Tests.Cameras;

public class QualityAndCullingTests
{
    /// <summary>
    /// An empty mask gives the same answer as the sign bit, 31, so a caller cannot tell the two
    /// apart from the result. With bits 2 and 9 set (516) the answer is 9.
    /// </summary>
    [Theory]
    [InlineData(1 << 2, 2)]
    [InlineData((1 << 2) | (1 << 9), 9)] // several layers: the highest
    [InlineData(0, 31)]
    [InlineData(-1, 31)] // the sign bit is layer 31
    public void MaskNamesItsHighestLayer(int mask, int layer) => Assert.Equal(layer, CameraCullingDistances.ToLayer(mask));

    [Fact]
    public void CullingTableTakesTheLastEntryOfALayerAndLeavesOthersAtTheFarPlane()
    {
        // Each entry's layer is a mask, not an index: 1 << 8 fills slot 8. That layer is given
        // twice, so the later 500 has to replace the 300.
        var t = CameraCullingDistances.Table(new[]
        {
            new LayerCullingDistanceData { layer = 1 << 8, distance = 300 },
            new LayerCullingDistanceData { layer = 1 << 14, distance = 120 },
            new LayerCullingDistanceData { layer = 1 << 8, distance = 500 },
        });
        Assert.Equal(32, t.Length);
        Assert.Equal(500f, t[8]);
        Assert.Equal(120f, t[14]);
        // Zero in a slot means no distance of its own, which leaves that layer to the camera's far
        // plane.
        Assert.Equal(0f, t[0]);
    }

    [Fact]
    public void ShadowSettingsRestoreExactlyWhatWasThere()
    {
        using var host = new HeadlessHost();
        QualitySettings.shadowDistance = 33f;
        QualitySettings.shadowResolution = ShadowResolution.VeryHigh;
        QualitySettings.shadows = ShadowQuality.HardOnly;
        QualitySettings.shadowProjection = ShadowProjection.CloseFit;
        var previous = new ShadowSettings();
        // Get copies the current global values into this object, so it must run before the next
        // Set overwrites them.
        previous.Get();
        new ShadowSettings { distance = 10, projection = ShadowProjection.CloseFit, resolution = ShadowResolution.Medium, quality = ShadowQuality.All }.Set();
        Assert.Equal(10f, QualitySettings.shadowDistance);
        previous.Set();
        Assert.Equal((33f, ShadowResolution.VeryHigh, ShadowQuality.HardOnly, ShadowProjection.CloseFit),
            (QualitySettings.shadowDistance, QualitySettings.shadowResolution, QualitySettings.shadows, QualitySettings.shadowProjection));
    }

    [Fact]
    public void PresetIsStoredAndAppliedToTheRunningCameraAtOnce()
    {
        TestData.FreshDataDir();
        using var host = new HeadlessHost(0.02f);
        Input.Backend = new ScriptedInput();
        var session = TestData.OpenLevel(host, "testground", "bike_1")!;
        host.Step(2);
        var cam = Brinvale.Engine.Rendering.Camera.main!;
        // No host step follows the call, so the asserts below hold only if Set itself reaches the
        // camera that is already running.
        GraphicsQuality.Set(GraphicsPreset.Low);
        Assert.Equal(ShadowQuality.Disable, QualitySettings.shadows);
        Assert.Equal(GraphicsQuality.Low.renderScale, QualitySettings.renderScale);
        Assert.False(QualitySettings.skybox);
        Assert.True(QualitySettings.vertexLighting);
        Assert.Equal(GraphicsQuality.Low.drawDistance, cam.farClipPlane);
        Assert.False(CameraFXController.effectsAllowed);
        Assert.Equal("Low", Prefs.GetString(GraphicsQuality.PrefsKey));
        // Going up from Low shows that the skybox, vertex lighting and effects switches are turned
        // back as well, not just set once.
        GraphicsQuality.Set(GraphicsPreset.High);
        Assert.Equal(GraphicsQuality.High.shadowResolution, QualitySettings.shadowResolution);
        Assert.True(QualitySettings.skybox);
        Assert.False(QualitySettings.vertexLighting);
        Assert.Equal(GraphicsQuality.High.renderScale, QualitySettings.renderScale);
        Assert.Equal(GraphicsQuality.High.drawDistance, cam.farClipPlane);
        Assert.True(CameraFXController.effectsAllowed);
        Assert.Equal(GraphicsPreset.High, GraphicsQuality.Stored());
        // A stored name that matches no preset must fall back to the default instead of failing.
        Prefs.SetString(GraphicsQuality.PrefsKey, "ultra");
        Assert.Equal(GraphicsQuality.Default, GraphicsQuality.Stored());
        GraphicsQuality.Set(GraphicsQuality.Default);
    }

    [Theory]
    [InlineData("low", GraphicsPreset.Low)]
    [InlineData("Medium", GraphicsPreset.Medium)]
    [InlineData("HIGH", GraphicsPreset.High)]
    public void QualityOptionTakesAPresetName(string name, GraphicsPreset preset) =>
        Assert.Equal(preset, LaunchOptions.Parse(new[] { "--quality", name }).Quality);

    /// <summary>
    /// Enum parsing in .NET accepts a number such as "1" as a value, so the option has to refuse
    /// digits explicitly.
    /// </summary>
    [Theory]
    [InlineData("ultra")]
    [InlineData("1")]
    public void QualityOptionRefusesOtherNames(string name) =>
        Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(new[] { "--quality", name }));

    [Fact]
    public void DepthCaptureDrawsRegisteredObjectsOnTheDepthLayerOnlyWhileItDraws()
    {
        using var host = new HeadlessHost();
        var thing = new GameObject("thing") { layer = 8 };
        var capture = new GameObject("depth").AddComponent<CameraDepthCapture>();
        var keeper = new GameObject("keeper");
        // The keeper is inactive while its component is added, so its list is filled before
        // activation registers the objects with the capture.
        keeper.SetActive(false);
        keeper.AddComponent<StaticDepthObjectsKeeper>().gameObjects = new[] { thing };
        keeper.SetActive(true);
        Assert.Single(capture.gameObjects);
        var cam = capture.GetComponent<Brinvale.Engine.Rendering.Camera>()!;
        // The camera sees the depth layer alone, so an object on layer 8 is drawn only if it is
        // moved there for the capture and then put back.
        Assert.Equal(1 << capture.depthLayer, cam.cullingMask);
        Assert.False(cam.enabled); // drawn by the capture itself, around the layer swap
        capture.Capture();
        Assert.Equal(8, thing.layer);
        Assert.Equal(LayerMask.NameToLayer("Depth"), capture.depthLayer);
        var gone = new GameObject("gone");
        capture.Add(gone);
        EngineObject.DestroyImmediate(gone);
        capture.CleanDeadObjects();
        Assert.Equal(new[] { thing }, capture.gameObjects);
        // The remembered layers run parallel to the objects, so a dead object's entry has to leave
        // both lists.
        Assert.Single(capture.layers);
    }
}
