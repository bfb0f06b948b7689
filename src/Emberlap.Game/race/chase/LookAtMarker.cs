using Emberlap.Game.Race.Flow;
using Emberlap.Game.Race.Startup;
using Emberlap.Platform.Rendering;

namespace Emberlap.Game.Race.Chase;

/// <summary>
/// The car's "LookAt" marker, the point the chase camera aims at. Where it was placed on the car (far ahead on the
/// road) is where it stays while a run is readied or under way, so that in a bend both edges of the road ahead are
/// in the picture. That place puts the car low in the picture, under the menus' buttons; so while the camera rests
/// between runs the marker moves along the car's heading to where aiming at it shows the car at the height of the
/// picture the screens ask for (<see cref="PlayerCamera.kRestCarHeight"/>). It glides between the two, in real
/// time so that it moves under a paused game too, and is back at its racing place from the run's first frame.
/// </summary>
public sealed class LookAtMarker : Component
{
    /// <summary>Seconds in which the marker covers about two thirds of the way left to its place.</summary>
    public const float GLIDE_TIME_CONSTANT = 0.12f;

    /// <summary>How close to its place the marker is put there.</summary>
    private const float SNAP_DISTANCE = 0.01f;

    /// <summary>The marker's place while racing: where it was placed on the car.</summary>
    public Vector3 mRacingPosition;

    private bool mPlaced;
    private Camera? mLens;
    private PlayerCamera? mLensOf;

    protected override void Awake() => mRacingPosition = Transform.LocalPosition;

    protected override void Update()
    {
        var chase = HierarchyMember.Existing?.playerCamera;
        var target = mRacingPosition;
        if (chase is { IsResting: true } && RestDistance(chase) is { } ahead) target = new Vector3(0f, 0f, ahead);
        var current = Transform.LocalPosition;
        // A run that is driving aims where it always did from its first frame; a new car starts in place.
        bool snap = !mPlaced || StagePlayManager.Existing?.kIsPlay == true || Vector3.Distance(current, target) <= SNAP_DISTANCE;
        mPlaced = true;
        Transform.LocalPosition = snap ? target : Vector3.Lerp(current, target, 1f - MathF.Exp(-Time.UnscaledDeltaTime / GLIDE_TIME_CONSTANT));
    }

    /// <summary>
    /// How far ahead of the car, on the ground along its heading, the camera must aim to show the car at
    /// <see cref="PlayerCamera.kRestCarHeight"/> of the picture from where the camera is now; null when the camera
    /// is not above and behind the car (no such place).
    /// </summary>
    public float? RestDistance(PlayerCamera chase)
    {
        var car = Transform.Parent;
        if (car == null || (mLens == null || mLensOf != chase) && (mLens = (mLensOf = chase).GameObject.GetComponentInChildren<Camera>(includeInactive: true)) == null) return null;
        var heading = new Vector3(car.Forward.X, 0f, car.Forward.Z);
        if (heading.LengthSquared() < 1e-6f) return null;
        heading = Vector3.Normalize(heading);
        var toCar = car.Position - chase.Transform.Position;
        float behind = Vector3.Dot(toCar, heading), above = -toCar.Y;
        if (behind <= 0f || above <= 0f) return null;
        // The car lies below the picture's centre by the angle whose tangent is its place there times the half height's.
        float below = MathF.Atan((2f * chase.kRestCarHeight - 1f) * MathF.Tan(mLens.FieldOfView * MathF.PI / 360f));
        float pitch = MathF.Atan2(above, behind) - below;
        if (pitch <= 0.01f) return null;
        return above / MathF.Tan(pitch) - behind;
    }
}
