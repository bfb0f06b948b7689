using Emberlap.Desktop.Window;
using Raylib_cs;
using SceneMesh = Emberlap.Platform.Rendering.Mesh;

namespace Emberlap.Desktop.Rendering.Capture;

/// <summary>
/// Keeps the draw lists of chosen racing frames for the bench's bare peer: every <see cref="Every"/>th racing
/// frame, up to <see cref="Count"/> of them, with the meshes and textures they draw (their data as the GPU
/// holds it) and a screenshot of each (FILE-N.png), so the peer's pictures of the same lists can be compared
/// with the game's. The file is written when the window closes.
/// </summary>
internal sealed class FrameCapture(string file, ILog log)
{
    public int Every { get; init; } = 100;
    public int Count { get; init; } = 24;

    private readonly DrawList _list = new();
    private readonly Dictionary<uint, int> _staticMeshes = new();
    private readonly Dictionary<(uint Id, int Hash), int> _textures = new();
    private readonly Dictionary<uint, CapturedTexture> _texturesOfFrame = new();
    private int _racingFrames, _nextId = -1;

    /// <summary>Whether the frame being drawn is kept.</summary>
    public bool Active { get; private set; }

    public int Captured => _list.Frames.Count;

    /// <summary>Called before a frame is drawn: whether it is one to keep.</summary>
    public void BeginFrame(bool racing)
    {
        Active = false;
        if (!racing || _list.Frames.Count >= Count) return;
        _racingFrames++;
        Active = _racingFrames % Every == Every / 2;
        if (Active) UiDraw.Into = new List<UiCall>();
    }

    /// <summary>The capture's id of a GPU mesh drawn this frame (its data kept when the frame is kept; a mesh rewritten in place gets a new id each time).</summary>
    public int Note(Raylib_cs.Mesh gpu, SceneMesh mesh)
    {
        if (!Active) return (int)gpu.VaoId;
        if (mesh.Dynamic)
        {
            int id = _nextId--;
            _list.Meshes[id] = FromScene(id, mesh, gpu.TriangleCount);
            return id;
        }
        if (_staticMeshes.TryGetValue(gpu.VaoId, out int known)) return known;
        _staticMeshes[gpu.VaoId] = (int)gpu.VaoId;
        _list.Meshes[(int)gpu.VaoId] = FromGpu(gpu);
        return (int)gpu.VaoId;
    }

    /// <summary>Called after the frame is drawn, before it is shown: keeps its list, its textures and its picture.</summary>
    public void EndFrame(CapturedFrame frame, int windowWidth, int windowHeight, int widgets)
    {
        if (!Active) return;
        var ui = UiDraw.Into!;
        UiDraw.Into = null;
        Active = false;
        var kept = Copy(frame);
        kept.WindowWidth = windowWidth;
        kept.WindowHeight = windowHeight;
        kept.Widgets = widgets;
        _texturesOfFrame.Clear();
        foreach (var call in ui)
        {
            var texture = call.Texture.Id == 0 ? call.Texture : Texture(call.Texture);
            kept.Ui.Add(call with { Texture = texture });
        }
        _list.Frames.Add(kept);
        var picture = Picture(_list.Frames.Count - 1);
        if (Screenshot.Save(picture) is { } problem) log.Warning("capture: " + problem);
        log.Info($"capture: frame {_list.Frames.Count} of {Count} kept ({kept.Opaque.Count + kept.Transparent.Count} surface draws, {kept.Ui.Count} interface calls), its picture {picture}");
    }

