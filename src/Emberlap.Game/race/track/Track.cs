namespace Emberlap.Game.Race;

/// <summary>One piece of a course.</summary>
public sealed partial class Track : Component
{
}
