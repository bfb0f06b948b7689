using Emberlap.Game.Race.Car;
using Emberlap.Game.Race.Chase;
using Emberlap.Game.Race.Course;
using Emberlap.Game.Race.Replay;
using Emberlap.Game.Race.Flow;

namespace Emberlap.Game.Race.Startup;

/// <summary>The registry of the scene's main objects; other classes read and write these fields directly.</summary>
public sealed class HierarchyMember : SceneSingleton<HierarchyMember>
{
    /// <summary>Logged after a path that names no object ("does not exist at the current path").</summary>
    public const string NOT_FOUND_SUFFIX = "가 현재 경로에 존재 하지 않습니다.";

    public Player? playerCar;
    public List<GhostPlayer> ghostCars = new();
    public PlayerCamera? playerCamera;
    public TrackList? trackList;
    public Transform? objectPools;

    public void Prepare()
    {
        var cameraObject = Find("PlayerCamera");
        if (cameraObject != null) playerCamera = cameraObject.GetComponent<PlayerCamera>();
    }

    /// <summary>The object at <paramref name="path"/>, or null after logging the path as missing.</summary>
    public GameObject? Find(string path)
    {
        var found = Scene.Find(path);
        if (found == null) Services.Log.Error(path + NOT_FOUND_SUFFIX);
        return found;
    }

    public bool IsPrepareDone() => playerCamera != null && StagePlayManager.Existing?.Links.Screens != null;
}
