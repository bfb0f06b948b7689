using System.Numerics;

namespace Emberlap.IconTool;

/// <summary>
/// Draws the Emberlap icon: a dusk-to-ember tile, a bend of road sweeping up to the right, a red toy
/// car drifting through it with skid marks and embers behind. The picture is a set of shapes over the
/// unit square (y down), sampled several times a pixel so every size is drawn from the same shapes.
/// </summary>
public static class IconPainter
{
    /// <summary>The sizes of the freedesktop icon theme's fixed-size folders.</summary>
    public static readonly int[] Sizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    public static string FileName(int size) => $"emberlap-{size}.png";

    private const int Samples = 5;

    // The bend: an arc around a centre off the bottom-right corner.
    private static readonly Vector2 BendCentre = new(1.02f, 1.0f);
    private const float BendRadius = 0.66f;
    private const float RoadHalfWidth = 0.12f;
    private const float CarAngle = -2.3f;

    private static readonly Vector4 SkyTop = Rgb(0x2a1b5c), SkyMiddle = Rgb(0xb8326e), SkyBottom = Rgb(0xff8a3a);
    private static readonly Vector4 Asphalt = Rgb(0x4a4462), Edge = Rgb(0xf6efe4), Dash = Rgb(0xffd23f);
    private static readonly Vector4 Skid = Rgb(0x17131f, 0.8f), Ember = Rgb(0xffc93c), Outline = Rgb(0x1a1424);
    private static readonly Vector4 Body = Rgb(0xff3b30), Cabin = Rgb(0xfff1e0), Glass = Rgb(0x8fd3ff), Tyre = Rgb(0x111018);

    /// <summary>The icon as size × size RGBA bytes, rows top to bottom.</summary>
    public static byte[] Draw(int size)
    {
        var rgba = new byte[size * size * 4];
        var car = CarFrame();
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var sum = Vector4.Zero;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / Samples) / size, (y + (sy + 0.5f) / Samples) / size);
                        sum += Sample(p, car);
                    }
                }
                var c = sum / (Samples * Samples);
                int i = (y * size + x) * 4;
                // Back from premultiplied alpha to the straight alpha PNG stores.
                float a = c.W;
                rgba[i] = ToByte(a > 0 ? c.X / a : 0);
                rgba[i + 1] = ToByte(a > 0 ? c.Y / a : 0);
                rgba[i + 2] = ToByte(a > 0 ? c.Z / a : 0);
                rgba[i + 3] = ToByte(a);
            }
        }
        return rgba;
    }

    private readonly record struct Frame(Vector2 Origin, Vector2 Forward, Vector2 Side)
    {
        public Vector2 Local(Vector2 p) => new(Vector2.Dot(p - Origin, Forward), Vector2.Dot(p - Origin, Side));
    }

    /// <summary>The car sits on the bend's middle line, its nose turned into the bend as a drifting car's is.</summary>
    private static Frame CarFrame()
    {
        var position = OnBend(CarAngle, BendRadius);
        var travel = new Vector2(-MathF.Sin(CarAngle), MathF.Cos(CarAngle));
        float drift = 0.6f;
        var forward = Vector2.Normalize(Rotate(travel, drift));
        return new Frame(position, forward, new Vector2(-forward.Y, forward.X));
    }

    /// <summary>The colour of one sample point, premultiplied, with every layer laid over the ones below.</summary>
    private static Vector4 Sample(Vector2 p, Frame car)
    {
        float tile = RoundedBox(p - new Vector2(0.5f), new Vector2(0.47f), 0.2f);
        if (tile > 0) return Vector4.Zero;

        var colour = Premultiply(Sky(p.Y));
        var fromCentre = p - BendCentre;
        float distance = fromCentre.Length();
        float across = distance - BendRadius;
        float angle = MathF.Atan2(fromCentre.Y, fromCentre.X);

        if (MathF.Abs(across) < RoadHalfWidth)
        {
            colour = Over(colour, Asphalt);
            if (MathF.Abs(across) > RoadHalfWidth - 0.022f) colour = Over(colour, Edge);
            bool dashOn = ((int)MathF.Floor((angle + 4f) * 9f) & 1) == 0;
            if (MathF.Abs(across) < 0.011f && dashOn) colour = Over(colour, Dash);
            // Skid marks trail from the rear wheels back down the bend.
            bool behindCar = angle < CarAngle - 0.05f;
            foreach (float lane in (ReadOnlySpan<float>)[-0.05f, 0.05f])
            {
                if (behindCar && MathF.Abs(across - lane - (CarAngle - angle) * 0.02f) < 0.012f) colour = Over(colour, Skid);
            }
        }

        foreach (var (angleOffset, laneOffset, radius) in Embers)
        {
            var ember = OnBend(CarAngle + angleOffset, BendRadius + laneOffset);
            if (Vector2.Distance(p, ember) < radius) colour = Over(colour, Ember);
        }

        return DrawCar(colour, car.Local(p));
    }

    private static readonly (float Angle, float Lane, float Radius)[] Embers =
    [
        (-0.28f, 0.085f, 0.022f), (-0.40f, 0.120f, 0.015f), (-0.33f, -0.02f, 0.012f), (-0.50f, 0.07f, 0.010f),
    ];

    /// <summary>The car in its own frame: x forward, y to its side; length 0.24, width 0.13.</summary>
    private static Vector4 DrawCar(Vector4 colour, Vector2 q)
    {
        foreach (float x in (ReadOnlySpan<float>)[-0.075f, 0.075f])
        {
            foreach (float y in (ReadOnlySpan<float>)[-0.068f, 0.068f])
            {
                if (RoundedBox(q - new Vector2(x, y), new Vector2(0.035f, 0.022f), 0.01f) < 0) colour = Over(colour, Tyre);
            }
        }
        float body = RoundedBox(q, new Vector2(0.12f, 0.065f), 0.035f);
        if (body < 0.012f) colour = Over(colour, Outline);
        if (body < 0) colour = Over(colour, Body);
        var cabinCentre = q - new Vector2(-0.015f, 0);
        if (RoundedBox(cabinCentre, new Vector2(0.055f, 0.048f), 0.02f) < 0) colour = Over(colour, Cabin);
        if (RoundedBox(q - new Vector2(0.028f, 0), new Vector2(0.014f, 0.040f), 0.008f) < 0) colour = Over(colour, Glass);
        return colour;
    }

    private static Vector4 Sky(float t)
    {
        return t < 0.55f
            ? Vector4.Lerp(SkyTop, SkyMiddle, t / 0.55f)
            : Vector4.Lerp(SkyMiddle, SkyBottom, (t - 0.55f) / 0.45f);
    }

    private static Vector2 OnBend(float angle, float radius) => BendCentre + radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle));

    private static Vector2 Rotate(Vector2 v, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>Signed distance to a box with rounded corners centred on the origin (negative inside).</summary>
    private static float RoundedBox(Vector2 p, Vector2 halfSize, float radius)
    {
        var q = Vector2.Abs(p) - halfSize + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    /// <summary>A straight-alpha colour laid over a premultiplied one.</summary>
    private static Vector4 Over(Vector4 below, Vector4 top) => Premultiply(top) + below * (1 - top.W);

    private static Vector4 Premultiply(Vector4 c) => new(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);

    private static Vector4 Rgb(int hex, float alpha = 1f) => new(((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f, alpha);

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
