/*
 * Turns a compact description of a car into a list of coloured boxes. Parts lays down the hull, an
 * optional load bed, the cabin and the lights, then passes the list to the stripe, spoiler and
 * extras helpers, which append to it using the heights and roof measurements worked out before. In
 * these coordinates y is the height above the road, x runs across the car with 0 in the middle,
 * and z runs along it with the nose at +Length / 2. Nothing is cached: a call to Parts or Look
 * computes a new list from the record's values.
 */
using System.Globalization;
using Emberlap.Game.Race.Car;
using Emberlap.Platform.Rendering;
using Vector3 = System.Numerics.Vector3;

namespace Emberlap.CarTool;

/// <summary>What sits on a car's tail.</summary>
public enum Spoiler { None, Lip, Wing, HighWing, Split }

/// <summary>How the accent colour runs over the body.</summary>
public enum Stripes { None, Centre, Twin, Side, Hood, Racing, Checker }

/// <summary>The fittings a car may carry besides its body, cabin, lights, stripes and spoiler.</summary>
[Flags]
public enum Extras
{
    /// <summary>
    /// Each fitting has a bit of its own, so they combine with | and a new one needs the next free
    /// bit. Bed is handled in Parts, the others in AddExtras.
    /// </summary>
    None = 0,
    RoofRack = 1 << 0,
    LightBar = 1 << 1,
    HoodScoop = 1 << 2,
    SidePods = 1 << 3,
    Splitter = 1 << 4,
    BullBar = 1 << 5,
    Exhaust = 1 << 6,
    Bed = 1 << 7,
    Fins = 1 << 8,
    Roundel = 1 << 9,
    Intake = 1 << 10,
}

