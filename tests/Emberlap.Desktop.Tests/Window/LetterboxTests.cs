/*
 * Checks Letterbox.Fit against worked examples of a centred 9:16 picture, with a flag that is true
 * where the picture fills the window.
 */
using Emberlap.Desktop.Window;

namespace Emberlap.Desktop.Tests.Window;

public class LetterboxTests
{
    /// <summary>
    /// For 1280 x 1024 the width is 1024 * 9 / 16 = 576, and (1280 - 576) / 2 = 352 px stay free on
    /// each side. A window one pixel too wide, 541 x 960, still counts as filled.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960, true)]
    [InlineData(541, 960, 0, 0, 541, 960, true)]
    [InlineData(1280, 1024, 352, 0, 576, 1024, false)]
    [InlineData(1920, 1080, 656, 0, 608, 1080, false)]
    [InlineData(540, 1200, 0, 120, 540, 960, false)]
    [InlineData(0, 0, 0, 0, 0, 0, true)]
    public void The_portrait_picture_is_the_largest_of_its_shape_centred_in_the_window(int w, int h, int x, int y, int width, int height, bool whole)
    {
        Assert.Equal(new Letterbox(x, y, width, height, whole), Letterbox.Fit(w, h));
    }
}
