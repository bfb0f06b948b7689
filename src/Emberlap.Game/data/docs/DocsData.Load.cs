using Emberlap.Game.Data.IO;
using Emberlap.Game.Data.Json;
using Emberlap.Game.Data.Localize;
using Emberlap.Game.Data.Tables;

namespace Emberlap.Game.Data.Docs;

// Loading and saving: the main file wsName and the language file wsName + "_" + language, falling back to
// the default language of esLocalizeLang when the wanted language has no file.
public partial class DocsData
{
    public bool loadData(string? path, string? cryptoKey, DeviceLanguage language)
    {
        useLocalFile = true;
        loadStartDelegate.createDelegate<Action<DocsData>>()?.Invoke(this);
        loadDataByFile(path, cryptoKey, documentName, language);
        bool loaded = _data.Values.Any(v => v.Kind == DataKind.Table);
        var done = loaded ? loadSuccessDelegate : loadFailDelegate;
        done.createDelegate<Action<DocsData>>()?.Invoke(this);
        return loaded;
    }

    public bool loadDataByFile(string? path, string? cryptoKey, string? wsName, DeviceLanguage language)
    {
        var reader = new esJsonReader(path, wsName, getCryptoKey(cryptoKey),
            IsInScene ? Scene.Resources : null, IsInScene ? Services.ProfileDirectory : null);
        var main = ReadTable(reader);
        _data ??= new esHashtable();
        if (main != null) _data[DATA_KEY] = main;

        var lang = getDefaultLocalizedLangString(language);
        reader.name = getLocalizeDataKey(wsName, lang);
        var table = ReadTable(reader);
        if (table != null)
        {
            _localizedLang = getDefaultLocalizedLang(language);
        }
        else
        {
            var localize = LanguageHolder;
            lang = localize?.getDefaultLanguage() ?? DeviceLanguage.English.ToLowerName();
            reader.name = getLocalizeDataKey(wsName, lang);
            table = ReadTable(reader);
            if (table == null) return true;
            localize?.setLocalizeLanguage(lang);
            _localizedLang = localize?.defaultLang ?? DeviceLanguage.English;
        }
        _data[lang] = table;
        return true;
    }

    /// <summary>The language holder of this document's scene.</summary>
    private esLocalizeLang? LanguageHolder => esLocalizeLang.instanceIn(IsInScene ? Scene : Scene.Current);

    /// <summary>Reads one file; a file that is there but damaged counts as missing, with a warning saying why.</summary>
    private esHashtable? ReadTable(esJsonReader reader)
    {
        var table = reader.readHashtable();
        if (reader.problem != null && IsInScene) Services.Log.Warning("[" + documentName + "] " + reader.problem);
        return table;
    }

    /// <summary>The key for the files, or null (plain files) when enciphering is off or the key is not 32 characters.</summary>
    public string? getCryptoKey(string? cryptoKey) => useCrypto && cryptoKey is { Length: 32 } ? cryptoKey : null;

    public string getLocalizeDataKey(string? name, string lang) => name + "_" + lang;

    public string getDefaultLocalizedLangString(DeviceLanguage language) => getDefaultLocalizedLang(language).ToLowerName();

    /// <summary>The forced language, else the language asked for; ChineseSimplified stands for the device's language.</summary>
    public DeviceLanguage getDefaultLocalizedLang(DeviceLanguage language)
    {
        if (useForceLang) return forceLang;
        if (language == DeviceLanguage.ChineseSimplified) return LanguageHolder?.localizeLang ?? DeviceLanguage.English;
        return language;
    }

    public bool saveByDocs(esHashtable? store, string? path, string? cryptoKey, string? wsName, bool save, DeviceLanguage language)
    {
        if (store == null) return false;
        _data = store;
        var lang = getDefaultLocalizedLangString(language);
        if (store.get<esHashtable>(lang) != null)
        {
            _localizedLang = getDefaultLocalizedLang(language);
        }
        else
        {
            var localize = LanguageHolder;
            if (localize != null)
            {
                localize.setLocalizeLanguage(localize.getDefaultLanguage());
                _localizedLang = localize.defaultLang;
            }
        }
        return !save || saveData(path, cryptoKey, wsName);
    }

    /// <summary>Writes every table of the store; false without a store or when a file could not be written.</summary>
    public bool saveData(string? path, string? cryptoKey, string? wsName)
    {
        if (_data == null) return false;
        bool allWritten = true;
        foreach (var (key, value) in _data)
        {
            if (string.IsNullOrEmpty(key) || value.AsTable is not { } table) continue;
            var name = key == DATA_KEY ? wsName : getLocalizeDataKey(wsName, key);
            allWritten &= new esJsonWriter(path, name, getCryptoKey(cryptoKey)).writeHashtable(table);
        }
        return allWritten;
    }
}
