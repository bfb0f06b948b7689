using Emberlap.Platform.Input;

namespace Emberlap.Game.Race;

/// <summary>A development start while there are no screens: Enter or Space readies and starts a run.</summary>
public sealed class DevStart : Component
{
    protected override void Update()
    {
        var input = Scene.Input;
        if (!input.GetKeyDown(Key.Enter) && !input.GetKeyDown(Key.Space)) return;
        var race = StagePlayManager.Existing;
        if (race == null || race.kIsPlay || race.kIsRecord || !race.kIsInitialCar || !race.kIsInitialTrack || race.IsBuilding) return;
        race.ReadyToStart();
        race.PlayStart();
    }
}
