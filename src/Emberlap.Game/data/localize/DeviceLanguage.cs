/*
 * Settles which language the device speaks and gives the lower-case name that documents use for
 * it. DeviceLanguages.Current takes the language of an IDeviceLanguageSource registered in the
 * services, and reads the platform's UI culture through FromCulture only when the services or the
 * source are missing. ToLowerName then turns the enum value into a name by indexing a table built
 * from the enum itself. esLocalizeLang joins the two steps: it stores the result of Current in
 * Awake and hands out its name later.
 */
using System.Globalization;

namespace Emberlap.Game.Data.Localize;

/// <summary>The device languages. Documents name a language by the lower-case form of its name.</summary>
public enum DeviceLanguage
{
    /// <summary>
    /// Values run from 0 without gaps or repeats because LowerNames is indexed by them; a skipped
    /// number would give each later language its neighbour's name. FromCulture never yields plain
    /// Chinese, only one of the two script forms.
    /// </summary>
    Afrikaans = 0, Arabic = 1, Basque = 2, Belarusian = 3, Bulgarian = 4, Catalan = 5, Chinese = 6, Czech = 7,
    Danish = 8, Dutch = 9, English = 10, Estonian = 11, Faroese = 12, Finnish = 13, French = 14, German = 15,
    Greek = 16, Hebrew = 17, Hungarian = 18, Icelandic = 19, Indonesian = 20, Italian = 21, Japanese = 22,
    Korean = 23, Latvian = 24, Lithuanian = 25, Norwegian = 26, Polish = 27, Portuguese = 28, Romanian = 29,
    Russian = 30, SerboCroatian = 31, Slovak = 32, Slovenian = 33, Spanish = 34, Swedish = 35, Thai = 36,
    Turkish = 37, Ukrainian = 38, Vietnamese = 39, ChineseSimplified = 40, ChineseTraditional = 41, Unknown = 42,
}

/// <summary>Tells the device's language; a test or a command-line option can put its own in the service registry.</summary>
public interface IDeviceLanguageSource
{
    /// <summary>
    /// esLocalizeLang reads this once, in Awake, so a source registered after that does not change
    /// its language.
    /// </summary>
    DeviceLanguage Language { get; }
}

public static class DeviceLanguages
{
    /// <summary>
    /// Enum.GetNames sorts by value, so index 10 holds "english" and 40 "chinesesimplified".
    /// Invariant lower-casing keeps the names the same under a Turkish culture, where 'I' would
    /// otherwise become a dotless i.
    /// </summary>
    private static readonly string[] LowerNames = Enum.GetNames<DeviceLanguage>().Select(n => n.ToLowerInvariant()).ToArray();

    /// <summary>The lower-case name a document file uses for the language ("english", "korean" …).</summary>
    public static string ToLowerName(this DeviceLanguage language) =>
        (uint)language < (uint)LowerNames.Length ? LowerNames[(int)language] : language.ToString().ToLowerInvariant();

    /// <summary>The device's language: the registered source, else the platform's current UI culture.</summary>
    public static DeviceLanguage Current(PlatformServices? services) =>
        services?.Extra.Get<IDeviceLanguageSource>()?.Language ?? FromCulture(CultureInfo.CurrentUICulture);

    public static DeviceLanguage FromCulture(CultureInfo culture)
    {
        // Chinese is settled before the switch, since the two-letter code "zh" does not tell the
        // scripts apart.
        if (culture.Name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            var name = culture.Name;
            // The script tag or the region decides: "zh-Hant" and "zh-TW" are traditional, while
            // "zh-CN" and bare "zh" match nothing here and become simplified.
            bool traditional = name.Contains("Hant", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase) || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("MO", StringComparison.OrdinalIgnoreCase);
            return traditional ? DeviceLanguage.ChineseTraditional : DeviceLanguage.ChineseSimplified;
        }
        // The two-letter code drops the region, so "pt-BR" and "pt-PT" both give Portuguese. A
        // code without an arm, such as the invariant culture's "iv", gives Unknown.
        return culture.TwoLetterISOLanguageName switch
        {
            "af" => DeviceLanguage.Afrikaans, "ar" => DeviceLanguage.Arabic, "eu" => DeviceLanguage.Basque,
            "be" => DeviceLanguage.Belarusian, "bg" => DeviceLanguage.Bulgarian, "ca" => DeviceLanguage.Catalan,
            "cs" => DeviceLanguage.Czech, "da" => DeviceLanguage.Danish, "nl" => DeviceLanguage.Dutch,
            "en" => DeviceLanguage.English, "et" => DeviceLanguage.Estonian, "fo" => DeviceLanguage.Faroese,
            "fi" => DeviceLanguage.Finnish, "fr" => DeviceLanguage.French, "de" => DeviceLanguage.German,
            "el" => DeviceLanguage.Greek, "he" => DeviceLanguage.Hebrew, "hu" => DeviceLanguage.Hungarian,
            "is" => DeviceLanguage.Icelandic, "id" => DeviceLanguage.Indonesian, "it" => DeviceLanguage.Italian,
            "ja" => DeviceLanguage.Japanese, "ko" => DeviceLanguage.Korean, "lv" => DeviceLanguage.Latvian,
            "lt" => DeviceLanguage.Lithuanian, "nb" or "nn" or "no" => DeviceLanguage.Norwegian,
            "pl" => DeviceLanguage.Polish, "pt" => DeviceLanguage.Portuguese, "ro" => DeviceLanguage.Romanian,
            "ru" => DeviceLanguage.Russian, "sr" or "hr" or "bs" or "sh" => DeviceLanguage.SerboCroatian,
            "sk" => DeviceLanguage.Slovak, "sl" => DeviceLanguage.Slovenian, "es" => DeviceLanguage.Spanish,
            "sv" => DeviceLanguage.Swedish, "th" => DeviceLanguage.Thai, "tr" => DeviceLanguage.Turkish,
            "uk" => DeviceLanguage.Ukrainian, "vi" => DeviceLanguage.Vietnamese,
            _ => DeviceLanguage.Unknown,
        };
    }
}

/// <summary>A fixed device language (tests, or a language chosen on the command line).</summary>
public sealed class FixedDeviceLanguage(DeviceLanguage language) : IDeviceLanguageSource
{
    public DeviceLanguage Language { get; } = language;
}
