/*
 * Turns the widget fields of one screen-asset object into components on its GameObject, throwing
 * the error built by JsonFields when a value is refused. ScreenNodeReader calls the methods in a
 * fixed order: panel, sprite or label, collider, scroll view, grid and, once the children are
 * attached, button. That order matters because later steps look up what earlier ones added: a
 * scroll view needs the panel, and a button reads widget colours and the collider. Sprite and
 * Label share Widget for their common fields. No state is kept between calls.
 */
using Emberlap.Game.Screens.Texts;
using System.Text.Json;
using Emberlap.Platform.UI;
using Emberlap.Platform.UI.Text;

namespace Emberlap.Game.Screens.Layout;

/// <summary>Reads the widget fields of a screen-asset object onto its components.</summary>
internal static class WidgetReader
{
    /// <summary>
    /// Sprite and Label spread this list into their own allowed fields, so a field newly read in
    /// Widget has to be named here too.
    /// </summary>
    private static readonly string[] WidgetFields = ["width", "height", "pivot", "depth", "color", "alpha", "enabled"];

    /// <summary>
    /// Passes the widget's present value as the fallback, so an absent field keeps the component's
    /// own default; "enabled" is the exception and falls back to true.
    /// </summary>
    private static void Widget(UIWidget w, JsonFields f)
    {
        w.Width = NonNegative(f, "width", w.Width);
        w.Height = NonNegative(f, "height", w.Height);
        if (f.String("pivot") is { } pivot) w.Pivot = UIPivot.FromName(pivot) ?? throw f.Error("pivot", "must be center, left, right, top, bottom, topLeft, topRight, bottomLeft or bottomRight");
        w.Depth = f.Int("depth", w.Depth);
        w.Color = f.Color("color", w.Color);
        // An alpha outside 0 to 1 is clamped, not refused: 1.5 becomes 1.
        if (f.Has("alpha")) w.Alpha = Math.Clamp(f.Float("alpha", 1), 0, 1);
        w.Enabled = f.Bool("enabled", true);
    }

    /// <summary>
    /// Zero is accepted. The fallback goes through the same check as a value from the asset.
    /// </summary>
    private static float NonNegative(JsonFields f, string name, float fallback)
    {
        float v = f.Float(name, fallback);
        if (v < 0) throw f.Error(name, "must not be negative");
        return v;
    }

    public static void Sprite(GameObject go, JsonFields f)
    {
        f.OnlyKnown([.. WidgetFields, "sprite", "shape", "radius", "type", "fill", "fillAmount", "invert"]);
        var s = go.AddComponent<UISprite>();
        Widget(s, f);
        s.SpriteName = f.String("sprite") ?? "";
        s.Shape = f.Choice("shape", SpriteShape.Rectangle, ("rectangle", SpriteShape.Rectangle), ("rounded", SpriteShape.Rounded), ("circle", SpriteShape.Circle), ("star", SpriteShape.Star));
        s.CornerRadius = NonNegative(f, "radius", s.CornerRadius);
        s.Type = f.Choice("type", SpriteType.Simple, ("simple", SpriteType.Simple), ("filled", SpriteType.Filled));
        s.FillDirection = f.Choice("fill", FillDirection.Horizontal, ("horizontal", FillDirection.Horizontal), ("vertical", FillDirection.Vertical));
        s.FillAmount = f.Float("fillAmount", 1);
        s.InvertFill = f.Bool("invert", false);
        // Gives document binders a way to change the picture; it looks up the UISprite on this
        // same object at each access.
        go.AddComponent<SpriteNameTarget>();
    }

