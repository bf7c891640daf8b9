namespace Quorrel.Engine.Desktop.Tests;

public class SceneResolutionTests
{
    [Theory]
    [InlineData(540, 960, true, 540, 960)]     // the default window keeps every pixel
    [InlineData(760, 1351, true, 760, 1351)]   // just under twice its pixels: still whole
    [InlineData(1080, 1920, true, 540, 960)]   // four times: half each way
    [InlineData(1080, 1920, false, 1080, 1920)] // not asked to reduce
    [InlineData(4608, 8192, true, 540, 960)]   // the largest window still gets the default's pixels
    [InlineData(1, 1, true, 1, 1)]
    public void A_large_area_gets_about_the_default_windows_pixels(int width, int height, bool reduce, int sceneWidth, int sceneHeight)
    {
        var scale = SceneResolution.Scale(width, height, reduce);
        Assert.InRange(scale, 0f, 1f);
        Assert.Equal((sceneWidth, sceneHeight), (SceneResolution.Side(width, scale), SceneResolution.Side(height, scale)));
    }
}
