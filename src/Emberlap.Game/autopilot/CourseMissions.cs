using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Courses;

namespace Emberlap.Game.Autopilot;

/// <summary>
/// Sets the mission times of described courses the player races (their own, downloaded ones): the
/// autopilot drives each on a worker, on scenes of their own, and the times it calibrates are given to the
/// course's track and kept in the profile on the game's thread. Until then a course lights only the
/// finish's star. What it found of a course stays known for the launch.
/// </summary>
public sealed class CourseMissions : Component
{
    private readonly Dictionary<string, Task<CourseProving.Proof>> _proofs = new(StringComparer.Ordinal);
    private readonly List<(DB.TrackInfo Track, Task<CourseProving.Proof> Proof)> _waiting = new();

    /// <summary>The game's asset folder the autopilot's scenes are built from; the scene's own unless set.</summary>
    public string? AssetRoot { get; set; }

    /// <summary>The asset folder the autopilot drives from.</summary>
    public string Assets => AssetRoot ?? Scene.Resources.AssetRoot ?? throw new InvalidOperationException("the scene has no asset folder to drive courses from");

    /// <summary>The scene's one, made on first use.</summary>
    public static CourseMissions For(Scene scene)
    {
        var found = scene.FindObjectOfType<CourseMissions>(includeInactive: true);
        if (found != null) return found;
        var go = new GameObject("CourseMissions");
        var missions = go.AddComponent<CourseMissions>();
        scene.Attach(go, null);
        return missions;
    }

    /// <summary>Has the autopilot drive the track's course unless its mission times are known.</summary>
    public void Prove(DB.TrackInfo track)
    {
        if (track.course is not { } course || CourseTracks.HasMissions(track)) return;
        if (!_proofs.TryGetValue(course.Id, out var proof))
        {
            string assets = Assets;
            proof = Task.Run(() => CourseProving.Prove(course, assets));
            _proofs[course.Id] = proof;
        }
        _waiting.Add((track, proof));
    }

    /// <summary>What the autopilot found of a course: null while it drives (or was never asked).</summary>
    public CourseProving.Proof? Found(string courseId) =>
        _proofs.TryGetValue(courseId, out var proof) && proof.IsCompletedSuccessfully ? proof.Result : null;

    /// <summary>The autopilot is still driving the course.</summary>
    public bool IsProving(string courseId) => _proofs.TryGetValue(courseId, out var proof) && !proof.IsCompleted;

    protected override void Update()
    {
        for (int i = _waiting.Count - 1; i >= 0; i--)
        {
            var (track, proof) = _waiting[i];
            if (!proof.IsCompleted) continue;
            _waiting.RemoveAt(i);
            if (!proof.IsCompletedSuccessfully)
            {
                Services.Log.Warning($"the autopilot could not drive {track.name}: {proof.Exception?.GetBaseException().Message}");
                continue;
            }
            var found = proof.Result;
            if (!found.Finished)
            {
                Services.Log.Info($"the autopilot did not finish {track.name} ({found.Share:P0} driven); it has no mission times");
                continue;
            }
            var t = found.Track;
            CourseTracks.SetMissions(track, t.mission1, t.mission2, t.mission3, t.mission4);
            CourseShelf.For(Services).SetMissions(track.course!, t.mission1, t.mission2, t.mission3, t.mission4);
            Services.Log.Info($"mission times of {track.name}: {t.mission1:0.0} {t.mission2:0.0} {t.mission3:0.0} {t.mission4:0.0}");
        }
    }
}
