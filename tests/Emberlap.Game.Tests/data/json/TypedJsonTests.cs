/*
 * Exercises JSON2, which reads and writes JSON whose numbers may carry a kind suffix such as
 * `1=i=`. A document goes through JsonDecode, which reports success through its out flag, and the
 * tests then look at the kind and value of single entries. A root whose header names column types
 * and whose cell table has rows comes back as an esSheetHashtable with its cells converted; an
 * incomplete one stays a plain table. Member and ConvertOne wrap this for the tables of cases: one
 * picks an entry of the root, the other builds a sheet around a single cell.
 */
using Emberlap.Game.Data.Json;
using Emberlap.Game.Data.Tables;

namespace Emberlap.Game.Tests.Data.Json;

public class TypedJsonTests
{
    /// <summary>
    /// Decodes the text and hands back one root entry. The decode and the presence of the key are
    /// asserted first, so a broken case fails with its own JSON in the message instead of a null
    /// reference later.
    /// </summary>
    private static DataValue Member(string json, string key = "a")
    {
        var root = JSON2.JsonDecode(json, out bool ok);
        Assert.True(ok, "decode failed: " + json);
        Assert.True(root.AsTable!.ContainsKey(key));
        return root.AsTable[key];
    }

    /// <summary>
    /// The cases past the suffixes fix how lenient the reader is: an unknown or empty suffix leaves
    /// a double, commas may be missing, doubled or trailing, the later of two equal keys wins, an
    /// unknown escape such as \q yields no character, and text after the closing brace is ignored.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": 1}", DataKind.Double, "1")]
    [InlineData("{\"a\": 1=i=}", DataKind.Int, "1")]
    [InlineData("{\"a\": 1=x=}", DataKind.Double, "1")]
    [InlineData("{\"a\": 1==}", DataKind.Double, "1")]
    [InlineData("{\"a\": -7=sb=}", DataKind.SByte, "-7")]
    [InlineData("{\"a\": 255=b=}", DataKind.Byte, "255")]
    [InlineData("{\"a\": -3=s=}", DataKind.Short, "-3")]
    [InlineData("{\"a\": 65535=us=}", DataKind.UShort, "65535")]
    [InlineData("{\"a\": 4000000000=ui=}", DataKind.UInt, "4000000000")]
    [InlineData("{\"a\": -9000000000=l=}", DataKind.Long, "-9000000000")]
    [InlineData("{\"a\": 18446744073709551615=ul=}", DataKind.ULong, "18446744073709551615")]
    [InlineData("{\"a\": 2.5=f=}", DataKind.Float, "2.5")]
    [InlineData("{\"a\": 1e3=d=}", DataKind.Double, "1000")]
    [InlineData("{\"a\": 1.25=de=}", DataKind.Decimal, "1.25")]
    [InlineData("{\"a\": true}", DataKind.Bool, "True")]
    [InlineData("{\"a\": null}", DataKind.Null, null)]
    [InlineData("{\"a\":1 \"b\":2,}", DataKind.Double, "1")]
    [InlineData("{,,\"a\":1,,}", DataKind.Double, "1")]
    [InlineData("{\"a\":1,\"a\":2}", DataKind.Double, "2")]
    [InlineData("{\"a\": \"\\q\"}", DataKind.String, "")]
    [InlineData("{\"a\": \"\\u00e9\"}", DataKind.String, "é")]
    [InlineData("{\"a\": \"x\\\"y\\\\z\\/\\n\"}", DataKind.String, "x\"y\\z/\n")]
    [InlineData("{\"a\":1} trailing", DataKind.Double, "1")]
    [InlineData(" \t\r\n{\"a\" : [1 2 3]}", DataKind.List, null)]
    public void Decodes_members(string json, DataKind kind, string? text)
    {
        var v = Member(json);
        Assert.Equal(kind, v.Kind);
        // The null and list cases pass no text, so only their kind is compared.
        if (text != null) Assert.Equal(text, v.ToText());
    }

