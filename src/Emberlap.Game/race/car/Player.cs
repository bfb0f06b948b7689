using Emberlap.Game.Race.Audio;
using Emberlap.Game.Race.Chase;
using Emberlap.Game.Race.Course;
using Emberlap.Game.Race.Effects;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Race.Startup;
using Emberlap.Game.Race.State;
using Emberlap.Platform.Physics;
using Emberlap.Platform.Rendering;

namespace Emberlap.Game.Race.Car;

/// <summary>
/// The player's car. While driving it is a kinematic body moved here each frame: forward at its speed,
/// turned about its up axis while a side of the screen is held, pushed along the average of its recent
/// velocities (the drift), and glued to the ground by one ray per wheel. With fewer than two wheels on
/// the ground it falls and the physics world takes over.
/// </summary>
public sealed partial class Player : Component
{
    public const float SKIDMARK_TIME = 0.3f;

    /// <summary>Recent velocities kept for the drift: one per simulation step, this many plus one.</summary>
    private const int INERTIAL_LIST_LIMIT = 60;

    public bool kIsSteeringHandle;
    public float kHandleValue;
    public float kCurrentVelocity;
    public float kCurrentWheelRot;
    public Vector3 inertialDir;
    public readonly VelocityRing inertialList = new(INERTIAL_LIST_LIMIT + 1);
    public float kBreakTime;
    public float mCurYawAngle;

    // Tuning values; the race manager sets them from the catalogue levels when it builds the car.
    public float kCurve = 8f;
    public float kMinVelocity = 5f;
    public float kMaxVelocity = 10f;
    public float kBreak = 3.5f;
    public float kAcceleration = 4f;

    public SkidMark? mLeftSkidMark;
    public SkidMark? mRightSkidMark;
    public int leftSkidMarkIndex = -1;
    public int rightSkidMarkIndex = -1;
    public ParticleEffect? mLeftSkidEmitter;
    public ParticleEffect? mRightSkidEmitter;

    public Transform? wheelLfCollider;
    public Transform? wheelRfCollider;
    public Transform? wheelLrCollider;
    public Transform? wheelRrCollider;
    public Transform? kLeftBackWheelModel;
    public Transform? kRightBackWheelModel;
    public string kLeftBackWheelPath = "";
    public string kRightBackWheelPath = "";
    public string kEditorName = "";

    public bool isWheelLfLanding = true;
    public bool isWheelRfLanding = true;
    public bool isWheelLrLanding = true;
    public bool isWheelRrLanding = true;

    public Vector3 mStartPosition;
    public Quaternion mStartRotation = Quaternion.Identity;
    public bool kIsFallen;
    public bool kIsFinish;

    public Ray mCarCenterRay;
    public Ray lfWheelRay;
    public Ray rfWheelRay;
    public Ray lrWheelRay;
    public Ray rrWheelRay;

    /// <summary>The piece the car is on; the course sets it to the start piece when it prepares itself.</summary>
    public Transform? kCurrentTrackTransform;

    public Transform? mToOfFinish;
    public Transform? finishTrackTransformFrom;
    public Transform? finishTrackTransformTo;
    public Transform? finishTrackFinishCamera;
    public PlayerCamera? mPlayerCamera;
    public Transform? kCarModelTrans;
    public float mFrontWheelDist;
    public float mRearWheelDist;

    /// <summary>Catalogue index of this car.</summary>
    public int CarId { get; set; }

    private Rigidbody? mRigidbody;
    private Vector3 mLfContact, mRfContact, mLrContact, mRrContact;

    private static readonly Vector3 Down = -Vector3.UnitY;

    // Looked up once: a per-frame look-up of the scene's single instances costs more than the drive itself.
    private StagePlayManager? mRace;
    private SoundManager? mSound;

    private StagePlayManager? Race => mRace is { IsDestroyed: false } ? mRace : mRace = StagePlayManager.Existing;

