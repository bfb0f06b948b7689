/*
 * Holds the third-party notices to what the programs are built with, by giving both to
 * NoticesCheck.Missing, which returns one line for each gap and an empty list when there is none.
 * The first test uses the real notices and dependency lists from the test's output folder. The
 * theory uses a small made-up pair, damaged in one place per row, to show that the checker itself
 * reports the gap.
 */
using System.Runtime.InteropServices;

namespace Emberlap.Desktop.Tests.Release;

public class NoticesTests
{
    private const string NoticesFile = "THIRD-PARTY-NOTICES.txt";

    /// <summary>The two programs a release ships; the test build carries their dependency lists beside it.</summary>
    private static readonly string[] ShippedPrograms = ["emberlap", "emberlap-server"];

    private static string Notices() => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, NoticesFile));

    [Fact]
    public void The_notices_name_every_package_and_file_the_game_and_the_server_are_built_with()
    {
        var notices = Notices();
        // Gaps are gathered over all the programs before the assert, so one failure shows the full
        // list.
        var problems = new List<string>();
        foreach (var program in ShippedPrograms)
        {
            var deps = Path.Combine(AppContext.BaseDirectory, program + ".deps.json");
            Assert.True(File.Exists(deps), $"{deps} is missing: the test build no longer carries {program}");
            problems.AddRange(NoticesCheck.Missing(notices, File.ReadAllText(deps), program));
        }
        // The test build runs on the machine's runtime; a release carries its own, as this entry stands for.
        var runtimePack = $"runtimepack.Microsoft.NETCore.App.Runtime.{RuntimeInformation.RuntimeIdentifier}/{Environment.Version}";
        // Missing reads both "targets" and "libraries", so an empty target is included. It cuts
        // the pack's name down to Microsoft.NETCore.App, so neither the platform nor the version
        // used here affects the match.
        var selfContained = """{"targets": {"x": {}}, "libraries": {"PACK": {"type": "runtimepack"}}}""".Replace("PACK", runtimePack);
        problems.AddRange(NoticesCheck.Missing(notices, selfContained, "a self-contained build"));
        Assert.True(problems.Count == 0, "THIRD-PARTY-NOTICES.txt is out of date:\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// Only entries of type "package" need their files named, so app.dll and
    /// System.Private.CoreLib.dll may be absent from the notices. The Windows beta.dll is needed
    /// even under a linux-x64 target, because runtimeTargets are read for every runtime.
    /// </summary>
    private const string FixtureDeps = """
        {
          "targets": {
            ".NETCoreApp,Version=v10.0/linux-x64": {
              "app/1.0.0": { "runtime": { "app.dll": {} } },
              "Alpha/1.2.0": { "runtime": { "lib/net8.0/Alpha.dll": {} } },
              "Beta.Native/2.0.0": { "runtimeTargets": { "runtimes/linux-x64/native/libbeta.so": { "rid": "linux-x64", "assetType": "native" },
                                                         "runtimes/win-x64/native/beta.dll": { "rid": "win-x64", "assetType": "native" } } },
              "runtimepack.Microsoft.NETCore.App.Runtime.linux-x64/10.0.3": { "runtime": { "System.Private.CoreLib.dll": {} } }
            }
          },
          "libraries": {
            "app/1.0.0": { "type": "project" },
            "Alpha/1.2.0": { "type": "package" },
            "Beta.Native/2.0.0": { "type": "package" },
            "runtimepack.Microsoft.NETCore.App.Runtime.linux-x64/10.0.3": { "type": "runtimepack" }
          }
        }
        """;

    /// <summary>
    /// The framework shares a line with a package and has no version, which is enough for a runtime
    /// pack; a package without a version is reported.
    /// </summary>
    private const string CompleteNotices = """
        Package: Alpha 1.2.0
        Files: Alpha.dll
        Package: Beta.Native 2.0.0, Microsoft.NETCore.App
        Files: libbeta.so, beta.dll
        """;

    /// <summary>
    /// Each row cuts one piece out of the complete notices. In the .bak row the name Alpha.dll is
    /// still in the text, but a dot and a letter follow it, so the checker does not take it as a
    /// match.
    /// </summary>
    [Theory]
    [InlineData("", "", null)]
    [InlineData("Package: Alpha 1.2.0\n", "", "app: package Alpha 1.2.0 is not listed")]
    [InlineData("Alpha 1.2.0", "Alpha 1.1.0", "app: package Alpha is listed as 1.1.0 but the build has 1.2.0")]
    [InlineData("Alpha 1.2.0", "Alpha", "app: package Alpha is listed as no version but the build has 1.2.0")]
    [InlineData(", beta.dll", "", "app: beta.dll of package Beta.Native is not named in the notices")]
    [InlineData("Files: Alpha.dll", "Files: Alpha.dll.bak", "app: Alpha.dll of package Alpha is not named in the notices")]
    [InlineData(", Microsoft.NETCore.App", "", "app: the runtime Microsoft.NETCore.App is not listed")]
    public void A_package_or_file_left_out_of_the_notices_is_reported(string cut, string replacement, string? problem)
    {
        // Replace throws on an empty search string, so the row without a cut uses the complete
        // text as it is.
        var notices = cut.Length == 0 ? CompleteNotices : CompleteNotices.Replace(cut, replacement);
        string[] expected = problem == null ? [] : [problem];

        // The whole list is compared, so a row also fails on an extra report: dropping Alpha's
        // package line must not report Alpha.dll, which its Files line still names.
        Assert.Equal(expected, NoticesCheck.Missing(notices, FixtureDeps, "app"));
    }
}