    // Short numbers are read in one pass and the rest by the general parser: on both sides of that line a
    // plain number is the double nearest to its digits, wherever it stands.
    [Theory]
    [InlineData("0")]
    [InlineData("-0")]
    [InlineData("007")]
    [InlineData("0.1")]
    [InlineData("-98.765")]
    [InlineData("123456789012345")]
    [InlineData("1234567890123456")]
    [InlineData("9007199254740993")]
    [InlineData("12345678901234.5")]
    [InlineData("452.76342835680689")] // 17 digits: the digits divided by the power of ten would round twice
    [InlineData("0.30000000000000004")]
    [InlineData("1.5e3")]
    [InlineData("1.")]
    [InlineData("-.5")]
    public void Reads_a_plain_number_as_the_nearest_double(string number)
    {
        // The invariant culture keeps the point a decimal point on machines whose regional
        // settings use a comma.
        double expected = double.Parse(number, System.Globalization.CultureInfo.InvariantCulture);
        // The number is followed in turn by a brace, a comma and a bracket, because what ends it
        // may decide which reading path takes it.
        foreach (var json in new[] { "{\"a\": " + number + "}", "{\"a\":" + number + ",\"b\":1}", "{\"a\": [" + number + "]}" })
        {
            var v = Member(json);
            // Only the third document wraps the number in a list, so the element is taken out
            // before comparing.
            var read = v.AsList is { } list ? list[0] : v;
            Assert.Equal(DataKind.Double, read.Kind);
            // Comparing bits tells -0 from 0, which compare equal as doubles, and allows no
            // rounding difference in the last place.
            Assert.Equal(BitConverter.DoubleToInt64Bits(expected), BitConverter.DoubleToInt64Bits(read.AsDouble));
        }
    }

    [Theory]
    [InlineData("{\"a\": 300=b=}")]          // out of range for its kind
    [InlineData("{\"a\": 1.5=i=}")]          // not an integer
    [InlineData("{\"a\": 1e2=de=}")]         // decimal without exponent
    [InlineData("{\"a\": 1=i}")]             // suffix not closed
    [InlineData("{\"a\": 1e400}")]           // beyond a double
    [InlineData("{\"a\": 1-2}")]
    [InlineData("{\"a\": TRUE}")]
    [InlineData("{\"a\" 1}")]
    [InlineData("{\"a\": \"open}")]
    [InlineData("{\"a\": [1, 2}")]
    [InlineData("{\"a\": 1")]
    [InlineData("{\"a\": \"\\u00\"}")]
    [InlineData("{\"a\": \"\\u00zz\"}")]
    [InlineData("{\"a\": \"\\ud83d\"}")]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    [InlineData("\uFEFF{\"a\": 1}")]         // a byte-order mark is not whitespace
    [InlineData("")]
    public void Rejects_broken_documents(string json)
    {
        var v = JSON2.JsonDecode(json, out bool ok);
        Assert.False(ok);
        // A failed decode gives the null value, not the part read before the error.
        Assert.True(v.IsNull);
    }

    /// <summary>
    /// Null text differs from empty text: null succeeds with a null value, while "" is rejected. A
    /// caller that needs a table therefore has to check the value as well as the flag.
    /// </summary>
    [Fact]
    public void Missing_text_is_nothing_with_success()
    {
        var v = JSON2.JsonDecode(null, out bool ok);
        Assert.True(ok);
        Assert.True(v.IsNull);
    }

    [Fact]
    public void Worked_example_converts_the_sheet_and_drops_other_root_entries()
    {
        // In the header, id maps a column name to its position in a row, and type maps that
        // position, written as text, to a type name. So "price" is position 1, which type "1"
        // makes an int.
        const string json = """
            {"header": {"id": {"content": 0, "price": 1, "reward": 2},
                        "type": {"0": "string", "1": "int", "2": "list"}, "ver": 3},
             "cell": {"TRACK.NEWCOURSE": ["New Track Open!", 0=i=, []],
                      "CAR.CCLASSOPEN": ["C class car open!", 1500, [100, "", 2.5]]},
             "extra": 1}
            """;
        var root = JSON2.JsonDecode(json, out bool ok);
        Assert.True(ok);
        // Conversion keeps only header and cell of the root, so "extra" goes, while unknown
        // entries inside the header, such as "ver", survive.
        var sheet = Assert.IsType<esSheetHashtable>(root.AsTable);
        Assert.Equal(["cell", "header"], sheet.Keys.Order());
        Assert.True(sheet.getHeader()!.ContainsKey("ver"));

        var track = sheet.getRow("TRACK.NEWCOURSE")!;
        Assert.Equal(DataValue.From("New Track Open!"), track[0]);
        Assert.Equal(DataValue.From(0), track[1]);
        Assert.Empty(track[2].AsList!);

        var car = sheet.getRow("CAR.CCLASSOPEN")!;
        // Without a suffix 1500 is read as a double; the int column type turns it into an int.
        Assert.Equal(DataValue.From(1500), car[1]);
        // A list column types each element by itself: 100 becomes an int, the empty text among
        // numbers becomes 0, and 2.5 becomes a float.
        Assert.Equal([DataValue.From(100), DataValue.From(0), DataValue.From(2.5f)], car[2].AsList!);
        // Encoding is not the inverse of decoding: the 0 that replaced the empty text is written
        // as 0, and no kind suffixes are written.
        Assert.Equal("[\"C class car open!\", 1500, [100, 0, 2.5]]", JSON2.JsonEncode(DataValue.From(car)));
    }

