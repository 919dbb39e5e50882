using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.UI.Level;

namespace Brinvale.Tests.Level;

/// <summary>Riders' name labels keep off the top of the view, where the speed panel and the race bar are.</summary>
public class NameLabelTests
{
    [Theory]
    // rider height above the camera's line of sight at 20 m, label opacity
    [InlineData(-1.7f, 1f)]  // in the middle of the view
    [InlineData(-6f, 1f)]    // low in the view
    [InlineData(7f, 0f)]     // near the top edge: under the speed panel
    public void LabelsFadeOutInTheTopBandOfTheView(float riderY, float alpha)
    {
        TestData.FreshDataDir();
        using var host = new HeadlessHost();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        var rider = new GameObject("Rider");
        rider.transform.position = new Vector3(0, riderY, 20);
        var screens = LevelScreensBuilder.Create();
        var label = screens.AddNameLabel(rider.transform, "Rosa", null);
        label.SetCamera(cam);
        host.Step(2);
        Assert.True(label.container!.gameObject.activeSelf);
        Assert.Equal(alpha, label.group!.alpha, 2);
    }

    // Riders side by side (GT 1 just after GO) had their labels drawn over each other.
    [Theory]
    // riders' height, their positions (x, z) in metres, camera at the origin looking down +z
    [InlineData(-1.7f, new[] { -0.5f, 20f, 0.5f, 20f })]                 // side by side
    [InlineData(-1.7f, new[] { 0f, 20f, 0.3f, 22f, -0.3f, 24f })]        // three in a line
    [InlineData(-1.7f, new[] { -12f, 20f, 12f, 20f })]                   // far apart: nothing to move
    [InlineData(2f, new[] { -0.5f, 20f, 0.5f, 20f })]                    // high in the view: lifting would fade it out
    public void LabelsOfRidersSideBySideDoNotOverlapAndTheNearestStaysOnItsRider(float y, float[] xz)
    {
        TestData.FreshDataDir();
        using var host = new HeadlessHost();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        var screens = LevelScreensBuilder.Create();
        var labels = new List<NameLabel>();
        for (int i = 0; i < xz.Length; i += 2)
        {
            var rider = new GameObject("Rider " + i);
            rider.transform.position = new Vector3(xz[i], y, xz[i + 1]);
            var label = screens.AddNameLabel(rider.transform, "Rider" + i, null);
            label.SetCamera(cam);
            labels.Add(label);
        }
        host.Step(2);
        Assert.All(labels, l => Assert.True(l.isShown));
        Assert.All(labels, l => Assert.Equal(1f, l.group!.alpha, 2)); // none pushed into the faded top band
        for (int i = 0; i < labels.Count; i++)
            for (int j = i + 1; j < labels.Count; j++)
                Assert.False(labels[i].screenRect.Overlaps(labels[j].screenRect), $"labels {i} and {j} overlap: {labels[i].screenRect} {labels[j].screenRect}");
        // The nearest label stands where its rider is seen.
        var nearest = labels[0];
        var seen = cam.WorldToScreenPoint(nearest.target!.position + Vector3.UnitY * nearest.height);
        Assert.Equal(seen.Y / nearest.canvas!.scaleFactor, nearest.container!.anchoredPosition.Y, 1);
        if (xz.Length == 4 && MathF.Abs(xz[0] - xz[2]) > 10f)
            Assert.Equal(labels[0].container!.anchoredPosition.Y, labels[1].container!.anchoredPosition.Y, 1);
    }
}
