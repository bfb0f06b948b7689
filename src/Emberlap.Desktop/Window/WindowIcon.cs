using Raylib_cs;

namespace Emberlap.Desktop.Window;

/// <summary>
/// Gives the open window the game's icon, from the PNG files shipped in icons/ beside the executable
/// (drawn by tools/Emberlap.IconTool). Several sizes are handed over so the desktop can pick a sharp one for the
/// title bar, the task bar and the window switcher. A missing icon is logged and the window keeps the
/// desktop's default one.
/// </summary>
public static class WindowIcon
{
    /// <summary>The sizes handed to the window, smallest first.</summary>
    public static readonly int[] Sizes = [32, 64, 128];

    public static string IconFolder() => Path.Combine(AppContext.BaseDirectory, "icons");

    public static string IconFile(int size) => Path.Combine(IconFolder(), $"emberlap-{size}.png");

    public static unsafe void Apply(ILog log)
    {
        var images = new List<Image>();
        try
        {
            foreach (int size in Sizes)
            {
                var path = IconFile(size);
                // Checked first: raylib reports a missing file on stdout, which carries only the game's own output.
                if (!File.Exists(path)) continue;
                var image = Raylib.LoadImage(path);
                if (!Raylib.IsImageValid(image)) continue;
                // The window system takes 8-bit RGBA only.
                if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                images.Add(image);
            }
            if (images.Count == 0)
            {
                log.Warning($"window: no icon found in {IconFolder()}; the window keeps the desktop's default icon");
                return;
            }
            var array = images.ToArray();
            fixed (Image* first = array) Raylib.SetWindowIcons(first, array.Length);
        }
        finally
        {
            // The window system keeps its own copy of the pixels.
            foreach (var image in images) Raylib.UnloadImage(image);
        }
    }
}
