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
}
