/*
 * Covers the reads, searches and writes of esHashtable and its sheet form, esSheetHashtable. Sheet
 * decodes a small JSON text into a sheet with the columns name, price and kind, while plain tables
 * are built in place or decoded from a document that has no header. Many tests set the two side by
 * side, since the same call can differ between them in what counts as a match and in whether
 * nothing is null or an empty list.
 */
using Emberlap.Game.Data.Json;
using Emberlap.Game.Data.Tables;
using Emberlap.Logging;

namespace Emberlap.Game.Tests.Data.Tables;

public class SheetTableTests
{
    /// <summary>
    /// The cells are raw row entries, and extra columns must begin with a comma because they are
    /// pasted after "kind". Only column 0 has a type, so prices and kinds keep the kind they were
    /// read with, a double for a plain number. The cast needs at least one row, as a sheet without
    /// rows is not converted.
    /// </summary>
    private static esSheetHashtable Sheet(string cells, string extraColumns = "") =>
        (esSheetHashtable)JSON2.JsonDecode(
            "{\"header\": {\"id\": {\"name\": 0, \"price\": 1, \"kind\": 2" + extraColumns + "}, \"type\": {\"0\": \"string\"}}, \"cell\": {" + cells + "}}",
            out _).AsTable!;

    [Fact]
    public void Orders_rows_by_a_column_leaving_out_rows_without_a_value()
    {
        var sheet = Sheet("\"a\": [\"A\", 10, 1], \"b\": [\"B\", 5, 1], \"c\": [\"C\", null, 1], \"d\": [\"D\"], \"e\": [\"E\", 7, 2]");
        // Row "c" holds null and row "d" ends before the price, so both are left out; the rest
        // sort as 5, 7, 10.
        Assert.Equal(["b", "e", "a"], sheet.getRowKeyListOrder("price", true));
        Assert.Equal(["a", "e", "b"], sheet.getRowKeyListOrder("price", false));
        // The category is applied first: kind 1 leaves out "e", and "c" drops out for want of a
        // price.
        Assert.Equal(["b", "a"], sheet.getRowKeyListOrder("kind", 1, "price", true));
        Assert.Equal(["A", "B", "C", "D", "E"], sheet.getRowKeyListOrder("name", true)!.Select(k => sheet.get3<string>(k, "name")));
        // An unknown column gives null, not an empty list.
        Assert.Null(sheet.getRowKeyListOrder("nope", true));
        Assert.Null(sheet.getRowKeyListOrder("nope", 1, "price", true));
    }

    [Fact]
    public void Order_values_of_different_kinds_are_an_error()
    {
        // With no type declared for price, 10 stays a number and "x" a text, and the two cannot be
        // ordered against each other.
        var sheet = Sheet("\"a\": [\"A\", 10], \"b\": [\"B\", \"x\"]");
        Assert.ThrowsAny<InvalidOperationException>(() => sheet.getRowKeyListOrder("price", true));
    }

    [Fact]
    public void Category_matches_by_value_or_text_form_on_sheets_but_by_kind_on_plain_tables()
    {
        // The int 3, the double 3 and the text "3" all match 3 on a sheet; the 4 and the row too
        // short to have a kind do not.
        var sheet = Sheet("\"i\": [\"\", 0, 3=i=], \"d\": [\"\", 0, 3], \"t\": [\"\", 0, \"3\"], \"o\": [\"\", 0, 4], \"short\": [\"\"]");
        Assert.Equal(3, sheet.getRowCount("kind", 3));
        Assert.Equal(["d", "i", "t"], sheet.getRowKeyList("kind", 3)!.Order());
        Assert.Equal(0, sheet.getRowCount("missing", 3));
        Assert.Null(sheet.getRowKeyList("missing", 3));

        var plain = new esHashtable
        {
            ["i"] = new esHashtable { ["kind"] = 3 },
            ["d"] = new esHashtable { ["kind"] = 3.0 },
            ["t"] = new esHashtable { ["kind"] = "3" },
        };
        // On a plain table only the int matches, not 3.0 or "3".
        Assert.Equal(1, plain.getRowCount("kind", 3));
        Assert.Equal(["i"], plain.getRowKeyList("kind", 3));
        // Counting by category needs each row to be a table; a bare number as row throws.
        Assert.Throws<InvalidCastException>(() => new esHashtable { ["x"] = 1 }.getRowCount("kind", 3));
    }

    [Fact]
    public void Empty_sheets_answer_nothing_while_empty_plain_tables_answer_empty()
    {
        var sheet = (esSheetHashtable)JSON2.ConvertHashtable(
            new esHashtable { ["header"] = new esHashtable { ["id"] = new esHashtable { ["a"] = 0 }, ["type"] = new esHashtable { ["0"] = "int" } }, ["cell"] = new esHashtable { ["r"] = new List<DataValue> { 1 } } }).AsTable!;
        // The sheet is converted with one row and emptied afterwards, because a document with no
        // rows would not become a sheet. Clearing the table that getCells returns empties the
        // sheet itself.
        sheet.getCells()!.Clear();
        Assert.Null(sheet.getRowKeyList());
        Assert.Equal(0, sheet.getRowCount());
        Assert.Null(sheet.getRow("r"));
        Assert.Empty(new esHashtable().getRowKeyList()!);
        Assert.Null(new esHashtable().getRowKeyListOrder("a", true));
        Assert.Equal(-1, new esHashtable().getColumnIndex("a"));
    }

