using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Emberlap.Game.Data.Tables;

namespace Emberlap.Game.Data.Json;

/// <summary>
/// The data library's JSON: standard JSON plus type suffixes on numbers (<c>12=i=</c>) and lenient commas,
/// and, after parsing, the conversion of a sheet document into typed cells (<see cref="ConvertHashtable(DataValue)"/>).
/// The reader is a recursive descent over the text's characters; nesting deeper than <see cref="MAX_DEPTH"/>
/// fails the decode instead of exhausting the stack.
/// </summary>
public static partial class JSON2
{
    /// <summary>
    /// Token codes returned by NextToken and LookAhead. TOKEN_NONE means either the end of the text
    /// or a character that starts no token.
    /// </summary>
    public const int TOKEN_NONE = 0;
    public const int TOKEN_CURLY_OPEN = 1;
    public const int TOKEN_CURLY_CLOSE = 2;
    public const int TOKEN_SQUARED_OPEN = 3;
    public const int TOKEN_SQUARED_CLOSE = 4;
    public const int TOKEN_COLON = 5;
    public const int TOKEN_COMMA = 6;
    public const int TOKEN_STRING = 7;
    public const int TOKEN_NUMBER = 8;
    public const int TOKEN_TRUE = 9;
    public const int TOKEN_FALSE = 10;
    public const int TOKEN_NULL = 11;

    /// <summary>
    /// Starting size of the encoder's builder and of the string reader's shared one, in characters.
    /// </summary>
    public const int BUILDER_CAPACITY = 2000;

    /// <summary>Deepest nesting of objects and arrays the reader accepts.</summary>
    public const int MAX_DEPTH = 512;

    /// <summary>
    /// A failed decode and the document null both give Null here; the overload with the flag tells
    /// them apart.
    /// </summary>
    public static DataValue JsonDecode(string? json) => JsonDecode(json, out _);

    /// <summary>
    /// A null text counts as success with a Null result, while an empty text fails in ParseValue.
    /// Any root other than a table or null fails in ConvertHashtable, so "[1]" parses but does not
    /// decode.
    /// </summary>
    public static DataValue JsonDecode(string? json, out bool success)
    {
        success = true;
        if (json == null) return DataValue.Null;
        // The reader works on the text's characters in place; the public readers take a character array.
        int index = 0;
        // Fetched once and passed down, so the thread-static lookup is not repeated for each
        // value.
        var buffers = Buffers;
        var value = ParseValue(json.AsSpan(), ref index, ref success, 0, buffers);
        // Runs before the success check so that a failed decode trims too. The stacks are empty
        // again by now, which Trim relies on when it swaps the arrays.
        buffers.Trim();
        if (!success) return DataValue.Null;
        value = ConvertHashtable(value, ref success);
        return success ? value : DataValue.Null;
    }

    /// <summary>
    /// Null encodes as the text null, not as an empty string.
    /// </summary>
    public static string JsonEncode(DataValue value)
    {
        var builder = new StringBuilder(BUILDER_CAPACITY);
        SerializeValue(value, builder);
        return builder.ToString();
    }

    // ---- tokens ---------------------------------------------------------------------------------

    public static void EatWhitespace(char[] json, ref int index) => EatWhitespace(json.AsSpan(), ref index);

    /// <remarks>Most tokens follow the one before without a space: that test is made where the reader calls.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void EatWhitespace(ReadOnlySpan<char> json, ref int index)
    {
        if ((uint)index < (uint)json.Length && json[index] > ' ') return;
        SkipWhitespace(json, ref index);
    }

    private static void SkipWhitespace(ReadOnlySpan<char> json, ref int index)
    {
        while (index < json.Length)
        {
            char c = json[index];
            if (c != ' ' && c != '\t' && c != '\n' && c != '\r') return;
            index++;
        }
    }

    /// <summary>
    /// The index is a by-value copy here, so the caller's position does not move.
    /// </summary>
    public static int LookAhead(char[] json, int index) => NextToken(json.AsSpan(), ref index);