    /// <summary>Writes the capture (call once the window's frames are over).</summary>
    public void Write()
    {
        if (_list.Frames.Count == 0)
        {
            log.Warning($"capture: no racing frame was drawn, so {file} is not written");
            return;
        }
        try
        {
            _list.Write(file);
            log.Info($"capture: {_list.Frames.Count} frames, {_list.Meshes.Count} meshes and {_list.Textures.Count} textures written to {Path.GetFullPath(file)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"capture: cannot write {file}: {e.Message}");
        }
    }

    /// <summary>The screenshot of kept frame <paramref name="index"/>.</summary>
    public string Picture(int index) => Path.ChangeExtension(file, null) + "-" + index + ".png";

    private static CapturedFrame Copy(CapturedFrame f)
    {
        var copy = new CapturedFrame
        {
            DrawWidth = f.DrawWidth, DrawHeight = f.DrawHeight, FixedTarget = f.FixedTarget, Clear = f.Clear,
            Projection = f.Projection, View = f.View, Ambient = f.Ambient, SunDirection = f.SunDirection, SunColor = f.SunColor,
            Sky = f.Sky, Outline = f.Outline, Triangles = f.Triangles, MeshDraws = f.MeshDraws,
        };
        copy.Opaque.AddRange(f.Opaque);
        copy.Transparent.AddRange(f.Transparent);
        copy.Particles.AddRange(f.Particles);
        copy.LineParameters.AddRange(f.LineParameters);
        copy.DepthNormals.AddRange(f.DepthNormals);
        return copy;
    }

    /// <summary>The capture's texture of a drawn texture: its texels read back now (a texture drawn into since, the glyph atlas, is kept again when it changed).</summary>
    private Texture2D Texture(Texture2D texture)
    {
        if (!_texturesOfFrame.TryGetValue(texture.Id, out var captured))
        {
            var image = Raylib.LoadImageFromTexture(texture);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            byte[] rgba;
            unsafe
            {
                rgba = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            }
            Raylib.UnloadImage(image);
            int hash = HashOf(rgba);
            if (!_textures.TryGetValue((texture.Id, hash), out int id))
            {
                id = _nextId--;
                _textures[(texture.Id, hash)] = id;
                var (filter, mipmaps) = UiDraw.FilterOf(texture.Id);
                _list.Textures[id] = new CapturedTexture(id, texture.Width, texture.Height, rgba, filter, mipmaps);
            }
            captured = _list.Textures[id];
            _texturesOfFrame[texture.Id] = captured;
        }
        return texture with { Id = (uint)captured.Id };
    }

    private static int HashOf(byte[] bytes)
    {
        var hash = new HashCode();
        hash.AddBytes(bytes);
        return hash.ToHashCode();
    }

    /// <summary>A mesh's data as uploaded: raylib keeps its arrays beside the GPU buffers.</summary>
    private static unsafe CapturedMesh FromGpu(Raylib_cs.Mesh gpu)
    {
        int n = gpu.VertexCount;
        return new CapturedMesh((int)gpu.VaoId,
            new ReadOnlySpan<System.Numerics.Vector3>(gpu.Vertices, n).ToArray(),
            new ReadOnlySpan<System.Numerics.Vector2>(gpu.TexCoords, n).ToArray(),
            new ReadOnlySpan<System.Numerics.Vector3>(gpu.Normals, n).ToArray(),
            new ReadOnlySpan<byte>(gpu.Colors, n * 4).ToArray(),
            new ReadOnlySpan<ushort>(gpu.Indices, gpu.TriangleCount * 3).ToArray(), gpu.TriangleCount);
    }

    /// <summary>A mesh rewritten in place: its GPU buffers hold the scene mesh's arrays (see <see cref="DynamicMesh"/>).</summary>
    private static CapturedMesh FromScene(int id, SceneMesh mesh, int triangles)
    {
        int n = mesh.Vertices.Length;
        var colors = new byte[n * 4];
        if (mesh.Colors.Length == n) GpuMeshCache.FillColors(mesh.Colors, colors);
        else colors.AsSpan().Fill(255);
        var normals = mesh.Normals.Length == n ? mesh.Normals.ToArray() : Enumerable.Repeat(System.Numerics.Vector3.UnitY, n).ToArray();
        var uvs = mesh.Uvs.Length == n ? mesh.Uvs.ToArray() : new System.Numerics.Vector2[n];
        int indexCount = mesh.Triangles.Length / 3 * 3;
        var indices = new ushort[indexCount];
        for (int i = 0; i < indexCount; i++) indices[i] = (uint)mesh.Triangles[i] < (uint)n ? (ushort)mesh.Triangles[i] : (ushort)0;
        return new CapturedMesh(id, mesh.Vertices.ToArray(), uvs, normals, colors, indices, triangles);
    }
}
