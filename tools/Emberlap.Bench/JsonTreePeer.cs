using System.Runtime.InteropServices;
using System.Text.Json;
using Emberlap.Game.Data.Json;
using Emberlap.Game.Data.Tables;

namespace Emberlap.Bench;

/// <summary>
/// System.Text.Json doing the typed JSON reader's work: its reader over the document's UTF-8 bytes builds the
/// same tree (tables as <see cref="esHashtable"/>, arrays as lists made at their final size, numbers as
/// doubles, texts as strings, a repeated name keeping its last value), and the sheet's cells are then typed by
/// the same conversion. Only plain JSON: the typed reader's suffixes and lenient commas are not read.
/// </summary>
public static class JsonTreePeer
{
    private static readonly JsonReaderOptions Options = new() { MaxDepth = JSON2.MAX_DEPTH };

    // The elements and members being read, gathered as the typed reader gathers them.
    private static DataValue[] _items = new DataValue[256];
    private static KeyValuePair<string, DataValue>[] _members = new KeyValuePair<string, DataValue>[64];
    private static int _itemsTop, _membersTop;

    public static DataValue Decode(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, Options);
        if (!reader.Read()) return DataValue.Null;
        return JSON2.ConvertHashtable(Value(ref reader));
    }

    private static DataValue Value(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject: return Table(ref reader);
            case JsonTokenType.StartArray: return List(ref reader);
            case JsonTokenType.String: return reader.GetString();
            case JsonTokenType.Number: return reader.GetDouble();
            case JsonTokenType.True: return true;
            case JsonTokenType.False: return false;
            default: return DataValue.Null;
        }
    }

    private static esHashtable Table(ref Utf8JsonReader reader)
    {
        int start = _membersTop;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string name = reader.GetString()!;
            reader.Read();
            var value = Value(ref reader);
            if (_membersTop == _members.Length) Array.Resize(ref _members, _members.Length * 2);
            _members[_membersTop++] = new KeyValuePair<string, DataValue>(name, value);
        }
        var members = _members.AsSpan(start, _membersTop - start);
        var table = new esHashtable(members.Length);
        foreach (var (key, value) in members) table[key] = value;
        members.Clear();
        _membersTop = start;
        return table;
    }

    private static List<DataValue> List(ref Utf8JsonReader reader)
    {
        int start = _itemsTop;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            var value = Value(ref reader);
            if (_itemsTop == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            _items[_itemsTop++] = value;
        }
        var items = _items.AsSpan(start, _itemsTop - start);
        var list = new List<DataValue>(items.Length);
        CollectionsMarshal.SetCount(list, items.Length);
        items.CopyTo(CollectionsMarshal.AsSpan(list));
        items.Clear();
        _itemsTop = start;
        return list;
    }

    /// <summary>Whether two decoded trees hold the same kinds and values everywhere (the check that both did the same work).</summary>
    public static bool SameTree(DataValue a, DataValue b)
    {
        if (a.Kind != b.Kind) return false;
        if (a.AsTable is { } ta)
        {
            var tb = b.AsTable!;
            if (ta.GetType() != tb.GetType() || ta.Count != tb.Count) return false;
            foreach (var (key, value) in ta)
            {
                if (!tb.TryGetValue(key, out var other) || !SameTree(value, other)) return false;
            }
            return true;
        }
        if (a.AsList is { } la)
        {
            var lb = b.AsList!;
            if (la.Count != lb.Count) return false;
            for (int i = 0; i < la.Count; i++)
            {
                if (!SameTree(la[i], lb[i])) return false;
            }
            return true;
        }
        return a.Equals(b);
    }
}
