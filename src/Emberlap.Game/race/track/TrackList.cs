namespace Emberlap.Game.Race;

/// <summary>The root of a course: finds its start and finish pieces and adds up its length.</summary>
public sealed partial class TrackList : Component
{
}
