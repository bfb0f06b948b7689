using Raylib_cs;

namespace Emberlap.Desktop.Window;

/// <summary>Files dropped on the window since the last frame (none on most frames, without an allocation).</summary>
internal static class DroppedFiles
{
    public static string[] Take() => Raylib.IsFileDropped() ? Raylib.GetDroppedFiles() : Array.Empty<string>();
}
