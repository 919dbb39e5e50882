using Brinvale.Engine;
using Brinvale.Services;
using Brinvale.Tests.Level;
using Brinvale.UI.Home;

namespace Brinvale.Tests.Home;

/// <summary>The rating request between a won level and the next one, in the real level scene.</summary>
public class RatePopupTests
{
    [Theory]
    // reached level, already rated, stars given, popup offered, rated after, store page opened
    [InlineData(3, false, 5, true, true, true)]
    [InlineData(3, false, 3, true, false, false)] // a low score closes without marking the player
    [InlineData(3, true, 5, false, true, false)]  // asked once only
    [InlineData(4, false, 5, false, false, false)] // not a listed level
    public void NextLevelWaitsForTheRatingPopupAtTheListedLevels(int levelTrack, bool rated, int stars, bool offered, bool ratedAfter, bool storeOpened)
    {
        using var s = LevelSession.OpenFixture(beforeLoad: () =>
        {
            UserData.current!.levelTrack = levelTrack;
            UserData.current.rated = rated;
        });
        RemoteConfigControl.rateLevels.Clear();
        RemoteConfigControl.rateLevels.AddRange(new[] { 3, 8, 15 });
        var urls = new List<string>();
        var openUrl = HomeServices.openUrl;
        HomeServices.openUrl = urls.Add;
        try
        {
            s.ToRiderChoice();
            var popup = (RateGamePopup)s.session.rateGamePopup!;
            s.session.LoadNextLevel();
            s.host.Step(30);
            Assert.Equal(offered, popup.IsActive());
            if (offered)
            {
                // The next level waits for the answer.
                s.host.Step(100);
                Assert.Equal(0, TrackGamePlay.trackLevelIndex);
                Assert.True(popup.IsActive());
                popup.SelectStar(stars);
                popup.Submit();
                Assert.False(popup.IsActive());
            }
            s.ToRiderChoice();
            Assert.Equal(1, TrackGamePlay.trackLevelIndex);
            Assert.Equal(ratedAfter, s.data.rated);
            Assert.Equal(storeOpened, urls.Count == 1 && urls[0].StartsWith("market://details?id=", StringComparison.Ordinal));
            if (ratedAfter && !rated) Assert.Contains("\"rated\": true", Prefs.GetString("user_data", "").Replace("\"rated\":true", "\"rated\": true"));
        }
        finally { HomeServices.openUrl = openUrl; }
    }
}
