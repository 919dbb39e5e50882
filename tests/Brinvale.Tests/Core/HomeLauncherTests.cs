/*
 * Starts the whole game headless and walks the launcher loop: home scene, Enter to the test
 * ground, Escape back home. Scripted key taps drive it, with a few steps after each so the scene
 * change can finish, and the active scene's build index shows where the game is.
 */
using Brinvale.Engine;
using Brinvale.Vehicle;

namespace Brinvale.Tests.Core;

public class HomeLauncherTests
{
    [Fact]
    public void EnterRidesTheTestGroundAndEscapeComesBackHome()
    {
        TestData.FreshDataDir();
        using var host = new HeadlessHost();
        GameStartup.Initialize(LaunchOptions.Parse(new[] { "--headless" }));
        host.Step(5);
        Assert.Equal(SceneIndex.garageSceneIndex, SceneManager.activeScene.buildIndex);
        var display = EngineObject.FindObjectOfType<MotorBikeController>(includeInactive: true);
        Assert.NotNull(display);
        Assert.False(display!.enabled); // a model on the stand, not a running bike
        // Copied now because the display bike goes away with its scene; the bike found after the
        // return is compared with this height.
        var standY = display.transform.position.Y;

        Tap(host, KeyCode.Return);
        host.Step(5);
        Assert.Equal(GameStartup.DemoSceneIndex, SceneManager.activeScene.buildIndex);
        var ridden = EngineObject.FindObjectOfType<MotorBikeController>();
        Assert.NotNull(ridden);
        Assert.True(ridden!.enabled);
        // The variable still holds its old reference, so this relies on the engine's equality
        // treating a destroyed object as null.
        Assert.True(display == null); // the home scene is gone
        Assert.NotNull(GameObject.Find(GameStartup.BootstrapName));

        Tap(host, KeyCode.Escape);
        host.Step(5);
        Assert.Equal(SceneIndex.garageSceneIndex, SceneManager.activeScene.buildIndex);
        var again = EngineObject.FindObjectOfType<MotorBikeController>(includeInactive: true);
        Assert.NotNull(again);
        Assert.Equal(standY, again!.transform.position.Y, 3);
        Debug.CloseLogFile();
    }

    /// <summary>
    /// Holds the key through one step and releases it for another, so the game gets a frame with
    /// the key down and one with it up before the next tap.
    /// </summary>
    private static void Tap(HeadlessHost host, KeyCode key)
    {
        Input.Scripted!.Press(key);
        host.Step();
        Input.Scripted!.Release(key);
        host.Step();
    }
}
