/*
 * Follows which track piece the car is on and plays the finish. TrackDetection, called from
 * Update, finds the piece under the first grounded wheel, swaps the hidden scenery and adds the
 * length of the piece just left. Reaching the finish piece calls Finish, which places car and
 * camera and stores the target that FinishMove then eases towards, frame by frame. Driving,
 * falling and the finish move share LeftSkid and RightSkid for ribbon, smoke and sound.
 */
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Chase;
using Emberlap.Game.Race.Course;
using Emberlap.Game.Race.Effects;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Race.Startup;
using Emberlap.Game.Race.State;

namespace Emberlap.Game.Race.Car;

// Which piece the car is on, the finish, and the finish move.
public sealed partial class Player
{
    /// <summary>Shown when a finish opens the next track and the screen texts are not loaded.</summary>
    public const string NEW_TRACK_FALLBACK_TEXT = "New Track Open!";

    private void TrackDetection()
    {
        // Without a starting piece nothing is tracked, so one must be set before the run.
        if (kCurrentTrackTransform == null) return;
        if (!FirstGroundHit(out var hit)) return;
        var piece = TransformUtil.TopParentComponent<Track>(hit.Transform);
        // Ground that lies below no piece leaves the car on the piece it was on.
        if (piece == null || piece.Transform == kCurrentTrackTransform) return;

        var race = Race;
        var current = kCurrentTrackTransform.GameObject.GetComponent<Track>();
        if (current != null)
        {
            // The old piece's objects come back before the new piece's are hidden, so an object in
            // both lists ends up hidden. A piece's length counts only once the car leaves it.
            SetActive(current.kHideList, true);
            race?.AddDrivenLength(current.kTrackSize);
        }
        kCurrentTrackTransform = piece.Transform;
        piece.kExtremeTrackLink?.StartAnimation();
        SetActive(piece.kHideList, false);

        // Reached only when the piece changes, so standing on the finish piece does not finish
        // again.
        if (race != null && race.kFinishTrack == piece) Finish(race);
    }

    private bool FirstGroundHit(out Emberlap.Platform.Physics.RaycastHit hit)
    {
        var physics = Scene.Physics;
        // The first wheel to hit decides, so the car counts as on a new piece once its left-front
        // wheel is over it. The rays are cast here because the landing flags are refreshed only in
        // a live run.
        foreach (var wheel in WheelsInOrder())
        {
            if (wheel == null) continue;
            if (physics.Raycast(wheel.Position + Vector3.UnitY, Down, 3f, NumDef.GROUND_MASK, out hit)) return true;
        }
        hit = default;
        return false;
    }

    private WheelOrder WheelsInOrder() => new(this);

    /// <summary>Left-front, right-front, left-rear, right-rear, without an allocation per frame.</summary>
    private readonly struct WheelOrder(Player car)
    {
        /// <summary>
        /// foreach finds this method by its shape, so the struct needs no interface and is not
        /// boxed.
        /// </summary>
        public Enumerator GetEnumerator() => new(car);

        public struct Enumerator(Player car)
        {
            /// <summary>
            /// Starts before the first wheel, as MoveNext runs before Current is read; indices 0 to
            /// 3 are valid.
            /// </summary>
            private int _index = -1;
            public bool MoveNext() => ++_index < 4;
            public readonly Transform? Current => _index switch
            {
                0 => car.wheelLfCollider,
                1 => car.wheelRfCollider,
                2 => car.wheelLrCollider,
                _ => car.wheelRrCollider,
            };
        }
    }

    private static void SetActive(List<GameObject>? objects, bool on)
    {
        // A piece may have no list, and empty entries in one are skipped.
        if (objects == null) return;
        for (int i = 0; i < objects.Count; i++) objects[i]?.SetActive(on);
    }

    private void Finish(StagePlayManager race)
    {
        // Update tests this flag straight after TrackDetection, so steering and driving stop
        // within the same frame.
        kIsFinish = true;
        race.CarFinished();

        mToOfFinish = finishTrackTransformTo;
        if (finishTrackFinishCamera != null && mPlayerCamera != null)
        {
            mPlayerCamera.Transform.Position = finishTrackFinishCamera.Position;
        }
        mPlayerCamera?.SetMode(PlayerCamera.Mode.Finish);
        if (finishTrackTransformFrom != null)
        {
            var from = finishTrackTransformFrom.Position;
            // Snaps to the start of the finish move in X and Z but keeps the car's own height.
            Transform.Position = new Vector3(from.X, Transform.Position.Y, from.Z);
            Transform.Rotation = finishTrackTransformFrom.Rotation;
        }

        mLeftSkidMark?.Reset();
        mRightSkidMark?.Reset();
        SetPhysic(false, false);
    }

