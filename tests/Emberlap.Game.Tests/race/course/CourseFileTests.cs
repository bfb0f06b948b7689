/*
 * Checks course files from text to loaded prefab. CourseJson.Read must refuse damaged JSON with a
 * message naming the file and the element, and a course that is written and read again must stay
 * the same. The last test puts files in a temporary folder and goes through ResourceStore, where
 * the layout rules are applied as well, so a file that parses can still be refused on loading.
 */
using Emberlap.Game.Race.Course;
using Emberlap.Platform;
using Emberlap.Platform.Resources;

namespace Emberlap.Game.Tests.Race.Course;

public class CourseFileTests
{
    /// <summary>
    /// The smallest course used here: a start and a finish that join exactly. The start lies at z =
    /// −10 and the next piece at 32, so the start is 42 long and any other z for the finish breaks
    /// the joint.
    /// </summary>
    private const string Valid = """
        { "name": "Tiny", "pieces": [
          { "name": "Track0", "shape": "FlatStart", "position": [0, 0, -10], "yaw": 0 },
          { "name": "Track1", "shape": "FlatFinish", "position": [0, 0, 32], "yaw": 0 } ] }
        """;

    /// <summary>
    /// The rows go from the outside in: the JSON itself, the root, then single fields of a piece.
    /// The shape "3" is there because enum parsing in .NET accepts numbers as text, which the
    /// reader must not let through.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"Tiny\", ", "not valid JSON")]
    [InlineData("[1, 2]", "not an object")]
    [InlineData("{ \"name\": \"Tiny\" }", "pieces is missing")]
    [InlineData("{ \"name\": \"Tiny\", \"pieces\": [ { \"name\": \"Track0\", \"shape\": \"Loop\", \"position\": [0,0,0], \"yaw\": 0 } ] }", "pieces[0].shape 'Loop' is not a Shape")]
    [InlineData("{ \"name\": \"Tiny\", \"pieces\": [ { \"name\": \"Track0\", \"shape\": \"3\", \"position\": [0,0,0], \"yaw\": 0 } ] }", "pieces[0].shape '3'")]
    [InlineData("{ \"name\": \"Tiny\", \"pieces\": [ { \"name\": \"Track0\", \"shape\": \"FlatLong\", \"position\": [0,0], \"yaw\": 0 } ] }", "pieces[0].position is not a list of three numbers")]
    [InlineData("{ \"name\": \"Tiny\", \"pieces\": [ { \"name\": \"Track0\", \"shape\": \"FlatLong\", \"position\": [0,0,0], \"yaw\": \"north\" } ] }", "pieces[0].yaw is not a finite number")]
    [InlineData("{ \"name\": \"Tiny\", \"pieces\": [ { \"name\": \"Track0\", \"shape\": \"FlatLongEx\", \"position\": [0,0,0], \"yaw\": 0, \"left\": { \"change\": \"SideOut\", \"blocks\": [ { \"index\": 0, \"start\": 5, \"end\": 2, \"from\": [0,0,0], \"to\": [0,0,0] } ] } } ] }", "pieces[0].left.blocks[0] ends before it starts")]
    [InlineData("{ \"name\": \"Tiny\", \"palette\": { \"road\": \"grey\" }, \"pieces\": [] }", "palette.road is not a colour")]
    public void A_damaged_course_file_is_an_error_naming_the_file_and_the_element(string json, string expected)
    {
        // The second argument is only the name used in messages; the text is passed in directly.
        var e = Assert.Throws<InvalidDataException>(() => CourseJson.Read(json, "Track/Broken.json"));
        Assert.Contains("Track/Broken.json", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_written_course_reads_back_the_same()
    {
        var course = CourseFixture.Lay("RoundTrip",
            "FlatStart", "FlatRight spire:left hide=Track1/Spire0 link=3", "FlatToDown rock:right", "DownLeftEx left=CenterOneOut right=SideIn", "DownToFlat pillar", "FlatFinish");
        var again = CourseJson.Read(CourseJson.Write(course), "RoundTrip");
        // Equal text covers whatever Write puts out. A field that Write leaves out would go
        // unnoticed, so the checks below look at single values in the course read back.
        Assert.Equal(CourseJson.Write(course), CourseJson.Write(again));
        Assert.Equal(course.Palette, again.Palette);
        // The second description line carries link=3, so the first piece with that link has to be
        // at index 1.
        Assert.Equal(1, again.Pieces.FindIndex(p => p.Link == 3));
        Assert.Equal(course.Pieces[3].Left!.Blocks.Count, again.Pieces[3].Left!.Blocks.Count);
        Assert.Equal(Track.PositionChange.SideIn, again.Pieces[3].Right!.Change);
        Assert.Empty(CourseRules.Check(again, includeFootprints: true));
    }

    [Fact]
    public void The_loader_serves_courses_by_name_and_refuses_a_file_that_breaks_the_layout_rules()
    {
        var dir = Directory.CreateTempSubdirectory("emberlap-course-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Track"));
            File.WriteAllText(Path.Combine(dir.FullName, "Track", "Tiny.json"), Valid);
            // Moves the finish from 32 to 33, which leaves a gap of 1 after Track0 while the JSON
            // stays valid.
            File.WriteAllText(Path.Combine(dir.FullName, "Track", "Gap.json"), Valid.Replace("[0, 0, 32]", "[0, 0, 33]"));
            var resources = new ResourceStore(dir.FullName);
            // Must come before the loads below: it is what lets this store serve courses and
            // skies.
            CourseResources.Register(resources);

            var prefab = resources.LoadPrefab("Track/Tiny");
            Assert.NotNull(prefab);
            Assert.Equal(["Track0", "Track1"], prefab.Build().Transform.Children.Select(c => c.Name));
            // A course the catalogue names but the install lacks is as broken as a damaged one.
            Assert.Contains("Track/Missing.json", Assert.Throws<FileNotFoundException>(() => resources.LoadPrefab("Track/Missing")).Message);
            var e = Assert.Throws<InvalidDataException>(() => resources.LoadPrefab("Track/Gap"));
            Assert.Contains("Track/Gap.json", e.Message);
            Assert.Contains("not where Track0 ends", e.Message);

            // Skies are served by name without a file in the folder. An unknown one gives null,
            // while an unknown course throws.
            Assert.Equal("SkyDusk", resources.Load<Emberlap.Platform.Rendering.Sky>("SkyBox/SkyDusk")!.Name);
            Assert.Null(resources.Load("SkyBox/SkyPlaid"));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
