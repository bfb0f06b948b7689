namespace Emberlap.Game.Race;

/// <summary>Puts the race's own objects into the main scene: cameras, the race manager, sound, the autopilot.</summary>
public static class RaceSceneBuilder
{
    public static void Build(Scene scene, GameLaunchOptions options)
    {
    }
}
