using Emberlap.Platform.Settings;

namespace Emberlap.Game.Data.Localize;

/// <summary>The language the player chose for the game's texts: the device's, or one the game ships.</summary>
public enum LanguageChoice { Device = 0, English = 1, Korean = 2 }

/// <summary>The player's language choice as the settings store keeps it, and what a document root makes of it.</summary>
public static class LanguageChoices
{
    /// <summary>The settings key of the choice: "device" (or absent), "english" or "korean".</summary>
    public const string SETTING_KEY = "Language";

    public static LanguageChoice Stored(ISettingsStore settings) => settings.GetString(SETTING_KEY, "") switch
    {
        "english" => LanguageChoice.English,
        "korean" => LanguageChoice.Korean,
        _ => LanguageChoice.Device,
    };

    public static void Store(ISettingsStore settings, LanguageChoice choice) => settings.SetString(SETTING_KEY, Name(choice));

    public static string Name(LanguageChoice choice) => choice switch
    {
        LanguageChoice.English => "english",
        LanguageChoice.Korean => "korean",
        _ => "device",
    };

    /// <summary>The language the documents are made to speak, or null when they follow the device.</summary>
    public static DeviceLanguage? Forced(LanguageChoice choice) => choice switch
    {
        LanguageChoice.English => DeviceLanguage.English,
        LanguageChoice.Korean => DeviceLanguage.Korean,
        _ => null,
    };
}
