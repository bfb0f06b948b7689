/*
 * Tests the timed blocks of a track piece and the size a piece takes from its shape. A helper
 * builds a lone piece with blocks in a new scene and ticks it once; the tests then start or stop
 * the animation and step the host by hand, so elapsed time is simply the number of ticks times the
 * frame length. Extreme shapes keep and move their blocks, while an ordinary shape drops them from
 * its lists. The last test needs no ticks, because attaching the piece is enough to set its size.
 */
using Emberlap.Platform.Scenes;
using System.Numerics;
using Emberlap.Platform;
using TrackPiece = Emberlap.Game.Race.Course.Track;

namespace Emberlap.Game.Tests.Race.Course;

public class MovingBlockTests
{
    private const float Frame = 0.01f;

    /// <summary>An extreme piece with blocks of the given indices on its left side and one block on its right.</summary>
    private static (SceneHost Host, TrackPiece Piece) PieceWithBlocks(TrackPiece.Shape shape, params int[] leftIndices)
    {
        var (scene, host, _) = CourseFixture.NewScene();
        var go = new GameObject("Track0");
        var piece = go.AddComponent<TrackPiece>();
        // The shape and the lists are filled before the piece is attached, since the piece acts on
        // them while it is being set up.
        piece.kShape = shape;
        for (int i = 0; i < leftIndices.Length; i++) piece.kLeftAnimationList.Add(Block(go, "L" + i, leftIndices[i], i));
        piece.kRightAnimationList.Add(Block(go, "R0", 0, 5));
        scene.Attach(go, null);
        // After this tick an extreme piece has its blocks waiting at fromPosition, and an ordinary
        // one has emptied its lists.
        host.Tick(Frame);
        return (host, piece);
    }

    private static TrackPiece.AnimationInfo Block(GameObject piece, string name, int index, int slot)
    {
        var block = new GameObject(name);
        block.Transform.SetParent(piece.Transform, worldPositionStays: false);
        // The block is placed at its toPosition, ten units above fromPosition, so a test can see
        // whether the piece has moved it. The slot only keeps the blocks apart along x.
        block.Transform.LocalPosition = new Vector3(slot, 0, 0);
        return new TrackPiece.AnimationInfo { target = block.Transform, index = index, fromPosition = new Vector3(slot, -10, 0), toPosition = new Vector3(slot, 0, 0) };
    }

    [Fact]
    public void Blocks_start_three_tenths_of_a_second_apart_by_index_and_each_slides_in_for_two_tenths()
    {
        // The delay is index times 0.3 s and the slide takes 0.2 s, so index 2 starts at 0.6 s and
        // is done at 0.8 s, well inside the 1.2 s of the loop below.
        var (host, piece) = PieceWithBlocks(TrackPiece.Shape.FlatLongEx, 0, 1, 2);
        var blocks = piece.kLeftAnimationList;
        Assert.All(blocks, b => Assert.Equal(b.fromPosition, b.target!.LocalPosition));

        piece.StartAnimation();
        // NaN stands for "not seen moving yet", because 0 is a valid start time for index 0.
        // Completion can use 0 for that, as t is already one frame long at the first check.
        var started = new[] { float.NaN, float.NaN, float.NaN };
        var completed = new float[3];
        float t = 0f;
        for (int frame = 0; frame < 120; frame++)
        {
            host.Tick(Frame);
            t += Frame;
            for (int i = 0; i < 3; i++)
            {
                // The movement shows only after the tick that made it, so the start is dated one
                // frame back, to the beginning of that tick.
                if (float.IsNaN(started[i]) && blocks[i].target!.LocalPosition != blocks[i].fromPosition) started[i] = t - Frame;
                if (completed[i] == 0f && blocks[i].isComplete) completed[i] = t;
            }
        }
        for (int i = 0; i < 3; i++)
        {
            // Times to within a frame: a block starts moving in the frame its delay runs out.
            Assert.InRange(started[i], i * 0.3f - Frame * 1.5f, i * 0.3f + Frame * 1.5f);
            Assert.InRange(completed[i], i * 0.3f + 0.2f - Frame * 1.5f, i * 0.3f + 0.2f + Frame * 1.5f);
            Assert.Equal(blocks[i].toPosition, blocks[i].target!.LocalPosition);
        }
        Assert.True(piece.kRightAnimationList[0].isComplete);
    }