    public static void Label(GameObject go, JsonFields f)
    {
        f.OnlyKnown([.. WidgetFields, "text", "row", "fontSize", "maxLines", "align", "overflow", "effect", "effectColor", "effectDistance", "bold"]);
        var l = go.AddComponent<UILabel>();
        Widget(l, f);
        l.Text = f.String("text") ?? "";
        l.FontSize = f.Int("fontSize", l.FontSize);
        // Checked after the assignment, so the component's default is covered as well; 0 is
        // refused here, while "maxLines" below accepts it.
        if (l.FontSize <= 0) throw f.Error("fontSize", "must be above 0");
        l.MaxLineCount = f.Int("maxLines", 0);
        if (l.MaxLineCount < 0) throw f.Error("maxLines", "must not be negative");
        l.Alignment = f.Choice("align", TextAlignment.Center, ("left", TextAlignment.Left), ("center", TextAlignment.Center), ("right", TextAlignment.Right));
        l.Overflow = f.Choice("overflow", TextOverflow.ShrinkContent, ("shrink", TextOverflow.ShrinkContent), ("clamp", TextOverflow.ClampContent));
        l.Effect = f.Choice("effect", LabelEffect.None, ("none", LabelEffect.None), ("shadow", LabelEffect.Shadow), ("outline", LabelEffect.Outline));
        l.EffectColor = f.Color("effectColor", l.EffectColor);
        l.EffectDistance = NonNegative(f, "effectDistance", l.EffectDistance);
        l.Bold = f.Bool("bold", false);
        go.AddComponent<LabelTextTarget>();
        // Read after "text", because the label's text becomes the fallback for the row. Without
        // "row" no DocsLabel is added.
        if (f.String("row") is { } row)
        {
            if (row.Length == 0) throw f.Error("row", "must name a \"GameData\" row");
            var docs = go.AddComponent<DocsLabel>();
            docs.Row = row;
            docs.Fallback = l.Text;
        }
    }

