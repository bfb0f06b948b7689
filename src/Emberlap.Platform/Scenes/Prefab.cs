namespace Emberlap.Platform.Scenes;

/// <summary>
/// A resource that builds an object tree. The tree is built detached, so no component wakes before the
/// whole tree exists; the scene then attaches it (see <see cref="Scene.Instantiate"/>).
/// </summary>
public sealed class Prefab(string path, Func<GameObject> build)
{
    public string Path { get; } = path;

    public GameObject Build() => build();

    public override string ToString() => Path;
}
