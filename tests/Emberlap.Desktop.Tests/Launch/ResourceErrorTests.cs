/*
 * Launches the command on an asset folder holding only Data, with the car catalogue absent or cut
 * off, and expects exit code 1 and a single error line that names the catalogue.
 */
using Emberlap.Desktop.Launch;

namespace Emberlap.Desktop.Tests.Launch;

public class ResourceErrorTests
{
    [Theory]
    [InlineData(null, "emberlap: catalogue Data/Car")]
    [InlineData("<Car><Data>", "emberlap: catalogue Data/Car")]
    public void A_missing_or_broken_catalogue_exits_1_with_one_line_naming_it(string? carXml, string expectedStart)
    {
        var work = Path.Combine(Path.GetTempPath(), "emberlap-assets-" + Guid.NewGuid().ToString("N"));
        var assets = Path.Combine(work, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Data"));
        // Null stands for the missing file; the other row writes XML whose tags are never closed.
        if (carXml != null) File.WriteAllText(Path.Combine(assets, "Data", "Car.xml"), carXml);
        try
        {
            var stderr = new StringWriter();
            int code = EmberlapCommand.Run(["--headless", "--profile", Path.Combine(work, "profile"), "--frames", "5"], new StringWriter(), stderr, assetRoot: assets);

            Assert.Equal(1, code);
            var lines = stderr.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
            Assert.StartsWith(expectedStart, Assert.Single(lines));
        }
        finally
        {
            // The folder was made before the try, so it exists here however the launch ended.
            Directory.Delete(work, recursive: true);
        }
    }
}
