using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.State;
using Emberlap.Game.Screens.Common;
using Emberlap.Game.Screens.Texts;
using Emberlap.Platform.Rendering;
using Emberlap.Platform.Services.Ads;
using Emberlap.Platform.Settings;

namespace Emberlap.Game.Screens.Ads;

/// <summary>
/// The game's own promotions for the embedded ads service: a card for a course the player can race but has
/// no time on yet, or for a car the player can buy, alternating between the two; once there is neither,
/// a card to beat the best time of an open course. A course still locked is never promoted.
/// </summary>
public static class HouseAds
{
    internal static readonly Color[] Accents =
    [
        new(0.85f, 0.35f, 0.2f), new(0.2f, 0.5f, 0.85f), new(0.25f, 0.6f, 0.35f), new(0.55f, 0.3f, 0.75f),
    ];

    /// <summary>The ad screen's own words in the current language.</summary>
    public static AdScreenTexts ScreenWords() => new(
        ScreenTexts.Get("AD.TAG", AdScreenTexts.English.Tag),
        ScreenTexts.Get("AD.HINT", AdScreenTexts.English.Hint),
        ScreenTexts.Get("AD.REWARDIN", AdScreenTexts.English.RewardIn),
        ScreenTexts.Get("AD.EARNED", AdScreenTexts.English.Earned));
}

/// <summary>
/// The house ads of one scene, kept between loads: the ads service asks for them at every load (as a run
/// ends), so each card is made once (for its course or car and its colour, in the current language) and a
/// load only picks the ones that fit the player's progress. The list handed out is this one's and is
/// refilled by the next load. <see cref="MakeAll"/> again after the language changed.
/// </summary>
public sealed class HouseAdCards
{
    private enum Kind { NewTrack, NewCar, TrackAgain }

    private readonly Dictionary<(Kind, object, int), AdCreative> _cards = new();
    private readonly List<AdCreative> _tracks = new(), _cars = new(), _list = new();
    private readonly int[] _ownedByClass = new int[Enum.GetValues<DB.CarClass>().Length];
    private AdScreenTexts _screenTexts = AdScreenTexts.English;

    /// <summary>Makes every card the catalogue can give, so no load makes one (the game calls this at start and when the language changes).</summary>
    public HouseAdCards MakeAll()
    {
        _cards.Clear();
        _screenTexts = HouseAds.ScreenWords();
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
        var progress = new PlayerProgress(secure);
        foreach (var track in DB.kTrackInfoList)
        {
            if (progress.IsOpen(track) && progress.BestTime(track) == 0f) _tracks.Add(Card(Kind.NewTrack, track, _tracks.Count % HouseAds.Accents.Length));
        }
        Array.Clear(_ownedByClass);
        foreach (var car in DB.kCarInfoList)
        {
            if (progress.Owns(car)) _ownedByClass[(int)car.classLevel]++;
        }
        foreach (var car in DB.kCarInfoList)
        {
            if (progress.Owns(car) || !CarClassRules.IsOpen(car.classLevel, _ownedByClass)) continue;
            _cars.Add(Card(Kind.NewCar, car, (_cars.Count + 1) % HouseAds.Accents.Length));
        }
        if (_tracks.Count + _cars.Count == 0)
        {
            foreach (var track in DB.kTrackInfoList)
            {
                if (progress.IsOpen(track)) _tracks.Add(Card(Kind.TrackAgain, track, _tracks.Count % HouseAds.Accents.Length));
            }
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
            Kind.NewTrack when entry is DB.TrackInfo track => new AdCreative(
                ScreenTexts.Format("AD.NEWCOURSE", "New course: {0}", TrackName(track)),
                ScreenTexts.Format("AD.COURSEBODY", "{0} drift course, waiting for you", LevelName(track.driveLevel)), color, _screenTexts),
            Kind.NewCar when entry is DB.CarInfo car => new AdCreative(
                ScreenTexts.Format("AD.NEWCAR", "New car: {0}", CarName(car)),
                ScreenTexts.Format("AD.CARBODY", "Class {0} - in the garage now", car.classLevel), color, _screenTexts),
            _ when entry is DB.TrackInfo track => new AdCreative(TrackName(track), ScreenTexts.Get("AD.BEATBEST", "Beat your best time"), color, _screenTexts),
            _ => throw new ArgumentException("not a catalogue entry", nameof(entry)),
        };
        _cards[key] = card;
        return card;
    }

    private static string TrackName(DB.TrackInfo track) => ScreenTexts.Get(GameDataText.TrackRow(track.UID + 1), track.name);

    private static string CarName(DB.CarInfo car) => ScreenTexts.Get("CAR." + (DB.kCarInfoList.IndexOf(car) + 1), car.name);

    /// <summary>A course's difficulty as its badge on the track list names it.</summary>
    public static string LevelName(DB.DriveLevel level) => level switch
    {
        DB.DriveLevel.Medium => ScreenTexts.Get("TRACK.MEDIUM", "MEDIUM"),
        DB.DriveLevel.Hard => ScreenTexts.Get("TRACK.HARD", "HARD"),
        DB.DriveLevel.VeryHard => ScreenTexts.Get("TRACK.VERYHARD", "VERY HARD"),
        DB.DriveLevel.Extreme => ScreenTexts.Get("TRACK.EXTREME", "EXTREME"),
        _ => ScreenTexts.Get("TRACK.EASY", "EASY"),
    };
}
