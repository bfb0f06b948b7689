using Emberlap.Game.Race.Catalogue;

namespace Emberlap.Game.Race.State;

/// <summary>
/// One-time migrations of saved state from older versions. Each step runs at most once per
/// installation; its flag is stored when it is done.
/// </summary>
public static class PatchUpdate
{
    /// <summary>Catalogue position of the track whose star opens the track behind the first extreme track.</summary>
    public const int EXTREME_UPDATE_TRACK_INDEX = 34;
    public const int UPDATE_2015_09_13_TRACK_INDEX = 38;

    public static void Apply(ISettingsStore secure)
    {
        if (!secure.GetBool(StrDef.UPDATE_EXTREME))
        {
            OpenBehind(secure, EXTREME_UPDATE_TRACK_INDEX);
            secure.SetBool(StrDef.UPDATE_EXTREME, true);
        }
        if (!secure.GetBool(StrDef.UPDATE_2015_09_13))
        {
            OpenBehind(secure, UPDATE_2015_09_13_TRACK_INDEX);
            secure.SetBool(StrDef.UPDATE_2015_09_13, true);
        }
    }

    /// <summary>Resets the car selection and, when the track at <paramref name="index"/> has a star, opens the track it unlocks.</summary>
    private static void OpenBehind(ISettingsStore secure, int index)
    {
        var progress = new PlayerProgress(secure);
        progress.SelectCar(0);
        // A catalogue too short for this position has nothing to migrate.
        if (index >= DB.kTrackInfoList.Count) return;
        var track = DB.kTrackInfoList[index];
        if (progress.Stars(track) >= 1) progress.OpenByKey(track.openTrack);
    }
}
