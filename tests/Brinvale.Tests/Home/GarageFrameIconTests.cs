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

/// <summary>The map's level pictures come back from their picture files.</summary>
public class LevelFrameIconTests
{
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
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel(x, y, y < h / 2 ? Color.green : Color.white);
        PngWriter.Save(t, LevelFrameIcons.CachePath(level));
        var placeholder = Sprite.Paint("placeholder", 32, 18, p => p.Fill(_ => -1f, Color.red));
        var s = LevelFrameIcons.For(level, placeholder);
        Assert.Equal(used ? Color.green : Color.red, s.GetPixel(5, 5));
        Assert.Equal(used ? Color.white : Color.red, s.GetPixel(5, LevelFrameIcons.Height - 5));
    }
}