    [Fact]
    public void Cells_are_read_by_row_and_column_name_with_empty_values_outside()
    {
        // Column "far" points at position 5 while the row has two cells, so the name is known but
        // the cell is not there.
        var sheet = Sheet("\"r\": [\"Name\", 12], \"empty\": []", ", \"far\": 5");
        Assert.Equal("Name", sheet.get3<string>("r", "name"));
        Assert.Equal(12, sheet.get3<int>("r", "price"));
        Assert.Equal(-1, sheet.getColumnIndex("nope"));
        Assert.Equal(0, sheet.get3<int>("r", "nope"));
        Assert.Null(sheet.get3<string>("r", "nope"));
        Assert.Null(sheet.get3<string>("r", "far"));   // beyond the short row
        Assert.Null(sheet.get3<string>("empty", "name"));
        Assert.Null(sheet.get3<string>("gone", "name"));
        Assert.Equal(["name", "price", "kind", "far"], sheet.getColumnKeys()!);
        Assert.Equal("kind", sheet.getColumnKey(2));
        Assert.Null(sheet.getColumnKey(9));
        Assert.Equal(["string"], sheet.getTypeList());
    }

    /// <summary>
    /// Halves go to the even neighbour for float, double and decimal alike: 2.5 gives 2, 3.5 gives
    /// 4, and 7.5 gives 8.
    /// </summary>
    public static TheoryData<DataValue, int> IntReads => new()
    {
        { 2.5, 2 }, { 3.5, 4 }, { -2.5, -2 }, { "12", 12 }, { "-4", -4 }, { true, 1 }, { DataValue.Null, 0 }, { 2.5f, 2 }, { 7.5m, 8 },
    };

    [Theory]
    [MemberData(nameof(IntReads))]
    public void Int_reads_round_halves_to_even_and_parse_texts(DataValue held, int expected)
    {
        var t = new esHashtable { ["k"] = held };
        Assert.Equal(expected, t.get<int>("k"));
    }

    [Fact]
    public void Typed_reads_of_the_wrong_kind_fail()
    {
        // "abc" fails to parse, 1e12 exceeds the largest int, 2,147,483,647, and a table converts
        // to neither number nor text. A number does read as text, while a null or absent key gives
        // the default.
        var t = new esHashtable { ["text"] = "abc", ["big"] = 1e12, ["table"] = new esHashtable(), ["n"] = 3 };
        Assert.Throws<FormatException>(() => t.get<int>("text"));
        Assert.Throws<FormatException>(() => t.get<double>("text"));
        Assert.Throws<OverflowException>(() => t.get<int>("big"));
        Assert.Throws<InvalidCastException>(() => t.get<int>("table"));
        Assert.Throws<InvalidCastException>(() => t.get<string>("table"));
        Assert.Throws<InvalidCastException>(() => t.get<esHashtable>("n"));
        Assert.Equal("3", t.get<string>("n"));
        Assert.Equal(0, t.get<int>(null));
        Assert.Null(t.get<List<DataValue>>("absent"));
    }

    [Fact]
    public void Tolerant_writes_ignore_missing_keys_and_values()
    {
        var t = new esHashtable();
        t.add("k", DataValue.Null);
        t.add(null, 1);
        Assert.Empty(t);
        // Both earlier calls stored nothing, so this add is the first entry; set then replaces it
        // and the count stays at one.
        t.add("k", 1);
        t.set("k", 2);
        Assert.Equal(2, t.get<int>("k"));
        Assert.Single(t);
        t["n"] = DataValue.Null; // the indexer keeps a present key without a value
        Assert.True(t.ContainsKey("n"));
    }

    [Fact]
    public void Two_level_read_of_a_plain_document()
    {
        // Without header and cell the root stays a plain table of tables, which get1 reads by row
        // key and column key.
        var t = (esHashtable)JSON2.JsonDecode("{\"row\": {\"col\": \"v\", \"n\": 4}}").AsTable!;
        Assert.Equal("v", t.get1<string>("row", "col"));
        Assert.Equal(4, t.get1<int>("row", "n"));
        Assert.Null(t.get1<string>("none", "col"));
    }

    [Fact]
    public void Debug_dump_indents_each_nested_block_deeper_than_the_last()
    {
        var log = new MemoryLog();
        var t = new esHashtable { ["a"] = new esHashtable { ["b"] = new List<DataValue> { 1 } } };
        t.printTable("dump", log);
        // Each level adds four spaces. A keyed entry shows its kind and runtime type, while a list
        // element, having no key, shows its value and type.
        Assert.Equal(["dump", "--------------------- START", "a=Table : esHashtable", "    b=List : List`1", "        1=Int32", "--------------------- END"],
            log.Lines.Select(l => l.Message));
    }
}
