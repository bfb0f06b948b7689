namespace Emberlap.Game.Race.State;

/// <summary>Gameplay and reward constants.</summary>
public static class GameSetDef
{
    /// <summary>Steering rate target, degrees per second of game time, at full handle.</summary>
    public const float MAX_HANDLE_ANGLE = 150.0f;
    /// <summary>Game-time scale approached while the steering handle is held.</summary>
    public const float HANDLE_TIME_SCALE = 0.8f;
    /// <summary>Weight of the averaged recent velocity added to the car's displacement (drift inertia).</summary>
    public const float INERTIAL_SENSITIVITY = 3.5f;
    /// <summary>Seconds a moving block of an extreme piece takes to slide into place.</summary>
    public const float EX_TRACK_MOVE_TIME = 0.2f;
    /// <summary>Seconds of delay per block index before a moving block starts.</summary>
    public const float EX_TRACK_DELAY_TIME = 0.3f;
    public const int DRIVE_PERCENT_REWARD = 5;
    public const int FINISH_REWARD = 100;
    public const int BEST_RECORD_REWARD = 500;
    public const int MISSION_REWARD = 1000;
    public const int EX_ADD_DRIVE_PERCENT_REWARD = 5;
    public const int EX_ADD_FINISH_REWARD = 100;
    public const int EX_ADD_BEST_RECORD_REWARD = 500;
    public const int EX_ADD_MISSION_REWARD = 0;
    /// <summary>Cars of one class to own before the next class opens.</summary>
    public const int UPGRADE_CLASS_CAR_NEED = 5;
    public const int WATCH_VIDEO_REWARD = 2000;
    /// <summary>Seconds of ad charge time after which the result screen offers the rewarded video.</summary>
    public const float AD_WAIT_TIME = 200.0f;
    /// <summary>Runs at whose start the touch guide is shown.</summary>
    public const int TOUCH_DISAPPEAR_MAX_COUNT = 3;
}
