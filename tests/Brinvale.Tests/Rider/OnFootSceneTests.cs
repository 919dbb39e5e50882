using Brinvale.Engine;
using Brinvale.Rider;
using Brinvale.Scenes;

namespace Brinvale.Tests.Rider;

public class OnFootSceneTests
{
    // The test ground in the level scene starts on foot: the get-on button shows for the bike beside the
    // rider, E walks him round to it and onto it, the view and controls go to the bike, and J throws him off.
    [Fact]
    public void TestGroundStartsOnFootAndTheRiderBoardsWithE()
    {
        using var host = new HeadlessHost(1f / 60f);
        Input.Backend = new ScriptedInput();
        GameStartup.RegisterContent();
        LevelScene.Load(onFoot: true);
        host.Step(3);
        var session = TrackGamePlay.current!;
        var start = session.onFoot!;
        var rider = start.rider!;
        var bike = session.player!;
        Assert.False(bike.isEngineOn);
        Assert.False(rider.isDriveOn);
        host.Step(10);
        Assert.True(start.walkingPanel!.isEnterBikeActive, "no get-on button beside the bike");

        Input.Scripted!.Press(KeyCode.E);
        host.Step();
        Input.Scripted.Release(KeyCode.E);
        Assert.True(rider.isEnteringBike);
        Assert.True(host.StepUntil(() => bike.isEngineOn, 60 * 12), "never got on and started the engine");
        Assert.True(rider.isSeated);
        Assert.False(start.walkingCamera!.gameObject.activeSelf);
        Assert.True(start.bikePanel!.gameObject.activeSelf);

        Input.Scripted.Press(KeyCode.J);
        host.Step();
        Input.Scripted.Release(KeyCode.J);
        Assert.False(rider.isDriveOn);
        Assert.False(bike.isEngineOn);
    }
}
