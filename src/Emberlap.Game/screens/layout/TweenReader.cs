/*
 * Turns the "tweens" list of a screen object into tween components on that object. For each entry,
 * Tweens checks the fields, picks the component class from "type" and lets Add create it, fill its
 * end values and attach it; the timing settings shared by the types follow. Curve and Angles
 * handle the two fields that may be written in more than one form. Bad input throws
 * InvalidDataException with the entry's position in the list.
 */
using System.Text.Json;
using Emberlap.Platform.UI;
using Emberlap.Platform.UI.Tweens;

namespace Emberlap.Game.Screens.Layout;

/// <summary>
/// Reads an object's tweens: { "type": "position" | "alpha" | "scale" | "rotation", "from", "to",
/// "duration" (seconds), "curve" ("linear", "easeIn", "easeOut", "easeInOut" or [[time, value], ...]),
/// "realTime" (default true), "style" ("once", "loop", "pingPong"), "play" (start playing at once; default false) }.
/// One tween of each type per object, as the screens look them up by type.
/// </summary>
internal static class TweenReader
{
    /// <summary>
    /// Here the wrapper holds an array, not an object, so only its Element and Where may be used;
    /// the by-name readers work on each entry's own wrapper.
    /// </summary>
    public static void Tweens(GameObject go, JsonFields list)
    {
        if (list.Element.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{list.Where}: must be a list of tweens");
        int i = 0;
        foreach (var e in list.Element.EnumerateArray())
        {
            // Made before the kind check so that the error can quote the entry's place, such as
            // tweens[0].
            var f = new JsonFields(e, $"{list.Where}[{i++}]");
            if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{f.Where}: must be an object");
            f.OnlyKnown("type", "from", "to", "duration", "curve", "realTime", "style", "play");
            var type = f.String("type") ?? throw f.Error("type", "is missing");
            // In each case "from" is read first, because a missing "to" falls back to it and the
            // tween then holds one value. A position tween without "from" starts at the object's
            // local position, which ReadNode has set before it reads the tweens.
            UITweener tween = type.ToLowerInvariant() switch
            {
                "position" => Add<TweenPosition>(go, f, type, t => { t.From = f.Vector("from", go.Transform.LocalPosition); t.To = f.Vector("to", t.From); }),
                "scale" => Add<TweenScale>(go, f, type, t => { t.From = f.Vector("from", Vector3.One); t.To = f.Vector("to", t.From); }),
                "rotation" => Add<TweenRotation>(go, f, type, t => { t.From = Angles(f, "from"); t.To = f.Has("to") ? Angles(f, "to") : t.From; }),
                "alpha" => Add<TweenAlpha>(go, f, type, t => { t.From = f.Float("from", 1); t.To = f.Float("to", t.From); }),
                _ => throw f.Error("type", "must be position, alpha, scale or rotation"),
            };
            if (tween is TweenAlpha && go.GetComponent<UIRect>() == null) go.AddComponent<UIPanel>(); // a group fades through a panel
            tween.Duration = f.Float("duration", 0.3f);
            // Zero is allowed; only a negative duration is refused.
            if (tween.Duration < 0) throw f.Error("duration", "must not be negative");
            tween.Curve = Curve(f);
            tween.IgnoreTimeScale = f.Bool("realTime", true);
            tween.Style = f.Choice("style", TweenStyle.Once, ("once", TweenStyle.Once), ("loop", TweenStyle.Loop), ("pingPong", TweenStyle.PingPong));
            // A tween left disabled here waits for code such as TweenUtil, which finds it by type
            // and starts it.
            tween.Enabled = f.Bool("play", false);
        }
    }

    private static T Add<T>(GameObject go, JsonFields f, string type, Action<T> read) where T : UITweener, new()
    {
        // Lookups by type need a single match, so a second "alpha" entry on one object fails here.
        if (go.GetComponent<T>() != null) throw f.Error("type", $"\"{type}\" appears twice on this object");
        var t = new T();
        // The end values are read before the component is attached, so a bad "from" or "to" throws
        // without adding the tween.
        read(t);
        go.AddComponent(t);
        return t;
    }

    /// <summary>A number is a turn about z; an array gives all three angles.</summary>
    private static Vector3 Angles(JsonFields f, string name) =>
        f.TryGet(name, out var v) && v.ValueKind == JsonValueKind.Number ? new Vector3(0, 0, f.Float(name, 0)) : f.Vector(name, Vector3.Zero);

    private static UITweenCurve Curve(JsonFields f)
    {
        // A missing or null curve is linear.
        if (!f.TryGet("curve", out var v)) return UITweenCurve.Linear;
        if (v.ValueKind == JsonValueKind.String)
        {
            // FromName returning null marks an unknown name, which becomes an error listing the
            // choices.
            return UITweenCurve.FromName(v.GetString()!) ?? throw f.Error("curve", "must be linear, easeIn, easeOut, easeInOut or a list of [time, value] keys");
        }
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() == 0) throw f.Error("curve", "must be a name or a non-empty list of [time, value] keys");
        var keys = new List<(float, float)>();
        foreach (var key in v.EnumerateArray())
        {
            // The order of the tests matters: GetArrayLength and EnumerateArray throw on a value
            // that is not an array, so the kind is tested first.
            if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != 2 || key.EnumerateArray().Any(n => n.ValueKind != JsonValueKind.Number))
                throw f.Error("curve", "keys must be [time, value] pairs of numbers");
            // Keys are passed on in the order written, so [[0, 0], [1, 1]] gives (0, 0) and then
            // (1, 1).
            keys.Add(((float)key[0].GetDouble(), (float)key[1].GetDouble()));
        }
        return UITweenCurve.FromKeys(keys);
    }
}
