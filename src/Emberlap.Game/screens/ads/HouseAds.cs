using Emberlap.Game.Race.Catalogue;
using Emberlap.Platform.Rendering;

namespace Emberlap.Game.Screens.Ads;

/// <summary>
/// The game's own promotions for the embedded ads service: a card for a course or a car the player has
/// not got yet (every course and car once all are), alternating between the two.
/// </summary>
public static class HouseAds
{
    internal static readonly Color[] Accents =
    [
        new(0.85f, 0.35f, 0.2f), new(0.2f, 0.5f, 0.85f), new(0.25f, 0.6f, 0.35f), new(0.55f, 0.3f, 0.75f),
    ];
}

/// <summary>
/// The house ads of one scene, kept between loads: the ads service asks for them at every load (as a run
/// ends), so each card is made once (for its course or car and its colour) and a load only picks the
/// ones the player has not got. The list handed out is this one's and is refilled by the next load.
/// </summary>
public sealed class HouseAdCards
{
    private enum Kind { NewTrack, NewCar, TrackAgain }

    private readonly Dictionary<(Kind, object, int), AdCreative> _cards = new();
    private readonly List<AdCreative> _tracks = new(), _cars = new(), _list = new();

    /// <summary>Makes every card the catalogue can give, so no load makes one (the game calls this at start).</summary>
    public HouseAdCards MakeAll()
    {
        for (int accent = 0; accent < HouseAds.Accents.Length; accent++)
        {
            foreach (var track in DB.kTrackInfoList)
            {
                Card(Kind.NewTrack, track, accent);
                Card(Kind.TrackAgain, track, accent);
            }
            foreach (var car in DB.kCarInfoList) Card(Kind.NewCar, car, accent);
        }
        _tracks.EnsureCapacity(DB.kTrackInfoList.Count);
        _cars.EnsureCapacity(DB.kCarInfoList.Count);
        _list.EnsureCapacity(DB.kTrackInfoList.Count + DB.kCarInfoList.Count);
        return this;
    }

    public IReadOnlyList<AdCreative> Build(ISettingsStore secure)
    {
        _tracks.Clear();
        _cars.Clear();
        _list.Clear();
        foreach (var track in DB.kTrackInfoList)
        {
            if (secure.GetInt(track.resourceName) == 1) continue;
            _tracks.Add(Card(Kind.NewTrack, track, _tracks.Count % HouseAds.Accents.Length));
        }
        foreach (var car in DB.kCarInfoList)
        {
            if (secure.GetInt(car.resourceName) == 1) continue;
            _cars.Add(Card(Kind.NewCar, car, (_cars.Count + 1) % HouseAds.Accents.Length));
        }
        if (_tracks.Count + _cars.Count == 0)
        {
            foreach (var track in DB.kTrackInfoList) _tracks.Add(Card(Kind.TrackAgain, track, _tracks.Count % HouseAds.Accents.Length));
        }
        for (int i = 0; i < Math.Max(_tracks.Count, _cars.Count); i++)
        {
            if (i < _tracks.Count) _list.Add(_tracks[i]);
            if (i < _cars.Count) _list.Add(_cars[i]);
        }
        return _list;
    }

    private AdCreative Card(Kind kind, object entry, int accent)
    {
        var key = (kind, entry, accent);
        if (_cards.TryGetValue(key, out var card)) return card;
        var color = HouseAds.Accents[accent];
        card = kind switch
        {
            Kind.NewTrack when entry is DB.TrackInfo track => new AdCreative("New course: " + track.name, track.driveLevel + " drift course, waiting for you", color),
            Kind.NewCar when entry is DB.CarInfo car => new AdCreative("New car: " + car.name, "Class " + car.classLevel + " - in the garage now", color),
            _ when entry is DB.TrackInfo track => new AdCreative(track.name, "Beat your best time", color),
            _ => throw new ArgumentException("not a catalogue entry", nameof(entry)),
        };
        _cards[key] = card;
        return card;
    }
}
