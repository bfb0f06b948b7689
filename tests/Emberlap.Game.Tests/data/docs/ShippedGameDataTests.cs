/*
 * Checks the shipped GameData document: its texts in English and Korean, its enciphered files, and
 * the font that has to show it. The loading tests build a scene over the real asset folder, let
 * DocsRoot.CreateGameDataRoot load the document and then find it by name. The remaining tests work
 * on the files themselves, comparing deciphered with plain text and collecting characters the font
 * lacks. Adding a row, a language or a track can therefore mean changing numbers or labels here.
 */
using System.Text;
using System.Xml.Linq;
using Emberlap.Game.Data.Docs;
using Emberlap.Game.Data.IO;
using Emberlap.Game.Data.Json;
using Emberlap.Game.Data.Localize;
using Emberlap.Logging;
using Emberlap.Platform;
using Emberlap.Platform.Resources;
using Emberlap.Platform.Scenes;
using Emberlap.Platform.Services;
using Emberlap.Platform.Settings;

namespace Emberlap.Game.Tests.Data.Docs;

/// <summary>The "GameData" document as shipped: every row the game reads, in both languages, from the enciphered files.</summary>
public class ShippedGameDataTests
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// Rows with names of their own that must have text. The numbered TRACK, CAR and ACHIEVE rows
    /// are checked by counting instead.
    /// </summary>
    private static readonly string[] Labels =
    [
        "TRACK.UNLOCK", "TRACK.WORLDRANK", "TRACK.BESTTIME", "TRACK.RECORDCAR", "TRACK.NEWCOURSE",
        "TRACK.MAXSPEED", "TRACK.MINSPEED", "TRACK.ACCEL", "TRACK.CURVE", "TRACK.BREAK", "CAR.UNLOCK",
        "CAR.CCLASSOPEN", "CAR.BCLASSOPEN", "CAR.ACLASSOPEN", "CAR.SCLASSOPEN", "BAR.EARNCOIN", "BAR.RATEUS",
        "SETTING.GRAPHIC", "SETTING.GRAPHICLOW", "SETTING.GRAPHICMEDIUM", "SETTING.GRAPHICHIGH",
        "SETTING.MUSICON", "SETTING.MUSICOFF", "SETTING.SOUNDON", "SETTING.SOUNDOFF", "TITLE.SPRITE", "TITLE.TOUCHSCREEN",
    ];

    private static (Scene Scene, MemoryLog Log) NewScene(DeviceLanguage device, string? cipherKey = null)
    {
        var log = new MemoryLog();
        var services = new PlatformServices
        {
            Log = log,
            Settings = new InMemorySettingsStore(),
            SecureSettings = new InMemorySettingsStore(),
            Analytics = new LocalAnalyticsService(null),
            App = new DesktopPlatformApp(),
        };
        // A key given by the test goes into the configuration before the root is created; with
        // null the entry is left for the defaults to fill.
        if (cipherKey != null) services.Config.Set(DocsSettingsDefaults.CIPHER_KEY, cipherKey);
        services.Extra.Add<IDeviceLanguageSource>(new FixedDeviceLanguage(device));
        return (new Scene(services, new ResourceStore(Assets)), log);
    }

    /// <summary>
    /// Returns the names in file order, so the name at index i belongs to the row numbered i + 1.
    /// </summary>
    private static string[] CatalogueNames(string file) =>
        XDocument.Load(Path.Combine(Assets, "Data", file)).Root!.Elements("Data").Select(e => (string)e.Element("Name")!).ToArray();

    /// <summary>
    /// German is the fallback case: the document is expected to answer in English.
    /// </summary>
    [Theory]
    [InlineData(DeviceLanguage.English, DeviceLanguage.English)]
    [InlineData(DeviceLanguage.Korean, DeviceLanguage.Korean)]
    [InlineData(DeviceLanguage.German, DeviceLanguage.English)]
    public void Every_row_the_game_reads_answers_as_text(DeviceLanguage device, DeviceLanguage expected)
    {
        var (scene, log) = NewScene(device);
        using var _ = scene;
        int ended = 0;
        // Packs both counts into one number: one loaded and no failed document gives 1 * 10 + 0 =
        // 10. One failure would give 1, and a second load would add to the sum.
        var root = DocsRoot.CreateGameDataRoot(scene, r => r.LoadEnded += (n, ok, failed) => ended += ok.Count * 10 + failed.Count);
        Assert.Equal(10, ended);
        var doc = DocsRoot.findData("GameData")!;
        Assert.Equal(expected, doc.localizedLang);
        Assert.True(doc.data.ContainsKey(expected.ToLowerName()));
        Assert.Same(doc, root.GetComponent<DocsRootInstance>()!.getData("GameData"));

        var tracks = CatalogueNames("Track.xml");
        var cars = CatalogueNames("Car.xml");
        Assert.True(tracks.Length >= 45 && cars.Length >= 40);
        // Collects the board ids of tracks and achievements together. Add returns false for an id
        // already present, so an id used twice, even across the two groups, fails the test.
        var boardIds = new HashSet<string>();
        for (int i = 1; i <= tracks.Length; i++)
        {
            Assert.False(string.IsNullOrEmpty(doc.get<string>("TRACK." + i, "content")), "TRACK." + i);
            Assert.True(boardIds.Add(doc.get<string>("TRACK." + i, "boardid")), "TRACK." + i + " board id");
            // The catalogue's names are English, so only the English texts can be compared with
            // them; for Korean it is enough that the text is not empty.
            if (expected == DeviceLanguage.English) Assert.Equal(tracks[i - 1], doc.get<string>("TRACK." + i, "content"));
        }
        for (int k = 1; k <= 10; k++) Assert.True(boardIds.Add(doc.get<string>("ACHIEVE." + k, "boardid")), "ACHIEVE." + k);
        for (int i = 1; i <= cars.Length; i++)
        {
            Assert.False(string.IsNullOrEmpty(doc.get<string>("CAR." + i, "content")), "CAR." + i);
            if (expected == DeviceLanguage.English) Assert.Equal(cars[i - 1], doc.get<string>("CAR." + i, "content"));
        }
        foreach (var row in Labels) Assert.False(string.IsNullOrEmpty(doc.get<string>(row, "content")), row);

        // Read after the load, when the configuration holds the key that was used. It has to be 32
        // characters long to take effect, and it must not turn up in any log line.
        var key = scene.Services.Config.Get(DocsSettingsDefaults.CIPHER_KEY);
        Assert.Equal(32, key.Length);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public void Languages_give_their_own_texts()
    {
        var (scene, _) = NewScene(DeviceLanguage.Korean);
        using var _s = scene;
        DocsRoot.CreateGameDataRoot(scene);
        var doc = DocsRoot.findData("GameData")!;
        Assert.Equal("새벽 초원", doc.get<string>("TRACK.1", "content"));
        Assert.Contains("Kor", doc.get<string>("TITLE.SPRITE", "content"));
        // The board id is an identifier, so it is expected in this form on a Korean device too.
        Assert.Equal("emberlap.board.track01", doc.get<string>("TRACK.1", "boardid"));
    }

    [Fact]
    public void Shipped_enciphered_files_match_their_plain_sources()
    {
        var (scene, _) = NewScene(DeviceLanguage.English);
        using var _s = scene;
        // Puts the cipher key into the configuration without loading a document, because the files
        // are deciphered directly below.
        DocsSettingsDefaults.Apply(scene);
        var key = scene.Services.Config.Get(DocsSettingsDefaults.CIPHER_KEY);
        var plainFiles = Directory.GetFiles(Path.Combine(Assets, "Docs", "decrypt"), "*.txt");
        // The exact count stops the loop from passing on an empty folder; it has to change when a
        // plain file is added or removed.
        Assert.Equal(3, plainFiles.Length);
        foreach (var plain in plainFiles)
        {
            var cipher = Path.Combine(Assets, "Docs", Path.GetFileNameWithoutExtension(plain) + ".bytes");
            Assert.Equal(File.ReadAllText(plain), esCrypto.decrypt(File.ReadAllBytes(cipher), key));
        }
    }

    [Fact]
    public void A_wrong_cipher_key_fails_the_document_without_a_crash()
    {
        const string wrong = "ZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZ";
        // The wrong key is set before the root is created and has to stay in force, otherwise the
        // document would load normally and the test would fail.
        var (scene, log) = NewScene(DeviceLanguage.English, wrong);
        using var _ = scene;
        DocsRoot.CreateGameDataRoot(scene);
        var doc = DocsRoot.findData("GameData")!;
        Assert.Null(doc.get<string>("TRACK.1", "content"));
        Assert.Contains("Fail........", log.Messages(LogLevel.Info));
        // Either warning will do: one speaks of the enciphered file, the other of the file in
        // general. Both begin with the document's name in brackets.
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith("[GameData] the enciphered file GameData", StringComparison.Ordinal)
            || m.StartsWith("[GameData] the file GameData", StringComparison.Ordinal));
        // Even a key that does not work must be kept out of the log.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(wrong, StringComparison.Ordinal));
    }

    [Fact]
    public void The_ui_font_covers_every_character_of_the_shipped_documents_and_screens()
    {
        var font = File.ReadAllBytes(Path.Combine(Assets, "Fonts", "EmberlapUI.ttf"));
        Assert.True(File.Exists(Path.Combine(Assets, "Fonts", "OFL.txt")));
        var covered = TrueTypeCmap.CodePoints(font);
        // A Korean syllable has to be present and U+4E00 absent, which shows that the table was
        // really read and does not simply contain everything.
        Assert.Contains('새', covered);
        Assert.DoesNotContain(0x4E00, covered); // the cut font holds only what the documents use
        // Gathers the gaps of all files, sorted and without repeats, so that one failure lists
        // everything the font still needs.
        var missing = new SortedSet<int>();
        foreach (var file in Directory.GetFiles(Path.Combine(Assets, "Docs", "decrypt"), "*.txt"))
        {
            // The documents are decoded first, so an escaped character is checked as the character
            // it stands for. The screen files further down are scanned as raw text, with keys and
            // punctuation.
            var doc = JSON2.JsonDecode(File.ReadAllText(file, Encoding.UTF8), out bool ok);
            Assert.True(ok, file);
            foreach (var text in Texts(doc))
            {
                // Runes and not chars, so a character stored as a surrogate pair is looked up as
                // one code point. Values below 0x20, such as line breaks, need no glyph and are
                // skipped.
                foreach (var rune in text.EnumerateRunes())
                {
                    if (rune.Value >= 0x20 && !covered.Contains(rune.Value)) missing.Add(rune.Value);
                }
            }
        }
        // Screen assets may name a language in its own script.
        foreach (var file in Directory.GetFiles(Path.Combine(Assets, "Screens"), "*.json"))
        {
            foreach (var rune in File.ReadAllText(file, Encoding.UTF8).EnumerateRunes())
            {
                if (rune.Value >= 0x20 && !covered.Contains(rune.Value)) missing.Add(rune.Value);
            }
        }
        // Space to tilde, 0x20 to 0x7E, must be covered even if no document uses some of these
        // characters.
        for (int c = 0x20; c < 0x7F; c++) if (!covered.Contains(c)) missing.Add(c);
        Assert.True(missing.Count == 0, "not in the font: " + string.Join(" ", missing.Select(c => "U+" + c.ToString("X4"))));
    }

    /// <summary>
    /// Walks tables and lists recursively and yields row and column names as well as text values;
    /// numbers and other kinds yield nothing. For {"R": {"c": ["x", 1]}} the result is R, c, x.
    /// </summary>
    private static IEnumerable<string> Texts(DataValue v)
    {
        if (v.AsString is { } s) yield return s;
        else if (v.AsTable is { } t)
        {
            foreach (var (k, x) in t)
            {
                yield return k;
                foreach (var inner in Texts(x)) yield return inner;
            }
        }
        else if (v.AsList is { } l)
        {
            foreach (var x in l) foreach (var inner in Texts(x)) yield return inner;
        }
    }
}
