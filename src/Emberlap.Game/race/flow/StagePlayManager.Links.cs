using Emberlap.Game.Race.Ports;

namespace Emberlap.Game.Race.Flow;

// The race's links to the screens, analytics, online services and its driver, handed over once.
public sealed partial class StagePlayManager
{
    /// <summary>What the race reaches beyond itself; none until the scene's builder connects them.</summary>
    public RaceLinks Links { get; private set; } = RaceLinks.None;

    /// <summary>Hands the race its links; the scene's builder does, once, before the race wakes.</summary>
    public void Connect(RaceLinks links) => Links = links;
}
