/*
 * Keeps a fixed table of three-colour skies, built once, and hands out the shared entry for an
 * exact name.
 */
using Emberlap.Platform.Rendering;

namespace Emberlap.Game.Race.Course;

/// <summary>The gradient skies the catalogue names, one per name.</summary>
public static class CourseSkies
{
    /// <summary>
    /// Ordinal comparison makes the key case-sensitive, so "skynoon" does not find "SkyNoon". Each
    /// key repeats the name given to its Sky, so the two must change together.
    /// </summary>
    private static readonly Dictionary<string, Sky> ByName = new(StringComparer.Ordinal)
    {
        ["SkyMorning"] = new Sky("SkyMorning", Color.FromBytes(120, 170, 235), Color.FromBytes(255, 214, 170), Color.FromBytes(150, 140, 170)),
        ["SkyNoon"] = new Sky("SkyNoon", Color.FromBytes(40, 110, 220), Color.FromBytes(170, 215, 250), Color.FromBytes(110, 150, 190)),
        ["SkyDusk"] = new Sky("SkyDusk", Color.FromBytes(60, 50, 120), Color.FromBytes(250, 130, 80), Color.FromBytes(90, 40, 70)),
        ["SkyStorm"] = new Sky("SkyStorm", Color.FromBytes(50, 56, 70), Color.FromBytes(125, 135, 145), Color.FromBytes(40, 42, 50)),
        ["SkyNight"] = new Sky("SkyNight", Color.FromBytes(8, 10, 30), Color.FromBytes(40, 50, 100), Color.FromBytes(5, 5, 15)),
    };

    public static IReadOnlyCollection<string> Names => ByName.Keys;

    /// <summary>
    /// An unknown name gives null instead of throwing, so the caller has to deal with a missing
    /// sky.
    /// </summary>
    public static Sky? Find(string name) => ByName.GetValueOrDefault(name);
}
