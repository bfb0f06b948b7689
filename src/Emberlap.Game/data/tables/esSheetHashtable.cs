/*
 * Answers row and column questions on a sheet kept as nested tables, by overriding the
 * table-of-tables answers of the base class. A column name is turned into an index through the
 * header's "id" table, and that index picks the cell out of a row's list, so a cell read needs
 * both halves of the sheet. The row filters and orderings resolve their columns once, then walk
 * the cells. Nothing is cached: each question looks up the header and cells again, so a changed
 * table shows at the next call. The base's getTypeList and getColumnKeyList work on sheets through
 * the overrides here.
 */
using System.Globalization;
using Emberlap.Game.Data.Json;

namespace Emberlap.Game.Data.Tables;

/// <summary>
/// A table holding one sheet: "header" (column name → index under "id", index text → type word under
/// "type") and "cell" (row id → list of cells in column order). Questions on a sheet without rows or with
/// a missing column give nothing, 0 or −1.
/// </summary>
public class esSheetHashtable : esHashtable
{
    public const string HEADER_KEY = "header";
    public const string HEADER_VER_KEY = "ver";
    public const string HEADER_ID_KEY = "id";
    public const string HEADER_TYPE_KEY = "type";
    public const string CELL_KEY = "cell";

    public override esHashtable? getCells() => get<esHashtable>(CELL_KEY);

    public override esHashtable? getHeader() => get<esHashtable>(HEADER_KEY);

    /// <summary>
    /// A header passed in wins; with null the sheet's own is used, and a sheet without one gives
    /// null.
    /// </summary>
    public override esHashtable? getTypes(esHashtable? header) => (header ?? getHeader())?.get<esHashtable>(HEADER_TYPE_KEY);

    public override esHashtable? getKeys(esHashtable? header) => (header ?? getHeader())?.get<esHashtable>(HEADER_ID_KEY);

    /// <summary>The cell as <typeparamref name="T"/>; the kind's empty value for a missing row, column or short row.</summary>
    public T get3<T>(string? rowId, string? colId)
    {
        var row = getRow(rowId);
        if (row == null || row.Count == 0) return default!;
        int index = getColumnIndex(colId);
        // A row may hold fewer cells than the header names columns, so the index is checked
        // against this row's own length.
        if (index < 0 || index >= row.Count) return default!;
        return convert<T>(row[index]);
    }

    /// <summary>Equal when both are missing, or of the same kind and value, or alike as texts (int 3, double 3 and "3").</summary>
    public static bool equalsValue(DataValue value1, DataValue value2)
    {
        if (value1.IsNull || value2.IsNull) return value1.IsNull && value2.IsNull;
        if (value1.Equals(value2)) return true;
        // A value without a text can match only through Equals above; two missing texts do not
        // count as alike.
        var t1 = value1.ToText();
        return t1 != null && t1 == value2.ToText();
    }

    // ---- rows -----------------------------------------------------------------------------------

    public override int getRowCount() => getCells()?.Count ?? 0;

    public override int getRowCount(string? categoryColId, DataValue categoryValue)
    {
        var cells = getCells();
        int col = getColumnIndex(categoryColId);
        // An unknown column gives 0, even when categoryValue is null.
        if (cells is not { Count: > 0 } || col < 0) return 0;
        int n = 0;
        foreach (var (_, row) in cells)
        {
            if (InCategory(row.AsList, col, categoryValue)) n++;
        }
        return n;
    }

    public override List<string>? getRowKeyList()
    {
        var cells = getCells();
        return cells is { Count: > 0 } ? new List<string>(cells.Keys) : null;
    }

    public override List<string>? getRowKeyList(string? categoryColId, DataValue categoryValue)
    {
        var cells = getCells();
        int col = getColumnIndex(categoryColId);
        // No rows or an unknown column gives null, while a known column that no row matches gives
        // an empty list; callers must expect both.
        if (cells is not { Count: > 0 } || col < 0) return null;
        var keys = new List<string>();
        foreach (var (key, row) in cells)
        {
            if (InCategory(row.AsList, col, categoryValue)) keys.Add(key);
        }
        return keys;
    }

    public override List<string>? getRowKeyListOrder(string? orderColId, bool asc)
    {
        var cells = getCells();
        int order = getColumnIndex(orderColId);
        if (cells is not { Count: > 0 } || order < 0) return null;
        var picked = new esHashtable();
        foreach (var (key, row) in cells)
        {
            var list = row.AsList;
            // Rows too short to reach the order column are left out of the result, and so are rows
            // whose order cell is null, because add ignores null values.
            if (list != null && order < list.Count) picked.add(key, list[order]);
        }
        return Ordered(picked, asc);
    }

