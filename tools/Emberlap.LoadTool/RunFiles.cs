using System.Text.Json;

namespace Emberlap.LoadTool;

/// <summary>A run file as the game sends it before its lap record: its track, car, lap in microseconds and text.</summary>
internal sealed record RunFile(int Track, int Car, long LapMicroseconds, string Text)
{
    /// <summary>Genuine run files (ghost files the game wrote, e.g. with --export-ghost) from a folder.</summary>
    public static List<RunFile> Load(string folder)
    {
        var files = new List<RunFile>();
        foreach (var path in Directory.GetFiles(folder, "*.ghost").Order(StringComparer.Ordinal))
        {
            string text = File.ReadAllText(path);
            using var json = JsonDocument.Parse(text);
            var root = json.RootElement;
            float lap = root.GetProperty("lapTime").GetSingle();
            // As the game converts it: microseconds formed in single precision, truncated.
            files.Add(new RunFile(root.GetProperty("track").GetInt32(), root.GetProperty("car").GetInt32(), (long)(lap * 1000000f), text));
        }
        if (files.Count == 0) throw new FormatException("--run-files: no .ghost files in " + folder);
        return files;
    }

    /// <summary>Stands in for a run file where none is verified: the size of a 40 s lap's file, so the server
    /// reads and keeps as much as it would.</summary>
    public static readonly string Filler = "{\"format\":\"emberlap ghost\",\"filler\":\"" + new string('x', 80 * 1024) + "\"}";
}
