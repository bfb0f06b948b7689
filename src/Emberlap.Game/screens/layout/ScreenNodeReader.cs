using System.Text.Json;
using Emberlap.Platform.UI;

namespace Emberlap.Game.Screens.Layout;

/// <summary>
/// Reads one asset's object tree. Each object:
/// <code>
/// { "name": "Play", "active": true, "uiRoot": false (true makes it the top of an interface tree), "position": [x, y(, z)], "scale": [x, y], "rotation": degrees,
///   "panel": {...}, "sprite": {...} | "label": {...}, "button": {...}, "collider": true | {...},
///   "scrollView": {...}, "grid": {...}, "tweens": [ {...} ], "children": [ ... ] }
/// </code>
/// or { "include": "Screens/Other", "name": ..., "position": ..., "active": ... } to place another asset.
/// A button's target is a path: "" (or absent) the asset's root, "A/B" below it, "/A/B" from the scene's
/// root; with "component" naming the target component's class and "method" its operation.
/// </summary>
internal sealed class ScreenNodeReader(string source, Func<string, GameObject> include)
{
    private static readonly string[] NodeFields =
        ["name", "active", "position", "scale", "rotation", "panel", "sprite", "label", "button", "collider", "scrollView", "grid", "tweens", "children", "include", "uiRoot"];

    private GameObject _root = null!;

    public GameObject ReadRoot(JsonElement element)
    {
        var fields = new JsonFields(element, source + ": " + NameOf(element, "(root)"));
        _root = ReadNode(fields, NameOf(element, "(root)"));
        return _root;
    }

    private static string NameOf(JsonElement e, string fallback) =>
        e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : fallback;

    private GameObject ReadNode(JsonFields f, string path)
    {
        f.OnlyKnown(NodeFields);
        GameObject go;
        if (f.String("include") is { } included)
        {
            go = include(included);
            if (f.String("name") is { } rename) go.Name = rename;
        }
        else
        {
            var name = f.String("name") ?? throw f.Error("name", "is missing");
            if (name.Length == 0 || name.Contains('/')) throw f.Error("name", "must be a non-empty name without '/'");
            go = new GameObject(name);
        }
        var t = go.Transform;
        t.LocalPosition = f.Vector("position", t.LocalPosition);
        if (f.Has("scale")) t.LocalScale = f.Vector("scale", Vector3.One);
        if (f.TryGet("rotation", out var rot))
        {
            t.LocalRotation = rot.ValueKind == JsonValueKind.Number ? MathUtil.Euler(0, 0, f.Float("rotation", 0)) : MathUtil.Euler(f.Vector("rotation", Vector3.Zero));
        }

        if (f.Bool("uiRoot", false)) go.AddComponent<UIRoot>();
        if (f.Object("panel") is { } panel) WidgetReader.Panel(go, panel);
        if (f.Object("sprite") is { } sprite)
        {
            if (f.Has("label")) throw f.Error("sprite", "and \"label\" cannot share an object; put one in a child");
            WidgetReader.Sprite(go, sprite);
        }
        if (f.Object("label") is { } label) WidgetReader.Label(go, label);
        if (f.TryGet("collider", out var collider)) WidgetReader.Collider(go, f, collider);
        if (f.Object("scrollView") is { } scroll) WidgetReader.ScrollView(go, scroll);
        if (f.Object("grid") is { } grid) WidgetReader.Grid(go, grid);
        if (f.TryGet("tweens", out var tweens)) TweenReader.Tweens(go, new JsonFields(tweens, f.Where + ".tweens"));

        if (f.TryGet("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw f.Error("children", "must be a list of objects");
            int i = 0;
            foreach (var child in children.EnumerateArray())
            {
                var childName = child.ValueKind == JsonValueKind.Object ? NameOf(child, $"child {i}") : $"child {i}";
                var childPath = path + "/" + childName;
                if (child.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{source}: {childPath}: must be an object");
                var built = ReadNode(new JsonFields(child, $"{source}: {childPath}"), childPath);
                built.Transform.SetParent(t, worldPositionStays: false);
                i++;
            }
        }
        // After the children, so a button can colour one of them.
        if (f.Object("button") is { } button) WidgetReader.Button(go, button, FindTarget);
        if (!f.Bool("active", true)) go.SetActive(false);
        return go;
    }

    /// <summary>The component a button calls, looked up when it is first clicked (the game adds panel components after loading).</summary>
    private Func<Component?> FindTarget(string path, string componentName, GameObject button) => () =>
    {
        GameObject? target;
        if (path.StartsWith('/')) target = button.Scene?.Find(path[1..], includeInactive: true);
        else if (path.Length == 0) target = _root;
        else target = _root.Transform.Find(path)?.GameObject;
        return target?.GetComponentByTypeName(componentName);
    };
}
