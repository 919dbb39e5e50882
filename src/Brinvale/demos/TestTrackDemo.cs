using Brinvale.Scenes;

namespace Brinvale.Demos;

/// <summary>Rides the test ground (or a named level) in the level scene.</summary>
public sealed class TestTrackDemo : ILaunchDemo
{
    public string Name => "testtrack";

    public string Description => "ride a bike on the test ground (--bike bike_N, --level NAME)";

    public void Build(LaunchOptions options) => LevelScene.Load(options.Level, options.Bike);
}