    private SoundManager? Sound => mSound is { IsDestroyed: false } ? mSound : mSound = SoundManager.instance;

    private Rigidbody Body => mRigidbody ??= GetComponent<Rigidbody>() ?? throw new InvalidOperationException($"car '{Name}' has no rigid body");

    protected override void Awake()
    {
        mRigidbody = GetComponent<Rigidbody>();
        ChangeFinishTrackInfo();
        UpLift();
    }

    protected override void Start()
    {
        mStartPosition = Transform.Position;
        mStartRotation = Transform.Rotation;
        mCarCenterRay = new Ray(Vector3.Zero, Down);
        lfWheelRay = new Ray(Vector3.Zero, Down);
        rfWheelRay = new Ray(Vector3.Zero, Down);
        lrWheelRay = new Ray(Vector3.Zero, Down);
        rrWheelRay = new Ray(Vector3.Zero, Down);
        FindParts();

        mCarCenterRay.origin = mStartPosition + Vector3.UnitY * 2f;
        if (Scene.Physics.Raycast(mCarCenterRay.origin, mCarCenterRay.direction, float.PositiveInfinity, NumDef.GROUND_MASK, out var hit))
        {
            // A collider sits under its piece; a deeper one still belongs to the nearest piece above it.
            var piece = TransformUtil.TopParentComponent<Track>(hit.Transform);
            kCurrentTrackTransform = piece?.Transform ?? hit.Transform.Parent;
        }
        ChangeFinishTrackInfo();
        mPlayerCamera = HierarchyMember.Existing?.playerCamera ?? Scene.FindObjectOfType<PlayerCamera>();
        mFrontWheelDist = Vector3.Distance(wheelLfCollider!.Position, wheelRfCollider!.Position);
        mRearWheelDist = Vector3.Distance(wheelLrCollider!.Position, wheelRrCollider!.Position);
    }

    /// <summary>Finds the named children of the car resource; a missing one is a resource error.</summary>
    private void FindParts()
    {
        wheelLfCollider = Child("Wheel_LF_Collider");
        wheelRfCollider = Child("Wheel_RF_Collider");
        wheelLrCollider = Child("Wheel_LB_Collider");
        wheelRrCollider = Child("Wheel_RB_Collider");
        mLeftSkidEmitter = Child("SkidSmoke_LB").GameObject.GetComponent<ParticleEffect>()
            ?? throw new InvalidDataException($"car '{Name}': SkidSmoke_LB has no particle effect");
        mRightSkidEmitter = Child("SkidSmoke_RB").GameObject.GetComponent<ParticleEffect>()
            ?? throw new InvalidDataException($"car '{Name}': SkidSmoke_RB has no particle effect");
        kCarModelTrans = Child("Model");
        kLeftBackWheelModel = Child(StripEditorName(kLeftBackWheelPath));
        kRightBackWheelModel = Child(StripEditorName(kRightBackWheelPath));
    }

    private string StripEditorName(string path) => kEditorName.Length == 0 ? path : path.Replace(kEditorName + "/", "", StringComparison.Ordinal);

    private Transform Child(string path) =>
        Transform.Find(path) ?? throw new InvalidDataException($"car '{Name}' lacks the child '{path}'");

    protected override void OnEnable()
    {
        Scene.Touch.TouchDown += On_TouchDown;
        Scene.Touch.TouchUp += On_TouchUp;
    }

    protected override void OnDisable()
    {
        Scene.Touch.TouchDown -= On_TouchDown;
        Scene.Touch.TouchUp -= On_TouchUp;
        foreach (var mark in new[] { mLeftSkidMark, mRightSkidMark })
        {
            if (mark == null || mark.IsDestroyed) continue;
            mark.Reset();
            if (mark.IsInScene) Scene.Destroy(mark.GameObject);
        }
    }

    protected override void OnDestroy()
    {
        if (!IsInScene) return;
        Scene.Touch.TouchDown -= On_TouchDown;
        Scene.Touch.TouchUp -= On_TouchUp;
    }

