namespace Emberlap.Desktop.Rendering;

/// <summary>
/// A rounded box on whole pixels cut into at most seven pieces that tile it without overlap: four corners
/// drawn from one anti-aliased corner picture (mirrored for the right and bottom ones) and three plain
/// bands between them. A translucent box blends each pixel once, and the corners cost four quads however
/// large their radius is (a fan of segments costs one quad a segment).
/// </summary>
internal static class RoundedBoxSlices
{
    /// <summary>Radii are kept to quarter pixels, so boxes of nearly the same radius share one corner picture.</summary>
    public const float RadiusStep = 0.25f;

    /// <summary>A piece: its place in the box (pixels from its top left), and for a corner, whether its picture is mirrored.</summary>
    public readonly record struct Piece(int X, int Y, int Width, int Height, bool Corner, bool MirrorX, bool MirrorY);

    /// <summary>The radius a box of <paramref name="width"/> × <paramref name="height"/> pixels draws: no more than half its shorter side, kept to the step below.</summary>
    public static float Radius(float wanted, int width, int height)
    {
        float most = Math.Min(width, height) / 2f;
        float r = Math.Clamp(wanted, 0, most);
        return MathF.Floor(r / RadiusStep) * RadiusStep;
    }

    /// <summary>The side of the square corner picture for a radius.</summary>
    public static int CornerSide(float radius) => (int)MathF.Ceiling(radius);

    /// <summary>
    /// Coverage of the corner picture's texel (<paramref name="column"/>, <paramref name="row"/>), counted
    /// from the box's outer corner: the share of the texel inside the arc whose centre lies
    /// <paramref name="radius"/> pixels in from both edges (1 beyond the arc's reach, on the straight edges).
    /// </summary>
    public static float Coverage(float radius, int column, int row)
    {
        float dx = MathF.Max(radius - (column + 0.5f), 0), dy = MathF.Max(radius - (row + 0.5f), 0);
        float distance = MathF.Sqrt(dx * dx + dy * dy);
        return Math.Clamp(radius - distance + 0.5f, 0f, 1f);
    }

    /// <summary>
    /// The pieces of a <paramref name="width"/> × <paramref name="height"/> box with corners of
    /// <paramref name="radius"/> (from <see cref="Radius"/>). A corner is as wide as the picture's side,
    /// or half the box where the box is narrower than two pictures (an odd side gives its middle column
    /// to the right corner, whose picture reaches it). Empty pieces are left out.
    /// </summary>
    public static int Cut(int width, int height, float radius, Span<Piece> pieces)
    {
        int side = CornerSide(radius);
        int left = Math.Min(side, width / 2), right = Math.Min(side, width - left);
        int top = Math.Min(side, height / 2), bottom = Math.Min(side, height - top);
        int count = 0;
        void Add(Span<Piece> into, Piece p)
        {
            if (p.Width > 0 && p.Height > 0) into[count++] = p;
        }
        Add(pieces, new Piece(0, 0, left, top, true, false, false));
        Add(pieces, new Piece(left, 0, width - left - right, top, false, false, false));
        Add(pieces, new Piece(width - right, 0, right, top, true, true, false));
        Add(pieces, new Piece(0, top, width, height - top - bottom, false, false, false));
        Add(pieces, new Piece(0, height - bottom, left, bottom, true, false, true));
        Add(pieces, new Piece(left, height - bottom, width - left - right, bottom, false, false, false));
        Add(pieces, new Piece(width - right, height - bottom, right, bottom, true, true, true));
        return count;
    }

    /// <summary>Most pieces a box is cut into.</summary>
    public const int MostPieces = 7;
}
