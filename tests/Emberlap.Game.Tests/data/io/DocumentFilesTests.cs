/*
 * Checks how documents are located, enciphered, written and read back through real files. Each
 * test gets its own temporary root with an assets folder, served by a ResourceStore, and a profile
 * folder that stands for storage. Enciphered documents use the .bytes extension, while plain ones
 * are .txt files, kept in a decrypt subfolder on the resource side. The reader tries storage
 * before resources and prefers the enciphered form when it has a key, so tests control the result
 * by choosing which files exist.
 */
using System.Text;
using Emberlap.Game.Data.IO;
using Emberlap.Game.Data.Tables;
using Emberlap.Platform;
using Emberlap.Platform.Resources;
using Emberlap.Platform.Scenes;
using Emberlap.Platform.Services;

namespace Emberlap.Game.Tests.Data.Io;

public sealed class DocumentFilesTests : IDisposable
{
    /// <summary>
    /// Its 32 single-byte characters match the longest AES key length; the tests below also try
    /// lengths that AES doesn't accept.
    /// </summary>
    private const string Key = "0123456789abcdef0123456789ABCDEF";
    private readonly string _root = Path.Combine(Path.GetTempPath(), "emberlap-docs-" + Guid.NewGuid().ToString("N"));
    private readonly string _assets;
    private readonly string _storage;

    /// <summary>
    /// xUnit creates a new instance for each test case, so the folders are fresh and files from one
    /// case can't influence another.
    /// </summary>
    public DocumentFilesTests()
    {
        _assets = Path.Combine(_root, "assets");
        _storage = Path.Combine(_root, "profile");
        Directory.CreateDirectory(Path.Combine(_assets, "Docs", "decrypt"));
        Directory.CreateDirectory(_storage);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The part of the path after Resources is Docs, which is why assets written under Docs in
    /// _assets are found.
    /// </summary>
    private esJsonReader Reader(string name, string? key) =>
        new("game/Resources/Docs", name, key, new ResourceStore(_assets), _storage);

    private void Asset(string relative, byte[] bytes) => File.WriteAllBytes(Path.Combine(_assets, relative), bytes);

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Only the folders after a Resources segment survive, matched without regard to case, and the
    /// plain form inserts decrypt before the name. In the last row x/N.bytes is reduced to N and
    /// placed under b/c. A path with no such segment, like Docs, contributes nothing, and a
    /// trailing slash is kept as a double one.
    /// </summary>
    [Theory]
    [InlineData("game/Resources/Docs", "GameData_korean", "Docs/GameData_korean", "Docs/decrypt/GameData_korean")]
    [InlineData("game/Resources", "N", "N", "decrypt/N")]
    [InlineData("Docs", "N", "N", "decrypt/N")]
    [InlineData("", "N.txt", "N.txt", "N.txt")]
    [InlineData("game/Resources/Docs/", "N", "Docs//N", "Docs//decrypt/N")]
    [InlineData("a/resources/b/c", "x/N.bytes", "b/c/N", "b/c/decrypt/N")]
    public void Resource_paths_keep_the_part_after_Resources(string path, string name, string cipher, string plain)
    {
        Assert.Equal(cipher, esPathIO.getResoucePath(path, name, true, false));
        Assert.Equal(plain, esPathIO.getResoucePath(path, name, false, false));
    }

    [Fact]
    public void Resource_path_of_an_empty_name_is_nothing()
    {
        Assert.Null(esPathIO.getResoucePath("game/Resources/Docs", "", true, false));
        Assert.Null(esPathIO.getResoucePath("game/Resources/Docs", "dir/", true, false));
    }

    [Fact]
    public void Storage_file_wins_and_its_enciphered_form_is_preferred()
    {
        File.WriteAllBytes(Path.Combine(_storage, "GameData.bytes"), esCrypto.encrypt("{\"from\": \"bytes\"}", Key)!);
        File.WriteAllText(Path.Combine(_storage, "GameData.txt"), "{\"from\": \"txt\"}");
        Asset("Docs/GameData.bytes", esCrypto.encrypt("{\"from\": \"asset\"}", Key)!);
        Assert.Equal("bytes", Reader("GameData", Key).readHashtable()!.get<string>("from"));

        // With the enciphered file gone, the plain storage file must still win over the enciphered
        // asset.
        File.Delete(Path.Combine(_storage, "GameData.bytes"));
        Assert.Equal("txt", Reader("GameData", Key).readHashtable()!.get<string>("from"));
    }

    [Fact]
    public void Resources_give_the_plain_form_without_a_key_or_without_the_enciphered_file()
    {
        Asset("Docs/decrypt/GameData.txt", Utf8("{\"from\": \"plain\"}"));
        // A key alone doesn't rule out the plain form; the reader falls back to it while the
        // enciphered asset is absent.
        Assert.Equal("plain", Reader("GameData", Key).readHashtable()!.get<string>("from")); // no .bytes yet

        Asset("Docs/GameData.bytes", esCrypto.encrypt("{\"from\": \"cipher\"}", Key)!);
        Assert.Equal("cipher", Reader("GameData", Key).readHashtable()!.get<string>("from"));
        Assert.Equal("plain", Reader("GameData", null).readHashtable()!.get<string>("from"));
        Assert.Equal("plain", Reader("GameData", "").readHashtable()!.get<string>("from"));
    }

    [Theory]
    [InlineData("wrong-key-wrong-key-wrong-key-32", 0)]
    [InlineData(Key, 5)]      // truncated: not whole blocks
    [InlineData(Key, 16)]     // truncated by a whole block: the pad check or the decode fails
    [InlineData("short", 0)]  // not an AES key length
    public void Wrong_keys_and_damaged_files_read_as_missing(string key, int cut)
    {
        // The JSON text is 49 bytes, so the cipher is 64 bytes long. Cutting 5 leaves 59, which is
        // no multiple of 16, while cutting 16 leaves 48, which passes the block check and has to
        // fail later.
        var cipher = esCrypto.encrypt("{\"a\": \"" + new string('x', 40) + "\"}", Key)!;
        Asset("Docs/GameData.bytes", cipher[..^cut]);
        var reader = Reader("GameData", key);
        Assert.Null(reader.readHashtable());
        Assert.NotNull(reader.problem);
        // The problem text may end up in front of people or in logs, so it must not repeat the
        // key.
        Assert.DoesNotContain(key, reader.problem);
    }

    [Fact]
    public void A_byte_order_mark_makes_the_document_unreadable()
    {
        Asset("Docs/decrypt/GameData.txt", [0xEF, 0xBB, 0xBF, .. Utf8("{\"a\": 1}")]);
        var reader = Reader("GameData", null);
        // The text layer passes the mark through as its first character, and it is the JSON
        // decoder that then rejects the document.
        Assert.Equal('\uFEFF', reader.update()![0]);
        Assert.Null(reader.readHashtable());
    }

    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("0123456789abcdef")]           // one block: a full block of padding follows
    [InlineData("한국어 텍스트와 English")]
    public void Cipher_round_trips_and_pads_to_the_next_block(string text)
    {
        var cipher = esCrypto.encrypt(text, Key)!;
        // Padding adds at least one byte, so the length goes to the next multiple of 16: 1 byte
        // gives 16 and 16 bytes give 32. The Korean text counts by its 30 UTF-8 bytes, giving 32.
        Assert.Equal((Encoding.UTF8.GetByteCount(text) / 16 + 1) * 16, cipher.Length);
        if (text.Length > 0) Assert.Equal(text, esCrypto.decrypt(cipher, Key));
        // Seventeen characters are no AES key length, and encrypt answers with null instead of
        // throwing.
        Assert.Null(esCrypto.encrypt(text, "seventeen-chars!!"));
    }

