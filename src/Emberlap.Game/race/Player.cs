namespace Emberlap.Game.Race;

/// <summary>The player's car.</summary>
public sealed partial class Player : Component
{
}
