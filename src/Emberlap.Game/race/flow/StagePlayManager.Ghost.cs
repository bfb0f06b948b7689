
namespace Emberlap.Game.Race.Flow;

// Applying a downloaded ghost set.
public sealed partial class StagePlayManager
{
    public void SetGhostCar(List<string> ghostCarDatas) => SelectGhostCarUpdatePrepare(ghostCarDatas);

    public void SelectGhostCarUpdatePrepare(List<string> ghostCarDatas)
    {
        var hierarchy = HierarchyMember.Instance;
        if (hierarchy == null) return;
        var ghosts = hierarchy.ghostCars;
        Services.Log.Info($"CURRENT:{ghosts.Count} TOTAL:{ghostCarDatas.Count}");

        // A record that does not read as ghost data is skipped, so one bad upload spoils no race.
        var tracks = new List<List<Vector3>>(ghostCarDatas.Count);
        foreach (var text in ghostCarDatas)
        {
            try
            {
                tracks.Add(ReplaySave.FromJson(text).recordPositionList);
            }
            catch (FormatException e)
            {
                Services.Log.Warning("GHOST DATA SKIPPED: " + e.Message);
            }
        }

        while (ghosts.Count < tracks.Count) ghosts.Add(ReadGhostCarData(kSelectGhostCar, "Ghost"));
        while (ghosts.Count > tracks.Count)
        {
            var last = ghosts[^1];
            ghosts.RemoveAt(ghosts.Count - 1);
            if (!last.IsDestroyed) Scene.Destroy(last.GameObject);
        }
        for (int i = 0; i < ghosts.Count; i++)
        {
            ghosts[i].mGhostRecordPositionList = tracks[i];
            ghosts[i].IsPlaying = true;
        }
        Scene.Resources.UnloadUnusedAssets();
    }
}