    /// <summary>The "new course" notice from the screen texts, or the fixed fallback.</summary>
    internal static string NewTrackText() => GameDataText.Get("TRACK.NEWCOURSE", "content") ?? NEW_TRACK_FALLBACK_TEXT;

    /// <summary>One frame of the scripted move over the finish piece; <paramref name="timeRatio"/> runs 0..1.</summary>
    public void FinishMove(float timeRatio)
    {
        // A replay's finish runs at the replay viewer's speed.
        float dt = Time.DeltaTime * (Race is { kIsRecord: true } replay ? replay.ReplayRate : 1f);
        if (timeRatio <= 0)
        {
            // Finish has reset the ribbons, so mark indices from the drive no longer apply. The
            // move must therefore begin with a call at ratio 0 or less.
            leftSkidMarkIndex = -1;
            rightSkidMarkIndex = -1;
            if (mLeftSkidMark != null) mLeftSkidMark.kAutoHide = false;
            if (mRightSkidMark != null) mRightSkidMark.kAutoHide = false;
        }
        if (mToOfFinish != null)
        {
            var to = mToOfFinish.Position;
            // dt is the share of the remaining gap covered this frame, so the car slows as it
            // nears the target: at dt 0.02 it closes 2% of what is left. The height is kept.
            Transform.Position = MathUtil.Lerp(Transform.Position, new Vector3(to.X, Transform.Position.Y, to.Z), dt);
            Transform.Rotation = MathUtil.Lerp(Transform.Rotation, mToOfFinish.Rotation, dt);
        }
        // Runs from 0.7 to 1.7 over the move, past the 1 at which driving caps kBreakTime, so the
        // marks grow stronger towards the end.
        LeftSkid(true, timeRatio + 0.7f, true);
        RightSkid(true, timeRatio + 0.7f, true);
    }

    public void LeftSkid(bool landing, float breakTime, bool skidMark) =>
        Skid(landing, breakTime, skidMark, kLeftBackWheelModel, mLeftSkidMark, ref leftSkidMarkIndex, mLeftSkidEmitter, right: false);

    public void RightSkid(bool landing, float breakTime, bool skidMark) =>
        Skid(landing, breakTime, skidMark, kRightBackWheelModel, mRightSkidMark, ref rightSkidMarkIndex, mRightSkidEmitter, right: true);

    /// <summary>
    /// A skid with marks allowed draws, smokes and sounds; no skid stops smoke and sound. A skid
    /// with skidMark false changes nothing.
    /// </summary>
    private void Skid(bool landing, float breakTime, bool skidMark, Transform? wheel, SkidMark? ribbon, ref int index, Emberlap.Platform.Rendering.ParticleEffect? smoke, bool right)
    {
        bool skidding = breakTime >= SKIDMARK_TIME && landing;
        if (skidding && skidMark)
        {
            if (wheel == null) return;
            // With no ground within the ray, smoke and sound stay as they were.
            if (!Scene.Physics.Raycast(wheel.Position + Vector3.UnitY, Down, 10f, NumDef.GROUND_MASK, out var hit)) return;
            var p = hit.Point;
            // Strength is 0 at SKIDMARK_TIME and reaches 1 at 0.7 above it. The returned index
            // goes back in on the next call, so each side needs its own. The mark is lifted 0.1 to
            // keep it clear of the road surface.
            if (ribbon != null) index = ribbon.AddSkidMark(new Vector3(p.X, p.Y + 0.1f, p.Z), Vector3.UnitY, (breakTime - SKIDMARK_TIME) / 0.7f, 0.4f, index);
            if (smoke != null)
            {
                smoke.Transform.Position = new Vector3(p.X, p.Y + 0.2f, p.Z);
                // Skid runs every frame, so smoke already playing is left alone.
                if (!smoke.IsPlaying) smoke.Play();
            }
            Sound?.Skid(true, right);
        }
        else if (!skidding)
        {
            smoke?.Stop();
            Sound?.Skid(false, right);
        }
    }
}