    private static int LookAhead(ReadOnlySpan<char> json, int index) => NextToken(json, ref index);

    public static int NextToken(char[] json, ref int index) => NextToken(json.AsSpan(), ref index);

    /// <summary>
    /// For a string or a number this steps over the first character only. ParseString and
    /// ParseNumber expect to start on that character, so a caller that means to use them must peek
    /// instead.
    /// </summary>
    private static int NextToken(ReadOnlySpan<char> json, ref int index)
    {
        EatWhitespace(json, ref index);
        if (index == json.Length) return TOKEN_NONE;
        char c = json[index];
        switch (c)
        {
            case '{': index++; return TOKEN_CURLY_OPEN;
            case '}': index++; return TOKEN_CURLY_CLOSE;
            case '[': index++; return TOKEN_SQUARED_OPEN;
            case ']': index++; return TOKEN_SQUARED_CLOSE;
            case ':': index++; return TOKEN_COLON;
            case ',': index++; return TOKEN_COMMA;
            case '"': index++; return TOKEN_STRING;
            case '-':
            // A number may start only with a digit or a minus; "+5" and ".5" give TOKEN_NONE.
            case >= '0' and <= '9':
                index++;
                return TOKEN_NUMBER;
        }
        int remaining = json.Length - index;
        if (remaining >= 5 && Matches(json, index, "false")) { index += 5; return TOKEN_FALSE; }
        if (remaining >= 4 && Matches(json, index, "true")) { index += 4; return TOKEN_TRUE; }
        if (remaining >= 4 && Matches(json, index, "null")) { index += 4; return TOKEN_NULL; }
        return TOKEN_NONE;
    }

    /// <summary>
    /// The caller must first check that enough characters remain, because Slice throws past the
    /// end.
    /// </summary>
    private static bool Matches(ReadOnlySpan<char> json, int index, string word) =>
        json.Slice(index, word.Length).SequenceEqual(word.AsSpan());

    // ---- values ---------------------------------------------------------------------------------

    /// <summary>
    /// The buffers of one thread's reads: elements and members of the arrays and objects being read are
    /// gathered on these stacks, so that each list and table is made once at its final size instead of
    /// growing (and copying, rehashing) as its items arrive.
    /// </summary>
    private sealed class ReadBuffers
    {
        /// <summary>
        /// Used as a stack shared by all open arrays: each owns the slots from its start up to
        /// ItemsTop, and an inner array sits above the outer one. Members works the same way for
        /// objects.
        /// </summary>
        public DataValue[] Items = new DataValue[256];
        public int ItemsTop;
        public KeyValuePair<string, DataValue>[] Members = new KeyValuePair<string, DataValue>[64];
        public int MembersTop;
        public readonly StringBuilder Text = new(BUILDER_CAPACITY);

        /// <summary>Keeps no huge buffer alive between documents.</summary>
        public void Trim()
        {
            // Arrays of up to 65536 slots are kept. Doubling from 256 reaches that size exactly,
            // so the next step, 131072, is the first to be dropped.
            if (Items.Length > 1 << 16) Items = new DataValue[256];
            if (Members.Length > 1 << 16) Members = new KeyValuePair<string, DataValue>[64];
            if (Text.Capacity > 64 * BUILDER_CAPACITY) Text.Capacity = BUILDER_CAPACITY;
        }
    }

    /// <summary>
    /// One instance per thread keeps concurrent decodes apart without locks. A field initializer
    /// would run for one thread only, so the Buffers property creates it on first use.
    /// </summary>
    [ThreadStatic] private static ReadBuffers? _buffers;

    private static ReadBuffers Buffers => _buffers ??= new ReadBuffers();

    public static DataValue ParseValue(char[] json, ref int index, ref bool success) => ParseValue(json.AsSpan(), ref index, ref success, 0, Buffers);

