using Emberlap.Game.Data.Core;

namespace Emberlap.Game.Data.Localize;

/// <summary>
/// The two languages documents speak: the default one (English) that every document falls back to, and
/// the current one, which is the device's language from creation until a document had to fall back.
/// </summary>
public class esLocalizeLang : esSceneSingleton<esLocalizeLang>
{
    public DeviceLanguage defaultLang = DeviceLanguage.English;

    private DeviceLanguage _localizeLang = DeviceLanguage.English;

    public DeviceLanguage localizeLang => _localizeLang;

    protected override void Awake() => _localizeLang = DeviceLanguages.Current(Services);

    public string getDefaultLanguage() => defaultLang.ToLowerName();

    public string getLocalizeLanguage() => _localizeLang.ToLowerName();

    /// <summary>Makes the default language the current one; callers pass the default language's name.</summary>
    public void setLocalizeLanguage(string lang) => _localizeLang = defaultLang;
}
