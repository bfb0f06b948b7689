namespace Emberlap.Game.Race;

/// <summary>The chase camera that follows the car.</summary>
public sealed partial class PlayerCamera : Component
{
}