    public static void Panel(GameObject go, JsonFields f)
    {
        f.OnlyKnown("depth", "alpha", "clip", "clipOffset");
        var p = go.AddComponent<UIPanel>();
        p.Depth = f.Int("depth", 0);
        p.Alpha = f.Float("alpha", 1);
        if (f.TryGet("clip", out var clip))
        {
            if (clip.ValueKind != JsonValueKind.Array || clip.GetArrayLength() != 4) throw f.Error("clip", "must be [centreX, centreY, width, height]");
            // An entry that is not a number becomes NaN, which JSON itself cannot write, so [0, 0,
            // "640", 900] is caught by the check below. That check needs its own NaN test, since
            // NaN < 0 is false.
            var n = clip.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.Number ? (float)e.GetDouble() : float.NaN).ToArray();
            if (n.Any(float.IsNaN) || n[2] < 0 || n[3] < 0) throw f.Error("clip", "must hold four numbers, the size not negative");
            p.Clipping = true;
            p.ClipCenter = new Vector2(n[0], n[1]);
            p.ClipSize = new Vector2(n[2], n[3]);
        }
        p.ClipOffset = f.Vector2("clipOffset", Vector2.Zero);
    }

    /// <summary>
    /// Takes the raw element because the field may be a plain true or false as well as an object.
    /// </summary>
    public static void Collider(GameObject go, JsonFields node, JsonElement value)
    {
        if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            // An included asset may already carry a collider, so it is reused. False still leaves
            // a disabled collider on the object, which Button later finds.
            var c = go.GetComponent<UITouchCollider>() ?? go.AddComponent<UITouchCollider>();
            c.Enabled = value.ValueKind == JsonValueKind.True;
            return;
        }
        if (value.ValueKind != JsonValueKind.Object) throw node.Error("collider", "must be true, false or { \"size\": [w, h], \"center\": [x, y], \"enabled\": bool }");
        var f = new JsonFields(value, node.Where + ".collider");
        f.OnlyKnown("size", "center", "enabled");
        var collider = go.GetComponent<UITouchCollider>() ?? go.AddComponent<UITouchCollider>();
        // Unlike the true/false form, the object form resets an absent size or center to zero,
        // even on a reused collider.
        collider.Size = f.Vector2("size", Vector2.Zero);
        collider.Center = f.Vector2("center", Vector2.Zero);
        collider.Enabled = f.Bool("enabled", true);
    }

    public static void Button(GameObject go, JsonFields f, Func<string, string, GameObject, Func<Component?>> findTarget)
    {
        f.OnlyKnown("target", "component", "method", "tweenTarget", "normal", "hover", "pressed", "disabled", "collider", "enabled");
        var b = go.AddComponent<UIButton>();
        b.HoverColor = f.Color("hover", b.HoverColor);
        b.PressedColor = f.Color("pressed", b.PressedColor);
        b.DisabledColor = f.Color("disabled", b.DisabledColor);
        b.IsEnabled = f.Bool("enabled", true);
        if (f.String("tweenTarget") is { } targetPath)
        {
            // The path is resolved below this object at once, which works only because ReadNode
            // attaches the children before it reads the button.
            b.TweenTarget = go.Transform.Find(targetPath)?.GameObject ?? throw f.Error("tweenTarget", $"names \"{targetPath}\", which is not a child of this button (children come before the button reads them: list them in this object)");
        }
        // Must follow "tweenTarget": without "normal", the colour comes from the tween target's
        // widget, then this object's widget, then the button's default. A button tweening an
        // orange child thus rests at orange.
        b.DefaultColor = f.Color("normal", b.TweenTarget?.GetComponent<UIWidget>()?.Color ?? go.GetComponent<UIWidget>()?.Color ?? b.DefaultColor);
        if (f.String("method") is { } method)
        {
            if (method.Length == 0) throw f.Error("method", "must name an operation");
            var component = f.String("component") ?? throw f.Error("component", "is missing: name the class whose operation the button calls");
            // A misspelt operation fails at load, but a class that is not found among the loaded
            // assemblies passes.
            if (ButtonMethodCheck.Problem(component, method) is { } problem) throw f.Error("method", problem);
            // Only a lookup is handed over, run at click time; an absent target becomes "", the
            // asset's root.
            b.SetOnClickLater(findTarget(f.String("target") ?? "", component, go), method);
        }
        else if (f.Has("target") || f.Has("component")) throw f.Error("method", "is missing: a button with a target must name the operation it calls");
        // Without a collider on the object, the button's field decides and defaults to true. With
        // one, only an explicit field changes it, so a collider the object switched off is not
        // switched on by the default.
        if (go.GetComponent<UITouchCollider>() == null) b.ColliderEnabled = f.Bool("collider", true);
        else if (f.Has("collider")) b.ColliderEnabled = f.Bool("collider", true);
    }

    public static void ScrollView(GameObject go, JsonFields f)
    {
        f.OnlyKnown("snap", "momentum", "spring");
        // ReadNode reads the panel first, so the order of the fields in the JSON does not matter.
        if (go.GetComponent<UIPanel>() == null) throw f.Error("scrollView", "needs a clipping \"panel\" on the same object");
        var s = go.AddComponent<UIScrollView>();
        s.Snap = f.Bool("snap", true);
        s.MomentumRetention = Math.Clamp(f.Float("momentum", s.MomentumRetention), 0, 1);
        // Keeps the spring at 0.1 or more, so 0 or a negative value becomes 0.1.
        s.SpringStrength = Math.Max(0.1f, f.Float("spring", s.SpringStrength));
        // Relies on ReadNode having set the position already: an object at [40, 0] gets a RestX of
        // 40.
        s.RestX = go.Transform.LocalPosition.X;
    }

    public static void Grid(GameObject go, JsonFields f)
    {
        f.OnlyKnown("cellWidth", "cellHeight", "arrangement", "maxPerLine");
        var g = go.AddComponent<UIGrid>();
        g.cellWidth = NonNegative(f, "cellWidth", g.cellWidth);
        g.cellHeight = NonNegative(f, "cellHeight", g.cellHeight);
        g.Arrangement = f.Choice("arrangement", GridArrangement.Horizontal, ("horizontal", GridArrangement.Horizontal), ("vertical", GridArrangement.Vertical));
        // A negative count becomes 0, whereas a negative cell size is refused.
        g.MaxPerLine = Math.Max(0, f.Int("maxPerLine", 0));
    }
}
