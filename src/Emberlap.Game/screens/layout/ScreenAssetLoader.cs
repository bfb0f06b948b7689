using System.Text.Json;

namespace Emberlap.Game.Screens.Layout;

/// <summary>
/// Builds interface trees from screen assets: JSON files under assets/Screens, one per panel, each a tree
/// of named objects with their position, widgets, tweens and button bindings (see <see cref="ScreenNodeReader"/>
/// for the fields). A malformed asset raises a <see cref="InvalidDataException"/> naming the file and the
/// element; nothing of a half-read tree reaches the scene.
/// </summary>
public static class ScreenAssetLoader
{
    public const string Prefix = "Screens/";

    /// <summary>Builds the asset at a resource path such as "Screens/TitlePannel" as a detached tree.</summary>
    public static GameObject Load(Scene scene, string resourcePath) => Load(scene.Resources, resourcePath);

    public static GameObject Load(ResourceStore resources, string resourcePath) =>
        Build(resourcePath, path => resources.LoadText(path), new List<string>());

    /// <summary>Builds an asset from its text; <paramref name="includes"/> reads the assets it includes by resource path.</summary>
    public static GameObject Parse(string json, string sourceName, Func<string, string?>? includes = null)
    {
        var stack = new List<string> { sourceName };
        return ParseText(json, sourceName, includes ?? (_ => null), stack);
    }

    /// <summary>Serves every "Screens/..." path of the store as a prefab built from its asset.</summary>
    public static void Register(ResourceStore resources) =>
        resources.RegisterLoader(Prefix, name => resources.FindFile(Prefix + name) == null ? null : new Prefab(Prefix + name, () => Load(resources, Prefix + name)));

    internal static GameObject Build(string resourcePath, Func<string, string?> read, List<string> stack)
    {
        if (stack.Contains(resourcePath)) throw new InvalidDataException($"{stack[^1]}: includes {resourcePath}, which includes it back");
        string? text;
        try
        {
            text = read(resourcePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{resourcePath}: cannot be read: {e.Message}", e);
        }
        if (text == null) throw new InvalidDataException($"{resourcePath}: no such screen asset");
        stack.Add(resourcePath);
        try
        {
            return ParseText(text, resourcePath, read, stack);
        }
        finally
        {
            stack.RemoveAt(stack.Count - 1);
        }
    }

    private static GameObject ParseText(string json, string source, Func<string, string?> read, List<string> stack)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source}: not valid JSON at line {(e.LineNumber ?? 0) + 1}: {e.Message}", e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{source}: the asset must be one object (the panel's root)");
            var reader = new ScreenNodeReader(source, path => Build(path, read, stack));
            return reader.ReadRoot(doc.RootElement);
        }
    }
}
