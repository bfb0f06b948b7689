using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Outcome;
using Emberlap.Game.Race.Splits;

namespace Emberlap.Game.Race.State;

/// <summary>What a track's records hold: the best lap (0 = none), the car that set it (its name, and its
/// catalogue index + 1, 0 = none), and the stars.</summary>
public readonly record struct TrackRecords(float BestTime, string BestCar, int BestCarIndex, int Stars)
{
    public bool HasBest => BestTime != 0f;
}

/// <summary>
/// The player's progress in the protected settings store: coins, the selection, which cars are owned and
/// which tracks are open, each track's records, place counters and world rank. It is the one place that
/// knows these keys; everything else asks it. A value over the store, so it costs nothing to make.
/// </summary>
public readonly struct PlayerProgress(ISettingsStore secure)
{
    public ISettingsStore Store => secure;

    // Coins.

    public int Coins => secure.GetInt(StrDef.MY_COIN);

    /// <summary>Adds coins (a negative amount takes them away); the balance is never stored below 0. What it
    /// pays for is written in the same <see cref="ISettingsStore.Batch"/>.</summary>
    public int AddCoins(int amount)
    {
        int balance = (int)Math.Clamp((long)Coins + amount, 0, int.MaxValue);
        secure.SetInt(StrDef.MY_COIN, balance);
        return balance;
    }

    /// <summary>Sets the balance outright (the tuning editor's reset); never below 0.</summary>
    public void SetCoins(int coins) => secure.SetInt(StrDef.MY_COIN, Math.Max(0, coins));

    // Selection.

    public int SelectedCar => secure.GetInt(StrDef.MY_SELECT_CAR);

    public int SelectedTrack => secure.GetInt(StrDef.MY_SELECT_TRACK);

    public void SelectCar(int index) => secure.SetInt(StrDef.MY_SELECT_CAR, index);

    public void SelectTrack(int index) => secure.SetInt(StrDef.MY_SELECT_TRACK, index);

    // Ownership: the car key and the track key hold 1 once owned or open.

    public bool Owns(DB.CarInfo car) => secure.GetInt(car.resourceName) == 1;

    public void Own(DB.CarInfo car) => secure.SetInt(car.resourceName, 1);

    /// <summary>Takes a car back (the tuning editor's reset of the garage).</summary>
    public void Disown(DB.CarInfo car) => secure.SetInt(car.resourceName, 0);

    public bool IsOpen(DB.TrackInfo track) => secure.GetInt(track.resourceName) == 1;

    public void Open(DB.TrackInfo track) => secure.SetInt(track.resourceName, 1);

    /// <summary>Closes a track again (the tuning editor's reset of the track list).</summary>
    public void Close(DB.TrackInfo track) => secure.SetInt(track.resourceName, 0);

    /// <summary>Opens the track whose key a catalogue entry's `openTrack` names; an empty name opens nothing.</summary>
    public void OpenByKey(string? trackKey)
    {
        if (!string.IsNullOrEmpty(trackKey)) secure.SetInt(trackKey, 1);
    }

    // Records.

    public TrackRecords Records(DB.TrackInfo track) => new(
        secure.GetFloat(SettingKeys.Join(track.resourceName, StrDef.TRACK_BEST_TIME)),
        secure.GetString(SettingKeys.Join(track.resourceName, StrDef.TRACK_BEST_CAR)),
        secure.GetInt(SettingKeys.Join(track.resourceName, StrDef.TRACK_BEST_CAR_INDEX)),
        secure.GetInt(SettingKeys.Join(track.resourceName, StrDef.TRACK_MISSION)));

    public float BestTime(DB.TrackInfo track) => secure.GetFloat(SettingKeys.Join(track.resourceName, StrDef.TRACK_BEST_TIME));

    public int Stars(DB.TrackInfo track) => secure.GetInt(SettingKeys.Join(track.resourceName, StrDef.TRACK_MISSION));

    /// <summary>Stores a new best lap with the car that drove it (its name, and its index + 1).</summary>
    public void StoreBest(DB.TrackInfo track, float lapTime, int carIndex, DB.CarInfo? car)
    {
        secure.SetFloat(SettingKeys.Join(track.resourceName, StrDef.TRACK_BEST_TIME), lapTime);
        if (car != null) secure.SetString(SettingKeys.Join(track.resourceName, StrDef.TRACK_BEST_CAR), car.name);
        secure.SetInt(SettingKeys.Join(track.resourceName, StrDef.TRACK_BEST_CAR_INDEX), carIndex + 1);
    }

    /// <summary>
    /// The split times of the run that set the best lap. Splits that do not end on the stored best time
    /// (the best was reset or set before splits were kept) are none.
    /// </summary>
    public float[] BestSplits(DB.TrackInfo track)
    {
        var splits = SplitTimes.FromText(secure.GetString(SettingKeys.Join(track.resourceName, TRACK_BEST_SPLITS)));
        float best = BestTime(track);
        if (splits.Length == 0 || best == 0f || MathF.Abs(splits[^1] - best) > 1e-4f) return Array.Empty<float>();
        return splits;
    }

    /// <summary>Stores the split times of a new best lap (its last split is that lap).</summary>
    public void StoreBestSplits(DB.TrackInfo track, IReadOnlyList<float> splits) =>
        secure.SetString(SettingKeys.Join(track.resourceName, TRACK_BEST_SPLITS), SplitTimes.ToText(splits));

    /// <summary>Key suffix of a track's best splits.</summary>
    public const string TRACK_BEST_SPLITS = "_BEST_SPLITS";

    public void StoreStars(DB.TrackInfo track, int stars) => secure.SetInt(SettingKeys.Join(track.resourceName, StrDef.TRACK_MISSION), stars);

    /// <summary>Clears a track's best time, best car and stars (the tuning editor's reset).</summary>
    public void ClearRecords(DB.TrackInfo track)
    {
        secure.SetFloat(SettingKeys.Join(track.resourceName, StrDef.TRACK_BEST_TIME), 0f);
        secure.SetString(SettingKeys.Join(track.resourceName, StrDef.TRACK_BEST_CAR), "");
        secure.SetInt(SettingKeys.Join(track.resourceName, StrDef.TRACK_MISSION), 0);
        secure.SetString(SettingKeys.Join(track.resourceName, TRACK_BEST_SPLITS), "");
    }

    // A run's settlement.

    /// <summary>
    /// Keeps what a settled run earned, every write of it here and all in one batch, so a kill or a failing
    /// disk leaves the whole of it or none: on a new best the lap, its car and (when the run kept them) its
    /// splits; stars above the stored count; the coins. The track's best ghost file is the caller's to keep
    /// beside it (a file, not a setting), inside a batch of its own around this one.
    /// </summary>
    public void Settle(DB.TrackInfo? track, in RunResult run)
    {
        using var batch = secure.Batch();
        var settled = run.Settlement;
        var outcome = settled.Outcome;
        if (track != null && outcome.NewBest)
        {
            var car = run.Car >= 0 && run.Car < DB.kCarInfoList.Count ? DB.kCarInfoList[run.Car] : null;
            StoreBest(track, run.LapTime, run.Car, car);
            if (settled.KeepsBestRun(run)) StoreBestSplits(track, run.Splits);
        }
        if (track != null && outcome.NewStars) StoreStars(track, outcome.StarsLit);
        if (settled.Coins != 0) secure.SetInt(StrDef.MY_COIN, settled.CoinsAfter);
    }

    // Online places and ranks.

    /// <summary>How many online runs on the track ended in <paramref name="place"/> (1, 2 or 3).</summary>
    public int PlaceCount(DB.TrackInfo track, int place) => secure.GetInt(PlaceKey(track, place));

    public void CountPlace(DB.TrackInfo track, int place)
    {
        string key = PlaceKey(track, place);
        secure.SetInt(key, secure.GetInt(key) + 1);
    }

    private static string PlaceKey(DB.TrackInfo track, int place) => SettingKeys.Join(SettingKeys.Join(track.resourceName, "_"), place);

    public int WorldRank(int trackId) => secure.GetInt(SettingKeys.Join(StrDef.TRACK_BEST_TIME_WORLD_RANK, trackId));

    // The courses of the day: the best place of each date among its top three, and the badges they earned.

    public const string DAILY_PLACE = "DAILY_PLACE_";
    public const string DAILY_BADGES = "DAILY_BADGES";

    /// <summary>Badges earned: the dates on whose course of the day the player stood among the best three.</summary>
    public int DailyBadges => secure.GetInt(DAILY_BADGES);

    /// <summary>The best place the player held on the course of <paramref name="date"/> (1 to 3), 0 for none.</summary>
    public int DailyPlace(DateOnly date) => secure.GetInt(DailyKey(date));

    /// <summary>Keeps a place on the day's board: one among the best three earns the date's badge (once), and a better place replaces a worse.
    /// True when the date's badge is new.</summary>
    public bool KeepDailyPlace(DateOnly date, int place)
    {
        if (place is < 1 or > 3) return false;
        int held = DailyPlace(date);
        if (held != 0 && held <= place) return false;
        using var batch = secure.Batch();
        secure.SetInt(DailyKey(date), place);
        if (held != 0) return false;
        secure.SetInt(DAILY_BADGES, DailyBadges + 1);
        return true;
    }

    private static string DailyKey(DateOnly date) => DAILY_PLACE + date.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture);

    public void StoreWorldRank(int trackId, int rank) => secure.SetInt(SettingKeys.Join(StrDef.TRACK_BEST_TIME_WORLD_RANK, trackId), rank);
}
