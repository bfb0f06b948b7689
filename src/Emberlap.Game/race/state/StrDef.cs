namespace Emberlap.Game.Race.State;

/// <summary>
/// Settings keys and key parts. Keys built from a car or track key are plain concatenations:
/// track key + "BestTime", track key + "_1", "WorldRank" + track id.
/// </summary>
public static class StrDef
{
    /// <summary>The coin balance; its first character is the grave accent.</summary>
    public const string MY_COIN = "`MyCoin2015";
    public const string MY_SELECT_CAR = "SelectCar";
    public const string MY_SELECT_TRACK = "SelectTrack";
    public const string MY_PLAY_COUNT = "GamePlayCount";
    public const string MY_AD_TIME = "ADTime";
    public const string SETTING_MUSIC = "Music";
    public const string SETTING_SOUND = "Sound";
    public const string SETTING_RATE_US = "RateUS";
    public const string SETTING_QUALITYLEVEL = "QUALITYLEVEL";
    public const string TRACK_BEST_TIME = "BestTime";
    public const string TRACK_BEST_CAR = "BestCar";
    public const string TRACK_BEST_CAR_INDEX = "BestCarIndex";
    public const string TRACK_BEST_TIME_WORLD_RANK = "WorldRank";
    public const string TRACK_MISSION = "Mission";
    public const string UPDATE_EXTREME = "ExtremeUpdate";
    public const string UPDATE_2015_09_13 = "2015_09_13";

    // Tuning offsets added to every car's catalogue values.
    public const string WHEEL_SENSITIVITY = "WHEEL_SENSITIVITY";
    public const string ACCELATION = "ACCELATION";
    public const string BREAK_ABILITY = "BREAK_ABILITY";
    public const string MIN_VELOCITY = "MIN_VELOCITY";
    public const string MAX_VELOCITY = "MAX_VELOCITY";

    /// <summary>Names of the two catalogue resources under "Data/".</summary>
    public const string TRACK = "Track";
    public const string CAR = "Car";

    /// <summary>Graphics quality when none is stored.</summary>
    public const int DEFAULT_QUALITY_LEVEL = 3;
}
