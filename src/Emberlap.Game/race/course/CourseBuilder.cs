/*
 * Turns a course description into a tree of game objects in two passes. Build first makes the
 * pieces with BuildPiece, which lays either one road or separate left and right blocks, then adds
 * scenery and, on the finish piece, the markers. The second pass ties pieces together through
 * links and hide lists, which can name pieces further along. One material serves the whole course,
 * so the palette reaches the picture through vertex colours in the meshes. CourseResources runs
 * CourseRules.ThrowIfBroken on the description before Build gets it.
 */
using System.Globalization;
using Emberlap.Game.Race.Effects;
using Emberlap.Game.Race.State;
using Emberlap.Platform.Physics;
using Emberlap.Platform.Rendering;
using static Emberlap.Game.Race.Course.PieceDimensions;

namespace Emberlap.Game.Race.Course;

/// <summary>
/// Builds the object tree of a course from its description: the root with <see cref="TrackList"/>,
/// and per piece a "Track" + n object with <see cref="Track"/> and <see cref="TrackPath"/>, its road
/// ("Road", collider on layer 0) or moving blocks, its scenery and, on the finish piece, the markers
/// "From", "To" and "Camera". The tree is built detached; the scene wakes it when it is attached.
/// </summary>
public static class CourseBuilder
{
    public const string ROAD_NAME = "Road";
    public const string FROM_MARKER = "From";
    public const string TO_MARKER = "To";
    public const string CAMERA_MARKER = "Camera";

    /// <summary>Chase-camera position of the finish, in the finish piece's frame: ahead and to the left, looking back at the car.</summary>
    /// <summary>The chequered start line lies this far ahead of the car's start point; the finish line near the finish piece's entry.</summary>
    public const float START_LINE_AHEAD = 3f;
    /// <summary>
    /// Counted from the finish piece's own start, while START_LINE_AHEAD counts from START_OFFSET;
    /// BuildPiece turns each into an arc length for the road mesh.
    /// </summary>
    public const float FINISH_LINE = 0.6f;

    public static readonly Vector3 FinishCamera = new(-9f, 6f, FINISH_TO + 8f);

    public static GameObject Build(CourseData course)
    {
        var root = new GameObject(course.Name.Length > 0 ? course.Name : TrackList.ROOT_NAME);
        root.AddComponent<TrackList>();
        var material = new Material(course.Name, Color.White, ShadingMode.Lit) { UseVertexColors = true };

        // Kept in piece order, because Link and editorTriggerTrack are indices into this same
        // order.
        var tracks = new Track[course.Pieces.Count];
        for (int i = 0; i < course.Pieces.Count; i++)
        {
            tracks[i] = BuildPiece(course.Pieces[i], course.Palette, material, root.Transform);
        }
        // Needs the finished first pass: a link points to a later piece, and Find only sees
        // objects already under the root.
        for (int i = 0; i < course.Pieces.Count; i++)
        {
            var piece = course.Pieces[i];
            if (piece.Link >= 0 && piece.Link < tracks.Length)
            {
                // The tie is stored both ways. If several pieces link to one track, its
                // editorTriggerTrack keeps the last of them.
                tracks[i].kExtremeTrackLink = tracks[piece.Link];
                tracks[piece.Link].editorTriggerTrack = i;
            }
            foreach (var path in piece.Hide)
            {
                // A path is a piece name, a slash and a scenery name; one that finds nothing is
                // skipped here, and CourseRules reports it on the description.
                var target = root.Transform.Find(path);
                if (target != null) tracks[i].kHideList.Add(target.GameObject);
            }
        }
        return root;
    }

