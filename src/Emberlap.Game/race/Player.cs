namespace Emberlap.Game.Race;

/// <summary>The player's car.</summary>
public sealed partial class Player : Component
{
    /// <summary>The piece the car is on; the course sets it to the start piece when it prepares itself.</summary>
    public Transform? kCurrentTrackTransform;
}
