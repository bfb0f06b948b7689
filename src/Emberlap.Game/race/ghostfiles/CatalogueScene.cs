using Emberlap.Game.Race.Catalogue;

namespace Emberlap.Game.Race.GhostFiles;

/// <summary>
/// An empty scene that holds nothing but the shipped catalogue, for reading and checking ghost files
/// outside a game (the command line's verify and export). It becomes the current scene when made.
/// </summary>
public static class CatalogueScene
{
    /// <exception cref="CatalogueException">The catalogue in <paramref name="assetRoot"/> cannot be read.</exception>
    public static Scene Open(string assetRoot)
    {
        var scene = new Scene(PlatformServices.InMemory(), new ResourceStore(assetRoot));
        try
        {
            DB.Upload(scene.Resources);
            return scene;
        }
        catch
        {
            scene.Dispose();
            throw;
        }
    }
}
