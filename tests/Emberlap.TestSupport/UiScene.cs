using Emberlap.Platform.Resources;
using Emberlap.Platform.Scenes;
using System.Numerics;
using Emberlap.Platform;
using Emberlap.Platform.Input;
using Emberlap.Logging;
using Emberlap.Platform.Services;
using Emberlap.Platform.UI;

namespace Emberlap.TestSupport;

/// <summary>
/// A scene with an interface root ("2D UI") on a 540 × 960 screen, measured with the shipped font, and
/// touches the way a player makes them: down on a point of the canvas, held, lifted.
/// </summary>
public sealed class UiScene : IDisposable
{
    public const float Frame = 1f / 60f;
    public static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    public UiScene()
    {
        Scene = new Scene(PlatformServices.InMemory(Log), new ResourceStore(Assets));
        Host = new SceneHost(Scene);
        RootObject = Scene.CreateGameObject("2D UI");
        Root = RootObject.AddComponent<UIRoot>();
    }

    public MemoryLog Log { get; } = new();
    public Scene Scene { get; }
    public SceneHost Host { get; }
    public GameObject RootObject { get; }
    public UIRoot Root { get; }

    /// <summary>A new object under <paramref name="parent"/> (the root by default) at a canvas position.</summary>
    public GameObject Add(string name, Vector2 position, GameObject? parent = null)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = new Vector3(position, 0);
        go.Transform.SetParent((parent ?? RootObject).Transform, worldPositionStays: false);
        return go;
    }

    public static T With<T>(GameObject go, Action<T>? set = null) where T : Component, new()
    {
        var c = go.AddComponent<T>();
        set?.Invoke(c);
        return c;
    }

    public void Tick(int frames = 1, float seconds = Frame)
    {
        for (int i = 0; i < frames; i++) Host.Tick(seconds);
    }

    public Vector2 ToScreen(Vector2 canvas) => UiTouch.ToScreen(Scene, canvas);

    /// <summary>Puts finger 0 down at a canvas point (or moves it there) for one frame.</summary>
    public void Hold(Vector2 canvas, int finger = 0)
    {
        Scene.Input.SetTouches([new TouchPoint(finger, ToScreen(canvas))]);
        Tick();
    }

    public void Lift()
    {
        Scene.Input.SetTouches([]);
        Tick();
    }

    public void Tap(Vector2 canvas) => UiTouch.Tap(Host, canvas);

    /// <summary>Taps the middle of the widget on a button's object, as drawn this frame.</summary>
    public void Click(UIButton button) => UiTouch.Click(Host, button);

    public Vector2 CentreOf(GameObject go) => UiTouch.CentreOf(go);

    public GameObject? PickAt(Vector2 canvas) => Scene.Touch.UiPicker!(ToScreen(canvas));

    public void Dispose() => Scene.Dispose();
}
