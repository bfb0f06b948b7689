using Emberlap.Game.Data.Tables;

namespace Emberlap.Game.Data.Json;

public static partial class JSON2
{
    /// <summary>
    /// Converts a decoded sheet document into typed cells; a plain document comes back unchanged.
    /// Throws <see cref="FormatException"/> where the decode would fail.
    /// </summary>
    public static DataValue ConvertHashtable(DataValue value)
    {
        bool success = true;
        var result = ConvertHashtable(value, ref success);
        return success ? result : throw new FormatException("The document does not convert: its root is not a table or a cell does not read as its column's type.");
    }

    private enum ColumnType { Keep, Scalar, Bool, Text, List }

    private static DataValue ConvertHashtable(DataValue value, ref bool success)
    {
        if (value.IsNull) return value;
        var root = value.AsTable;
        if (root == null) { success = false; return DataValue.Null; }

        if (!TableEntry(root, esSheetHashtable.HEADER_KEY, out var header)
            || !TableEntry(root, esSheetHashtable.CELL_KEY, out var cells))
        {
            success = false;
            return DataValue.Null;
        }
        esHashtable? types = null;
        if (header != null && !TableEntry(header, esSheetHashtable.HEADER_TYPE_KEY, out types))
        {
            success = false;
            return DataValue.Null;
        }
        if (header is not { Count: > 0 } || types is not { Count: > 0 } || cells is not { Count: > 0 }) return value;

        var columns = new List<(ColumnType Type, DataKind Kind)>();
        foreach (var row in cells.Values)
        {
            if (row.IsNull) continue;
            var list = row.AsList;
            if (list == null) { success = false; return DataValue.Null; }
            while (columns.Count < list.Count) columns.Add(ColumnOf(types, columns.Count));
            // The cells are changed in place, through the list's own storage.
            var cellSpan = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
            var columnSpan = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(columns);
            for (int c = 0; c < cellSpan.Length; c++)
            {
                var (type, kind) = columnSpan[c];
                if (type == ColumnType.Keep) continue;
                ref var cell = ref cellSpan[c];
                if (cell.IsNull) continue; // a cell without a value stays without one
                if (!ConvertCell(ref cell, type, kind)) { success = false; return DataValue.Null; }
            }
        }

        return DataValue.From(new esSheetHashtable
        {
            [esSheetHashtable.HEADER_KEY] = DataValue.From(header),
            [esSheetHashtable.CELL_KEY] = DataValue.From(cells),
        });
    }

    /// <summary>The entry as a table, or null when missing; false when present but not a table.</summary>
    private static bool TableEntry(esHashtable table, string key, out esHashtable? entry)
    {
        entry = null;
        if (!table.TryGetValue(key, out var v) || v.IsNull) return true;
        entry = v.AsTable;
        return entry != null;
    }

    private static (ColumnType, DataKind) ColumnOf(esHashtable types, int column)
    {
        if (!types.TryGetValue(column.ToString(System.Globalization.CultureInfo.InvariantCulture), out var w)) return (ColumnType.Keep, DataKind.Null);
        var word = w.ToText();
        if (string.IsNullOrEmpty(word)) return (ColumnType.Keep, DataKind.Null);
        // The "m-" columns ask for tamper protection in memory; as data they are the plain type.
        if (word.StartsWith("m-", StringComparison.Ordinal)) word = word[2..];
        return word switch
        {
            "sbyte" => (ColumnType.Scalar, DataKind.SByte),
            "byte" => (ColumnType.Scalar, DataKind.Byte),
            "short" => (ColumnType.Scalar, DataKind.Short),
            "ushort" => (ColumnType.Scalar, DataKind.UShort),
            "int" => (ColumnType.Scalar, DataKind.Int),
            "uint" => (ColumnType.Scalar, DataKind.UInt),
            "long" => (ColumnType.Scalar, DataKind.Long),
            "ulong" => (ColumnType.Scalar, DataKind.ULong),
            "float" => (ColumnType.Scalar, DataKind.Float),
            "double" => (ColumnType.Scalar, DataKind.Double),
            "decimal" => (ColumnType.Scalar, DataKind.Decimal),
            "bool" => (ColumnType.Bool, DataKind.Bool),
            "string" => (ColumnType.Text, DataKind.String),
            "list" => (ColumnType.List, DataKind.List),
            _ => (ColumnType.Keep, DataKind.Null),
        };
    }

