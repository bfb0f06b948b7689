namespace Emberlap.Server.Validation;

/// <summary>How many tracks and cars the game's catalogue has: indices outside are refused.</summary>
public sealed record Catalogue(int TrackCount, int CarCount)
{
    /// <summary>The game's own catalogue: 45 tracks and 40 cars.</summary>
    public static readonly Catalogue Game = new(45, 40);

    public bool HasTrack(int track) => track >= 0 && track < TrackCount;

    public bool HasCar(int car) => car >= 0 && car < CarCount;
}
