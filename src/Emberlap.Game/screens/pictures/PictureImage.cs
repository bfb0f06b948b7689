using Emberlap.Platform.Rendering;

namespace Emberlap.Game.Screens.Pictures;

/// <summary>
/// A small RGBA picture with a depth buffer that flat-shaded triangles and round marks are drawn into;
/// pixel (0, 0) is the top-left corner. Starts fully transparent.
/// </summary>
public sealed class PictureImage
{
    private readonly float[] _depth;

    public PictureImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture needs a size");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        _depth = new float[width * height];
        Array.Fill(_depth, float.PositiveInfinity);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Rows top to bottom, four bytes (R, G, B, A) a pixel.</summary>
    public byte[] Pixels { get; }

    public Color this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
        }
    }

    /// <summary>Fills a triangle given in pixels (x right, y down) with a depth each; nearer (smaller) depth wins.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        float area = Edge(a, b, c.X, c.Y);
        if (MathF.Abs(area) < 1e-6f) return;
        int minX = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int maxX = Math.Min(Width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int minY = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int maxY = Math.Min(Height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (int y = minY; y <= maxY; y++)
        {
            float py = y + 0.5f;
            for (int x = minX; x <= maxX; x++)
            {
                float px = x + 0.5f;
                float w0 = Edge(b, c, px, py) / area, w1 = Edge(c, a, px, py) / area, w2 = Edge(a, b, px, py) / area;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                float depth = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                int index = y * Width + x;
                if (depth >= _depth[index]) continue;
                _depth[index] = depth;
                Put(index, color);
            }
        }
    }

    /// <summary>A filled disc over everything drawn so far, with a ring of <paramref name="ring"/> colour around it.</summary>
    public void Mark(Vector2 centre, float radius, Color fill, Color ring, float ringWidth)
    {
        float outer = radius + ringWidth;
        int minX = Math.Max(0, (int)(centre.X - outer - 1)), maxX = Math.Min(Width - 1, (int)(centre.X + outer + 1));
        int minY = Math.Max(0, (int)(centre.Y - outer - 1)), maxY = Math.Min(Height - 1, (int)(centre.Y + outer + 1));
        for (int y = minY; y <= maxY; y++)
        {
            for (int x = minX; x <= maxX; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre);
                if (d > outer) continue;
                Put(y * Width + x, d <= radius ? fill : ring);
            }
        }
    }

    private void Put(int index, Color color)
    {
        int i = index * 4;
        Pixels[i] = ToByte(color.R);
        Pixels[i + 1] = ToByte(color.G);
        Pixels[i + 2] = ToByte(color.B);
        Pixels[i + 3] = ToByte(color.A);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static float Edge(Vector3 a, Vector3 b, float x, float y) => (b.X - a.X) * (y - a.Y) - (b.Y - a.Y) * (x - a.X);
}