    /// <summary>Called once after the car is built: the skid ribbons leave the car and live in world space.</summary>
    public void Prepare()
    {
        mLeftSkidMark = PrepareSkidMark("LeftSkidMark");
        mRightSkidMark = PrepareSkidMark("RightSkidMark");
    }

    private SkidMark PrepareSkidMark(string name)
    {
        var holder = Child(name);
        var mark = holder.GameObject.GetComponent<SkidMark>() ?? throw new InvalidDataException($"car '{Name}': {name} has no skid mark");
        holder.SetParent(null);
        holder.Position = Vector3.Zero;
        holder.Rotation = Quaternion.Identity;
        mark.CreateMeshInfo();
        return mark;
    }

    /// <summary>Reads the finish piece's markers, when the race has a finish piece.</summary>
    public void ChangeFinishTrackInfo()
    {
        var finish = Race?.kFinishTrack;
        if (finish == null || finish.IsDestroyed) return;
        finishTrackTransformFrom = finish.Transform.Find("From");
        finishTrackTransformTo = finish.Transform.Find("To");
        finishTrackFinishCamera = finish.Transform.Find("Camera");
    }

    /// <summary>Puts the car at (0, 2, 0) facing world +z, at rest.</summary>
    public void UpLift()
    {
        if (mRigidbody != null)
        {
            mRigidbody.Velocity = Vector3.Zero;
            mRigidbody.AngularVelocity = Vector3.Zero;
            mRigidbody.FreezeRotation = true;
        }
        Transform.Position = new Vector3(0, 2, 0);
        Transform.Rotation = Quaternion.Identity;
    }

    public void SetPhysic(bool isOn, bool rot)
    {
        var body = Body;
        body.FreezeRotation = rot;
        if (body.UseGravity && !isOn)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        body.UseGravity = isOn;
        body.IsKinematic = !isOn;
    }

    /// <param name="rate">How fast the clock that drives it runs (the replay viewer's speed; 1 in a live run).</param>
    public void SetTimeScale(bool down, float rate = 1f)
    {
        Time.TimeScale = MathUtil.Lerp(Time.TimeScale, down ? GameSetDef.HANDLE_TIME_SCALE : 1f, Time.DeltaTime * 10f * rate);
    }

    /// <summary>Back to the start of a run: start pose, at rest, effects off.</summary>
    public void Reset()
    {
        if (kCarModelTrans != null) kCarModelTrans.LocalRotation = Quaternion.Identity;
        mCurYawAngle = 0;
        Transform.Position = mStartPosition;
        Transform.Rotation = mStartRotation;
        kBreakTime = 0;
        kHandleValue = 0;
        kCurrentVelocity = 0;
        kCurrentWheelRot = 0;
        SetPhysic(false, false);
        kIsSteeringHandle = false;
        mOneSwitchNextRight = false;
        mLeftSkidMark?.Reset();
        mRightSkidMark?.Reset();
        mLeftSkidEmitter?.Stop();
        mRightSkidEmitter?.Stop();
        leftSkidMarkIndex = -1;
        rightSkidMarkIndex = -1;
        if (mLeftSkidEmitter != null) mLeftSkidEmitter.Loop = true;
        if (mRightSkidEmitter != null) mRightSkidEmitter.Loop = true;
        var sound = Sound;
        sound?.Skid(false, false);
        sound?.Skid(false, true);
        inertialList.Clear();
        inertialDir = Vector3.Zero;
        kIsFallen = false;
        kIsFinish = false;
        kCurrentTrackTransform = Race?.kStartTrack?.Transform ?? kCurrentTrackTransform;
        mPlayerCamera?.SetMode(PlayerCamera.Mode.Top);
        isWheelLfLanding = isWheelRfLanding = isWheelLrLanding = isWheelRrLanding = true;
    }
}
