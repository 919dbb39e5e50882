using Brinvale.Engine;
using Brinvale.Vehicle;

namespace Brinvale.Tests.Level;

public class LevelSessionTests
{
    [Fact]
    public void PlayerGetsOnABikeAfterTheIntroAndTheRiderChoice()
    {
        using var s = LevelSession.Open();
        var bike = s.Board();
        Assert.Equal(4, s.session.tpsControllers.Count);
        Assert.Equal(3, s.session.botDriversTPSController.Count);
        Assert.True(bike.isEngineOn || bike.isControlled);
    }
}