    /// <summary>
    /// Builds a sheet with one typed column and one row, "r", and returns that row; the converted
    /// cell is element 0. It suits only cells that convert, as a failed decode fails the assertion
    /// here.
    /// </summary>
    private static List<DataValue> ConvertOne(string type, string cellJson)
    {
        var json = "{\"header\": {\"id\": {\"x\": 0}, \"type\": {\"0\": \"" + type + "\"}}, \"cell\": {\"r\": [" + cellJson + "]}}";
        var root = JSON2.JsonDecode(json, out bool ok);
        Assert.True(ok, json);
        return root.AsTable!.getRow("r")!;
    }

    /// <summary>
    /// An empty text follows its neighbours: 0 after 1, false after true, but still a text before
    /// "x". Texts that read as a number or a boolean are converted. A number too large for an int
    /// becomes a float, as 3000000000 does, and one too large for a float, as 1e300, stays a
    /// double.
    /// </summary>
    public static TheoryData<string, string, DataValue[]> ListCells => new()
    {
        { "list", "[1, \"\", 2]", [1, 0, 2] },
        { "list", "[\"\", \"x\"]", ["", "x"] },
        { "list", "[true, \"\"]", [true, false] },
        { "list", "[\"1\", \"a\"]", [1, "a"] },
        { "list", "[\"TRUE\", \"12\"]", [true, 12] },
        { "list", "[3000000000]", [3.0e9f] },
        { "list", "[1e300]", [1e300] },
        { "list", "[]", [] },
        { "m-list", "[null, 4]", [0, 4] },
    };

    [Theory]
    [MemberData(nameof(ListCells))]
    public void Types_list_cells_element_by_element(string type, string cell, DataValue[] expected)
    {
        Assert.Equal(expected, ConvertOne(type, cell)[0].AsList!);
    }

    /// <summary>
    /// A type name with the m- prefix converts like the bare name, and an unknown or empty type
    /// name leaves the cell as it was read. Null stays null even in an int column, and a boolean in
    /// a string column becomes "True" with a capital.
    /// </summary>
    public static TheoryData<string, string, DataValue> ScalarCells => new()
    {
        { "string", "3", "3" },
        { "string", "true", "True" },
        { "bool", "\"TRUE\"", true },
        { "int", "\"12\"", 12 },
        { "m-int", "7", 7 },
        { "long", "5=i=", 5L },
        { "float", "0.5", 0.5f },
        { "decimal", "\"2.50\"", 2.50m },
        { "byte", "\"200\"", DataValue.From((byte)200) },
        { "whatever", "\"12\"", "12" },
        { "", "\"12\"", "12" },
        { "int", "null", DataValue.Null },
    };

