using Emberlap.Platform.Scenes;
using System.Numerics;
using Emberlap.Platform;
using Emberlap.Platform.Hosting;
using Emberlap.Platform.Input;
using Emberlap.Platform.UI;

namespace Emberlap.TestSupport;

/// <summary>
/// Touches for any scene with an interface, the way a player makes them: finger 0 down on a canvas point
/// for a frame, then lifted for a frame. Works on the game's own scene as well as on <see cref="UiScene"/>.
/// </summary>
public static class UiTouch
{
    public const float Frame = 1f / 60f;

    public static Vector2 ToScreen(Scene scene, Vector2 canvas) => new UiCanvas(scene.Screen.Width, scene.Screen.Height).CanvasToScreen(canvas);

    public static void Tap(SceneHost host, Vector2 canvas, float frameSeconds = Frame)
    {
        host.Scene.Input.SetTouches([new TouchPoint(0, ToScreen(host.Scene, canvas))]);
        host.Tick(frameSeconds);
        host.Scene.Input.SetTouches([]);
        host.Tick(frameSeconds);
    }

    /// <summary>Taps the middle of a button's widget as its interface root draws it now.</summary>
    /// <exception cref="InvalidOperationException">The button is not under a root or not drawn.</exception>
    public static void Click(SceneHost host, UIButton button, float frameSeconds = Frame) => Tap(host, CentreOf(button.GameObject), frameSeconds);

    public static Vector2 CentreOf(GameObject go)
    {
        UIRoot? root = null;
        for (var t = go.Transform; t != null && root == null; t = t.Parent) root = t.GameObject.GetComponent<UIRoot>();
        if (root == null) throw new InvalidOperationException($"'{go.Name}' is not under an interface root");
        foreach (var item in root.BuildDrawList())
        {
            if (item.Widget.GameObject == go) return item.Center;
        }
        throw new InvalidOperationException($"'{go.Name}' is not drawn (inactive, disabled, transparent or clipped away)");
    }

    /// <summary>The middle of an object's touch box as its interface root lays it out now (its collider, else its widget).</summary>
    public static Vector2 CentreOfCollider(GameObject go)
    {
        UIRoot? root = null;
        for (var t = go.Transform; t != null && root == null; t = t.Parent) root = t.GameObject.GetComponent<UIRoot>();
        if (root == null) throw new InvalidOperationException($"'{go.Name}' is not under an interface root");
        foreach (var item in root.PickItems())
        {
            if (item.Owner == go) return item.Center;
        }
        throw new InvalidOperationException($"'{go.Name}' has no touch box that can be hit now");
    }

    /// <summary>Clicks the button at a path below the scene's root objects, e.g. "2D UI/InGamePannel/Play".</summary>
    public static void Click(SceneHost host, string path, float frameSeconds = Frame)
    {
        var go = host.Scene.Find(path) ?? throw new InvalidOperationException($"no object at '{path}'");
        var button = go.GetComponent<UIButton>() ?? throw new InvalidOperationException($"'{path}' is no button");
        Click(host, button, frameSeconds);
    }
}