/// <summary>
/// One car's design: colours, proportions (in world units; the hull is Length × Width × HullHeight, the
/// cabin a share of the length and width) and its details. <see cref="Parts"/> turns it into the boxes
/// of the car file. Designs differ in every car of a class, so each car can be told from the others in
/// the garage and on the road, from the chase camera high above.
/// </summary>
public sealed record CarDesign(
    string Body, string Accent, float Length, float Width, float HullHeight, float CabinHeight,
    float CabinLength, float CabinShift = -0.08f, float CabinWidth = 0.78f, float NoseSlope = 0.25f,
    float ScreenSlope = 0.2f, float RearSlope = 0.1f, Spoiler Spoiler = Spoiler.None, Stripes Stripes = Stripes.None,
    Extras Extras = Extras.None, string? Roof = null, float WheelSize = CarLook.WHEEL_SIZE, string Lights = "#fff4c2")
{
    /// <summary>The gap between the road and the hull.</summary>
    public const float CLEARANCE = 0.2f;

    private static readonly Color Glass = Hex("#263445");
    private static readonly Color Trim = Hex("#2a2b30");
    private static readonly Color TailLight = Hex("#d8262e");
    private static readonly Color Metal = Hex("#9a9ea6");

    public CarLook Look() => new(Length, Width, WheelSize, Parts());

    /// <summary>
    /// The first vector of a part is its centre and the second its size. The arithmetic below takes
    /// the last three numbers as how far the top face is drawn in at the sides, the front and the
    /// back. A malformed colour string makes this throw.
    /// </summary>
    public List<CarPart> Parts()
    {
        var body = Hex(Body);
        var accent = Hex(Accent);
        var roof = Roof != null ? Hex(Roof) : body;
        float l = Length, w = Width, h = HullHeight, top = CLEARANCE + h;
        // The hull's top edge is set back at least 0.05 even with no slope: a length of 4 and a
        // slope of 0.25 give 0.15.
        float nose = l * NoseSlope * 0.1f + 0.05f;
        var parts = new List<CarPart>
        {
            new(body, new Vector3(0, CLEARANCE + h / 2, 0), new Vector3(w, h, l), 0.02f, nose, 0.05f),
        };

        // The cabin: a band of windows under a roof of its own colour, its front sloping back as a windscreen.
        float cw = w * CabinWidth, cl = l * CabinLength, cz = l * CabinShift;
        // How far the windscreen and rear window lean in over the whole cabin height. Glass and
        // roof share this 62 to 38, like the height, so the two boxes form one straight slope.
        float front = cl * ScreenSlope, back = cl * RearSlope;
        // The flag does not move the cabin; the design has to do that through CabinShift and
        // CabinLength. At length 4 the bed runs from z = -1.96 to -0.44, so a shift of 0.1 with a
        // cabin length of 0.4, whose rear is at -0.4, just clears it.
        if ((Extras & Extras.Bed) != 0)
        {
            // A pickup: the cabin sits forward and the load bed, walled, behind it.
            float bedLength = l * 0.38f, bedZ = -l / 2 + bedLength / 2 + 0.04f;
            parts.Add(new(Trim, new Vector3(0, top + 0.01f, bedZ), new Vector3(w * 0.86f, 0.02f, bedLength)));
            foreach (int side in new[] { -1, 1 })
                parts.Add(new(body, new Vector3(side * (w / 2 - 0.05f), top + 0.1f, bedZ), new Vector3(0.1f, 0.2f, bedLength)));
            parts.Add(new(accent, new Vector3(0, top + 0.1f, -l / 2 + 0.09f), new Vector3(w - 0.1f, 0.2f, 0.08f)));
        }
        float glassH = CabinHeight * 0.62f, roofH = CabinHeight - glassH;
        parts.Add(new(Glass, new Vector3(0, top + glassH / 2, cz), new Vector3(cw, glassH, cl), 0.05f, front * 0.62f, back * 0.62f));
        // The roof box starts where the glass ends. For a cabin 2 long with front 0.4 and back
        // 0.2, the glass top is 2 - 0.6 * 0.62 = 1.628 long and its centre lies 0.062 behind the
        // cabin's.
        float roofW = cw - 0.1f, roofL = cl - (front + back) * 0.62f, roofZ = cz + (back - front) * 0.31f;
        parts.Add(new(roof, new Vector3(0, top + glassH + roofH / 2, roofZ), new Vector3(roofW, roofH, roofL), 0.03f, front * 0.38f, back * 0.38f));
        float roofTop = top + CabinHeight;
        // The flat top left after the roof's own slope, 1.4 long in the same example; stripes and
        // roof fittings are placed on this.
        float roofTopL = roofL - (front + back) * 0.38f, roofTopZ = roofZ + (back - front) * 0.19f;

        // Head and tail lights.
        foreach (int side in new[] { -1, 1 })
        {
            parts.Add(new(Hex(Lights), new Vector3(side * w * 0.33f, CLEARANCE + h * 0.62f, l / 2 + 0.01f), new Vector3(w * 0.2f, h * 0.28f, 0.04f)));
            parts.Add(new(TailLight, new Vector3(side * w * 0.35f, CLEARANCE + h * 0.68f, -l / 2 - 0.01f), new Vector3(w * 0.18f, h * 0.22f, 0.04f)));
        }

        // Stripes get the width of the roof's top face, 0.03 less on each side, while the extras
        // get the width of its base. The last argument of AddExtras is the z of the cabin's front
        // edge, from which the hood fittings are measured.
        AddStripes(parts, accent, top, roofTop, roofTopL, roofTopZ, roofW - 0.06f, nose);
        AddSpoiler(parts, accent, top);
        AddExtras(parts, accent, top, roofTop, roofTopL, roofTopZ, roofW, cz + cl / 2);
        return parts;
    }

    private void AddStripes(List<CarPart> parts, Color accent, float top, float roofTop, float roofL, float roofZ, float roofW, float nose)
    {
        // Paint is a box this thick, raised by half of it so that it rests on the surface; lying
        // in the same plane, the two faces would flicker.
        const float thin = 0.012f;
        float l = Length, w = Width;
        // Over the hull's top face (it narrows towards the nose), and over the roof.
        float hullL = l - nose - 0.07f, hullZ = (0.05f - nose) / 2;
        // The hull band runs the full length, also under the cabin. The roof band is added only if
        // it fits whole: at x = 0.234 and width 0.144 its outer edge is at 0.306, which must be
        // less than half the roof width.
        void Band(float x, float width, bool overRoof)
        {
            parts.Add(new(accent, new Vector3(x, top + thin / 2, hullZ), new Vector3(width, thin, hullL)));
            if (overRoof && MathF.Abs(x) + width / 2 < roofW / 2)
                parts.Add(new(accent, new Vector3(x, roofTop + thin / 2, roofZ), new Vector3(width, thin, roofL)));
        }
        switch (Stripes)
        {
            case Stripes.Centre:
                Band(0, w * 0.16f, true);
                break;
            case Stripes.Racing:
                Band(0, w * 0.34f, true);
                break;
            case Stripes.Twin:
                Band(-w * 0.13f, w * 0.08f, true);
                Band(w * 0.13f, w * 0.08f, true);
                break;
            case Stripes.Side:
                foreach (int side in new[] { -1, 1 })
                    parts.Add(new(accent, new Vector3(side * (w / 2 + 0.006f), CLEARANCE + HullHeight * 0.5f, 0), new Vector3(thin, HullHeight * 0.28f, l * 0.86f)));
                break;
            case Stripes.Hood:
                // The front edge stops 0.04 short of where the hull's top face ends. With length 4
                // and nose 0.15 the patch runs from z = 0.77 to 1.81.
                float hoodL = l * 0.26f;
                parts.Add(new(accent, new Vector3(0, top + thin / 2, l / 2 - nose - hoodL / 2 - 0.04f), new Vector3(w * 0.8f, thin, hoodL)));
                break;
            case Stripes.Checker:
                // A chequered band across the roof.
                float cell = roofW / 6;
                // Six columns by two rows, one row on each side of the roof's centre. Only cells
                // with an even i + j get a box, six in all, and the roof colour shows through the
                // rest.
                for (int i = 0; i < 6; i++)
                    for (int j = 0; j < 2; j++)
                        if ((i + j) % 2 == 0)
                            parts.Add(new(accent, new Vector3(-roofW / 2 + cell * (i + 0.5f), roofTop + thin / 2, roofZ + (j - 0.5f) * cell), new Vector3(cell, thin, cell)));
                break;
        }
    }

    private void AddSpoiler(List<CarPart> parts, Color accent, float top)
    {
        float l = Length, w = Width, tail = -l / 2;
        switch (Spoiler)
        {
            case Spoiler.Lip:
                // Sits directly on the hull, since its centre is half its height above the top;
                // its front slopes up towards the back.
                parts.Add(new(accent, new Vector3(0, top + 0.04f, tail + 0.12f), new Vector3(w * 0.9f, 0.08f, 0.2f), 0, 0.08f, 0));
                break;
            case Spoiler.Wing:
            case Spoiler.HighWing:
                bool high = Spoiler == Spoiler.HighWing;
                // The lift is the height of the wing's centre above the hull. The posts are as
                // tall as the lift and centred at half of it, so they reach from the hull into the
                // wing. The high wing is wider than the car and also gets end plates.
                float lift = high ? 0.42f : 0.24f, span = w * (high ? 1.04f : 0.94f);
                parts.Add(new(accent, new Vector3(0, top + lift, tail + 0.2f), new Vector3(span, 0.06f, high ? 0.38f : 0.3f)));
                foreach (int side in new[] { -1, 1 })
                {
                    parts.Add(new(Trim, new Vector3(side * w * 0.28f, top + lift / 2, tail + 0.2f), new Vector3(0.08f, lift, 0.1f)));
                    if (high) parts.Add(new(Trim, new Vector3(side * span / 2, top + lift + 0.04f, tail + 0.2f), new Vector3(0.04f, 0.2f, 0.44f)));
                }
                break;
            case Spoiler.Split:
                foreach (int side in new[] { -1, 1 })
                {
                    // Each half spans 0.06 to 0.46 of the width from the middle, which leaves a
                    // gap of 0.12 of the width between them.
                    parts.Add(new(accent, new Vector3(side * w * 0.26f, top + 0.3f, tail + 0.22f), new Vector3(w * 0.4f, 0.05f, 0.28f)));
                    parts.Add(new(Trim, new Vector3(side * w * 0.26f, top + 0.15f, tail + 0.22f), new Vector3(0.07f, 0.3f, 0.1f)));
                }
                break;
        }
    }

    /// <summary>
    /// Each flag is tested on its own, so fittings add up in any combination and do not make room
    /// for one another.
    /// </summary>
    private void AddExtras(List<CarPart> parts, Color accent, float top, float roofTop, float roofL, float roofZ, float roofW, float screenZ)
    {
        float l = Length, w = Width, h = HullHeight;
        bool Has(Extras e) => (Extras & e) != 0;
        if (Has(Extras.RoofRack))
        {
            foreach (int side in new[] { -1, 1 })
                parts.Add(new(Metal, new Vector3(side * roofW * 0.4f, roofTop + 0.05f, roofZ), new Vector3(0.05f, 0.06f, roofL * 0.95f)));
            parts.Add(new(accent, new Vector3(0, roofTop + 0.12f, roofZ - roofL * 0.08f), new Vector3(roofW * 0.62f, 0.14f, roofL * 0.55f)));
        }
        if (Has(Extras.LightBar))
        {
            // The bar sits ahead of the rack's box, which ends at 0.195 of the roof length in
            // front of the centre. The lamps are spaced evenly at -0.33, -0.11, 0.11 and 0.33 of
            // the roof width and stand 0.015 out of the bar's front.
            parts.Add(new(Trim, new Vector3(0, roofTop + 0.05f, roofZ + roofL * 0.38f), new Vector3(roofW * 0.9f, 0.08f, 0.1f)));
            for (int i = 0; i < 4; i++)
                parts.Add(new(Hex("#ffd84a"), new Vector3(roofW * (-0.33f + 0.22f * i), roofTop + 0.06f, roofZ + roofL * 0.38f + 0.055f), new Vector3(roofW * 0.14f, 0.06f, 0.02f)));
        }
        // Placed 40% of the way from the cabin's front edge to the nose, so it follows the length
        // of the hood.
        if (Has(Extras.HoodScoop))
            parts.Add(new(Trim, new Vector3(0, top + 0.06f, screenZ + (l / 2 - screenZ) * 0.4f), new Vector3(w * 0.3f, 0.12f, l * 0.14f), 0.03f, 0.06f, 0));
        if (Has(Extras.Intake))
            foreach (int side in new[] { -1, 1 })
                parts.Add(new(Trim, new Vector3(side * w * 0.2f, top + 0.02f, screenZ + 0.25f), new Vector3(w * 0.16f, 0.04f, l * 0.16f)));
        if (Has(Extras.SidePods))
            foreach (int side in new[] { -1, 1 })
                parts.Add(new(accent, new Vector3(side * (w / 2 + 0.04f), CLEARANCE + h * 0.3f, -l * 0.04f), new Vector3(0.12f, h * 0.5f, l * 0.5f), 0.02f, 0.1f, 0.05f));
        // Its top is level with the underside of the hull, so it hangs 0.04 into the clearance and
        // reaches 0.14 past the nose.
        if (Has(Extras.Splitter))
            parts.Add(new(Trim, new Vector3(0, CLEARANCE - 0.02f, l / 2 + 0.04f), new Vector3(w * 1.02f, 0.04f, 0.2f)));
        if (Has(Extras.BullBar))
        {
            parts.Add(new(Metal, new Vector3(0, CLEARANCE + h * 0.55f, l / 2 + 0.12f), new Vector3(w * 0.8f, 0.06f, 0.06f)));
            foreach (int side in new[] { -1, 1 })
                parts.Add(new(Metal, new Vector3(side * w * 0.3f, CLEARANCE + h * 0.4f, l / 2 + 0.1f), new Vector3(0.06f, h * 0.7f, 0.06f)));
        }
        if (Has(Extras.Exhaust))
            foreach (int side in new[] { -1, 1 })
                parts.Add(new(Metal, new Vector3(side * w * 0.16f, CLEARANCE + 0.06f, -l / 2 - 0.06f), new Vector3(0.1f, 0.1f, 0.14f)));
        if (Has(Extras.Fins))
            foreach (int side in new[] { -1, 1 })
                parts.Add(new(accent, new Vector3(side * (w / 2 - 0.08f), top + 0.14f, -l * 0.36f), new Vector3(0.05f, 0.28f, l * 0.24f), 0, 0.2f, 0));
        // The offset of 0.007, against 0.006 for the side stripe of equal thickness, puts the
        // disc's face 0.001 further out, so it covers the stripe where they overlap.
        if (Has(Extras.Roundel))
            foreach (int side in new[] { -1, 1 })
                parts.Add(new(Hex("#f4f4f4"), new Vector3(side * (w / 2 + 0.007f), CLEARANCE + h * 0.5f, -l * 0.02f), new Vector3(0.012f, h * 0.62f, h * 0.62f)));
    }

    /// <summary>
    /// Skips the first character without checking it and reads the rest as one number: "#ffd84a"
    /// gives 255, 216, 74. Six digits are needed, as the short form is not expanded: "#fff" would
    /// give 0, 15, 255. Text that is not hexadecimal throws a FormatException.
    /// </summary>
    public static Color Hex(string hex)
    {
        int rgb = int.Parse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
    }
}
