namespace Emberlap.Game.Race.Course;

/// <summary>
/// One piece of a course. It knows its shape and size, the scenery to hide while the car is on it, and
/// (on the extreme pieces) the blocks that slide into place once a linked piece is entered.
/// </summary>
public sealed partial class Track : Component
{
    public const float EX_TRACK_MOVE_TIME = 0.2f;
    public const float EX_TRACK_DELAY_TIME = 0.3f;

    /// <summary>The frame rate the game asks the host for once a course exists.</summary>
    public const int TARGET_FRAME_RATE = 300;

    public Shape kShape = Shape.None;

    /// <summary>The piece's share of the course length; taken from the shape table at creation.</summary>
    public float kTrackSize = 1f;

    /// <summary>Switched off while this piece is the car's current piece, on again when it leaves.</summary>
    public List<GameObject> kHideList = new();

    public List<AnimationInfo> kLeftAnimationList = new();
    public List<AnimationInfo> kRightAnimationList = new();

    /// <summary>The piece whose moving blocks start when the car enters this one.</summary>
    public Track? kExtremeTrackLink;

    public bool mIsAnimationUpdate;

    // Authoring data of the course tool; the game never reads them.
    public PositionChange kLeftTransform = PositionChange.None;
    public PositionChange kRightTransform = PositionChange.None;
    public int editorTriggerTrack;

    protected override void Awake()
    {
        Time.TargetFrameRate = TARGET_FRAME_RATE;
        if (TrackShapes.IsTableShape(kShape)) kTrackSize = TrackShapes.SizeOf(kShape);
    }

    protected override void Start()
    {
        if (!TrackShapes.IsExtreme(kShape))
        {
            kLeftAnimationList.Clear();
            kRightAnimationList.Clear();
        }
        PlaceAtStart(kLeftAnimationList);
        PlaceAtStart(kRightAnimationList);
    }

    protected override void Update()
    {
        if (!mIsAnimationUpdate) return;
        float dt = Time.DeltaTime;
        StepBlocks(kLeftAnimationList, dt);
        StepBlocks(kRightAnimationList, dt);
    }

    /// <summary>Starts the moving blocks; progress already made is kept, so completed blocks stay in place.</summary>
    public void StartAnimation()
    {
        mIsAnimationUpdate = true;
        Arm(kLeftAnimationList);
        Arm(kRightAnimationList);
    }

    /// <summary>Puts every block back where it waits and forgets its progress.</summary>
    public void StopAnimation()
    {
        mIsAnimationUpdate = false;
        Rewind(kLeftAnimationList);
        Rewind(kRightAnimationList);
    }

    private static void Arm(List<AnimationInfo> blocks)
    {
        for (int i = 0; i < blocks.Count; i++)
        {
            var block = blocks[i];
            block.totalRuntime = EX_TRACK_MOVE_TIME;
            block.totalDelay = block.index * EX_TRACK_DELAY_TIME;
        }
    }

    private static void Rewind(List<AnimationInfo> blocks)
    {
        for (int i = 0; i < blocks.Count; i++)
        {
            var block = blocks[i];
            if (block.target != null) block.target.LocalPosition = block.fromPosition;
            block.curRuntime = 0f;
            block.curDelay = 0f;
            block.isComplete = false;
        }
    }

    private static void PlaceAtStart(List<AnimationInfo> blocks)
    {
        for (int i = 0; i < blocks.Count; i++)
        {
            var block = blocks[i];
            if (block.target != null) block.target.LocalPosition = block.fromPosition;
        }
    }

    private static void StepBlocks(List<AnimationInfo> blocks, float dt)
    {
        for (int i = 0; i < blocks.Count; i++)
        {
            var block = blocks[i];
            if (block.isComplete) continue;
            block.curDelay += dt;
            if (block.curDelay < block.totalDelay) continue;
            block.curRuntime += dt;
            float ratio = block.totalRuntime > 0f ? block.curRuntime / block.totalRuntime : 1f;
            if (ratio > 1f)
            {
                block.isComplete = true;
                ratio = 1f;
            }
            if (ratio < 0f) ratio = 0f;
            if (block.target != null) block.target.LocalPosition = block.fromPosition + (block.toPosition - block.fromPosition) * ratio;
        }
    }
}