    private static bool ConvertCell(ref DataValue cell, ColumnType type, DataKind kind)
    {
        if (type == ColumnType.List)
        {
            var list = cell.AsList;
            if (list == null) return false;
            TypeListElements(list);
            return true;
        }
        var cellKind = cell.Kind;
        if (cellKind == kind) return true;
        if (cellKind == DataKind.Double && TryConvertDouble(cell.AsDouble, kind, out var converted))
        {
            cell = converted;
            return true;
        }
        var text = cell.ToText();
        if (text == null) return false;
        switch (type)
        {
            case ColumnType.Text:
                cell = DataValue.From(text);
                return true;
            case ColumnType.Bool:
                if (!NumberText.IsBoolWord(text, out var b)) return false;
                cell = DataValue.From(b);
                return true;
            default:
                // A cell that does not read keeps its value (the conversion fails as a whole).
                if (!NumberText.TryKind(text, kind, out var typed)) return false;
                cell = typed;
                return true;
        }
    }

    /// <summary>
    /// The common case of a parsed double in an integer or float column, without going through its text:
    /// an integral double within the kind's range reads as that integer (its text form has no exponent in
    /// these ranges), and any double within a float's range reads as a float. False leaves the decision
    /// to the text form.
    /// </summary>
    private static bool TryConvertDouble(double d, DataKind kind, out DataValue value)
    {
        value = DataValue.Null;
        bool integral = Math.Floor(d) == d;
        switch (kind)
        {
            case DataKind.Int when integral && d >= int.MinValue && d <= int.MaxValue: value = DataValue.From((int)d); return true;
            case DataKind.UInt when integral && d >= 0 && d <= uint.MaxValue: value = DataValue.From((uint)d); return true;
            case DataKind.Short when integral && d >= short.MinValue && d <= short.MaxValue: value = DataValue.From((short)d); return true;
            case DataKind.UShort when integral && d >= 0 && d <= ushort.MaxValue: value = DataValue.From((ushort)d); return true;
            case DataKind.SByte when integral && d >= sbyte.MinValue && d <= sbyte.MaxValue: value = DataValue.From((sbyte)d); return true;
            case DataKind.Byte when integral && d >= 0 && d <= byte.MaxValue: value = DataValue.From((byte)d); return true;
            case DataKind.Float when float.IsFinite((float)d): value = DataValue.From((float)d); return true;
            default: return false;
        }
    }

    /// <summary>Types a list cell's elements one by one from their text forms.</summary>
    private static void TypeListElements(List<DataValue> list)
    {
        char listKind = 's';
        foreach (var e in list)
        {
            if (e.Kind == DataKind.Double) { listKind = 'd'; break; }
            var t = e.ToText();
            if (string.IsNullOrEmpty(t)) continue;
            if (NumberText.TryDouble(t, out _)) listKind = 'd';
            else if (NumberText.IsBoolWord(t, out _)) listKind = 'b';
            break;
        }

        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < items.Length; i++)
        {
            var e = items[i];
            var elementKind = e.Kind;
            if (elementKind is DataKind.Table or DataKind.List) continue; // nested containers are kept as they are
            if (elementKind == DataKind.Double)
            {
                // Same outcome as reading the double's text form: int when integral in range, else float, else double.
                double v = e.AsDouble;
                if (Math.Floor(v) == v && v >= int.MinValue && v <= int.MaxValue) items[i] = DataValue.From((int)v);
                else if (float.IsFinite((float)v)) items[i] = DataValue.From((float)v);
                else items[i] = e;
                continue;
            }
            var t = e.ToText();
            // An empty text reads as no number and no boolean: it takes the list's kind at once.
            if (string.IsNullOrEmpty(t))
            {
                if (listKind == 'd') items[i] = DataValue.From(0);
                else if (listKind == 'b') items[i] = DataValue.From(false);
            }
            else if (NumberText.TryDouble(t, out var d))
            {
                if (NumberText.TryInt(t, out var n)) items[i] = DataValue.From(n);
                else if (NumberText.TryFloat(t, out var f)) items[i] = DataValue.From(f);
                else if (NumberText.TryLong(t, out var l)) items[i] = DataValue.From(l);
                else items[i] = DataValue.From(d);
            }
            else if (NumberText.IsBoolWord(t, out var b)) items[i] = DataValue.From(b);
            else items[i] = DataValue.From(t);
        }
    }
}
