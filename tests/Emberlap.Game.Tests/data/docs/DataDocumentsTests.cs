/*
 * Tests how DocsData and DocsRoot load, query, reload and save document tables, using files in a
 * DocsFixture's temporary folder. A test first writes Name.txt for the main table and
 * Name_language.txt for a language table, then calls Root_, which loads the named documents as it
 * attaches the root to the scene. Files, delegates and forced languages therefore have to be in
 * place before that attachment. Afterwards get starts from the main table, while getLocalize goes
 * straight to the language table.
 */
using Emberlap.Game.Data.Docs;
using Emberlap.Game.Data.Localize;
using Emberlap.Game.Data.Tables;
using Emberlap.Logging;
using Emberlap.Platform;
using Emberlap.Platform.Scenes;

namespace Emberlap.Game.Tests.Data.Docs;

public class DataDocumentsTests
{
    /// <summary>
    /// Documents are children of the root in the order their names were given to Root_, so index 1
    /// is the second name.
    /// </summary>
    private static DocsData Doc(DocsRoot root, int index = 0) => root.GameObject.Transform.Children[index].GameObject.GetComponent<DocsData>()!;

    [Fact]
    public void Sheet_main_table_falls_back_to_the_language_table_for_texts_only()
    {
        using var f = new DocsFixture();
        // The header maps a column to a cell position: boardid is cell 0 and price is cell 1. The
        // row holds a single cell and there is no content column, so both price and content are
        // missing from the main table.
        f.Plain("GameData", "{\"header\": {\"id\": {\"boardid\": 0, \"price\": 1}, \"type\": {\"0\": \"string\", \"1\": \"int\"}}, \"cell\": {\"TRACK.1\": [\"board.01\"]}}");
        f.Plain("GameData_english", DocsFixture.Sheet(("TRACK.1", "\"Ember Run\", 99")));
        var doc = Doc(f.Root_(null, "GameData"));

        // The main sheet has no content column, so the text is taken from the English sheet.
        Assert.Equal("Ember Run", doc.get<string>("TRACK.1", "content"));
        Assert.Equal("board.01", doc.get<string>("TRACK.1", "boardid"));
        Assert.Equal(0, doc.get<int>("TRACK.1", "price")); // numbers never fall back
        // Asking the language table directly does give the number that get refused to borrow.
        Assert.Equal(99, doc.getLocalize<int>("TRACK.1", "price"));
        Assert.Null(doc.get<string>("TRACK.9", "content"));
    }

    [Fact]
    public void Plain_main_table_without_the_row_gives_nothing_and_no_main_file_leaves_only_getLocalize()
    {
        using var f = new DocsFixture();
        // A plain table has rows at the top level, without header and cell. In this form a row
        // missing from the main table is not looked up in the language table, unlike in a sheet.
        f.Plain("Plain", "{\"OTHER\": {\"content\": \"x\"}}");
        f.Plain("Plain_english", "{\"ROW\": {\"content\": \"from english\"}}");
        f.Plain("NoMain_english", "{\"ROW\": {\"content\": \"only english\"}}");
        var root = f.Root_(null, "Plain", "NoMain");

        Assert.Null(Doc(root, 0).get<string>("ROW", "content"));
        Assert.Equal("x", Doc(root, 0).get<string>("OTHER", "content"));
        // Without a main table get finds nothing, although the document has loaded its English
        // table and getLocalize can read it.
        Assert.Null(Doc(root, 1).get<string>("ROW", "content"));
        Assert.Equal("only english", Doc(root, 1).getLocalize<string>("ROW", "content"));
    }

