namespace Emberlap.Game.Race;

/// <summary>A ghost marker racing along another player's recorded positions.</summary>
public sealed partial class GhostPlayer : Component
{
}
