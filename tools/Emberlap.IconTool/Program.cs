namespace Emberlap.IconTool;

/// <summary>
/// Emberlap.IconTool OUTDIR: draws the icon at every size of <see cref="IconPainter.Sizes"/> and writes
/// OUTDIR/emberlap-SIZE.png. The shipped icons in src/Emberlap.Desktop/icons are this tool's output.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1 || args[0].StartsWith('-'))
        {
            Console.Error.WriteLine("usage: Emberlap.IconTool OUTDIR   (writes OUTDIR/emberlap-SIZE.png for sizes " + string.Join(", ", IconPainter.Sizes) + ")");
            return 2;
        }
        try
        {
            Directory.CreateDirectory(args[0]);
            foreach (int size in IconPainter.Sizes)
            {
                var path = Path.Combine(args[0], IconPainter.FileName(size));
                File.WriteAllBytes(path, PngFile.Encode(size, size, IconPainter.Draw(size)));
                Console.Error.WriteLine($"Emberlap.IconTool: wrote {path}");
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Emberlap.IconTool: " + e.Message);
            return 1;
        }
    }
}