    [Fact]
    public void Starting_completed_blocks_again_leaves_them_in_place_until_they_are_stopped()
    {
        var (host, piece) = PieceWithBlocks(TrackPiece.Shape.UpRightEx, 0, 1);
        piece.StartAnimation();
        // 60 frames are 0.6 s, and the last block, index 1, is done at 0.3 + 0.2 = 0.5 s.
        for (int i = 0; i < 60; i++) host.Tick(Frame);
        Assert.All(piece.kLeftAnimationList, b => Assert.True(b.isComplete));

        // A second start must not replay blocks that are already complete; only StopAnimation
        // makes them ready to slide in again.
        piece.StartAnimation();
        host.Tick(Frame);
        Assert.All(piece.kLeftAnimationList, b =>
        {
            Assert.True(b.isComplete);
            Assert.Equal(b.toPosition, b.target!.LocalPosition);
        });

        piece.StopAnimation();
        Assert.False(piece.mIsAnimationUpdate);
        Assert.All(piece.kLeftAnimationList.Concat(piece.kRightAnimationList), b =>
        {
            Assert.False(b.isComplete);
            // The timers go back to zero along with the flag and the position; time left in them
            // would shorten the delay or the slide of the next start.
            Assert.Equal((0f, 0f), (b.curDelay, b.curRuntime));
            Assert.Equal(b.fromPosition, b.target!.LocalPosition);
        });
        // One more tick shows that a stopped piece does not carry on moving its blocks.
        host.Tick(Frame);
        Assert.Equal(piece.kLeftAnimationList[0].fromPosition, piece.kLeftAnimationList[0].target!.LocalPosition);
    }

    [Fact]
    public void A_piece_of_an_ordinary_shape_drops_its_blocks_and_never_moves_them()
    {
        var (host, piece) = PieceWithBlocks(TrackPiece.Shape.FlatLong, 0);
        Assert.Empty(piece.kLeftAnimationList);
        Assert.Empty(piece.kRightAnimationList);
        var block = piece.Transform.Find("L0")!;
        // L0 was made in slot 0, so the zero vector is the place it was given, not the
        // fromPosition ten units below.
        Assert.Equal(Vector3.Zero, block.LocalPosition);
        piece.StartAnimation();
        // Half a second would be enough for an index 0 block to finish its 0.2 s slide if the
        // piece still moved it.
        host.Tick(0.5f);
        Assert.Equal(Vector3.Zero, block.LocalPosition);
    }

    [Theory]
    [InlineData(TrackPiece.Shape.FlatLong, 3.5f)]
    [InlineData(TrackPiece.Shape.FlatShort, 1.0f)]
    [InlineData(TrackPiece.Shape.FlatRight, 1.5f)]
    [InlineData(TrackPiece.Shape.FlatToDown, 1.0f)]
    [InlineData(TrackPiece.Shape.UpLeft, 5.0f)]
    [InlineData(TrackPiece.Shape.FlatFinish, 3.5f)]
    [InlineData(TrackPiece.Shape.FlatNarrow, 5.0f)]
    [InlineData(TrackPiece.Shape.FlatWideLeft, 1.5f)]
    [InlineData(TrackPiece.Shape.UpRightEx, 5.0f)]
    [InlineData(TrackPiece.Shape.None, 2.25f)]
    [InlineData((TrackPiece.Shape)32, 2.25f)]
    public void A_piece_takes_its_size_from_its_shape_and_keeps_the_authored_size_outside_the_table(TrackPiece.Shape shape, float size)
    {
        var (scene, _, _) = CourseFixture.NewScene();
        var go = new GameObject("Track0");
        var piece = go.AddComponent<TrackPiece>();
        piece.kShape = shape;
        // 2.25 differs from the sizes expected for the known shapes, so a kept value cannot be
        // mistaken for one from the table. None and the undefined value 32 must leave it alone.
        piece.kTrackSize = 2.25f;
        scene.Attach(go, null);
        Assert.Equal(size, piece.kTrackSize);
        Assert.Equal(TrackPiece.TARGET_FRAME_RATE, scene.Time.TargetFrameRate);
    }
}
