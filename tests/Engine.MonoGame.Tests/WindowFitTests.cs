namespace Engine.MonoGame.Tests;

public sealed class WindowFitTests
{
    [Theory]
    [InlineData(1920, 1080, 540, 960)]  // room to spare: the configured size
    [InlineData(1280, 720, 364, 648)]   // nine tenths of 720 high, the shape kept
    [InlineData(640, 480, 243, 432)]
    [InlineData(400, 2000, 360, 640)]   // a narrow display limits the width
    [InlineData(0, 0, 540, 960)]        // display size unknown
    public void The_window_opens_at_its_size_or_scaled_down_to_fit_the_display(int displayWidth, int displayHeight, int width, int height)
    {
        var settings = new WindowSettings();

        Assert.Equal((width, height), settings.FitTo(displayWidth, displayHeight));
    }
}
