using System.Collections;
using Emberlap.Game.Race.Car;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Course;
using Emberlap.Game.Race.Replay;
using Emberlap.Game.Race.Startup;

namespace Emberlap.Game.Race.Flow;

// Building the selected car and course into the scene.
public sealed partial class StagePlayManager
{
    public const string CAR_RESOURCE_PREFIX = "Car/";
    public const string TRACK_RESOURCE_PREFIX = "Track/";
    public const string SKYBOX_RESOURCE_PREFIX = "SkyBox/";
    public const string GHOST_RESOURCE = "GhostCar/Items_Donut_01";

    private Routine? mCarBuild;
    private Routine? mTrackBuild;

    /// <summary>The selected car and track (catalogue indices).</summary>
    public int kSelectCar;
    public int kSelectTrack;

    /// <summary>The selected car and track have been built at least once (the screens wait for them).</summary>
    public bool kIsInitialCar;
    public bool kIsInitialTrack;

    /// <summary>The car built from the selection.</summary>
    public Player? mPlayer;

    /// <summary>The car to race this frame, taking the registry's when this one is gone; false while there is none.</summary>
    private bool TakePlayer(out Player car)
    {
        if (mPlayer == null || mPlayer.IsDestroyed)
        {
            mPlayer = HierarchyMember.Existing?.playerCar;
            car = null!;
            return false;
        }
        car = mPlayer;
        return true;
    }

    /// <summary>A car or course build is under way.</summary>
    public bool IsBuilding => mCarBuild is { IsDone: false } || mTrackBuild is { IsDone: false };

    /// <summary>
    /// The field is set before the coroutine starts because BuildCar reads kSelectCar, not an
    /// argument. If the stopped build had already removed the old car, the new one finds none and
    /// skips the wait.
    /// </summary>
    public void SetSelectCar(int index)
    {
        kSelectCar = index;
        Progress.SelectCar(index);
        StopCoroutine(mCarBuild);
        mCarBuild = StartCoroutine(BuildCar());
    }

    public void SetSelectTrack(int index)
    {
        kSelectTrack = index;
        // The stored selection is the catalogue track the game starts on; a course made from a
        // description is chosen again each time.
        if (DB.IsCatalogueTrack(index)) Progress.SelectTrack(index);
        StopCoroutine(mTrackBuild);
        mTrackBuild = StartCoroutine(BuildTrack());
    }

    private IEnumerator BuildCar()
    {
        var hierarchy = HierarchyMember.Instance;
        if (hierarchy?.playerCar is { } old)
        {
            hierarchy.playerCar = null;
            mPlayer = null;
            if (!old.IsDestroyed) Scene.Destroy(old.GameObject);
            yield return new WaitForSeconds(0.1f);
        }
        if (kSelectCar < 0 || kSelectCar >= DB.kCarInfoList.Count)
        {
            Services.Log.Error($"car {kSelectCar} is not in the catalogue of {DB.kCarInfoList.Count}");
            yield break;
        }
        var car = ReadCarData(kSelectCar, "Player");
        if (hierarchy != null) hierarchy.playerCar = car;
        mPlayer = car;
        Scene.Resources.UnloadUnusedAssets();
        kIsInitialCar = true;
        Links.Screens?.Loading(false);
    }

    private IEnumerator BuildTrack()
    {
        var hierarchy = HierarchyMember.Instance;
        if (hierarchy?.trackList is { } old)
        {
            hierarchy.trackList = null;
            if (!old.IsDestroyed) Scene.Destroy(old.GameObject);
            yield return new WaitForSeconds(0.1f);
        }
        if (DB.TrackOf(kSelectTrack) == null)
        {
            Services.Log.Error($"track {kSelectTrack} is not in the catalogue of {DB.kTrackInfoList.Count} nor a course this game knows");
            yield break;
        }
        BuildTrackNow();
        Scene.Resources.UnloadUnusedAssets();
        Invoke(nameof(LoadingTrackComplete), 1f);
    }

    /// <summary>The work of a course change between the waits: build the course, prepare it, set light and sky.</summary>
    public void BuildTrackNow()
    {
        var info = DB.TrackOf(kSelectTrack) ?? throw new InvalidOperationException($"track {kSelectTrack} is not known");
        var path = TRACK_RESOURCE_PREFIX + info.resourceName;
        // A course made from a description is laid out here; a catalogue course comes from its resource.
        var prefab = info.course is { } described ? new Prefab(path, () => CourseBuilder.Build(described.Layout)) : Scene.Resources.LoadPrefab(path);
        if (prefab == null)
        {
            Services.Log.Error($"course resource {path} does not exist");
        }
        else
        {
            var course = Scene.Instantiate(prefab);
            var list = course.GetComponent<TrackList>();
            if (list == null) Services.Log.Error($"course resource {path} has no TrackList at its root");
            else TakeCourse(list);
        }
        Scene.Render.AmbientLight = new Emberlap.Platform.Rendering.Color(info.ambientRed, info.ambientGreen, info.ambientBlue, 1f);
        var sky = Scene.Resources.Load<Emberlap.Platform.Rendering.Sky>(SKYBOX_RESOURCE_PREFIX + info.skybox);
        if (sky != null) Scene.Render.Sky = sky;
    }

    public void LoadingTrackComplete()
    {
        mPlayer?.ChangeFinishTrackInfo();
        kIsInitialTrack = true;
        Links.Screens?.Loading(false);
    }

    /// <summary>Builds the car of catalogue entry <paramref name="selectedCar"/> with its tuning values.</summary>
    public Player ReadCarData(int selectedCar, string objName)
    {
        var info = DB.kCarInfoList[selectedCar];
        var path = CAR_RESOURCE_PREFIX + info.resourceName;
        var prefab = Scene.Resources.LoadPrefab(path) ?? throw new InvalidDataException($"car resource {path} does not exist");
        var go = Scene.Instantiate(prefab);
        go.Name = objName;
        var car = go.GetComponent<Player>() ?? throw new InvalidDataException($"car resource {path} has no Player");
        car.CarId = selectedCar;
        car.kMaxVelocity = DB.MaxSpeedOf(info.maxSpeedLevel);
        car.kMinVelocity = DB.MinSpeedOf(info.minSpeedLevel);
        car.kAcceleration = DB.AccelerationOf(info.accelerationLevel);
        car.kBreak = DB.BreakOf(info.breakLevel);
        car.kCurve = DB.CurveOf(info.curveLevel);
        // Called last, when the car's id and tuning values are all in place.
        car.Prepare();
        return car;
    }

    /// <summary>Builds one ghost marker.</summary>
    public GhostPlayer ReadGhostCarData(int selectedCar, string objName)
    {
        // Every ghost uses this one model; selectedCar is only recorded as its CarId.
        var prefab = Scene.Resources.LoadPrefab(GHOST_RESOURCE) ?? throw new InvalidDataException($"ghost resource {GHOST_RESOURCE} does not exist");
        var go = Scene.Instantiate(prefab);
        go.Name = objName;
        go.Transform.LocalScale = new Vector3(0.05f);
        var ghost = go.GetComponent<GhostPlayer>() ?? go.AddComponent<GhostPlayer>();
        ghost.IsGhost = true;
        ghost.CarId = selectedCar;
        return ghost;
    }
}
