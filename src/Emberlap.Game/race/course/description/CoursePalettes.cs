/*
 * Maps the palette name a description carries to its colours: the generator picks a name by band,
 * CourseLayout.Lay looks it up, and CourseDraft.NextPalette cycles through the names.
 */
using Emberlap.Platform.Rendering;

namespace Emberlap.Game.Race.Course.Description;

/// <summary>The named colour sets of the courses, one per difficulty band.</summary>
public static class CoursePalettes
{
    private static Color C(byte r, byte g, byte b) => Color.FromBytes(r, g, b);

    /// <summary>
    /// Keys must match the names CourseGenerator.Draw writes, letter case included.
    /// </summary>
    private static readonly Dictionary<string, CoursePalette> ByName = new(StringComparer.Ordinal)
    {
        ["meadow"] = new(C(62, 70, 88), C(69, 77, 96), C(255, 208, 80), C(250, 250, 244), C(58, 92, 64), C(255, 140, 60), C(120, 170, 110)),
        ["sand"] = new(C(110, 92, 80), C(120, 101, 88), C(255, 236, 170), C(240, 90, 60), C(150, 104, 66), C(90, 200, 255), C(210, 170, 110)),
        ["slate"] = new(C(70, 72, 88), C(78, 80, 97), C(255, 120, 70), C(245, 240, 230), C(44, 40, 58), C(120, 230, 160), C(150, 110, 130)),
        ["frost"] = new(C(64, 76, 100), C(71, 84, 109), C(140, 240, 255), C(250, 250, 255), C(50, 62, 90), C(255, 200, 80), C(170, 200, 230)),
        ["ember"] = new(C(54, 48, 66), C(62, 55, 76), C(255, 90, 50), C(255, 220, 120), C(30, 24, 40), C(255, 170, 40), C(140, 60, 90)),
    };

    /// <summary>
    /// NextPalette finds its place by index here; an unknown name gives −1, so its next step is the
    /// first entry.
    /// </summary>
    public static IReadOnlyCollection<string> Names => ByName.Keys;

    /// <summary>
    /// Null for an unknown name, such as "Meadow"; Lay then uses CoursePalette.Default.
    /// </summary>
    public static CoursePalette? Find(string name) => ByName.GetValueOrDefault(name);
}
