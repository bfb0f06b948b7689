namespace Emberlap.Game.Race.Catalogue;

/// <summary>
/// The car and track lists one scene reads. Each scene starts with empty lists that its start-up fills,
/// so scenes side by side in one process (tests, tools) never see each other's catalogue and a new scene
/// needs nothing emptied first.
/// </summary>
public sealed class SceneCatalogue
{
    public readonly List<DB.CarInfo> cars = new();
    public readonly List<DB.TrackInfo> tracks = new();

    /// <summary>Courses made from descriptions that this scene has raced or may race, each under its board number.</summary>
    public readonly List<DB.TrackInfo> courses = new();

    /// <summary>The catalogue of <paramref name="scene"/>, made empty on first use.</summary>
    public static SceneCatalogue Of(Scene scene)
    {
        var slot = scene.SingletonSlot<SceneCatalogue>();
        if (slot.Instance is { } existing) return existing;
        lock (slot.Lock) return slot.Instance ??= new SceneCatalogue();
    }

    /// <summary>The catalogue of the scene current on this flow of execution.</summary>
    public static SceneCatalogue Current =>
        Of(Scene.Current ?? throw new InvalidOperationException("The catalogue belongs to a scene, and no scene is current here."));
}
