/*
 * Holds the static table that the car tool turns into car files, one entry per car, with no logic
 * of its own. Program.Main first checks that each car in DB.kCarInfoList has its resourceName as a
 * key here, then calls Look() on the entry and writes the result to a JSON file of that same name.
 * The catalogue drives that loop, so a catalogue car without an entry stops the tool with exit
 * code 1 before any file is written, while an entry whose key matches no catalogue car produces no
 * file. Changing a car's appearance therefore means editing its entry and running the tool again.
 */
namespace Emberlap.CarTool;

/// <summary>
/// The design of every catalogue car, by its prefab name. A class keeps a family likeness (D tall and
/// boxy, C compact, B sporty saloons, A low with wings, S long and flat), and each car of a class has a
/// colour scheme, a shape and fittings of its own.
/// </summary>
public static class CarDesigns
{
    /// <summary>
    /// Keys must equal the catalogue's resourceName exactly, including case, because the default
    /// string comparer is used. The index form of the initializer lets a repeated key replace the
    /// earlier entry without an exception, so check for an existing key when copying a line. The
    /// two colour strings and the five floats after them are positional: swapping two of the same
    /// type still compiles and gives a different car. The remaining settings are named, so their
    /// order is free and an omitted one takes its default; CarD05 alone sets WheelSize. Extras
    /// combine with |, as CarS08 does with three of them.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, CarDesign> ByPrefab = new Dictionary<string, CarDesign>
    {
        // D: town cars, vans and utility cars.
        ["CarD01"] = new("#8a9bb0", "#f2f2f2", 2.5f, 1.38f, 0.55f, 0.55f, 0.55f, Stripes: Stripes.Centre),
        ["CarD02"] = new("#e0b23c", "#5a3d1e", 2.3f, 1.34f, 0.5f, 0.62f, 0.6f, CabinShift: -0.04f, ScreenSlope: 0.12f, Roof: "#f6ecd2", Stripes: Stripes.Side),
        ["CarD03"] = new("#3f9c96", "#f1e6c8", 2.7f, 1.42f, 0.58f, 0.66f, 0.72f, CabinShift: -0.1f, ScreenSlope: 0.08f, RearSlope: 0.02f, Roof: "#f1e6c8", Extras: Extras.RoofRack),
        ["CarD04"] = new("#c8642e", "#1e1e22", 2.7f, 1.42f, 0.55f, 0.52f, 0.3f, CabinShift: 0.12f, ScreenSlope: 0.15f, RearSlope: 0.05f, Extras: Extras.Bed | Extras.Exhaust, Stripes: Stripes.Hood),
        ["CarD05"] = new("#6f7f33", "#d8c39a", 2.6f, 1.46f, 0.62f, 0.56f, 0.56f, CabinShift: -0.06f, ScreenSlope: 0.1f, WheelSize: 0.68f, Extras: Extras.LightBar | Extras.BullBar, Roof: "#d8c39a"),
        ["CarD06"] = new("#9ccc3c", "#2b2d31", 2.4f, 1.36f, 0.5f, 0.5f, 0.5f, Stripes: Stripes.Twin, Extras: Extras.HoodScoop),
        ["CarD07"] = new("#7fb8e6", "#ffffff", 2.75f, 1.4f, 0.52f, 0.5f, 0.66f, CabinShift: -0.12f, RearSlope: 0.03f, Roof: "#ffffff", Extras: Extras.RoofRack | Extras.Roundel),
        ["CarD08"] = new("#b49ad8", "#5b2f8c", 2.55f, 1.4f, 0.46f, 0.44f, 0.46f, ScreenSlope: 0.3f, RearSlope: 0.25f, Spoiler: Spoiler.Lip, Stripes: Stripes.Side),

        // C: compact coupés and hot hatches.
        ["CarC01"] = new("#2f6b45", "#e3b53a", 2.7f, 1.44f, 0.48f, 0.44f, 0.5f, Stripes: Stripes.Twin, Spoiler: Spoiler.Lip),
        ["CarC02"] = new("#2a4a7f", "#f08a24", 2.75f, 1.42f, 0.46f, 0.46f, 0.52f, Stripes: Stripes.Side, Extras: Extras.Roundel),
        ["CarC03"] = new("#5e6670", "#ff5a1f", 2.6f, 1.46f, 0.5f, 0.42f, 0.46f, Stripes: Stripes.Racing, Extras: Extras.HoodScoop | Extras.Exhaust),
        ["CarC04"] = new("#6fd1b0", "#1d2c5a", 2.55f, 1.4f, 0.48f, 0.48f, 0.55f, CabinShift: -0.12f, RearSlope: 0.03f, Roof: "#1d2c5a", Spoiler: Spoiler.Lip),
        ["CarC05"] = new("#a8452f", "#f4ead2", 2.8f, 1.44f, 0.44f, 0.42f, 0.44f, ScreenSlope: 0.32f, Stripes: Stripes.Hood, Extras: Extras.Splitter),
        ["CarC06"] = new("#1f2025", "#a8e040", 2.7f, 1.48f, 0.48f, 0.42f, 0.48f, Stripes: Stripes.Centre, Spoiler: Spoiler.Wing),
        ["CarC07"] = new("#6b4a34", "#e8c060", 2.85f, 1.44f, 0.46f, 0.44f, 0.42f, CabinShift: -0.18f, ScreenSlope: 0.36f, Roof: "#e8c060", Extras: Extras.Intake),
        ["CarC08"] = new("#7a4fa0", "#ffe14a", 2.65f, 1.46f, 0.5f, 0.44f, 0.5f, Stripes: Stripes.Checker, Extras: Extras.SidePods),

        // B: sports saloons.
        ["CarB01"] = new("#b9bec6", "#2c5fd0", 2.85f, 1.48f, 0.44f, 0.4f, 0.46f, Stripes: Stripes.Racing, Spoiler: Spoiler.Lip),
        ["CarB02"] = new("#2fb7d6", "#ffffff", 2.8f, 1.46f, 0.42f, 0.42f, 0.5f, ScreenSlope: 0.3f, RearSlope: 0.3f, Stripes: Stripes.Side, Roof: "#ffffff"),
        ["CarB03"] = new("#3d7a3a", "#f08a24", 2.9f, 1.5f, 0.46f, 0.4f, 0.44f, Stripes: Stripes.Twin, Spoiler: Spoiler.Wing, Extras: Extras.Exhaust),
        ["CarB04"] = new("#f0cf3a", "#1b1b1f", 2.8f, 1.5f, 0.44f, 0.38f, 0.42f, Stripes: Stripes.Centre, Extras: Extras.HoodScoop | Extras.Splitter),
        ["CarB05"] = new("#eef0f2", "#d8262e", 2.95f, 1.48f, 0.42f, 0.38f, 0.46f, Stripes: Stripes.Racing, Spoiler: Spoiler.Split, Extras: Extras.Roundel),
        ["CarB06"] = new("#18181c", "#ff8a1a", 2.9f, 1.52f, 0.44f, 0.38f, 0.4f, Spoiler: Spoiler.HighWing, Extras: Extras.Intake | Extras.SidePods),
        ["CarB07"] = new("#e27aa6", "#ffffff", 2.75f, 1.46f, 0.42f, 0.4f, 0.44f, ScreenSlope: 0.34f, Stripes: Stripes.Checker, Spoiler: Spoiler.Lip, Roof: "#ffffff"),
        ["CarB08"] = new("#2e55c8", "#ffd23a", 2.9f, 1.5f, 0.44f, 0.4f, 0.44f, Stripes: Stripes.Twin, Spoiler: Spoiler.Wing, Extras: Extras.Fins),

        // A: low coupés with wings.
        ["CarA01"] = new("#e8e2d6", "#138a8a", 3.0f, 1.52f, 0.4f, 0.36f, 0.42f, Stripes: Stripes.Centre, Spoiler: Spoiler.Wing, Roof: "#138a8a"),
        ["CarA02"] = new("#5b6470", "#ffd23a", 2.95f, 1.54f, 0.4f, 0.36f, 0.4f, Stripes: Stripes.Racing, Spoiler: Spoiler.HighWing, Extras: Extras.Splitter),
        ["CarA03"] = new("#3a2550", "#e0309a", 3.05f, 1.52f, 0.38f, 0.34f, 0.38f, CabinShift: -0.14f, ScreenSlope: 0.4f, Stripes: Stripes.Side, Spoiler: Spoiler.Lip, Extras: Extras.Intake),
        ["CarA04"] = new("#f07a1e", "#1b1b1f", 2.95f, 1.56f, 0.42f, 0.36f, 0.4f, Stripes: Stripes.Twin, Spoiler: Spoiler.Split, Extras: Extras.HoodScoop | Extras.Exhaust),
        ["CarA05"] = new("#253029", "#6cff6c", 3.05f, 1.54f, 0.38f, 0.34f, 0.42f, Stripes: Stripes.Centre, Spoiler: Spoiler.HighWing, Extras: Extras.Fins),
        ["CarA06"] = new("#9cd4f0", "#1d2c5a", 2.9f, 1.5f, 0.4f, 0.38f, 0.46f, ScreenSlope: 0.3f, RearSlope: 0.3f, Roof: "#1d2c5a", Spoiler: Spoiler.Wing, Extras: Extras.Roundel),
        ["CarA07"] = new("#1fa88a", "#ff7ab0", 3.0f, 1.54f, 0.38f, 0.34f, 0.4f, Stripes: Stripes.Checker, Spoiler: Spoiler.Wing, Extras: Extras.SidePods),
        ["CarA08"] = new("#6fbf2a", "#141416", 3.05f, 1.56f, 0.4f, 0.34f, 0.38f, Stripes: Stripes.Racing, Spoiler: Spoiler.HighWing, Extras: Extras.Intake | Extras.Splitter),

        // S: long, flat super cars.
        ["CarS01"] = new("#c8261e", "#f2c230", 3.15f, 1.58f, 0.34f, 0.32f, 0.36f, CabinShift: -0.04f, ScreenSlope: 0.4f, Stripes: Stripes.Twin, Spoiler: Spoiler.Wing, Extras: Extras.SidePods),
        ["CarS02"] = new("#b86a35", "#141416", 3.1f, 1.56f, 0.36f, 0.32f, 0.34f, ScreenSlope: 0.42f, Roof: "#141416", Spoiler: Spoiler.Split, Extras: Extras.Intake | Extras.Exhaust),
        ["CarS03"] = new("#f4f4f4", "#141416", 3.2f, 1.6f, 0.34f, 0.3f, 0.36f, Stripes: Stripes.Racing, Spoiler: Spoiler.HighWing, Roof: "#141416"),
        ["CarS04"] = new("#1f6fff", "#ffffff", 3.15f, 1.6f, 0.34f, 0.3f, 0.34f, CabinShift: 0.02f, ScreenSlope: 0.45f, Stripes: Stripes.Centre, Spoiler: Spoiler.Lip, Extras: Extras.Fins | Extras.Splitter),
        ["CarS05"] = new("#d9a82a", "#141416", 3.2f, 1.62f, 0.36f, 0.3f, 0.36f, Stripes: Stripes.Side, Spoiler: Spoiler.HighWing, Extras: Extras.SidePods | Extras.Intake),
        ["CarS06"] = new("#ff9a1f", "#ffffff", 3.1f, 1.58f, 0.32f, 0.3f, 0.38f, CabinShift: -0.1f, ScreenSlope: 0.4f, Roof: "#ffffff", Stripes: Stripes.Hood, Spoiler: Spoiler.Wing, Extras: Extras.Roundel),
        ["CarS07"] = new("#9e1020", "#ff8a1a", 3.2f, 1.62f, 0.34f, 0.3f, 0.34f, Stripes: Stripes.Checker, Spoiler: Spoiler.Split, Extras: Extras.Fins | Extras.Exhaust),
        ["CarS08"] = new("#d41f8c", "#ffd23a", 3.25f, 1.62f, 0.32f, 0.28f, 0.34f, ScreenSlope: 0.45f, Stripes: Stripes.Twin, Spoiler: Spoiler.HighWing, Extras: Extras.SidePods | Extras.Splitter | Extras.Intake),
    };
}
