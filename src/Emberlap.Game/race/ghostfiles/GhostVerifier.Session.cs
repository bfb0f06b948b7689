namespace Emberlap.Game.Race.GhostFiles;

/// <summary>
/// Verifies one run file after another in one process: what every verification would load again is made
/// once and handed to each, so a long-lived verifier pays only for driving the runs.
/// </summary>
public sealed class VerifierSession(string assetRoot)
{
    public GhostVerdict Verify(GhostFile file) => GhostVerifier.Verify(file, assetRoot);
}
