using Raylib_cs;

namespace Emberlap.Desktop.Window;

/// <summary>Writes the frame being drawn to a PNG file. Call after the frame is drawn and before it is shown.</summary>
internal static class Screenshot
{
    /// <returns>Null when written, otherwise what went wrong.</returns>
    public static string? Save(string file)
    {
        var full = Path.GetFullPath(file);
        try
        {
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write the screenshot {full}: {e.Message}";
        }
        Rlgl.DrawRenderBatchActive();
        // TakeScreenshot would drop the folder from the path; reading the frame and exporting it keeps it.
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, full) ? null : $"cannot write the screenshot {full}";
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
