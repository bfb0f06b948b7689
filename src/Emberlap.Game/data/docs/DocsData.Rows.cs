/*
 * Answers row counts and row key lists for a document by choosing one table from the loaded store
 * and letting that table do the counting, filtering and ordering. The groups differ in how they
 * choose: main table, current language, a named language, a store key, or a table the caller
 * already holds. Nearly every call ends in the last group, where a missing table is turned into 0
 * or null. Nothing here loads a file, so the answers depend on what loading or saving has put in
 * the store.
 */
using Emberlap.Game.Data.Json;
using Emberlap.Game.Data.Localize;
using Emberlap.Game.Data.Tables;

namespace Emberlap.Game.Data.Docs;

// Row questions, each passed on to one of the document's tables (0 or nothing when it is missing).
public partial class DocsData
{
    /// <summary>
    /// An empty key, or a store that does not exist yet, gives null, so questions asked before
    /// loading get 0 or null instead of throwing.
    /// </summary>
    private esHashtable? Store(string? key) => string.IsNullOrEmpty(key) ? null : _data?.get<esHashtable>(key);

    /// <summary>
    /// Uses the lower-case name under which loading stores a language table, with no fallback and
    /// no forced language. If loading fell back to the default language, that table sits under the
    /// default's name, and asking for the wanted language finds nothing unless an earlier load left
    /// it there.
    /// </summary>
    private esHashtable? LanguageTable(DeviceLanguage language) => Store(language.ToLowerName());

    // main table
    public int getRowCount() => getRowCount(getData());
    public int getRowCount(string? categoryColId, DataValue categoryValue) => getRowCount(getData(), categoryColId, categoryValue);
    /// <summary>
    /// A missing main table gives a new empty list here, while the filtered and ordered variants
    /// give null.
    /// </summary>
    public List<string>? getRowKeyList() => getData() is { } t ? t.getRowKeyList() : new List<string>();
    public List<string>? getRowKeyList(string? categoryColId, DataValue categoryValue) => getRowKeyList(getData(), categoryColId, categoryValue);
    public List<string>? getRowKeyListOrder(string? orderColId, bool asc) => getRowKeyListOrder(getData(), orderColId, asc);
    public List<string>? getRowKeyListOrder(string? categoryColId, DataValue categoryValue, string? orderColId, bool asc) =>
        getRowKeyListOrder(getData(), categoryColId, categoryValue, orderColId, asc);

    // current language's table
    public int getLocalizeRowCount() => getRowCount(getLocalizeData());
    public int getLocalizeRowCount(string? categoryColId, DataValue categoryValue) => getRowCount(getLocalizeData(), categoryColId, categoryValue);
    public List<string>? getLocalizeRowKeyList() => getLocalizeData() is { } t ? t.getRowKeyList() : new List<string>();
    public List<string>? getLocalizeRowKeyList(string? categoryColId, DataValue categoryValue) => getRowKeyList(getLocalizeData(), categoryColId, categoryValue);
    public List<string>? getLocalizeRowKeyListOrder(string? orderColId, bool asc) => getRowKeyListOrder(getLocalizeData(), orderColId, asc);
    public List<string>? getLocalizeRowKeyListOrder(string? categoryColId, DataValue categoryValue, string? orderColId, bool asc) =>
        getRowKeyListOrder(getLocalizeData(), categoryColId, categoryValue, orderColId, asc);

    // a given language's table
    public int getLocalizeRowCount(DeviceLanguage language) => getRowCount(LanguageTable(language));
    public int getLocalizeRowCount(DeviceLanguage language, string? categoryColId, DataValue categoryValue) => getRowCount(LanguageTable(language), categoryColId, categoryValue);
    /// <summary>
    /// Unlike the overload without a language, this gives null when the table is missing, so check
    /// before looping.
    /// </summary>
    public List<string>? getLocalizeRowKeyList(DeviceLanguage language) => getRowKeyList(LanguageTable(language));
    public List<string>? getLocalizeRowKeyList(DeviceLanguage language, string? categoryColId, DataValue categoryValue) => getRowKeyList(LanguageTable(language), categoryColId, categoryValue);
    public List<string>? getLocalizeRowKeyListOrder(DeviceLanguage language, string? orderColId, bool asc) => getRowKeyListOrder(LanguageTable(language), orderColId, asc);
    public List<string>? getLocalizeRowKeyListOrder(DeviceLanguage language, string? categoryColId, DataValue categoryValue, string? orderColId, bool asc) =>
        getRowKeyListOrder(LanguageTable(language), categoryColId, categoryValue, orderColId, asc);

    // a store entry by key
    public int getRowCount(string? key) => getRowCount(Store(key));
    /// <summary>
    /// The first text is a store key only in this three-argument form and the one-argument form;
    /// with two arguments it is a column of the main table.
    /// </summary>
    public int getRowCount(string? key, string? categoryColId, DataValue categoryValue) => getRowCount(Store(key), categoryColId, categoryValue);

    // a given table
    public int getRowCount(esHashtable? table) => table?.getRowCount() ?? 0;
    public int getRowCount(esHashtable? table, string? categoryColId, DataValue categoryValue) => table?.getRowCount(categoryColId, categoryValue) ?? 0;
    /// <summary>
    /// Null means there is no table to ask, which callers can tell apart from an empty list.
    /// </summary>
    public List<string>? getRowKeyList(esHashtable? table) => table?.getRowKeyList();
    public List<string>? getRowKeyList(esHashtable? table, string? categoryColId, DataValue categoryValue) => table?.getRowKeyList(categoryColId, categoryValue);
    public List<string>? getRowKeyListOrder(esHashtable? table, string? orderColId, bool asc) => table?.getRowKeyListOrder(orderColId, asc);
    public List<string>? getRowKeyListOrder(esHashtable? table, string? categoryColId, DataValue categoryValue, string? orderColId, bool asc) =>
        table?.getRowKeyListOrder(categoryColId, categoryValue, orderColId, asc);
}
