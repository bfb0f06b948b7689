using Emberlap.Game;
using Emberlap.Game.Race.Catalogue;

namespace Emberlap.Desktop.CommandLine;

/// <summary>Everything the command line asked for. Options that later parts of the game act on are carried already.</summary>
public sealed class CommandLineOptions
{
    public string? ProfileDirectory { get; set; }
    public bool Headless { get; set; }
    public bool Autopilot { get; set; }
    public int? Track { get; set; }
    public int? Car { get; set; }
    public int? Runs { get; set; }
    public bool Json { get; set; }
    public bool Online { get; set; }
    public bool Bench { get; set; }

    /// <summary>A window drawing as fast as it can, without the game's frame cap or vertical sync (--uncapped, to measure).</summary>
    public bool Uncapped { get; set; }

    /// <summary>A window drawing every copy of a label's glyphs one by one instead of from the glyph atlas (--copy-glyphs, to compare).</summary>
    public bool CopyGlyphs { get; set; }

    /// <summary>A window drawing every mesh through raylib's DrawMesh instead of the renderer's own mesh drawer (--raylib-meshes, to compare).</summary>
    public bool RaylibMeshes { get; set; }

    /// <summary>A file the draw lists of some racing frames are kept in, for the bench's bare peer (--capture-frames).</summary>
    public string? CaptureFrames { get; set; }

    /// <summary>A graphics quality level stored before the game starts, as the settings screen stores it (--quality).</summary>
    public int? Quality { get; set; }
    public string? Screenshot { get; set; }
    public int? Frames { get; set; }

    /// <summary>The window's inner size asked for with --size; null lets the host choose.</summary>
    public (int Width, int Height)? WindowSize { get; set; }

    /// <summary>Run the renderer's check scene instead of the game.</summary>
    public bool Demo { get; set; }

    /// <summary>Run the check scene with the interface's sample panel over it.</summary>
    public bool UiDemo { get; set; }

    public bool Help { get; set; }

    /// <summary>Development mode: the tuning editor and the fly camera.</summary>
    public bool Dev { get; set; }

    /// <summary>A file that receives each frame's time, screen size and input (--record-input).</summary>
    public string? RecordInput { get; set; }

    /// <summary>A recorded timeline fed back headless in place of the devices (--play-input).</summary>
    public string? PlayInput { get; set; }

    /// <summary>Print the version line and exit.</summary>
    public bool Version { get; set; }

    /// <summary>A ghost file to race against (--ghost).</summary>
    public string? GhostFile { get; set; }

    /// <summary>A course description to race (--course).</summary>
    public string? CourseFile { get; set; }

    /// <summary>Race the course of the day (--daily), of <see cref="DailyDate"/> or of today.</summary>
    public bool Daily { get; set; }

    public DateOnly? DailyDate { get; set; }

    /// <summary>Deployment settings given with --config KEY=VALUE; the last value of a key wins.</summary>
    public Dictionary<string, string> Config { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Frames a screenshot run renders before it saves the picture, unless --frames says otherwise.</summary>
    public const int DefaultScreenshotFrames = 60;

    /// <summary>The frame limit of this launch: --frames, or the screenshot default; null runs until quit.</summary>
    public int? FrameLimit => Frames ?? (Screenshot != null ? DefaultScreenshotFrames : null);

    /// <summary>The course --course or --daily named, checked and known as a track (set once the profile is open).</summary>
    public DB.TrackInfo? Course { get; set; }

    public GameLaunchOptions ToGameOptions(TextWriter output) => new()
    {
        Course = Course,
        Autopilot = Autopilot,
        Track = Track,
        Car = Car,
        Runs = Runs ?? GameLaunchOptions.Default.Runs,
        Json = Json,
        Online = Online,
        Bench = Bench,
        Headless = Headless,
        Dev = Dev,
        Output = output,
        GhostFile = GhostFile,
    };
}
