using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Engine.UI;
using Brinvale.UI.Home;

namespace Brinvale.Tests.Home;

/// <summary>Garage cards show the capture tool's pictures when they are on disk, painted ones otherwise.</summary>
public class GarageFrameIconTests
{
    private static void WriteCapture(string folder, int index, string name, Color colour, int size = 64)
    {
        var t = new Texture2D(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++) t.SetPixel(x, y, y >= size / 2 ? colour : Color.black);
        PngWriter.Save(t, GarageFrameIcons.PathOf(folder, index, name));
    }

    [Fact]
    public void CardsUseTheCapturedPictureWhenThereIsOneAndPickUpNewCapturesOnRefresh()
    {
        TestData.FreshDataDir();
        using var host = new HeadlessHost();
        GameStartup.RegisterContent();
        UserData.Load(true);
        var catalogue = ArchiveAssetCollection.Instance!;
        WriteCapture(ArchiveAssetCollection.BikeFramesFolder, 0, catalogue.bikes[0].name, Color.red);
        WriteCapture(ArchiveAssetCollection.ActorFramesFolder, 2, catalogue.actors[2].name, Color.green);
        var canvas = Canvas.Create("Test Canvas");
        var g = GarageUIController.Create(canvas.rectTransform, catalogue);

        var bike0 = g.bikeUIFrames[0].image!.sprite!;
        Assert.StartsWith("garage picture", bike0.name);
        // Square capture cut to the card's shape around its middle: 64 wide, 40 high, top half red.
        Assert.Equal((64, 40), (bike0.width, bike0.height));
        Assert.Equal(Color.red, bike0.GetPixel(10, 39));
        Assert.Equal(Color.black, bike0.GetPixel(10, 0));
        Assert.StartsWith("garage picture", g.actorUIFrames[2].image!.sprite!.name);
        Assert.DoesNotContain("garage picture", g.bikeUIFrames[1].image!.sprite!.name);
        Assert.DoesNotContain("garage picture", g.actorUIFrames[0].image!.sprite!.name);

        // A capture pass writes bike 2; the cards read it without rebuilding the screen.
        WriteCapture(ArchiveAssetCollection.BikeFramesFolder, 1, catalogue.bikes[1].name, Color.blue);
        g.RefreshPictures();
        Assert.Equal(Color.blue, g.bikeUIFrames[1].image!.sprite!.GetPixel(5, 39));
    }

    [Fact]
    public void ADamagedCaptureKeepsThePaintedPicture()
    {
        TestData.FreshDataDir();
        using var host = new HeadlessHost();
        GameStartup.RegisterContent();
        UserData.Load(true);
        var catalogue = ArchiveAssetCollection.Instance!;
        var path = GarageFrameIcons.PathOf(ArchiveAssetCollection.BikeFramesFolder, 0, catalogue.bikes[0].name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "not a png");
        var item = GarageItem.Bikes(catalogue)[0];
        Assert.Null(GarageFrameIcons.For(item));
        Assert.DoesNotContain("garage picture", GarageUIController.Picture(item).name);
    }
}

/// <summary>The map's level pictures come back from their picture files, kept under a key of the level file they show.</summary>
public class LevelFrameIconTests
{
    private static void SavePicture(string path, Color top, int w = LevelFrameIcons.Width, int h = LevelFrameIcons.Height)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel(x, y, y < h / 2 ? top : Color.white);
        PngWriter.Save(t, path);
    }

    private static Sprite Placeholder() => Sprite.Paint("placeholder", 32, 18, p => p.Fill(_ => -1f, Color.red));

    [Theory]
    [InlineData(LevelFrameIcons.Width, LevelFrameIcons.Height, true)]
    [InlineData(64, 36, false)] // wrong size: the placeholder, drawn again later
    public void ALevelPictureFileOfTheRightSizeIsShownOnTheCard(int w, int h, bool used)
    {
        TestData.FreshDataDir();
        using var host = new HeadlessHost();
        GameStartup.RegisterContent();
        // Levels 29 and 30, whose pictures no other test of this fixture reads.
        var level = TrackDataManager.Instance.trackLevels[used ? 28 : 29].name;
        SavePicture(LevelFrameIcons.CachePath(level)!, Color.green, w, h);
        var s = LevelFrameIcons.For(level, Placeholder());
        Assert.Equal(used ? Color.green : Color.red, s.GetPixel(5, 5));
        Assert.Equal(used ? Color.white : Color.red, s.GetPixel(5, LevelFrameIcons.Height - 5));
    }

    [Fact]
    public void TheKeyFollowsTheLevelFilesBytes()
    {
        var dir = Path.Combine(Path.GetTempPath(), "brinvale-key-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string a = Path.Combine(dir, "a.json"), b = Path.Combine(dir, "b.json");
            File.WriteAllText(a, "{\"name\": \"x\", \"intro\": [1, 2, 3]}");
            File.WriteAllText(b, "{\"name\": \"x\", \"intro\": [1, 2, 3]}");
            var key = LevelFrameIcons.KeyOf(a);
            Assert.NotNull(key);
            Assert.Contains($"v{LevelFrameIcons.PictureVersion}", key);
            Assert.Equal(key, LevelFrameIcons.KeyOf(b)); // same bytes, same picture
            File.WriteAllText(b, "{\"name\": \"x\", \"intro\": [1, 2, 4]}");
            Assert.NotEqual(key, LevelFrameIcons.KeyOf(b)); // an intro point moved: a new picture
            Assert.Equal(key, LevelFrameIcons.KeyOf(a));
            Assert.Null(LevelFrameIcons.KeyOf(Path.Combine(dir, "missing.json")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void APictureOfAnEarlierVersionOfTheLevelIsDrawnAgainAndThenRemoved()
    {
        TestData.FreshDataDir();
        using var host = new HeadlessHost();
        GameStartup.RegisterContent();
        var level = TrackDataManager.Instance.trackLevels[27].name;
        var other = TrackDataManager.Instance.trackLevels[26].name;
        // Pictures taken before the level file changed: under another key, raw and unkeyed.
        var before = LevelFrameIcons.CachePath(level, $"v{LevelFrameIcons.PictureVersion}-0123456789abcdef");
        SavePicture(before, Color.green);
        var folder = Path.GetDirectoryName(before)!;
        var unkeyed = Path.Combine(folder, level + "_frame.png");
        SavePicture(unkeyed, Color.green);
        var raw = Path.Combine(folder, level + ".rgba");
        File.WriteAllBytes(raw, new byte[LevelFrameIcons.Width * LevelFrameIcons.Height * 4]);
        var otherPicture = LevelFrameIcons.CachePath(other)!;
        SavePicture(otherPicture, Color.blue);

        Assert.False(LevelFrameIcons.IsCached(level));
        Assert.True(LevelFrameIcons.IsCached(other));
        var s = LevelFrameIcons.For(level, Placeholder());
        Assert.Equal(Color.red, s.GetPixel(5, 5)); // the old view is not shown: the card waits for the new picture
        Assert.Equal(Color.blue, LevelFrameIcons.For(other, Placeholder()).GetPixel(5, 5));

        // The new picture is kept; the old ones of this level go, the other level's stays.
        var now = LevelFrameIcons.CachePath(level)!;
        SavePicture(now, Color.green);
        LevelFrameIcons.RemoveStale(level, now);
        Assert.True(LevelFrameIcons.IsCached(level));
        Assert.False(File.Exists(before));
        Assert.False(File.Exists(unkeyed));
        Assert.False(File.Exists(raw));
        Assert.True(File.Exists(otherPicture));
    }
}