    [Fact]
    public void Writer_puts_each_form_where_the_reader_looks()
    {
        // The setup doesn't create this folder, so the writers have to make the missing
        // directories themselves.
        var docs = Path.Combine(_root, "game", "Resources", "Docs");
        var table = new esHashtable { ["a"] = "é" };

        var cipherWriter = new esJsonWriter(docs, "GameData_korean", Key);
        Assert.Equal(docs + "/GameData_korean.bytes", cipherWriter.getFullPath(false));
        Assert.True(cipherWriter.writeHashtable(table));

        var plainWriter = new esJsonWriter(docs, "GameData_korean", null);
        Assert.Equal(docs + "/decrypt/GameData_korean.txt", plainWriter.getFullPath(false));
        Assert.True(plainWriter.writeHashtable(table));
        var plainBytes = File.ReadAllBytes(docs + "/decrypt/GameData_korean.txt");
        // An opening brace as the first byte proves that no byte order mark was written, which the
        // reader would not accept.
        Assert.Equal((byte)'{', plainBytes[0]);

        var store = new ResourceStore(Path.Combine(_root, "game", "Resources"));
        Assert.Equal("é", new esJsonReader("game/Resources/Docs", "GameData_korean", Key, store, null).readHashtable()!.get<string>("a"));
        Assert.Equal("é", new esJsonReader("game/Resources/Docs", "GameData_korean", null, store, null).readHashtable()!.get<string>("a"));

        // A null table, an empty text and a path with an invalid character are reported as false,
        // not as exceptions.
        Assert.False(plainWriter.writeHashtable(null));
        Assert.False(plainWriter.update(""));
        Assert.False(new esStringWriter(Path.Combine(_root, "no\0such"), "x", null).update("text"));
        Assert.Equal("x.txt", new esStringWriter(null, "x", null).getFullPath(false));
    }

    [Fact]
    public void Byte_writes_go_to_storage_and_persistent_paths_come_from_the_profile_folder()
    {
        // The static path lookup below is handed no folder, so it depends on this scene being
        // alive with its ProfileDirectory set.
        using var scene = new Scene(new PlatformServices
        {
            Log = new Emberlap.Logging.MemoryLog(),
            Settings = new Emberlap.Platform.Settings.InMemorySettingsStore(),
            SecureSettings = new Emberlap.Platform.Settings.InMemorySettingsStore(),
            Analytics = new LocalAnalyticsService(null),
            App = new DesktopPlatformApp(),
            ProfileDirectory = _storage,
        });
        Assert.Equal(_storage + "/GameData.bytes", esPathIO.getPersistentPath("dir/GameData.txt", true));
        Assert.Null(esPathIO.getPersistentPath("", true));
        // Bytes are stored exactly as given; the key here only selects the .bytes extension and
        // does not encipher them.
        Assert.True(new esStringWriter(null, "GameData", Key).update(new byte[] { 1, 2, 3 }));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(Path.Combine(_storage, "GameData.bytes")));
    }
}
