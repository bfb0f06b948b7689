namespace Emberlap.Game.Race.Ports;

/// <summary>The analytics events the race reports (the analytics front implements it).</summary>
public interface IRaceAnalytics
{
    void Screen(string position);

    /// <summary>A run ended: "FINISH" or "DROP", on the track of catalogue index <paramref name="track"/>.</summary>
    void RaceEnd(string status, int track);

    void Replay(int track);
}
