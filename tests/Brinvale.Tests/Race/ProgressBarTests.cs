using Brinvale.UI.Level;

namespace Brinvale.Tests.Race;

/// <summary>The race progress bar's arrows follow the bikes at a rate set in time, not in frames.</summary>
public class ProgressBarTests
{
    [Theory]
    [InlineData(60)]
    [InlineData(20)]
    [InlineData(8)]
    public void AnArrowCoversTheSameShareOfTheBarInASecondAtAnyFrameRate(int fps)
    {
        float shown = 0f;
        for (int i = 0; i < fps; i++) shown = ProgressionTrackUIController.Follow(shown, 1f, 1f / fps);
        Assert.InRange(shown, 0.077f, 0.079f); // 0.0013 of the bar per sixtieth of a second
    }

    [Fact]
    public void AnArrowNeverGoesBackNorPastTheBike()
    {
        Assert.Equal(0.5f, ProgressionTrackUIController.Follow(0.5f, 0.2f, 0.1f));
        Assert.Equal(0.501f, ProgressionTrackUIController.Follow(0.5f, 0.501f, 0.1f), 5);
    }
}
