using System.Xml;

namespace Emberlap.Desktop.CommandLine;

/// <summary>
/// Checks --track and --car against the catalogues in the asset folder before anything starts, so an
/// index past the end is a bad argument rather than a run of nothing. A catalogue that cannot be read is
/// left for the game's own loader to report as a resource error.
/// </summary>
public static class CatalogueRange
{
    /// <summary>The one-line message for an index out of range, or null.</summary>
    public static string? Check(CommandLineOptions options, string assetRoot)
    {
        return Check("--track", options.Track, "track", Path.Combine(assetRoot, "Data", "Track.xml"))
            ?? Check("--car", options.Car, "car", Path.Combine(assetRoot, "Data", "Car.xml"));
    }

    private static string? Check(string option, int? index, string what, string file)
    {
        if (index is not { } n) return null;
        int? count = CountRecords(file);
        if (count is not { } total || total == 0 || n < total) return null;
        return $"emberlap: {option} needs a {what} index from 0 to {total - 1}, got '{n}'";
    }

    /// <summary>The &lt;Data&gt; records under the root, or null when the file cannot be read.</summary>
    private static int? CountRecords(string file)
    {
        try
        {
            using var reader = XmlReader.Create(file, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, IgnoreComments = true });
            if (reader.MoveToContent() != XmlNodeType.Element) return null;
            int depth = reader.Depth, count = 0;
            while (reader.Read())
            {
                if (reader.NodeType == XmlNodeType.Element && reader.Depth == depth + 1 && reader.Name == "Data") count++;
            }
            return count;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or XmlException)
        {
            return null;
        }
    }
}
