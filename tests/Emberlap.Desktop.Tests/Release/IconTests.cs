/*
 * Compares each shipped icon with a fresh drawing by IconPainter, byte for byte, after checking
 * its size and its four channels.
 */
using Emberlap.Desktop.Window;
using Emberlap.IconTool;

namespace Emberlap.Desktop.Tests.Release;

public class IconTests
{
    [Fact]
    [Trait("Speed", "Slow")]
    public void The_shipped_icons_are_the_icon_tools_drawing_at_every_size()
    {
        // Subset takes the larger set first: every size the window uses must be one the tool
        // draws, though the tool may draw more.
        Assert.Subset(IconPainter.Sizes.ToHashSet(), WindowIcon.Sizes.ToHashSet());
        foreach (int size in IconPainter.Sizes)
        {
            var path = Path.Combine(WindowIcon.IconFolder(), IconPainter.FileName(size));
            Assert.True(File.Exists(path), $"{path} is not shipped");
            var picture = PngReader.Read(File.ReadAllBytes(path));
            Assert.Equal((size, size, 4), (picture.Width, picture.Height, picture.Channels));
            // Redrawn here: an icon changed by hand or a drawing changed without re-running the tool shows up.
            Assert.True(IconPainter.Draw(size).AsSpan().SequenceEqual(picture.Pixels), $"{path} differs from the icon tool's drawing; run dotnet run --project tools/Emberlap.IconTool -- src/Emberlap.Desktop/icons");
        }
    }
}
