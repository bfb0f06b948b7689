using Emberlap.Game.Race.Car;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Race.Startup;
using Emberlap.Platform.Hosting;
using Emberlap.Platform.UI;

namespace Emberlap.Game.Screens.Gauge;

/// <summary>
/// The holder of the 3D screen layer: its interface root places the objects riding on the car where the
/// race camera sees them.
/// </summary>
public sealed class UI3DManager : Component
{
    public static UI3DManager? Instace => Scene.Current?.SingletonSlot<UI3DManager>().Instance;

    public Player? mPlayer;

    protected override void Awake()
    {
        Scene.SingletonSlot<UI3DManager>().Instance = this;
        if (GameObject.GetComponent<UIRoot>() is { } root) root.WorldToCanvas = WorldToCanvas;
    }

    protected override void OnDestroy()
    {
        var slot = Scene.SingletonSlot<UI3DManager>();
        if (slot.Instance == this) slot.Instance = null;
    }

    protected override void Start() => mPlayer = HierarchyMember.Existing?.playerCar;

    /// <summary>Where the race camera shows a world point on the 720 × 1280 canvas; null when it cannot be seen.</summary>
    public Vector2? WorldToCanvas(Vector3 world)
    {
        var camera = StagePlayManager.Existing?.kMainCamera;
        var screen = Scene.Screen;
        if (camera == null || !camera.GameObject.ActiveInHierarchy || screen.Width <= 0 || screen.Height <= 0) return null;
        if (camera.WorldToViewport(world, screen.Width / (float)screen.Height) is not { } ndc) return null;
        var pixels = new Vector2((ndc.X + 1f) * 0.5f * screen.Width, (ndc.Y + 1f) * 0.5f * screen.Height);
        return new UiCanvas(screen.Width, screen.Height).ScreenToCanvas(pixels);
    }
}