    [Fact]
    public void Korean_device_loads_the_korean_table()
    {
        using var f = new DocsFixture(DeviceLanguage.Korean);
        // The main sheet lacks the row TRACK.1, so its text can come only from a language table.
        // Both languages are written, which shows that the device decides between them.
        f.Plain("GameData", DocsFixture.Sheet(("A", "\"a\", 1")));
        f.Plain("GameData_korean", DocsFixture.Sheet(("TRACK.1", "\"엠버 런\", 0")));
        f.Plain("GameData_english", DocsFixture.Sheet(("TRACK.1", "\"Ember Run\", 0")));
        var doc = Doc(f.Root_(null, "GameData"));

        Assert.Equal(DeviceLanguage.Korean, doc.localizedLang);
        Assert.Equal("엠버 런", doc.get<string>("TRACK.1", "content"));
        Assert.Equal("korean", esLocalizeLang.instance!.getLocalizeLanguage());
    }

    [Fact]
    public void German_device_falls_back_to_english_and_switches_the_current_language()
    {
        using var f = new DocsFixture(DeviceLanguage.German);
        f.Plain("GameData", DocsFixture.Sheet(("A", "\"a\", 1")));
        f.Plain("GameData_english", DocsFixture.Sheet(("TRACK.1", "\"Ember Run\", 0")));
        // Read before the root exists: the current language is still the device's own, and the
        // load below is what changes it.
        Assert.Equal("german", esLocalizeLang.instance!.getLocalizeLanguage());
        var doc = Doc(f.Root_(null, "GameData"));

        Assert.Equal(DeviceLanguage.English, doc.localizedLang);
        // Tables are kept under the lower-case language name, so the fallback is stored as english
        // and not under the language first asked for.
        Assert.True(doc.data.ContainsKey("english"));
        Assert.Equal("english", esLocalizeLang.instance!.getLocalizeLanguage());
        Assert.Equal("Ember Run", doc.get<string>("TRACK.1", "content"));
    }

    [Fact]
    public void A_forced_language_on_the_root_wins_over_the_device_unless_the_document_forces_its_own()
    {
        using var f = new DocsFixture(DeviceLanguage.Korean);
        // No main file is written for A or B, which is why the texts are read with getLocalize.
        // Each language file carries its own code as text, so the result names the file that was
        // used.
        f.Plain("A_japanese", "{\"R\": {\"content\": \"ja\"}}");
        f.Plain("A_korean", "{\"R\": {\"content\": \"ko\"}}");
        f.Plain("A_french", "{\"R\": {\"content\": \"fr\"}}");
        f.Plain("B_japanese", "{\"R\": {\"content\": \"ja\"}}");
        f.Plain("B_french", "{\"R\": {\"content\": \"fr\"}}");
        var root = f.Root_(r => { r.useForceLang = true; r.forceLang = DeviceLanguage.Japanese; }, "A");
        Assert.Equal(DeviceLanguage.Japanese, Doc(root).localizedLang);
        Assert.Equal("ja", Doc(root).getLocalize<string>("R", "content"));

        // The callback runs while the root is still detached, so the document's own setting counts
        // for its first load. Without it this document would read B_japanese.
        var second = f.Root_(r =>
        {
            r.useForceLang = true;
            r.forceLang = DeviceLanguage.Japanese;
            var doc = r.GameObject.Transform.Children[0].GameObject.GetComponent<DocsData>()!;
            doc.useForceLang = true;
            doc.forceLang = DeviceLanguage.French;
        }, "B");
        Assert.Equal("fr", Doc(second).getLocalize<string>("R", "content"));
    }

    /// <summary>
    /// Writes each callback down as one line, so a test can compare the whole sequence. It is a
    /// Component because the delegates bind to a component and a method name.
    /// </summary>
    private sealed class Progress : Component
    {
        public readonly List<string> Calls = new();
        public void OnStart(int total, List<DocsData> docs) => Calls.Add($"start {total} {docs.Count}");
        /// <summary>
        /// There is no earlier document at index 0, so before is null there and is written as a
        /// dash.
        /// </summary>
        public void OnLoading(int total, int index, DocsData? before, DocsData doc) => Calls.Add($"loading {total} {index} {before?.documentName ?? "-"} {doc.documentName}");
        public void OnEnd(int total, List<DocsData> ok, List<DocsData> failed) => Calls.Add($"end {total} {ok.Count} {string.Join(",", failed.Select(d => d.documentName))}");
        public void OnDocFail(DocsData doc) => Calls.Add("fail " + doc.documentName);
    }

