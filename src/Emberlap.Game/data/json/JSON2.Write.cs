/*
 * Turns a DataValue into JSON text by appending to one StringBuilder. SerializeValue picks a
 * writer by kind, and the object and array writers call it again for their items, so nesting is
 * followed by recursion. The output is plain ASCII and carries no type suffixes, so an int 5 is
 * written as 5 and decodes as a double unless a sheet column types it. The returned bools are true
 * on every path.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace Emberlap.Game.Data.Json;

public static partial class JSON2
{
    public static bool SerializeValue(DataValue value, StringBuilder builder)
    {
        switch (value.Kind)
        {
            case DataKind.Null: builder.Append("null"); break;
            case DataKind.Bool: builder.Append(value.AsBool ? "true" : "false"); break;
            // The null-forgiving marks here and below hold because Kind is worked out from the
            // type of the reference itself.
            case DataKind.String: SerializeString(value.AsString!, builder); break;
            case DataKind.Table: SerializeObject(value.AsTable!, builder); break;
            case DataKind.List: SerializeArray(value.AsList!, builder); break;
            case DataKind.Object: SerializeOther(value.AsObject!, builder); break;
            // Only the number kinds are left at this point.
            default: SerializeNumber(value, builder); break;
        }
        return true;
    }

    /// <summary>
    /// Members come out in the order the sequence yields them. The separator goes before each
    /// member but the first, so an empty table gives "{}".
    /// </summary>
    public static bool SerializeObject(IEnumerable<KeyValuePair<string, DataValue>> table, StringBuilder builder)
    {
        builder.Append('{');
        bool first = true;
        foreach (var (key, value) in table)
        {
            if (!first) builder.Append(", ");
            first = false;
            SerializeString(key, builder);
            builder.Append(':');
            SerializeValue(value, builder);
        }
        builder.Append('}');
        return true;
    }

    public static bool SerializeArray(IEnumerable<DataValue> list, StringBuilder builder)
    {
        builder.Append('[');
        bool first = true;
        foreach (var value in list)
        {
            if (!first) builder.Append(", ");
            first = false;
            SerializeValue(value, builder);
        }
        builder.Append(']');
        return true;
    }

    public static bool SerializeString(string text, StringBuilder builder)
    {
        builder.Append('"');
        foreach (char c in text)
        {
            switch (c)
            {
                case '"': builder.Append("\\\""); break;
                case '\\': builder.Append("\\\\"); break;
                case '\b': builder.Append("\\b"); break;
                case '\f': builder.Append("\\f"); break;
                case '\n': builder.Append("\\n"); break;
                case '\r': builder.Append("\\r"); break;
                case '\t': builder.Append("\\t"); break;
                default:
                    if (c >= 32 && c <= 126) builder.Append(c);
                    else builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
            }
        }
        builder.Append('"');
        return true;
    }

    public static bool SerializeNumber(DataValue number, StringBuilder builder)
    {
        switch (number.Kind)
        {
            // The float 0.1 comes out as 0.10000000149011612, which narrows back to the same
            // float.
            case DataKind.Float:
            case DataKind.Double:
                // Floats are widened to double first. "R" gives the shortest text that reads back as the same double.
                double d = number.Kind == DataKind.Float ? number.AsFloat : number.AsDouble;
                if (double.IsFinite(d)) builder.Append(d.ToString("R", CultureInfo.InvariantCulture));
                else builder.Append("null"); // the format has no spelling for infinities or NaN
                break;
            default:
                // ToText uses the invariant culture, so the decimal separator is a point on every
                // machine.
                builder.Append(number.ToText());
                break;
        }
        return true;
    }

    /// <summary>Objects of other kinds: dictionaries as objects, sequences as arrays, anything else as its text.</summary>
    private static void SerializeOther(object value, StringBuilder builder)
    {
        switch (value)
        {
            // Dictionaries must be tested before sequences: they are enumerable too and would
            // otherwise come out as arrays of entries.
            case IDictionary dictionary:
                builder.Append('{');
                bool first = true;
                foreach (DictionaryEntry e in dictionary)
                {
                    if (!first) builder.Append(", ");
                    first = false;
                    // JSON names must be strings, so a key such as the int 7 becomes "7".
                    SerializeString(Convert.ToString(e.Key, CultureInfo.InvariantCulture) ?? "", builder);
                    builder.Append(':');
                    SerializeValue(DataValue.FromObject(e.Value), builder);
                }
                builder.Append('}');
                break;
            case IEnumerable sequence and not string:
                // FromObject gives each element its proper kind, so boxed numbers stay numbers and
                // nested collections return here through SerializeValue.
                SerializeArray(sequence.Cast<object?>().Select(DataValue.FromObject), builder);
                break;
            default:
                SerializeString(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "", builder);
                break;
        }
    }
}
