using Emberlap.Game.Race.Catalogue;

namespace Emberlap.Game;

/// <summary>What the command line asks of this launch, as far as the game itself acts on it.</summary>
public sealed record GameLaunchOptions
{
    /// <summary>A built-in driver steers by sending touch events.</summary>
    public bool Autopilot { get; init; }

    /// <summary>Track and car to select before the first run (catalogue indices).</summary>
    public int? Track { get; init; }
    public int? Car { get; init; }

    /// <summary>Races the autopilot drives before the game quits.</summary>
    public int Runs { get; init; } = 1;

    /// <summary>The autopilot presses "PLAY ONLINE" (a race against the track's ghosts) instead of "Play".</summary>
    public bool Online { get; init; }

    /// <summary>Print one JSON object per finished run to <see cref="Output"/>.</summary>
    public bool Json { get; init; }

    /// <summary>Drive one autopilot race and print frame-time and allocation figures.</summary>
    public bool Bench { get; init; }

    /// <summary>True when the scene is ticked without a window.</summary>
    public bool Headless { get; init; }

    /// <summary>Development mode: the tuning editor's entry and the frame overlay show, and the fly camera is in the scene.</summary>
    public bool Dev { get; init; }

    /// <summary>Where the car and track pictures are drawn and kept; null draws none (headless runs, tests).</summary>
    public string? PictureFolder { get; init; }

    public TextWriter Output { get; init; } = Console.Out;

    /// <summary>A ghost file to race against (--ghost).</summary>
    public string? GhostFile { get; init; }

    /// <summary>
    /// A course made from a description (--course FILE, --daily, the course a run file names): the scene knows
    /// it as a track under its board number and starts on it; <see cref="Track"/> names that number to race it
    /// with the autopilot.
    /// </summary>
    public DB.TrackInfo? Course { get; init; }

    public static readonly GameLaunchOptions Default = new();
}
