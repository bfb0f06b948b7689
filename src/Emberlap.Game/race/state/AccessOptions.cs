namespace Emberlap.Game.Race.State;

/// <summary>
/// The settings that open the game to more players, in the plain settings store: one-switch steering (one
/// button drives the car: each press steers to the other side from the last, the first to the left, and
/// letting go drives straight) and a larger in-race text.
/// </summary>
public static class AccessOptions
{
    public const string ONE_SWITCH_STEERING = "ONE_SWITCH_STEERING";
    public const string LARGE_RACE_TEXT = "LARGE_RACE_TEXT";

    /// <summary>How much larger the in-race text stands with the larger-text setting on.</summary>
    public const float LARGE_TEXT_SCALE = 1.18f;

    public static bool OneSwitch(ISettingsStore settings) => settings.GetInt(ONE_SWITCH_STEERING) == 1;

    public static void SetOneSwitch(ISettingsStore settings, bool on) => settings.SetInt(ONE_SWITCH_STEERING, on ? 1 : 0);

    public static bool LargeText(ISettingsStore settings) => settings.GetInt(LARGE_RACE_TEXT) == 1;

    public static void SetLargeText(ISettingsStore settings, bool on) => settings.SetInt(LARGE_RACE_TEXT, on ? 1 : 0);
}
