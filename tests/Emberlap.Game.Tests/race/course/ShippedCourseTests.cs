/*
 * Checks the courses and skies of the catalogue against the real asset files. Each course is read
 * from JSON and held to the layout rules, both as data and as a built tree. It is then placed in a
 * scene and its road is probed with downward rays along the path points of its pieces, in driving
 * order. The walk keeps the index of the current piece and the length left behind, which must
 * match the sum of the piece sizes at the end.
 */
using System.Numerics;
using Emberlap.Game.Race.Course;
using Emberlap.Game.Race.Startup;
using Emberlap.Game.Race.State;
using Emberlap.Platform;

namespace Emberlap.Game.Tests.Race.Course;

public class ShippedCourseTests
{
    /// <summary>
    /// Height error allowed on the centreline; the probes near the edges get 0.3 more, 0.33 in all.
    /// </summary>
    private const float SurfaceTolerance = 0.03f;

    [Theory]
    [MemberData(nameof(CourseFixture.CatalogueCourses), MemberType = typeof(CourseFixture))]
    public void Every_catalogue_course_follows_the_layout_rules(string name)
    {
        var text = File.ReadAllText(Path.Combine(CourseFixture.AssetRoot, "Track", name + ".json"));
        var course = CourseJson.Read(text, name);
        Assert.Empty(CourseRules.Check(course, includeFootprints: true));
        Assert.Empty(CourseRules.CheckTree(CourseBuilder.Build(course)));
    }

    [Fact]
    public void Every_sky_the_catalogue_names_is_served()
    {
        var (scene, _, _) = CourseFixture.NewScene();
        var doc = System.Xml.Linq.XDocument.Load(Path.Combine(CourseFixture.AssetRoot, "Data", "Track.xml"));
        foreach (var sky in doc.Root!.Elements("Data").Select(d => d.Element("SkyBox")!.Value).Distinct())
        {
            // A sky that does not load gives null here, which differs from the expected name and
            // so fails with that name in the message.
            Assert.Equal(sky, scene.Resources.Load<Emberlap.Platform.Rendering.Sky>(CourseResources.SKY_PREFIX + sky)?.Name);
        }
    }

    /// <summary>
    /// Drives the course's centreline with rays as the wheels cast them: the road is found at the
    /// expected height at every step, across its width, and the pieces come in driving order, so the
    /// sizes left behind add up to the course length when the finish is reached.
    /// </summary>
    [Theory]
    [MemberData(nameof(CourseFixture.CatalogueCourses), MemberType = typeof(CourseFixture))]
    public void The_road_is_continuous_and_its_pieces_come_in_order(string name)
    {
        var (scene, host, _) = CourseFixture.NewScene();
        var root = CourseFixture.Instantiate(scene, name);
        host.Tick(0.02f);
        var pieces = root.Transform.Children.Select(c => c.GameObject.GetComponent<Emberlap.Game.Race.Course.Track>()!).ToList();
        foreach (var p in pieces) p.StartAnimation();
        // 200 ticks of 0.02 s are 4 s. A block of index n is in place after 0.3n + 0.2 s, so
        // indices up to 12 have come to rest before the first ray.
        for (int i = 0; i < 200; i++) host.Tick(0.02f);

        Assert.True(scene.Physics.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, 3f, NumDef.GROUND_MASK, out var start));
        Assert.Same(pieces[0], TransformUtil.TopParentComponent<Emberlap.Game.Race.Course.Track>(start.Collider!.Transform));
        Assert.Equal(0f, start.Point.Y, 3);

        int current = 0;
        float driven = 0f;
        for (int p = 0; p < pieces.Count; p++)
        {
            var path = pieces[p].GetComponent<TrackPath>()!;
            // Walks the segments between neighbouring points, hence the k + 1 bound. The fractions
            // are 0, 0.25, 0.5 and 0.75; the end of a segment is sampled as the start of the next.
            for (int k = 0; k + 1 < path.Points.Length; k++)
            {
                for (float f = 0f; f < 1f; f += 0.25f)
                {
                    var point = Vector3.Lerp(path.Points[k], path.Points[k + 1], f);
                    float half = path.HalfWidths[k] + (path.HalfWidths[k + 1] - path.HalfWidths[k]) * f;
                    // Up crossed with the driving direction is level and points sideways;
                    // normalising removes the shortening that a slope causes.
                    var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Vector3.Lerp(path.Forwards[k], path.Forwards[k + 1], f)));
                    foreach (float u in new[] { 0f, -1f, 1f })
                    {
                        // The side probes stay 0.6 inside the edge: with a half width of 3 they
                        // land 2.4 from the centre.
                        var at = point + across * u * (half - 0.6f);
                        // The ray starts one unit above the expected road and reaches two below
                        // it.
                        Assert.True(scene.Physics.Raycast(at + Vector3.UnitY, -Vector3.UnitY, 3f, NumDef.GROUND_MASK, out var hit), $"{name}: no road under {pieces[p].Name} at {at}");
                        Assert.True(MathF.Abs(hit.Point.Y - at.Y) < SurfaceTolerance + MathF.Abs(u) * 0.3f, $"{name}: road at {hit.Point.Y}, expected {at.Y} on {pieces[p].Name}");
                        // Only the centre ray decides which piece the walk is on.
                        if (u != 0f) continue;
                        var piece = TransformUtil.TopParentComponent<Emberlap.Game.Race.Course.Track>(hit.Collider!.Transform)!;
                        int index = pieces.IndexOf(piece);
                        if (index == current) continue;
                        // The next piece must be the direct successor, so a skipped piece or a
                        // step back fails at once. The size is added on leaving, as in a race.
                        Assert.Equal(current + 1, index);
                        driven += pieces[current].kTrackSize;
                        current = index;
                    }
                }
            }
        }
        // Without this a walk that never reached the finish piece would be noticed only through
        // its length.
        Assert.Equal(pieces.Count - 1, current);
        float total = pieces.Take(pieces.Count - 1).Sum(t => t.kTrackSize);
        Assert.Equal(total, driven, 3);
    }
}
