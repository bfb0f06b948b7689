/*
 * Gives the course tests scenes that can load the shipped courses, the list of courses in the
 * catalogue, and a short way to lay out a course from text. The members can be used on their own,
 * except that Instantiate needs a scene whose resources have the course loader registered, as
 * NewScene provides.
 */
using System.Xml.Linq;
using Emberlap.Game.Race.Course;
using Emberlap.Game.Race.Course.Description;
using Emberlap.Logging;
using Emberlap.Platform;
using Emberlap.Platform.Resources;
using Emberlap.Platform.Scenes;
using Emberlap.Platform.Services;

namespace Emberlap.Game.Tests.Race.Course;

/// <summary>Scenes with the shipped course resources, and the names the catalogue gives them.</summary>
internal static class CourseFixture
{
    public static string AssetRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// The loader is registered before the scene takes the resources, and the scene is made current
    /// before it is returned, so callers can use code that relies on the current scene.
    /// </summary>
    public static (Scene Scene, SceneHost Host, MemoryLog Log) NewScene()
    {
        var log = new MemoryLog();
        var resources = new ResourceStore(AssetRoot);
        CourseResources.Register(resources);
        var scene = new Scene(PlatformServices.InMemory(log), resources);
        scene.MakeCurrent();
        return (scene, new SceneHost(scene), log);
    }

    /// <summary>
    /// Runs lazily: the XML is read only when the rows are enumerated, and a Data element without a
    /// Prefab throws then.
    /// </summary>
    public static IEnumerable<object[]> CatalogueCourses()
    {
        var doc = XDocument.Load(Path.Combine(AssetRoot, "Data", "Track.xml"));
        foreach (var data in doc.Root!.Elements("Data")) yield return [data.Element("Prefab")!.Value];
    }

    /// <summary>A course laid out from its compact description, one piece a line after the header.</summary>
    public static CourseData Lay(string name, params string[] pieces) =>
        CourseLayout.Lay(CourseDescription.Parse("course " + name + "\n" + string.Join("\n", pieces), name));

    public static GameObject Instantiate(Scene scene, string course)
    {
        // An absent course file already throws inside LoadPrefab; the fallback here covers a null
        // result.
        var prefab = scene.Resources.LoadPrefab(CourseResources.TRACK_PREFIX + course) ?? throw new InvalidOperationException("no course " + course);
        return scene.Instantiate(prefab);
    }
}