    public override List<string>? getRowKeyListOrder(string? categoryColId, DataValue categoryValue, string? orderColId, bool asc)
    {
        var cells = getCells();
        int category = getColumnIndex(categoryColId);
        int order = getColumnIndex(orderColId);
        if (cells is not { Count: > 0 } || category < 0 || order < 0) return null;
        var picked = new esHashtable();
        foreach (var (key, row) in cells)
        {
            var list = row.AsList;
            if (list != null && order < list.Count && InCategory(list, category, categoryValue)) picked.add(key, list[order]);
        }
        return Ordered(picked, asc);
    }

    /// <summary>
    /// A null value matches null cells, but not a row that ends before the column.
    /// </summary>
    private static bool InCategory(List<DataValue>? row, int column, DataValue value) =>
        row != null && column < row.Count && equalsValue(row[column], value);

    private static List<string> Ordered(esHashtable picked, bool asc)
    {
        var ids = new string[picked.Count];
        var values = new DataValue[picked.Count];
        int i = 0;
        foreach (var (key, value) in picked)
        {
            ids[i] = key;
            values[i] = value;
            i++;
        }
        // Sorts the values and moves each id along with its value. The sort is not stable, so rows
        // with equal values come in no promised order. An exception thrown by the comparer reaches
        // the caller wrapped in an InvalidOperationException.
        Array.Sort(values, ids, NaturalOrder.Instance);
        if (!asc) Array.Reverse(ids);
        return new List<string>(ids);
    }

    /// <summary>Numbers by value, texts in the current culture's order; values of different kinds do not compare.</summary>
    private sealed class NaturalOrder : IComparer<DataValue>
    {
        public static readonly NaturalOrder Instance = new();

        public int Compare(DataValue a, DataValue b)
        {
            // Even an integer and a double in one column are refused here, although equalsValue
            // would match them by text.
            if (a.Kind != b.Kind) throw new ArgumentException("An order column holds values of different kinds (" + a.TypeName + ", " + b.TypeName + ").");
            return a.Kind switch
            {
                DataKind.String => string.Compare(a.AsString, b.AsString, StringComparison.CurrentCulture),
                DataKind.Bool => a.AsBool.CompareTo(b.AsBool),
                DataKind.ULong => a.AsULong.CompareTo(b.AsULong),
                DataKind.Decimal => a.AsDecimal.CompareTo(b.AsDecimal),
                DataKind.Float or DataKind.Double => a.ToDouble().CompareTo(b.ToDouble()),
                _ when a.IsInteger => a.AsLong.CompareTo(b.AsLong),
                _ => throw new ArgumentException("Values of kind " + a.TypeName + " have no order."),
            };
        }
    }

    public override List<DataValue>? getRow(string? rowId)
    {
        // A null key would make the lookup below throw, so it is answered first.
        if (string.IsNullOrEmpty(rowId)) return null;
        var cells = getCells();
        if (cells is not { Count: > 0 } || !cells.TryGetValue(rowId, out var row)) return null;
        return row.AsList;
    }

    // ---- columns --------------------------------------------------------------------------------

    public override string[]? getColumnKeys()
    {
        var ids = getKeys(null);
        if (ids is not { Count: > 0 }) return null;
        // Sorted by index, not by the table's own order: name → 1, id → 0 gives id, name.
        // Positions equal the indexes only when these run from 0 without gaps.
        return ids.OrderBy(p => convert<int>(p.Value)).Select(p => p.Key).ToArray();
    }

    public override string? getColumnKey(int index)
    {
        var ids = getKeys(null);
        if (ids is not { Count: > 0 }) return null;
        foreach (var (name, value) in ids)
        {
            var text = value.ToText();
            // The index is compared through its text, so a stored 2 and a stored "2" both answer
            // index 2. An unreadable entry is passed over.
            if (text != null && NumberText.TryLong(text, out var n) && n == index) return name;
        }
        return null;
    }

    public override int getColumnIndex(string? colId)
    {
        // Callers take any negative result as a missing column, so −1 must stay outside the valid
        // indexes.
        if (string.IsNullOrEmpty(colId)) return -1;
        var ids = getKeys(null);
        if (ids is not { Count: > 0 } || !ids.TryGetValue(colId, out var index)) return -1;
        return convert<int>(index);
    }

    public override string[]? getTypes()
    {
        var types = getTypes(null);
        if (types is not { Count: > 0 }) return null;
        // The keys are parsed because as texts "10" would sort before "2". Keys that are not
        // numbers are dropped, and a type without a text becomes "", which keeps the later words
        // in their places.
        return types
            .Select(p => (Ok: NumberText.TryLong(p.Key, out var n), Index: n, Word: p.Value.ToText() ?? ""))
            .Where(e => e.Ok)
            .OrderBy(e => e.Index)
            .Select(e => e.Word)
            .ToArray();
    }
}
