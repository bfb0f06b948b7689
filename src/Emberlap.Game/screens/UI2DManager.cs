namespace Emberlap.Game.Screens;

/// <summary>The one screen manager: which panel shows, the overlays, and the screens' entry points.</summary>
public sealed partial class UI2DManager : Component
{
    /// <summary>The manager of the current scene, set at creation.</summary>
    public static UI2DManager? Instance => Scene.Current?.SingletonSlot<UI2DManager>().Instance;

    protected override void Awake()
    {
        Scene.SingletonSlot<UI2DManager>().Instance ??= this;
    }
}
