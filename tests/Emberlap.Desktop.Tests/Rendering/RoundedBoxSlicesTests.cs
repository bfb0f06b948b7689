using Emberlap.Desktop.Rendering;

namespace Emberlap.Desktop.Tests.Rendering;

public class RoundedBoxSlicesTests
{
    /// <summary>The coverage a box's pixel gets from the pieces covering it (corners from the mirrored picture, bands solid), and how many pieces cover it.</summary>
    private static (float[,] Coverage, int[,] Hits) Paint(int width, int height, float wanted)
    {
        float radius = RoundedBoxSlices.Radius(wanted, width, height);
        var pieces = new RoundedBoxSlices.Piece[RoundedBoxSlices.MostPieces];
        int count = RoundedBoxSlices.Cut(width, height, radius, pieces);
        var coverage = new float[width, height];
        var hits = new int[width, height];
        for (int i = 0; i < count; i++)
        {
            var p = pieces[i];
            for (int x = 0; x < p.Width; x++)
            {
                for (int y = 0; y < p.Height; y++)
                {
                    // A mirrored piece shows the picture's first column at its far side.
                    int column = p.MirrorX ? p.Width - 1 - x : x, row = p.MirrorY ? p.Height - 1 - y : y;
                    coverage[p.X + x, p.Y + y] = p.Corner ? RoundedBoxSlices.Coverage(radius, column, row) : 1f;
                    hits[p.X + x, p.Y + y]++;
                }
            }
        }
        return (coverage, hits);
    }

    [Theory]
    [InlineData(140, 40, 8f)]    // a button
    [InlineData(420, 10, 40f)]   // a thin bar: the radius is held to half its height
    [InlineData(23, 23, 11.5f)]  // an odd-sided circle: its middle column and row belong to one corner each
    [InlineData(24, 24, 12f)]    // an even-sided circle
    [InlineData(99, 18, 7.3f)]   // a radius between steps
    [InlineData(3, 40, 6f)]      // narrower than two corners
    [InlineData(1, 1, 4f)]
    public void The_pieces_cover_every_pixel_once_and_the_box_stays_symmetric(int width, int height, float wanted)
    {
        var (coverage, hits) = Paint(width, height, wanted);

        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++)
            {
                Assert.Equal(1, hits[x, y]);
                // Mirrored corners make the box its own mirror image both ways.
                Assert.Equal(coverage[x, y], coverage[width - 1 - x, y], 5);
                Assert.Equal(coverage[x, y], coverage[x, height - 1 - y], 5);
            }
        }
        // The middle of every side is (nearly, on a circle) solid; a round corner leaves its outermost pixel nearly empty.
        Assert.InRange(coverage[width / 2, 0], 0.95f, 1f);
        Assert.InRange(coverage[0, height / 2], 0.95f, 1f);
        if (RoundedBoxSlices.Radius(wanted, width, height) >= 4) Assert.True(coverage[0, 0] < 0.1f, $"corner pixel {coverage[0, 0]}");
    }

    [Fact]
    public void A_circles_coverage_adds_up_to_its_area_and_falls_off_outwards()
    {
        const int side = 40;
        var (coverage, _) = Paint(side, side, side / 2f);

        float area = 0;
        foreach (float c in coverage) area += c;
        Assert.InRange(area, MathF.PI * 20 * 20 * 0.99f, MathF.PI * 20 * 20 * 1.01f);
        // Along the diagonal from the centre outwards coverage never grows.
        for (int i = side / 2; i > 0; i--) Assert.True(coverage[i - 1, i - 1] <= coverage[i, i]);
    }

    [Theory]
    [InlineData(5f, 100, 100, 5f)]
    [InlineData(5.1f, 100, 100, 5f)]     // kept to quarter pixels, so near radii share a picture
    [InlineData(30f, 100, 21, 10.5f)]    // at most half the shorter side
    [InlineData(-2f, 100, 100, 0f)]
    public void The_radius_is_held_to_the_box_and_to_quarter_pixels(float wanted, int width, int height, float expected)
    {
        Assert.Equal(expected, RoundedBoxSlices.Radius(wanted, width, height));
    }
}
