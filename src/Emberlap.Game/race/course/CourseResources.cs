using Emberlap.Platform.Rendering;

namespace Emberlap.Game.Race.Course;

/// <summary>
/// Serves the course and sky resources: "Track/" + name builds the course described by the file
/// Track/&lt;name&gt;.json among the assets; "SkyBox/" + name gives the gradient sky of that name.
/// </summary>
public static class CourseResources
{
    public const string TRACK_PREFIX = "Track/";
    public const string SKY_PREFIX = "SkyBox/";

    public static void Register(ResourceStore resources)
    {
        resources.RegisterLoader(TRACK_PREFIX, name => LoadCourse(resources, name));
        resources.RegisterLoader(SKY_PREFIX, name => CourseSkies.Find(name));
    }

    /// <summary>The course prefab. A missing file is a <see cref="FileNotFoundException"/> and a damaged one an
    /// <see cref="InvalidDataException"/>, each naming it: the catalogue names every course, so either way
    /// the install is broken and a run could only show an empty sky.</summary>
    public static Prefab? LoadCourse(ResourceStore resources, string name)
    {
        string path = TRACK_PREFIX + name;
        var text = resources.LoadText(path) ?? throw new FileNotFoundException($"course {path}.json: no such file", path + ".json");
        var course = CourseJson.Read(text, path + ".json");
        CourseRules.ThrowIfBroken(course, path + ".json");
        return new Prefab(path, () => CourseBuilder.Build(course));
    }
}
