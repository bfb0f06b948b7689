/*
 * Checks that what --version prints and what ProductVersion.Text holds both match the Version
 * element in Directory.Build.props, so a number changed in only one of these places fails here.
 */
using System.Reflection;
using System.Xml.Linq;
using Emberlap.Desktop.Launch;
using Emberlap.Platform;

namespace Emberlap.Desktop.Tests.Release;

public class VersionTests
{
    /// <summary>The one place the version is written: Directory.Build.props at the top of the checkout.</summary>
    private static string SolutionVersion()
    {
        // The path of the checkout comes from the test assembly's metadata. The build must write
        // the "Checkout" key exactly once, because Single throws on none and on several.
        var checkout = typeof(VersionTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "Checkout").Value!;
        var props = XDocument.Load(Path.Combine(checkout, "Directory.Build.props"));
        var version = props.Descendants("Version").Single().Value;
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);
        return version;
    }

    [Fact]
    public void Version_prints_the_solutions_version_on_stdout_and_exits_0()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        int code = EmberlapCommand.Run(["--version"], stdout, stderr);

        Assert.Equal(0, code);
        Assert.Equal("emberlap " + SolutionVersion() + Environment.NewLine, stdout.ToString());
        Assert.Equal("", stderr.ToString());
        Assert.Equal(SolutionVersion(), ProductVersion.Text);
    }
}
