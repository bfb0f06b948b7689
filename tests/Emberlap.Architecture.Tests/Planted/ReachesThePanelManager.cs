using Emberlap.Game.Screens;

namespace Emberlap.Game.Race.Planted;

/// <summary>A race type that breaks the race's rule on purpose: it reaches the panel manager directly.</summary>
internal static class ReachesThePanelManager
{
    public static bool ScreensUp() => UI2DManager.Instance != null;
}
