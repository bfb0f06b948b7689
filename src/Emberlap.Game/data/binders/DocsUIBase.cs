using System.Globalization;
using Emberlap.Game.Data.Docs;
using Emberlap.Game.Data.Json;
using Emberlap.Game.Data.Localize;

namespace Emberlap.Game.Data.Binders;

/// <summary>
/// Base of the binders: each shows one document cell on one widget of its scene object when it starts,
/// optionally from the language table only, optionally put into a format text read from another cell.
/// </summary>
public class DocsUIBase : Component
{
    public const string DEFAULT_STRING = "";

    private DocsData? _docsData;
    private DocsData? _fmtDocsData;
    private DeviceLanguage _testLang = DeviceLanguage.ChineseSimplified;

    public DocsData? docsData
    {
        get => _docsData;
        set
        {
            _docsData = value;
            docsDataId = value?.documentId ?? "";
        }
    }

    public string docsDataId = "";
    public string rowId = "";
    public string colId = "";
    public bool localized;
    public int arrayIndex = -1;

    /// <summary>Preview language for the editor; not read at run time.</summary>
    public DeviceLanguage testLang
    {
        get => _testLang;
        set
        {
            _testLang = value;
            fmtTestLang = value;
        }
    }

    public bool useStringFormat;

    public DocsData? fmtDocsData
    {
        get => _fmtDocsData;
        set
        {
            _fmtDocsData = value;
            fmtDocsDataId = value?.documentId ?? "";
        }
    }

    public string fmtDocsDataId = "";
    public string fmtRowId = "";
    public string fmtColId = "";
    public bool fmtLocalized;
    public DeviceLanguage fmtTestLang = DeviceLanguage.ChineseSimplified;

    protected override void Start() => onStart();

    public virtual void onStart() => setValue();

    public virtual void setValue() => setValue(getValue());

    /// <summary>Shows the value on the widget; the base shows nothing.</summary>
    public virtual void setValue(DataValue value) { }

    public void updateValue() => setValue();

    public void updateValue(DataValue value)
    {
        if (value.IsNull)
        {
            setValue();
            return;
        }
        setDocsDataById();
        setFmtDocsDataById();
        setValue(value);
    }

    /// <summary>The value to show: the cell, put into the format text when there is one, else the cell itself.</summary>
    public virtual DataValue getValue()
    {
        var value = getValue<DataValue>(rowId, colId);
        if (value.IsNull) return DEFAULT_STRING;
        var format = getFormatValue<string>(fmtRowId, fmtColId);
        if (format != null)
        {
            var args = value.AsList is { } list ? list.Select(e => e.AsObject).ToArray() : new[] { value.AsObject };
            try
            {
                return string.Format(CultureInfo.CurrentCulture, format, args);
            }
            catch (FormatException e)
            {
                Services.Log.Error(e.Message);
                Services.Log.Warning(string.Format("Check your data [{0}]: {1} , {2}", _fmtDocsData?.documentName, fmtRowId, fmtColId));
            }
        }
        return getNormalValue(value);
    }

    public virtual T getValue<T>(string? row, string? col)
    {
        setDocsDataById();
        if (_docsData == null || string.IsNullOrEmpty(row) || string.IsNullOrEmpty(col)) return default!;
        return localized ? _docsData.getLocalize<T>(row, col) : _docsData.get<T>(row, col);
    }

    public virtual T getFormatValue<T>(string? row, string? col)
    {
        if (!useStringFormat) return default!;
        setFmtDocsDataById();
        if (_fmtDocsData == null || string.IsNullOrEmpty(row) || string.IsNullOrEmpty(col)) return default!;
        return fmtLocalized ? _fmtDocsData.getLocalize<T>(row, col) : _fmtDocsData.get<T>(row, col);
    }

    /// <summary>A list shows its element at <see cref="arrayIndex"/> (clamped to the list); nothing shows the empty text.</summary>
    public DataValue getNormalValue(DataValue value)
    {
        if (value.IsNull) return DEFAULT_STRING;
        if (value.AsList is not { } list) return value;
        if (list.Count == 0) return DEFAULT_STRING;
        var element = list[Math.Clamp(arrayIndex, 0, list.Count - 1)];
        return element.IsNull ? DEFAULT_STRING : element;
    }

    public void setDocsDataById()
    {
        if (_docsData == null && !string.IsNullOrEmpty(docsDataId)) _docsData = DocsRoot.findDataById(docsDataId);
    }

    public void setFmtDocsDataById()
    {
        if (_fmtDocsData == null && !string.IsNullOrEmpty(fmtDocsDataId)) _fmtDocsData = DocsRoot.findDataById(fmtDocsDataId);
    }

    /// <summary>The first component on this object that implements <typeparamref name="T"/>.</summary>
    protected T? Target<T>() where T : class
    {
        foreach (var c in GameObject.Components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }
}
