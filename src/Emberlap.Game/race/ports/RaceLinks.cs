namespace Emberlap.Game.Race.Ports;

/// <summary>The race's links to the rest of the game, handed to it once when the scene is built; any of them
/// may be missing (a scene without screens, a race-only fixture), and the race then goes without it.</summary>
public sealed record RaceLinks(IRaceScreens? Screens = null, IRaceAnalytics? Analytics = null, IRaceOnline? Online = null, IRaceDriver? Driver = null)
{
    public static readonly RaceLinks None = new();
}
