using Emberlap.Platform;
using Emberlap.Platform.Services;
using System.Numerics;
using Emberlap.Platform.Hosting;

namespace Emberlap.Desktop.Tests.Ui;

public class UiCanvasTests
{
    [Theory]
    // window         scale  side bar  top bar
    [InlineData(720, 1280, 1.0f, 0f, 0f)]
    [InlineData(540, 960, 0.75f, 0f, 0f)]
    [InlineData(1000, 1280, 1.0f, 140f, 0f)]   // too wide: bars left and right
    [InlineData(720, 2000, 1.0f, 0f, 360f)]    // too tall: bars above and below
    [InlineData(1920, 1080, 0.84375f, 656.25f, 0f)]
    public void The_canvas_is_scaled_uniformly_and_centred_between_bars(int width, int height, float scale, float sideBar, float topBar)
    {
        var canvas = new UiCanvas(width, height);

        Assert.Equal(scale, canvas.Scale, 5);
        Assert.Equal(sideBar, canvas.SideBar, 3);
        Assert.Equal(topBar, canvas.TopBar, 3);
        // The canvas's top-right corner sits at the inner corner of the bars.
        Assert.Equal(new Vector2(width - sideBar, height - topBar), canvas.CanvasToScreen(new Vector2(360, 640)));
        Assert.Equal(new Vector2(sideBar, topBar), canvas.CanvasToTopLeft(new Vector2(-360, 640)));
    }

    [Fact]
    public void Window_pixels_and_canvas_units_map_both_ways_with_y_up()
    {
        var canvas = new UiCanvas(1000, 1280);

        Assert.Equal(Vector2.Zero, canvas.ScreenToCanvas(new Vector2(500, 640)));
        Assert.Equal(new Vector2(-360, -640), canvas.ScreenToCanvas(new Vector2(140, 0)));
        var p = new Vector2(123.5f, -456.25f);
        Assert.Equal(p, canvas.ScreenToCanvas(canvas.CanvasToScreen(p)));
        // A touch on a bar lies outside the canvas.
        Assert.False(UiCanvas.OnCanvas(canvas.ScreenToCanvas(new Vector2(50, 640))));
        Assert.True(UiCanvas.OnCanvas(canvas.ScreenToCanvas(new Vector2(150, 640))));
    }

    [Fact]
    public void An_empty_window_maps_everything_to_the_centre_instead_of_dividing_by_zero()
    {
        var canvas = new UiCanvas(0, 0);
        Assert.Equal(0, canvas.Scale);
        Assert.Equal(Vector2.Zero, canvas.ScreenToCanvas(new Vector2(10, 10)));
    }
}
