using Emberlap.Game.Race.Outcome;

namespace Emberlap.Game.Race.Ports;

/// <summary>What the race asks of the online services (the connector implements it).</summary>
public interface IRaceOnline
{
    /// <summary>A game server verifies new records: a finished run's settlement carries its run file.</summary>
    bool VerifiesRuns { get; }

    /// <summary>Keeps the uploads a live run's settlement asks for (its lap, its ghost, its stars), inside the batch
    /// that keeps its records, so a kill leaves both or neither.</summary>
    void KeepUploads(in RunResult run);

    /// <summary>Sends what a settled run asks for, once its records are kept.</summary>
    void RunSettled(in RunResult run);
}
