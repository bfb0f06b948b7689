/*
 * Defines the shape numbers, the authoring choices for moving blocks and the per-block state that
 * Track steps each frame. StartAnimation sets a block's total times, Update advances its current
 * ones, and StopAnimation returns it to its start.
 */
namespace Emberlap.Game.Race.Course;

public sealed partial class Track
{
    /// <summary>The 32 piece shapes; the value indexes the size table.</summary>
    public enum Shape
    {
        /// <summary>
        /// Outside the table on purpose: Track starts with it and keeps its default size unless a
        /// table shape is set.
        /// </summary>
        None = -1,
        /// <summary>
        /// PieceGeometry's table is indexed by these values too, so renumbering affects more than
        /// the sizes.
        /// </summary>
        FlatLong = 0,
        FlatShort = 1,
        FlatLeft = 2,
        FlatRight = 3,
        FlatToUp = 4,
        FlatToDown = 5,
        FlatDown = 6,
        FlatUp = 7,
        DownToFlat = 8,
        UpToFlat = 9,
        DownLeft = 10,
        DownRight = 11,
        UpLeft = 12,
        UpRight = 13,
        FlatStart = 14,
        FlatFinish = 15,
        FlatNarrowCenter = 16,
        FlatNarrowRight = 17,
        FlatNarrowLeft = 18,
        FlatNarrow = 19,
        FlatWideCenter = 20,
        FlatWideRight = 21,
        FlatWideLeft = 22,
        FlatLongEx = 23,
        FlatDownEx = 24,
        FlatUpEx = 25,
        FlatLeftEx = 26,
        FlatRightEx = 27,
        DownLeftEx = 28,
        DownRightEx = 29,
        UpLeftEx = 30,
        UpRightEx = 31,
    }

    /// <summary>Where a side's moving blocks come from; authoring data only.</summary>
    public enum PositionChange
    {
        None = 0,
        SideOut = 1,
        SideIn = 2,
        DownOut = 3,
        DownIn = 4,
        CenterOneOut = 5,
        CenterThreeOut = 6,
    }

    /// <summary>One moving block of an extreme piece.</summary>
    public sealed class AnimationInfo
    {
        /// <summary>
        /// When null, the timers still run but nothing is moved.
        /// </summary>
        public Transform? target;
        /// <summary>
        /// Sets the stagger: index 2 waits 2 × 0.3 = 0.6 seconds before sliding.
        /// </summary>
        public int index;
        public float curRuntime;
        public float totalRuntime;
        public float curDelay;
        public float totalDelay;

        /// <summary>Local to the block's parent.</summary>
        public Vector3 fromPosition;
        public Vector3 toPosition;
        /// <summary>
        /// Set once the run time exceeds the total; later steps skip the block until it is rewound.
        /// </summary>
        public bool isComplete;
    }
}
