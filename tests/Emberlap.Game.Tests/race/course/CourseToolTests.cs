/*
 * Holds the course tool, the game's course generator and the shipped files to one another. One
 * chain runs from description text through parsing and laying to JSON, and its output must equal
 * the shipped JSON; another runs from the shipped seed to the shipped description text. The
 * remaining tests feed the parser broken text, send a drawn course through writing and reading,
 * and run the build command on a temporary folder. The shipped comparisons read files copied
 * beside the test assembly, so those must be present before the tests run.
 */
using Emberlap.CourseTool;
using Emberlap.Game.Race.Course;
using Emberlap.Game.Race.Course.Description;

namespace Emberlap.Game.Tests.Race.Course;

public class CourseToolTests
{
    private static string Descriptions => Path.Combine(AppContext.BaseDirectory, "courses");

    /// <summary>The course resources are made by the tool from the descriptions beside it, and kept in step with them.</summary>
    [Fact]
    public void Every_shipped_course_is_what_the_tool_builds_from_its_description()
    {
        var descriptions = Directory.GetFiles(Descriptions, "*.txt");
        // Without this count an empty folder would pass, because the loop below would have nothing
        // to compare.
        Assert.Equal(CourseGenerator.COURSE_COUNT, descriptions.Length);
        foreach (var file in descriptions)
        {
            var course = CourseLayout.Lay(CourseDescription.Parse(File.ReadAllText(file), Path.GetFileName(file)));
            var shipped = File.ReadAllText(Path.Combine(CourseFixture.AssetRoot, "Track", course.Name + ".json"));
            // The comparison is of exact text, so a change in number format, property order or
            // line endings fails here as much as a change in the road does.
            Assert.True(CourseJson.Write(course) == shipped, $"{course.Name}.json differs from what {Path.GetFileName(file)} builds");
        }
    }

    /// <summary>The generator now lives in the game, which draws courses with it at run time: from the shipped
    /// seed it still draws every shipped description as it stands.</summary>
    [Fact]
    public void The_generator_draws_the_shipped_descriptions_from_the_shipped_seed()
    {
        var generator = new CourseGenerator(CourseGenerator.SHIPPED_SEED);
        for (int i = 0; i < CourseGenerator.COURSE_COUNT; i++)
        {
            var d = generator.Generate(i);
            Assert.True(d.Write() == File.ReadAllText(Path.Combine(Descriptions, d.Name + ".txt")), $"{d.Name}.txt differs from what the generator draws");
        }
    }

    [Theory]
    [InlineData("FlatStart\nLoopTheLoop\nFlatFinish", "Bad.txt:3: 'LoopTheLoop' is not a piece shape")]
    [InlineData("FlatStart\nFlatLong link=next", "Bad.txt:3: link needs a piece number")]
    [InlineData("FlatStart\nFlatLongEx left=Sideways", "Bad.txt:3: 'Sideways' is not a block movement")]
    [InlineData("FlatStart\nFlatLong tree", "Bad.txt:3: unknown option 'tree'")]
    [InlineData("FlatStart\nFlatLong spire:above", "Bad.txt:3: scenery side must be left or right")]
    [InlineData("palette plaid", "Bad.txt:2: unknown palette")]
    public void A_broken_description_is_refused_at_its_line(string body, string expected)
    {
        var e = Assert.Throws<FormatException>(() => CourseDescription.Parse("course Bad\n" + body, "Bad.txt"));
        Assert.StartsWith(expected, e.Message);
    }

    [Fact]
    public void A_description_written_by_the_tool_reads_back_the_same()
    {
        var d = new CourseGenerator(7).Generate(40);
        var again = CourseDescription.Parse(d.Write(), "again");
        Assert.Equal(d.Write(), again.Write());
        // Makes sure the drawn course holds at least one extreme piece, so the round trip does not
        // pass on ordinary pieces alone.
        Assert.Contains(again.Pieces, p => TrackShapes.IsExtreme(p.Shape));
    }

    [Fact]
    public void The_build_command_refuses_a_course_that_breaks_a_rule_and_writes_nothing_for_it()
    {
        var dir = Directory.CreateTempSubdirectory("emberlap-tool-");
        try
        {
            var courses = Directory.CreateDirectory(Path.Combine(dir.FullName, "courses")).FullName;
            var output = Path.Combine(dir.FullName, "out");
            File.WriteAllText(Path.Combine(courses, "Good.txt"), "course Good\nFlatStart\nFlatRight\nFlatFinish\n");
            // FlatStart ends level while FlatUp begins on a slope. Pieces count from zero, so the
            // report names the second one Track1.
            File.WriteAllText(Path.Combine(courses, "Bad.txt"), "course Bad\nFlatStart\nFlatUp\nFlatFinish\n");
            var stdout = new StringWriter();
            var stderr = new StringWriter();

            int code = CourseToolCommand.Run(["build", "--courses", courses, "--out", output], stdout, stderr);

            // One refused course makes the exit code 1 but does not stop the others: Good.json is
            // still written.
            Assert.Equal(1, code);
            Assert.True(File.Exists(Path.Combine(output, "Good.json")));
            Assert.False(File.Exists(Path.Combine(output, "Bad.json")));
            Assert.Contains("Bad.txt: Track1 (FlatUp) begins at grade 1", stderr.ToString());
            // An unknown command has an exit code of its own, 2, apart from the 1 of a failed
            // build.
            Assert.Equal(2, CourseToolCommand.Run(["paint"], stdout, stderr));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
