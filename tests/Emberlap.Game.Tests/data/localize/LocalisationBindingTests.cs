/*
 * Checks how ToolkitText puts a document cell on a label and how the language tables take part in
 * it. Fixture sets up a Korean device with a main document and a small Korean one; Bind places a
 * label and a binder on one object, lets the caller set the binder's fields, and ticks the host
 * once so that the binding runs. The tests then read the label's text or the fixture's log. The
 * last test leaves the binder out and looks at the language holder alone.
 */
using Emberlap.Game.Data.Binders;
using Emberlap.Game.Data.Docs;
using Emberlap.Game.Data.Json;
using Emberlap.Game.Data.Localize;
using Emberlap.Game.Tests.Data.Docs;
using Emberlap.Logging;
using Emberlap.Platform;
using Emberlap.Platform.Scenes;

namespace Emberlap.Game.Tests.Data.Localize;

public class LocalisationBindingTests
{
    private sealed class Label : Component, IDocsTextTarget
    {
        /// <summary>
        /// The starting text differs from "", so a test expecting an empty label proves that the
        /// binder wrote to it.
        /// </summary>
        public string Text { get; set; } = "(unset)";
    }

    private const string Main = """
        {"ROW": {"list": [7, 8, 9], "pair": [3, 5], "one": "solo", "empty": [], "mainonly": "main"},
         "FMT": {"of": "{0} of {1}", "two": "{0}:{1}"}}
        """;

    /// <summary>
    /// "lang" exists only in the Korean table and "mainonly" only in the main one, which lets a
    /// test tell which of the two a text came from. The caller disposes the fixture.
    /// </summary>
    private static DocsFixture Fixture()
    {
        var f = new DocsFixture(DeviceLanguage.Korean);
        f.Plain("Doc", Main);
        f.Plain("Doc_korean", "{\"ROW\": {\"lang\": \"언어\"}}");
        f.Root_(null, "Doc");
        return f;
    }

    /// <summary>
    /// The fields have to be set before the object is attached and ticked, because the binding
    /// reads them when it starts.
    /// </summary>
    private static (ToolkitText Binder, Label Label) Bind(DocsFixture f, Action<ToolkitText> setup)
    {
        var go = new GameObject("label");
        var label = go.AddComponent<Label>();
        var binder = go.AddComponent<ToolkitText>();
        binder.docsDataId = "Doc-id";
        binder.rowId = "ROW";
        setup(binder);
        f.Scene.Attach(go, null);
        f.Host.Tick(0.02f); // Start runs the binding
        return (binder, label);
    }

    /// <summary>
    /// The index is held within the list: -1 shows the first element and 3 in a list of three the
    /// last. A single text ignores the index, and an empty list shows "".
    /// </summary>
    [Theory]
    [InlineData("list", -1, "7")]
    [InlineData("list", 1, "8")]
    [InlineData("list", 3, "9")]
    [InlineData("empty", 0, "")]
    [InlineData("one", 5, "solo")]
    [InlineData("lang", -1, "언어")]    // a missing text falls back to the language table
    [InlineData("absent", -1, "")]
    public void Binder_shows_the_cell_on_start(string col, int index, string shown)
    {
        using var f = Fixture();
        var (_, label) = Bind(f, b => { b.colId = col; b.arrayIndex = index; });
        Assert.Equal(shown, label.Text);
    }

    [Fact]
    public void Localized_binder_reads_the_language_table_only()
    {
        using var f = Fixture();
        Assert.Equal("", Bind(f, b => { b.colId = "mainonly"; b.localized = true; }).Label.Text);
        Assert.Equal("main", Bind(f, b => b.colId = "mainonly").Label.Text);
    }

    [Fact]
    public void Format_text_takes_the_list_elements_as_arguments()
    {
        using var f = Fixture();
        var (_, label) = Bind(f, b =>
        {
            b.colId = "pair";
            // The index plays no part with a format: both elements of the pair become arguments,
            // though 7 lies far outside the list.
            b.arrayIndex = 7;
            b.useStringFormat = true;
            b.fmtDocsDataId = "Doc-id";
            b.fmtRowId = "FMT";
            b.fmtColId = "of";
        });
        Assert.Equal("3 of 5", label.Text);
    }

    [Fact]
    public void A_failing_format_is_logged_and_the_plain_value_shown()
    {
        using var f = Fixture();
        var (_, label) = Bind(f, b =>
        {
            b.colId = "one";
            b.useStringFormat = true;
            b.fmtDocsDataId = "Doc-id";
            b.fmtRowId = "FMT";
            // This format has two places, but the single text "solo" fills only {0}, so formatting
            // fails.
            b.fmtColId = "two";
        });
        Assert.Equal("solo", label.Text);
        Assert.Single(f.Log.Messages(LogLevel.Error));
        Assert.Contains("Check your data [Doc]: FMT , two", f.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Binder_without_a_document_shows_the_empty_text_and_updateValue_of_nothing_rereads()
    {
        using var f = Fixture();
        var (binder, label) = Bind(f, b => { b.docsDataId = "nope"; b.colId = "one"; });
        Assert.Equal("", label.Text);
        binder.docsData = DocsRoot.findData("Doc");
        Assert.Equal("Doc-id", binder.docsDataId);
        // A null value makes the binder read its cell again, now from the document assigned above;
        // any other value is shown as given.
        binder.updateValue(DataValue.Null);
        Assert.Equal("solo", label.Text);
        binder.updateValue("given");
        Assert.Equal("given", label.Text);
    }

    [Fact]
    public void Language_holder_follows_the_device_until_a_document_falls_back()
    {
        using var f = new DocsFixture(DeviceLanguage.Korean);
        var holder = esLocalizeLang.instance!;
        Assert.Equal("korean", holder.getLocalizeLanguage());
        Assert.Equal("english", holder.getDefaultLanguage());
        // Only an English variant of the document exists, so loading it on the Korean device falls
        // back, and this switches the language of the holder itself.
        f.Plain("Doc_english", "{\"R\": {\"c\": \"x\"}}");
        f.Root_(null, "Doc");
        Assert.Equal("english", holder.getLocalizeLanguage());
    }
}