    /// <summary>
    /// The depth is the number of containers around this value. It grows by one on entering an
    /// object or array, and those pass their own depth on to their items.
    /// </summary>
    private static DataValue ParseValue(ReadOnlySpan<char> json, ref int index, ref bool success, int depth, ReadBuffers buffers)
    {
        // Dispatches on the next character, as LookAhead would classify it.
        EatWhitespace(json, ref index);
        if (index < json.Length)
        {
            switch (json[index])
            {
                case '"':
                    var s = ParseString(json, ref index, ref success, buffers);
                    return success ? DataValue.From(s) : DataValue.Null;
                case '{':
                    // A failed object comes back as null, which From turns into Null; the flag has
                    // been cleared by then.
                    return DataValue.From(ParseObject(json, ref index, ref success, depth + 1, buffers));
                case '[':
                    return DataValue.From(ParseArray(json, ref index, ref success, depth + 1, buffers));
                case '-':
                case >= '0' and <= '9':
                    return ParseNumber(json, ref index, ref success);
            }
            // Only true, false and null are still possible; a stray bracket, colon or comma falls
            // through to the failure below.
            switch (NextToken(json, ref index))
            {
                case TOKEN_TRUE: return DataValue.From(true);
                case TOKEN_FALSE: return DataValue.From(false);
                case TOKEN_NULL: return DataValue.Null;
            }
        }
        success = false;
        return DataValue.Null;
    }

    public static esHashtable? ParseObject(char[] json, ref int index, ref bool success) => ParseObject(json.AsSpan(), ref index, ref success, 1, Buffers);

    private static esHashtable? ParseObject(ReadOnlySpan<char> json, ref int index, ref bool success, int depth, ReadBuffers buffers)
    {
        // Level 512 is accepted and 513 fails. The check precedes any use of the stack, so there
        // is nothing to restore.
        if (depth > MAX_DEPTH) { success = false; return null; }
        int start = buffers.MembersTop;
        NextToken(json, ref index); // {
        while (true)
        {
            EatWhitespace(json, ref index);
            if (index == json.Length) break;
            char c = json[index];
            // Commas are skipped wherever a member could start and are not required, so
            // {,"a":1,,"b":2,} and {"a":1 "b":2} both read as two members.
            if (c == ',') { index++; continue; }
            if (c == '}')
            {
                index++;
                int count = buffers.MembersTop - start;
                var table = new esHashtable(count);
                var members = buffers.Members.AsSpan(start, count);
                // In reading order through the indexer, so a repeated name keeps its last value.
                foreach (var (key, value) in members) table[key] = value;
                // Clears the used slots so that the long-lived buffer does not keep the document's
                // values in memory.
                members.Clear();
                buffers.MembersTop = start;
                return table;
            }
            // Any other token starts a member whose name the string reader takes, quote or not.
            if (c != '"' && LookAhead(json, index) == TOKEN_NONE) break;
            var name = ParseString(json, ref index, ref success, buffers);
            if (!success) break;
            if (NextToken(json, ref index) != TOKEN_COLON) break;
            // The value is read in full before it is pushed, so nested objects have already taken
            // their own members off the stack.
            var member = ParseValue(json, ref index, ref success, depth, buffers);
            if (!success) break;
            // Resize puts a new array in the field, so no span over Members may be held across a
            // read. The one above is taken after the last push.
            if (buffers.MembersTop == buffers.Members.Length) Array.Resize(ref buffers.Members, buffers.Members.Length * 2);
            buffers.Members[buffers.MembersTop++] = new KeyValuePair<string, DataValue>(name!, member);
        }
        // Some breaks arrive with the flag still true, such as a missing colon, so it is cleared
        // here. Dropping this object's members leaves the enclosing object's on top.
        success = false;
        buffers.Members.AsSpan(start, buffers.MembersTop - start).Clear();
        buffers.MembersTop = start;
        return null;
    }

    public static List<DataValue>? ParseArray(char[] json, ref int index, ref bool success) => ParseArray(json.AsSpan(), ref index, ref success, 1, Buffers);

