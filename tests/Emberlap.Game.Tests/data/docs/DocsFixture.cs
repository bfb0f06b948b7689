/*
 * Gives a test its own asset folder on disk and a Scene that reads from it, with a fixed device
 * language and a log kept in memory. Tests write files with Plain or Cipher first and then call
 * Root_, which builds the objects and triggers the load by attaching them. Disposing the fixture
 * ends the scene and deletes the folder.
 */
using Emberlap.Game.Data.Docs;
using Emberlap.Game.Data.IO;
using Emberlap.Game.Data.Localize;
using Emberlap.Logging;
using Emberlap.Platform;
using Emberlap.Platform.Resources;
using Emberlap.Platform.Scenes;
using Emberlap.Platform.Services;
using Emberlap.Platform.Settings;

namespace Emberlap.Game.Tests.Data.Docs;

/// <summary>A scene over a temporary asset folder with documents written into it, and a chosen device language.</summary>
public sealed class DocsFixture : IDisposable
{
    /// <summary>
    /// The random part keeps fixtures that run at the same time out of each other's folders.
    /// </summary>
    public readonly string Root = Path.Combine(Path.GetTempPath(), "emberlap-docsdata-" + Guid.NewGuid().ToString("N"));
    public readonly MemoryLog Log = new();
    public readonly Scene Scene;
    public readonly SceneHost Host;

    public DocsFixture(DeviceLanguage device = DeviceLanguage.English, string? profile = null)
    {
        // Creates Docs as well as Docs/decrypt, so Cipher and Plain can both write without further
        // checks.
        Directory.CreateDirectory(Path.Combine(Root, "Docs", "decrypt"));
        var services = new PlatformServices
        {
            Log = Log,
            Settings = new InMemorySettingsStore(),
            SecureSettings = new InMemorySettingsStore(),
            Analytics = new LocalAnalyticsService(null),
            App = new DesktopPlatformApp(),
            ProfileDirectory = profile,
        };
        // Registered before the scene is built from these services, so the chosen language is
        // there from the start.
        services.Extra.Add<IDeviceLanguageSource>(new FixedDeviceLanguage(device));
        Scene = new Scene(services, new ResourceStore(Root));
        Host = new SceneHost(Scene);
    }

    /// <summary>A plain document file under Docs/decrypt/.</summary>
    public void Plain(string name, string json) => File.WriteAllText(Path.Combine(Root, "Docs", "decrypt", name + ".txt"), json);

    /// <summary>
    /// Enciphered files lie directly in Docs with the ending .bytes, one level above the plain
    /// ones, so both forms of a document can exist together.
    /// </summary>
    public void Cipher(string name, string json, string key) => File.WriteAllBytes(Path.Combine(Root, "Docs", name + ".bytes"), esCrypto.encrypt(json, key)!);

    /// <summary>
    /// Deletes the plain file only. File.Delete accepts a file that is not there, so this also
    /// works for a name that was never written.
    /// </summary>
    public void Remove(string name) => File.Delete(Path.Combine(Root, "Docs", "decrypt", name + ".txt"));

    /// <summary>A sheet with the columns content (string) and price (int).</summary>
    public static string Sheet(params (string Row, string Cells)[] rows) =>
        "{\"header\": {\"id\": {\"content\": 0, \"price\": 1}, \"type\": {\"0\": \"string\", \"1\": \"int\"}}, \"cell\": {"
        + string.Join(", ", rows.Select(r => "\"" + r.Row + "\": [" + r.Cells + "]")) + "}}";

    /// <summary>A root with one document per name, created (and so loaded) at once.</summary>
    public DocsRoot Root_(Action<DocsRoot>? configure, params string[] documents)
    {
        // Everything is put together outside the scene, so nothing loads until Attach at the end.
        var go = new GameObject("root");
        var root = go.AddComponent<DocsRoot>();
        root.savePath = "game/Resources/Docs";
        go.AddComponent<DocsRootInstance>();
        foreach (var name in documents)
        {
            var child = new GameObject(name);
            var doc = child.AddComponent<DocsData>();
            doc.documentName = name;
            doc.documentId = name + "-id";
            child.Transform.SetParent(go.Transform, false);
        }
        // Runs after the children exist, so the callback can reach single documents, and before
        // Attach, so its settings apply to the first load.
        configure?.Invoke(root);
        Scene.Attach(go, null);
        return root;
    }

    public void Dispose()
    {
        // The scene goes first, so it is no longer in use when its folder is deleted.
        Scene.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