    [Fact]
    public void Start_up_load_reports_progress_registers_loaded_documents_and_logs_failures()
    {
        using var f = new DocsFixture();
        f.Plain("Good", "{\"R\": {\"c\": 1}}");
        var progress = f.Scene.CreateGameObject("progress").AddComponent<Progress>();
        var events = new List<string>();
        var root = f.Root_(r =>
        {
            // All callbacks are wired here, before the root is attached, because the load that
            // raises them runs during the attachment.
            r.loadStartDelegate.setDelegate(progress, nameof(Progress.OnStart));
            r.loadingDelegate.setDelegate(progress, nameof(Progress.OnLoading));
            r.loadEndDelegate.setDelegate(progress, nameof(Progress.OnEnd));
            r.LoadEnded += (n, ok, failed) => events.Add($"event {n} {ok.Count} {failed.Count}");
            // Child 1 is the document Missing, the only one here that listens for its own failure.
            r.GameObject.Transform.Children[1].GameObject.GetComponent<DocsData>()!.loadFailDelegate.setDelegate(progress, nameof(Progress.OnDocFail));
        }, "Good", "Missing");

        // The loading call comes before each document is tried, and a document's own failure call
        // comes before the closing one. In "loading 2 1 Good Missing" the total is 2, the index 1,
        // the document before is Good and the current one is Missing.
        Assert.Equal(["start 2 2", "loading 2 0 - Good", "loading 2 1 Good Missing", "fail Missing", "end 2 1 Missing"], progress.Calls);
        Assert.Equal(["event 2 1 1"], events);
        // A failed document does not keep the root from reporting its load as ended.
        Assert.True(root.isLoadEnd);
        Assert.Contains("Fail........", f.Log.Messages(LogLevel.Info));
        var registry = root.GetComponent<DocsRootInstance>()!;
        // The registry is keyed by documentId, which the fixture sets to the name plus "-id", and
        // it takes in only documents that loaded.
        Assert.Same(Doc(root, 0), registry.getData("Good-id"));
        Assert.Null(registry.getData("Missing-id"));
        // A document that failed to load still answers questions, with null.
        Assert.Null(Doc(root, 1).get<string>("R", "c"));
    }

    [Fact]
    public void The_registry_warns_only_when_an_id_is_taken_by_a_second_document_and_says_which()
    {
        using var f = new DocsFixture();
        f.Plain("Good", "{\"R\": {\"c\": 1}}");
        var root = f.Root_(null, "Good");
        // Registering an id for the first time has to be silent, otherwise each normal start would
        // warn.
        Assert.DoesNotContain(f.Log.Messages(LogLevel.Warning), m => m.Contains("Good", StringComparison.Ordinal));

        var registry = root.GetComponent<DocsRootInstance>()!;
        var other = f.Scene.CreateGameObject("Other").AddComponent<DocsData>();
        other.documentName = "Other";
        // The later document takes over the id, and the warning gives both names, the new one
        // first.
        registry.addData("Good-id", other);
        Assert.Same(other, registry.getData("Good-id"));
        // Assert.Single covers the whole warning list, so an unrelated warning from the load would
        // fail the test as well.
        var warning = Assert.Single(f.Log.Messages(LogLevel.Warning));
        Assert.Equal("documents: the id Good-id is registered a second time; Other replaces Good", warning);
    }

    [Fact]
    public void A_root_without_documents_calls_nothing()
    {
        using var f = new DocsFixture();
        var progress = f.Scene.CreateGameObject("progress").AddComponent<Progress>();
        // The start delegate is wired, so its silence comes from the empty document list and not
        // from a missing listener. Later explicit loads return false for the same reason.
        var root = f.Root_(r => r.loadStartDelegate.setDelegate(progress, nameof(Progress.OnStart)));
        Assert.Empty(progress.Calls);
        Assert.False(root.awakeLoadAll(DeviceLanguage.English));
        Assert.False(root.loadAll(DeviceLanguage.English));
    }