    private static List<DataValue>? ParseArray(ReadOnlySpan<char> json, ref int index, ref bool success, int depth, ReadBuffers buffers)
    {
        if (depth > MAX_DEPTH) { success = false; return null; }
        // In [1,[2,3]] the outer array starts at 0 and pushes 1. The inner one starts at 1, pushes
        // 2 and 3, copies slots 1 and 2 into its list and sets the top back to 1. The outer array
        // then pushes that list into slot 1.
        int start = buffers.ItemsTop;
        NextToken(json, ref index); // [
        while (true)
        {
            EatWhitespace(json, ref index);
            if (index == json.Length) break;
            char c = json[index];
            if (c == ',') { index++; continue; }
            if (c == ']')
            {
                index++;
                int count = buffers.ItemsTop - start;
                var list = new List<DataValue>(count);
                // A new list has a count of 0 whatever its capacity, and its span would be too
                // short for the copy. SetCount exposes the slots, and the copy fills them all at
                // once.
                CollectionsMarshal.SetCount(list, count);
                var items = buffers.Items.AsSpan(start, count);
                items.CopyTo(CollectionsMarshal.AsSpan(list));
                items.Clear(); // drop the references the buffer still holds
                buffers.ItemsTop = start;
                return list;
            }
            var value = ParseValue(json, ref index, ref success, depth, buffers);
            if (!success) break;
            if (buffers.ItemsTop == buffers.Items.Length) Array.Resize(ref buffers.Items, buffers.Items.Length * 2);
            buffers.Items[buffers.ItemsTop++] = value;
        }
        // As in ParseObject, this array's items are removed so that the enclosing array finds its
        // own on top.
        success = false;
        buffers.Items.AsSpan(start, buffers.ItemsTop - start).Clear();
        buffers.ItemsTop = start;
        return null;
    }

    /// <summary>Reads a string starting at its opening quote; null with the flag false on a syntax failure.</summary>
    public static string? ParseString(char[] json, ref int index, ref bool success) => ParseString(json.AsSpan(), ref index, ref success, Buffers);

    /// <summary>
    /// Steps over one character without looking at it, so the index must stand on the opening
    /// quote, with or without whitespace before it. On success it ends just after the closing
    /// quote.
    /// </summary>
    private static string? ParseString(ReadOnlySpan<char> json, ref int index, ref bool success, ReadBuffers buffers)
    {
        EatWhitespace(json, ref index);
        if (index >= json.Length) { success = false; return null; }
        index++; // the opening quote
        int start = index;
        var rest = json[start..];
        int stop = rest.IndexOfAny('"', '\\');
        // With neither a quote nor a backslash ahead, the string cannot be closed.
        if (stop < 0) { success = false; return null; }
        if (rest[stop] == '"')
        {
            // The common case: no escapes at all.
            index = start + stop + 1;
            return stop == 0 ? "" : new string(rest[..stop]);
        }

        // The builder can be shared because no other string is read between this Clear and the
        // ToString below.
        var sb = buffers.Text;
        sb.Clear();
        sb.Append(rest[..stop]);
        index = start + stop;
        while (index < json.Length)
        {
            char c = json[index++];
            if (c == '"') return sb.ToString();
            if (c != '\\')
            {
                sb.Append(c);
                continue;
            }
            if (index == json.Length) break;
            c = json[index++];
            switch (c)
            {
                case '"': case '\\': case '/': sb.Append(c); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    if (json.Length - index < 4
                        || !ushort.TryParse(json.Slice(index, 4), System.Globalization.NumberStyles.AllowHexSpecifier, null, out var code)
                        || char.IsSurrogate((char)code))
                    {
                        success = false;
                        return null;
                    }
                    sb.Append((char)code);
                    index += 4;
                    break;
                default:
                    // An unknown escape is dropped together with its backslash.
                    break;
            }
        }
        success = false;
        return null;
    }

    public static DataValue ParseNumber(char[] json, ref int index, ref bool success) => ParseNumber(json.AsSpan(), ref index, ref success);

