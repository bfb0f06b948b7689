using Emberlap.Game.Data.Core;
using Emberlap.Game.Data.Json;
using Emberlap.Game.Data.Localize;
using Emberlap.Game.Data.Tables;

namespace Emberlap.Game.Data.Docs;

/// <summary>
/// One named data document: the main table and one table per language, loaded by its root from the
/// persistent storage folder or the app's resources. Screens read it by row id and column name.
/// </summary>
public partial class DocsData : Component
{
    public const string DATA_KEY = "data";

    public string documentName = "";
    public string documentId = "";
    public bool useCrypto = true;
    public bool useLocalFile = true;
    public bool autoLocalSave = true;
    public bool dontDestroyOnLoad = true;
    public string typeName = "type";
    public string keyName = "id";
    public bool useForceLang;
    public DeviceLanguage forceLang = DeviceLanguage.English;

    protected DeviceLanguage _localizedLang = DeviceLanguage.ChineseSimplified;
    protected esHashtable _data = new();

    /// <summary>The language of the loaded per-language table.</summary>
    public DeviceLanguage localizedLang => _localizedLang;

    /// <summary>The table store: "data" → main table; lower-case language name → that language's table.</summary>
    public esHashtable data => _data;

    public esDelegate loadStartDelegate = new();
    public esDelegate loadSuccessDelegate = new();
    public esDelegate loadFailDelegate = new();

    protected override void Awake() => onAwake();

    public virtual void onAwake()
    {
        if (dontDestroyOnLoad) GameObject.DontDestroyOnLoad = true;
    }

    // ---- lookups --------------------------------------------------------------------------------

    /// <summary>
    /// The cell from the main table. A missing text (or other reference kind) is looked up in the current
    /// language's table; numbers are final.
    /// </summary>
    public T get<T>(string? rowId, string? colId)
    {
        var main = getData();
        if (main == null) return default!;
        if (!TryReadCell(main, rowId, colId, out T result)) return default!;
        // Numbers are final; a missing text, table, list or value is looked up in the language table.
        if (typeof(T).IsPrimitive || !IsNothing(result)) return result;
        return getLocalize<T>(rowId, colId);
    }

    private static bool IsNothing<T>(T value) => value is null || (value is DataValue d && d.IsNull);

    /// <summary>The cell from the current language's table only.</summary>
    public T getLocalize<T>(string? rowId, string? colId)
    {
        var table = getLocalizeData();
        if (table == null) return default!;
        return TryReadCell(table, rowId, colId, out T value) ? value : default!;
    }

    /// <summary>
    /// One cell of a sheet, or of a row table in a plain table. A damaged document (a cell of the wrong kind)
    /// must not take a screen down: the read gives the empty value and the problem is logged. (No closure:
    /// the screens read texts at the end of every run.)
    /// </summary>
    private bool TryReadCell<T>(esHashtable table, string? rowId, string? colId, out T value)
    {
        try
        {
            if (table is esSheetHashtable sheet)
            {
                value = sheet.get3<T>(rowId, colId);
                return true;
            }
            var row = table.get<esHashtable>(rowId);
            if (row == null)
            {
                value = default!;
                return false;
            }
            value = row.get<T>(colId);
            return true;
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException)
        {
            if (IsInScene) Services.Log.Warning("Check your data [" + documentName + "]: " + rowId + " , " + colId + " (" + e.Message + ")");
            value = default!;
            return false;
        }
    }

    public esHashtable? getData() => _data?.get<esHashtable>(DATA_KEY);

    public esHashtable? getData(string? key) => string.IsNullOrEmpty(key) ? null : getData()?.get<esHashtable>(key);

    public esHashtable? getLocalizeData() => _data?.get<esHashtable>(getLocalizedLangString());

    public esHashtable? getLocalizeData(string? key) => string.IsNullOrEmpty(key) ? null : getLocalizeData()?.get<esHashtable>(key);

    public string getLocalizedLangString() => getLocalizedLang().ToLowerName();

    public DeviceLanguage getLocalizedLang() => useForceLang ? forceLang : _localizedLang;

    public void updateDelegateParamters()
    {
        loadStartDelegate.updateDelegateParameter<Action<DocsData>>();
        loadSuccessDelegate.updateDelegateParameter<Action<DocsData>>();
        loadFailDelegate.updateDelegateParameter<Action<DocsData>>();
    }
}
