using Emberlap.Platform.Rendering;

namespace Emberlap.Game.Screens.Ads;

/// <summary>
/// The game's own promotions for the embedded ads service: a card for a course or a car the player has
/// not got yet (every course and car once all are), alternating between the two.
/// </summary>
public static class HouseAds
{
    private static readonly Color[] Accents =
    [
        new(0.85f, 0.35f, 0.2f), new(0.2f, 0.5f, 0.85f), new(0.25f, 0.6f, 0.35f), new(0.55f, 0.3f, 0.75f),
    ];

    public static IReadOnlyList<AdCreative> Build(ISettingsStore secure)
    {
        var tracks = new List<AdCreative>();
        var cars = new List<AdCreative>();
        foreach (var track in DB.kTrackInfoList)
        {
            if (secure.GetInt(track.resourceName) == 1) continue;
            tracks.Add(new AdCreative("New course: " + track.name, track.driveLevel + " drift course, waiting for you", Accents[tracks.Count % Accents.Length]));
        }
        foreach (var car in DB.kCarInfoList)
        {
            if (secure.GetInt(car.resourceName) == 1) continue;
            cars.Add(new AdCreative("New car: " + car.name, "Class " + car.classLevel + " - in the garage now", Accents[(cars.Count + 1) % Accents.Length]));
        }
        if (tracks.Count + cars.Count == 0)
        {
            foreach (var track in DB.kTrackInfoList) tracks.Add(new AdCreative(track.name, "Beat your best time", Accents[tracks.Count % Accents.Length]));
        }
        var list = new List<AdCreative>(tracks.Count + cars.Count);
        for (int i = 0; i < Math.Max(tracks.Count, cars.Count); i++)
        {
            if (i < tracks.Count) list.Add(tracks[i]);
            if (i < cars.Count) list.Add(cars[i]);
        }
        return list;
    }
}