    [Fact]
    public void Reloading_after_the_files_went_keeps_the_earlier_tables()
    {
        using var f = new DocsFixture();
        f.Plain("GameData", "{\"R\": {\"c\": \"v\"}}");
        var root = f.Root_(null, "GameData");
        // The table is already in memory at this point; removing the file leaves later loads with
        // nothing to read.
        f.Remove("GameData");
        // The load reports success although no file is left, in any language, because the tables
        // loaded earlier still stand.
        Assert.True(Doc(root).loadData(root.savePath, root.cryptoKey, DeviceLanguage.ChineseSimplified));
        Assert.Same(Doc(root), root.reloadDocsData(DeviceLanguage.English, "GameData"));
        Assert.Equal("v", Doc(root).get<string>("R", "c"));
    }

    [Fact]
    public void findData_searches_active_roots_in_order()
    {
        using var f = new DocsFixture();
        // No files are written in this test: documents are found by the name or id they carry,
        // whether or not they loaded.
        var first = f.Root_(null, "GameData");
        f.Root_(null, "GameData", "Other");
        Assert.Null(DocsRoot.findData(""));
        Assert.Null(DocsRoot.findData("Nope"));
        Assert.Same(Doc(first), DocsRoot.findData("GameData"));
        Assert.Same(Doc(first), DocsRoot.findDataById("GameData-id"));
        // Switching the first root off takes its documents out of the search, so the document of
        // the same name in the second root is found instead.
        first.GameObject.SetActive(false);
        Assert.NotSame(Doc(first), DocsRoot.findData("GameData"));
        Assert.NotNull(DocsRoot.findData("Other"));
    }

    /// <summary>
    /// Both files exist under the same name and each says which one it is, so the value read shows
    /// whether the key was used. The enciphered file is written with the full key in both cases.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef", "cipher")]
    [InlineData("0123456789abcdef0123456789abcde", "plain")] // 31 characters: the plain files are read
    public void The_root_key_takes_effect_only_at_32_characters(string key, string expected)
    {
        using var f = new DocsFixture();
        f.Cipher("GameData", "{\"R\": {\"c\": \"cipher\"}}", "0123456789abcdef0123456789abcdef");
        f.Plain("GameData", "{\"R\": {\"c\": \"plain\"}}");
        var root = f.Root_(r => r.cryptoKey = key, "GameData");
        Assert.Equal(expected, Doc(root).get<string>("R", "c"));
    }

    [Fact]
    public void A_cell_of_the_wrong_kind_reads_as_empty_with_a_warning()
    {
        using var f = new DocsFixture();
        // The list cannot be read as a string and "abc" cannot be read as an int, so the answers
        // are null and 0. The warning names the document, the row and the column.
        f.Plain("GameData", "{\"R\": {\"c\": [1, 2], \"n\": \"abc\"}}");
        var doc = Doc(f.Root_(null, "GameData"));
        Assert.Null(doc.get<string>("R", "c"));
        Assert.Equal(0, doc.get<int>("R", "n"));
        Assert.Contains(f.Log.Messages(LogLevel.Warning), m => m.StartsWith("Check your data [GameData]: R , n", StringComparison.Ordinal));
    }