    private static Track BuildPiece(PieceData data, CoursePalette palette, Material material, Transform root)
    {
        var geometry = PieceGeometry.Of(data.Shape);
        var go = new GameObject(data.Name);
        go.Transform.SetParent(root, worldPositionStays: false);
        go.Transform.LocalPosition = data.Pose.Position;
        go.Transform.LocalRotation = data.Pose.Rotation;

        var track = go.AddComponent<Track>();
        track.kShape = data.Shape;
        track.kLeftTransform = data.Left?.Change ?? Track.PositionChange.None;
        track.kRightTransform = data.Right?.Change ?? Track.PositionChange.None;
        go.AddComponent<TrackPath>().Fill(geometry, data.Pose);

        // No blocks on either side means one fixed road; once a side has blocks, no whole road is
        // made and a side left null gets no surface.
        if (data.Left == null && data.Right == null)
        {
            var road = Child(go.Transform, ROAD_NAME);
            var whole = RoadMeshBuilder.Stretch.Whole(geometry);
            // Arc length of the chequered line. Other shapes pass −1, which lies before arc length
            // 0 where a piece begins.
            float checker = data.Shape switch
            {
                Track.Shape.FlatStart => START_OFFSET + START_LINE_AHEAD,
                Track.Shape.FlatFinish => FINISH_LINE,
                _ => -1f,
            };
            AddSurface(road.GameObject, RoadMeshBuilder.Visual(geometry, whole, Vector3.Zero, palette, false, data.Name, checker), RoadMeshBuilder.Collider(geometry, whole, Vector3.Zero, data.Name), material);
        }
        else
        {
            // The sides split the road's width at 0.5, and each fills its own animation list on
            // the Track.
            if (data.Left != null) BuildBlocks(go.Transform, geometry, data.Left, 0f, 0.5f, "BlockL", track.kLeftAnimationList, palette, material);
            if (data.Right != null) BuildBlocks(go.Transform, geometry, data.Right, 0.5f, 1f, "BlockR", track.kRightAnimationList, palette, material);
        }

        foreach (var item in data.Scenery)
        {
            var s = Child(go.Transform, item.Name);
            s.LocalPosition = item.Position;
            s.GameObject.AddComponent<MeshRenderer>().Set(SceneryMeshBuilder.Build(item, palette), material);
            if (item.Kind == SceneryKind.Rock) AddSway(s.GameObject, item);
        }

        if (data.Shape == Track.Shape.FlatFinish) AddFinishMarkers(go.Transform, geometry);
        return track;
    }

    /// <summary>Floating rocks sway slowly, each at its own pace so a course's rocks never move in step.</summary>
    private static void AddSway(GameObject rock, SceneryData item)
    {
        var sway = rock.AddComponent<Wheels>();
        // The seed comes from place and size alone, so a rebuilt course sways the same way. Abs
        // keeps the remainders below from going negative. X 10, Z −5 and size 2 give 2.65: angle
        // 10.65, period 0.6 + 0.85 = 1.45.
        float seed = MathF.Abs(item.Position.X * 0.37f + item.Position.Z * 0.61f + item.Size);
        sway._Angle = 8f + seed % 10f;
        sway._Period = 0.6f + seed % 0.9f;
        sway._Time = seed;
    }

    private static void BuildBlocks(Transform piece, PieceGeometry geometry, SideBlocks side, float u0, float u1, string prefix, List<Track.AnimationInfo> into, CoursePalette palette, Material material)
    {
        for (int i = 0; i < side.Blocks.Count; i++)
        {
            var block = side.Blocks[i];
            var name = prefix + i.ToString(CultureInfo.InvariantCulture);
            // Block ends may be off by the join tolerance, so they are clamped to the road: an end
            // of 20.001 on a piece 20 long becomes 20.
            var stretch = new RoadMeshBuilder.Stretch(Math.Max(0f, block.Start), Math.Min(geometry.Length, block.End), u0, u1);
            var t = Child(piece, name);
            // The mesh builders below get this same block.To, so position and meshes must change
            // together.
            t.LocalPosition = block.To;
            AddSurface(t.GameObject, RoadMeshBuilder.Visual(geometry, stretch, block.To, palette, true, name), RoadMeshBuilder.Collider(geometry, stretch, block.To, name), material);
            // The block is built in its final place; fromPosition is only recorded here, for the
            // animation.
            into.Add(new Track.AnimationInfo { target = t, index = block.Index, fromPosition = block.From, toPosition = block.To });
        }
    }

    private static void AddSurface(GameObject go, Mesh visual, Mesh collider, Material material)
    {
        go.Layer = NumDef.LAYER_DEFAULT;
        go.AddComponent<MeshRenderer>().Set(visual, material);
        go.AddComponent<MeshCollider>().Mesh = collider;
    }

    private static void AddFinishMarkers(Transform piece, PieceGeometry geometry)
    {
        var from = Child(piece, FROM_MARKER);
        from.LocalPosition = geometry.Sample(FINISH_FROM).Centre;
        var to = Child(piece, TO_MARKER);
        to.LocalPosition = geometry.Sample(FINISH_TO).Centre;
        var camera = Child(piece, CAMERA_MARKER);
        camera.LocalPosition = FinishCamera;
        // Both positions are in the piece's frame, so their difference is a valid local direction;
        // the To marker must be placed before this.
        camera.LocalRotation = MathUtil.LookRotation(to.LocalPosition - FinishCamera, Vector3.UnitY);
    }

    private static Transform Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        return go.Transform;
    }

    private static void Set(this MeshRenderer renderer, Mesh mesh, Material material)
    {
        renderer.Mesh = mesh;
        renderer.Material = material;
    }
}