    [Theory]
    [MemberData(nameof(ScalarCells))]
    public void Converts_scalar_cells_to_their_column_type(string type, string cell, DataValue expected)
    {
        var got = ConvertOne(type, cell)[0];
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// Scalar columns are stricter than lists: an empty text is not 0 in an int column, 1.5 is not
    /// rounded, and -1 does not wrap into a byte. One such cell costs the whole document, not just
    /// its row.
    /// </summary>
    [Theory]
    [InlineData("int", "\"\"")]
    [InlineData("int", "1.5")]
    [InlineData("byte", "-1")]
    [InlineData("bool", "\"yes\"")]
    [InlineData("list", "5")]
    [InlineData("string", "{}")]
    public void A_cell_that_does_not_read_as_its_column_fails_the_whole_decode(string type, string cell)
    {
        var json = "{\"header\": {\"type\": {\"0\": \"" + type + "\"}}, \"cell\": {\"ok\": [1], \"r\": [" + cell + "]}}";
        Assert.True(JSON2.JsonDecode(json, out bool ok).IsNull);
        Assert.False(ok);
    }

    /// <summary>
    /// An empty type table, an empty cell table or a missing header is no error. The root is left
    /// unconverted, which the surviving "x" shows, since conversion would have dropped it.
    /// </summary>
    [Theory]
    [InlineData("{\"header\": {\"type\": {}}, \"cell\": {\"r\": [1]}, \"x\": 1}")]
    [InlineData("{\"header\": {\"type\": {\"0\": \"int\"}}, \"cell\": {}, \"x\": 1}")]
    [InlineData("{\"cell\": {\"r\": [1]}, \"x\": 1}")]
    public void Incomplete_sheets_come_back_as_plain_tables(string json)
    {
        var root = JSON2.JsonDecode(json, out bool ok).AsTable;
        Assert.True(ok);
        Assert.IsNotType<esSheetHashtable>(root);
        Assert.True(root!.ContainsKey("x"));
    }

    /// <summary>
    /// Unlike a missing or empty part, a part that is present but of the wrong kind fails the
    /// decode: a number as header, a text as type table, a number as row.
    /// </summary>
    [Theory]
    [InlineData("{\"header\": 1, \"cell\": {\"r\": [1]}}")]
    [InlineData("{\"header\": {\"type\": \"int\"}, \"cell\": {\"r\": [1]}}")]
    [InlineData("{\"header\": {\"type\": {\"0\": \"int\"}}, \"cell\": {\"r\": 1}}")]
    public void Sheet_parts_of_the_wrong_kind_fail(string json)
    {
        JSON2.JsonDecode(json, out bool ok);
        Assert.False(ok);
    }

    [Fact]
    public void Encodes_tables_lists_and_escapes()
    {
        var table = new esHashtable { ["a"] = 1, ["b"] = new List<DataValue> { true, "x" } };
        var text = JSON2.JsonEncode(table);
        // Either order of the two keys is accepted, so the test does not depend on how the table
        // enumerates them.
        Assert.Contains(text, new[] { "{\"a\":1, \"b\":[true, \"x\"]}", "{\"b\":[true, \"x\"], \"a\":1}" });

        Assert.Equal("\"\\\"\\\\/\\b\\f\\n\\r\\t\\u00e9\\u0001~\"", JSON2.JsonEncode("\"\\/\b\f\n\r\t\u00e9\u0001~"));
        // A float is written with the digits of its double value, so 0.1f does not come out as
        // 0.1.
        Assert.Equal("0.10000000149011612", JSON2.JsonEncode(0.1f));
        Assert.Equal("[null, 1.5, 7]", JSON2.JsonEncode(new List<DataValue> { DataValue.Null, 1.5m, DataValue.From((byte)7) }));
    }

    /// <summary>
    /// 300 passes as an int but not as a byte, whose largest value is 255.
    /// </summary>
    [Theory]
    [InlineData("12", true, true, true)]
    [InlineData("-1.5", true, false, false)]
    [InlineData("300", true, true, false)]
    [InlineData("abc", false, false, false)]
    public void Numeric_checks_read_the_text_form(string text, bool numeric, bool isInt, bool isByte)
    {
        Assert.Equal(numeric, JSON2.IsNumeric(text));
        Assert.Equal(isInt, JSON2.IsInt(text));
        Assert.Equal(isByte, JSON2.IsByte(text));
        Assert.False(JSON2.IsNumeric(DataValue.Null));
        Assert.True(JSON2.IsBoolean("FALSE"));
    }

    [Fact]
    public void Large_and_nested_arrays_keep_their_elements()
    {
        var inner = string.Join(",", Enumerable.Range(0, 100_000));
        var root = JSON2.JsonDecode("{\"a\": [[" + inner + "], [1, [2, 3], 4], []], \"b\": [5]}", out bool ok).AsTable!;
        Assert.True(ok);
        var a = root["a"].AsList!;
        Assert.Equal(100_000, a[0].AsList!.Count);
        // Elements without a suffix are doubles, so the last of the 100,000 is compared with
        // 99,999.0 and not with an int.
        Assert.Equal(DataValue.From(99_999.0), a[0].AsList![^1]);
        Assert.Equal("[1, [2, 3], 4]", JSON2.JsonEncode(a[1]));
        Assert.Empty(a[2].AsList!);
        Assert.Equal("[5]", JSON2.JsonEncode(root["b"]));
    }

    /// <summary>
    /// A stack overflow cannot be caught in .NET and would end the test process, so the reader has
    /// to stop at a depth limit and report failure.
    /// </summary>
    [Fact]
    public void Deep_nesting_fails_the_decode_instead_of_the_process()
    {
        var deep = "{\"a\":" + new string('[', 1_000_000) + new string(']', 1_000_000) + "}";
        Assert.True(JSON2.JsonDecode(deep, out bool ok).IsNull);
        Assert.False(ok);

        // The root table uses one level itself, so MAX_DEPTH - 1 nested lists are the deepest
        // document accepted and one more is refused.
        var allowed = "{\"a\":" + new string('[', JSON2.MAX_DEPTH - 1) + new string(']', JSON2.MAX_DEPTH - 1) + "}";
        JSON2.JsonDecode(allowed, out ok);
        Assert.True(ok);
        var tooDeep = "{\"a\":" + new string('[', JSON2.MAX_DEPTH) + new string(']', JSON2.MAX_DEPTH) + "}";
        JSON2.JsonDecode(tooDeep, out ok);
        Assert.False(ok);
    }
}