    private static DataValue ParseNumber(ReadOnlySpan<char> json, ref int index, ref bool success)
    {
        EatWhitespace(json, ref index);
        // The usual number, in one pass: it ends where the general reading below would end it, on a character
        // that is no part of a number, and has no type suffix ("=" after it).
        if (NumberText.TryShortDecimalPrefix(json[index..], out double quick, out int length)
            && index + length < json.Length && !IsNumberChar(json[index + length]) && json[index + length] != '=')
        {
            index += length;
            return DataValue.From(quick);
        }
        int resume = GetLastIndexTypeOfNumber(json, index, out int last, out string? code);
        if (resume < 0 || last < index) { success = false; return DataValue.Null; }
        var text = json.Slice(index, last - index + 1);
        index = resume + 1;
        if (!TryParseNumeric(text, code, out var value)) { success = false; return DataValue.Null; }
        return value;
    }

    public static int GetLastIndexOfNumber(char[] json, int index) => GetLastIndexOfNumber(json.AsSpan(), index);

    /// <summary>
    /// Takes the longest run of number characters without checking their order, so "1-2" is one run
    /// and the parse decides on it. With no such character the result is index - 1.
    /// </summary>
    private static int GetLastIndexOfNumber(ReadOnlySpan<char> json, int index)
    {
        int last = index;
        while (last < json.Length && IsNumberChar(json[last])) last++;
        return last - 1;
    }

    /// <summary>
    /// Finds the number's last character (<paramref name="lastIndexOfNumber"/>) and its type suffix, and returns
    /// the index of the suffix's closing "=" (the number's last character when it has none); −1 when the number
    /// ends the text or its suffix is not closed.
    /// </summary>
    public static int GetLastIndexTypeOfNumber(char[] json, int index, out int lastIndexOfNumber, out string? code) =>
        GetLastIndexTypeOfNumber(json.AsSpan(), index, out lastIndexOfNumber, out code);

    /// <summary>
    /// For "12=i=," at index 0 the last digit is at 1 and the suffix opens at 2. The closing sign
    /// is found at 4, the code is "i", and ParseNumber goes on from 5.
    /// </summary>
    private static int GetLastIndexTypeOfNumber(ReadOnlySpan<char> json, int index, out int lastIndexOfNumber, out string? code)
    {
        code = null;
        lastIndexOfNumber = GetLastIndexOfNumber(json, index);
        int next = lastIndexOfNumber + 1;
        if (next >= json.Length) return -1;
        if (json[next] != '=') return lastIndexOfNumber;
        int found = json[(next + 1)..].IndexOf('=');
        if (found < 0) return -1;
        int close = next + 1 + found;
        code = new string(json.Slice(next + 1, close - next - 1));
        return close;
    }

    private static bool IsNumberChar(char c) => c is (>= '0' and <= '9') or '+' or '-' or '.' or 'e' or 'E';

    /// <summary>Reads a number text as the kind its suffix code names; throws when it does not read as that kind.</summary>
    public static DataValue ParseNumeric(string number, string? code) =>
        TryParseNumeric(number, code, out var value)
            ? value
            : throw new FormatException("'" + number + "' does not read as a number of kind '" + code + "'.");

    /// <summary>
    /// A number without a suffix is read as a double even when it is whole: 12 gives a Double,
    /// 12=i= an Int.
    /// </summary>
    private static bool TryParseNumeric(ReadOnlySpan<char> number, string? code, out DataValue value)
    {
        if (code == null)
        {
            value = DataValue.Null;
            if (!NumberText.TryDouble(number, out var d)) return false;
            value = DataValue.From(d);
            return true;
        }
        return NumberText.TryKind(number, SuffixKind(code), out value);
    }

    /// <summary>
    /// Here "b" is a byte and "s" a short, not a boolean or a string. A code not listed reads as a
    /// double and does not fail by itself, so 12=x= gives the Double 12.
    /// </summary>
    private static DataKind SuffixKind(string code) => code switch
    {
        "sb" => DataKind.SByte,
        "b" => DataKind.Byte,
        "s" => DataKind.Short,
        "us" => DataKind.UShort,
        "i" => DataKind.Int,
        "ui" => DataKind.UInt,
        "l" => DataKind.Long,
        "ul" => DataKind.ULong,
        "f" => DataKind.Float,
        "de" => DataKind.Decimal,
        _ => DataKind.Double,
    };
}