    [Fact]
    public void Saving_writes_each_table_where_loading_finds_it()
    {
        using var f = new DocsFixture();
        // No file exists yet, so this document has nothing loaded; it serves only to call the
        // save.
        var root = f.Root_(null, "Saved");
        var doc = Doc(root);
        // The main table sits under DATA_KEY and a language table under its lower-case name, the
        // same keys that doc.data uses after a load.
        var store = new esHashtable
        {
            [DocsData.DATA_KEY] = new esHashtable { ["R"] = new esHashtable { ["n"] = 4 } },
            ["english"] = new esHashtable { ["R"] = new esHashtable { ["c"] = "text" } },
        };
        // This is the folder the fixture's ResourceStore reads from, so a second root can load
        // what is saved here.
        var folder = Path.Combine(f.Root, "Docs");
        Assert.True(doc.saveByDocs(store, folder, null, "Saved", true, DeviceLanguage.English));
        Assert.True(File.Exists(Path.Combine(folder, "decrypt", "Saved.txt")));
        Assert.True(File.Exists(Path.Combine(folder, "decrypt", "Saved_english.txt")));

        // A second root reads the new files, so the values checked next come from disk and not
        // from the store above.
        var reread = f.Root_(null, "Saved");
        Assert.Equal(4, Doc(reread).get<int>("R", "n"));
        Assert.Equal("text", Doc(reread).get<string>("R", "c"));
        // A missing store is refused with false and does not throw.
        Assert.False(doc.saveByDocs(null, folder, null, "Saved", true, DeviceLanguage.English));
    }

    [Fact]
    public void Row_questions_go_to_the_chosen_table()
    {
        using var f = new DocsFixture();
        // Prices are 3, 1 and 3, so two rows match price 3, and b, with the lowest price, comes
        // first in ascending order. The English table has one row, which keeps its counts apart
        // from those of the main table.
        f.Plain("GameData", DocsFixture.Sheet(("a", "\"x\", 3"), ("b", "\"y\", 1"), ("c", "\"z\", 3")));
        f.Plain("GameData_english", DocsFixture.Sheet(("a", "\"x\", 3")));
        var doc = Doc(f.Root_(null, "GameData"));
        Assert.Equal(3, doc.getRowCount());
        Assert.Equal(2, doc.getRowCount("price", 3));
        Assert.Equal("b", doc.getRowKeyListOrder("price", true)![0]);
        // Filters on price 3 and then orders by price. The two rows tie, so the test sorts the
        // keys itself instead of relying on their order.
        Assert.Equal(["a", "c"], doc.getRowKeyListOrder("price", 3, "price", false)!.Order());
        Assert.Equal(1, doc.getLocalizeRowCount());
        Assert.Equal(1, doc.getLocalizeRowCount(DeviceLanguage.English));
        // No Korean table was loaded, and the count for it is 0.
        Assert.Equal(0, doc.getLocalizeRowCount(DeviceLanguage.Korean));
        Assert.Equal(3, doc.getRowCount(DocsData.DATA_KEY));
        // This document never joins a scene and has no tables; it gives an empty list, not null.
        Assert.Empty(new GameObject().AddComponent<DocsData>().getRowKeyList()!);
    }

    /// <summary>
    /// Counts Init calls, to show which instance was set up and how often.
    /// </summary>
    private sealed class SettingsDoc : DocsDataSingleton<SettingsDoc>
    {
        public int Inits;
        public override void Init() => Inits++;
    }

    [Fact]
    public void Single_instance_document_is_found_once_and_reports_its_absence()
    {
        using var f = new DocsFixture();
        // With no such document in the scene, reading instance gives null and logs an error; it
        // does not create one as the scene singleton does.
        Assert.Null(SettingsDoc.instance);
        Assert.Contains("Problem during the creation of SettingsDoc", f.Log.Messages(LogLevel.Error));

        var first = f.Scene.CreateGameObject("s1").AddComponent<SettingsDoc>();
        var second = f.Scene.CreateGameObject("s2").AddComponent<SettingsDoc>();
        // Of two candidates the one created first is chosen, and only that one gets its Init call.
        Assert.Same(first, SettingsDoc.instance);
        Assert.Equal(1, first.Inits);
        Assert.Equal(0, second.Inits);
        // Shutting the scene down has to empty the slot, so that a finished document is not handed
        // out afterwards.
        f.Scene.Shutdown();
        Assert.Null(f.Scene.SingletonSlot<SettingsDoc>().Instance);
    }
}
