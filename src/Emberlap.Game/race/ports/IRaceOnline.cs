using Emberlap.Game.Race.Outcome;

namespace Emberlap.Game.Race.Ports;

/// <summary>What the race asks of the online services (the connector implements it).</summary>
public interface IRaceOnline
{
    /// <summary>A game server verifies new records: a finished run's settlement carries its run file.</summary>
    bool VerifiesRuns { get; }

    /// <summary>Sends what a settled run asks for (its lap, its ghost, its stars).</summary>
    void RunSettled(in RunResult run);
}
