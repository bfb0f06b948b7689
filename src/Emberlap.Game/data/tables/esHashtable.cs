using Emberlap.Game.Data.Json;

namespace Emberlap.Game.Data.Tables;

/// <summary>
/// A table of a decoded document: keys to <see cref="DataValue"/>s, with typed reads and tolerant writes.
/// As a plain table it answers the row questions of a two-level document (row table → column table);
/// <see cref="esSheetHashtable"/> answers them for sheets.
/// </summary>
public class esHashtable : Dictionary<string, DataValue>
{
    public esHashtable() { }

    public esHashtable(int capacity) : base(capacity) { }

    // ---- typed reads ----------------------------------------------------------------------------

    /// <summary>The value under key as <typeparamref name="T"/>; the kind's empty value when the key is absent.</summary>
    public virtual T get<T>(string? key) =>
        key != null && TryGetValue(key, out var v) ? convert<T>(v) : default!;

    /// <summary>A two-level read: the row table under rowId, then its entry colId.</summary>
    public T get1<T>(string? rowId, string? colId)
    {
        var row = get<esHashtable>(rowId);
        return row == null ? default! : row.get<T>(colId);
    }

    public T convert<T>(DataValue value) => ValueConvert.To<T>(value);

    // ---- tolerant writes ------------------------------------------------------------------------

    /// <summary>Adds or replaces; a missing key or value leaves the table as it is.</summary>
    public void add(string? k, DataValue v)
    {
        if (k == null || v.IsNull) return;
        this[k] = v;
    }

    public void set(string? k, DataValue v) => add(k, v);

    // ---- row questions --------------------------------------------------------------------------

    public virtual string[]? getTypes() => null;

    public virtual List<string>? getTypeList()
    {
        var types = getTypes();
        return types is { Length: > 0 } ? new List<string>(types) : null;
    }

    public virtual int getRowCount() => Count;

    public virtual int getRowCount(string? categoryColId, DataValue categoryValue)
    {
        int n = 0;
        foreach (var (_, row) in this)
        {
            if (RowMatches(row, categoryColId, categoryValue)) n++;
        }
        return n;
    }

    public virtual List<string>? getRowKeyList() => new(Keys);

    public virtual List<string>? getRowKeyList(string? categoryColId, DataValue categoryValue)
    {
        var keys = new List<string>();
        foreach (var (key, row) in this)
        {
            if (RowMatches(row, categoryColId, categoryValue)) keys.Add(key);
        }
        return keys;
    }

    private static bool RowMatches(DataValue row, string? categoryColId, DataValue categoryValue)
    {
        var table = row.AsTable ?? throw new InvalidCastException("The entries of this table are not row tables.");
        return categoryColId != null && table.TryGetValue(categoryColId, out var cell) && cell.Equals(categoryValue);
    }

    public virtual List<string>? getRowKeyListOrder(string? orderColId, bool asc) => null;

    public virtual List<string>? getRowKeyListOrder(string? categoryColId, DataValue categoryValue, string? orderColId, bool asc) => null;

    public virtual string[]? getColumnKeys() => null;

    public virtual List<string>? getColumnKeyList()
    {
        var keys = getColumnKeys();
        return keys is { Length: > 0 } ? new List<string>(keys) : null;
    }

    public virtual string? getColumnKey(int index) => null;

    public virtual int getColumnIndex(string? colId) => -1;

    public virtual esHashtable? getCells() => null;

    public virtual esHashtable? getHeader() => null;

    public virtual esHashtable? getTypes(esHashtable? header) => null;

    public virtual esHashtable? getKeys(esHashtable? header) => null;

    public virtual List<DataValue>? getRow(string? rowId) => null;

    // ---- debug dump -----------------------------------------------------------------------------

    public void printTable(string? message, ILog? log = null)
    {
        log ??= Scene.Current?.Services.Log;
        if (log == null) return;
        if (!string.IsNullOrEmpty(message)) log.Info(message);
        printTable(this, 0, log);
    }

    public void printTable(esHashtable table, int step, ILog? log = null)
    {
        log ??= Scene.Current?.Services.Log;
        if (log == null) return;
        bool outermost = step == 0;
        if (outermost) log.Info("--------------------- START");
        PrintEntries(table, ref step, log);
        if (outermost) log.Info("--------------------- END");
    }

    public void printArray(List<DataValue> list, int step, ILog? log = null)
    {
        log ??= Scene.Current?.Services.Log;
        if (log != null) PrintElements(list, ref step, log);
    }

    // The step is shared by every nested call and only grows, so each nested block sits deeper than the last.
    private static void PrintEntries(esHashtable table, ref int step, ILog log)
    {
        var indent = new string(' ', step);
        step += 4;
        foreach (var (key, value) in table)
        {
            log.Info(string.Format("{0}{1}={2} : {3}", indent, key, value, value.TypeName));
            if (value.AsTable is { } t) PrintEntries(t, ref step, log);
            else if (value.AsList is { } l) PrintElements(l, ref step, log);
        }
    }

    private static void PrintElements(List<DataValue> list, ref int step, ILog log)
    {
        var indent = new string(' ', step);
        step += 4;
        foreach (var value in list)
        {
            if (value.IsNull) continue;
            log.Info(string.Format("{0}{1}={2}", indent, value, value.TypeName));
            if (value.AsTable is { } t) PrintEntries(t, ref step, log);
            else if (value.AsList is { } l) PrintElements(l, ref step, log);
        }
    }
}
