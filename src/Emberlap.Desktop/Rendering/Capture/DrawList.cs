using System.Numerics;
using Raylib_cs;

namespace Emberlap.Desktop.Rendering.Capture;

/// <summary>Which of the scene's surface programs a draw goes through.</summary>
internal enum SurfaceKind : byte { Flat, Smooth }

/// <summary>
/// One mesh draw of the scene: the GPU mesh (<see cref="Gpu"/>, known in a capture by <see cref="Mesh"/>), the
/// program and its surface uniforms, where it is placed (raylib's column-major order), and whether it replaced
/// what was behind it (drawn without blending).
/// </summary>
internal readonly record struct SurfaceDraw(int Mesh, Raylib_cs.Mesh Gpu, SurfaceKind Program, Vector4 BaseColor, float UseVertexColors, float Lit, Matrix4x4 Model, bool Replace);

/// <summary>The sky program's uniforms for the frame.</summary>
internal readonly record struct SkyDraw(Vector3 Right, Vector3 Up, Vector3 Forward, Vector2 TanHalfFov, Vector3 Horizon, Vector3 TowardsTop, Vector3 TowardsBottom);

/// <summary>One particle quad as drawn: four corners with their texture coordinates, one colour.</summary>
internal readonly record struct ParticleQuad(Vector3 A, Vector3 B, Vector3 C, Vector3 D, Vector4 Color);

internal enum UiOp : byte { Texture, Rectangle, Rounded, RectanglePro, Triangle, ScissorBegin, ScissorEnd, ShapesTexture, ShapesDefault, Text }

/// <summary>One call of the interface's drawing, with its arguments as given to the window library (a texture's id in a capture, the texture itself to draw).</summary>
internal readonly record struct UiCall(UiOp Op, Texture2D Texture, Rectangle Source, Rectangle Dest, Vector2 Origin, float Rotation, Color Color, Vector2 A, Vector2 B, Vector2 C, float Value, int Count, string? Text);

/// <summary>One of the outline effect's line parameters: a float or a four-vector uniform.</summary>
internal readonly record struct LineParameter(string Name, bool IsFloat, Vector4 Value);

/// <summary>
/// One drawn frame of the game as the window library was asked to draw it: the target it went to, the scene's
/// camera and light, every mesh draw with its program and uniforms in order, the sky, the transparent surfaces,
/// the particles, the outline effect's passes and every interface call. Written by the game's renderer
/// (<c>FrameCapture</c>) and drawn again by the bench's bare peer.
/// </summary>
internal sealed class CapturedFrame
{
    /// <summary>The window's size, the size the picture was drawn at, and where (a fixed-size picture letterboxed into the window, or straight into it).</summary>
    public int WindowWidth, WindowHeight, DrawWidth, DrawHeight;
    public bool FixedTarget;
    public Color Clear;
    public Matrix4x4 Projection, View;
    public Vector3 Ambient, SunDirection, SunColor;
    public readonly List<SurfaceDraw> Opaque = new();
    public SkyDraw? Sky;
    public readonly List<SurfaceDraw> Transparent = new();
    public readonly List<ParticleQuad> Particles = new();
    /// <summary>Whether the frame went through the outline effect: its line parameters, and its depth-normal pass draws <see cref="DepthNormals"/>.</summary>
    public bool Outline;
    public readonly List<LineParameter> LineParameters = new();
    public readonly List<SurfaceDraw> DepthNormals = new();
    public readonly List<UiCall> Ui = new();
    /// <summary>What the game counted for the frame: triangles and mesh draws (sky aside), widgets.</summary>
    public int Triangles, MeshDraws, Widgets;

    /// <summary>Empties the lists for the next frame (keeping their room).</summary>
    public void Reset()
    {
        Opaque.Clear();
        Transparent.Clear();
        Particles.Clear();
        DepthNormals.Clear();
        LineParameters.Clear();
        Ui.Clear();
        Sky = null;
        Outline = false;
        FixedTarget = false;
        Triangles = MeshDraws = Widgets = 0;
    }
}

/// <summary>A GPU mesh's vertex data as uploaded (raylib's layout), and the triangles drawn of it.</summary>
internal sealed record CapturedMesh(int Id, Vector3[] Positions, Vector2[] Uvs, Vector3[] Normals, byte[] Colors, ushort[] Indices, int Triangles);

/// <summary>A texture's texels as the GPU holds them (RGBA, 8 bits each), its filter and whether it has mipmaps.</summary>
internal sealed record CapturedTexture(int Id, int Width, int Height, byte[] Rgba, TextureFilter Filter, bool Mipmaps);

/// <summary>A capture: its frames, and every mesh and texture they draw.</summary>
internal sealed class DrawList
{
    private const string Magic = "emberlap draw list 1";

    public readonly List<CapturedFrame> Frames = new();
    public readonly Dictionary<int, CapturedMesh> Meshes = new();
    public readonly Dictionary<int, CapturedTexture> Textures = new();

    public void Write(string file)
    {
        using var stream = File.Create(file);
        using var w = new BinaryWriter(stream);
        w.Write(Magic);
        w.Write(Meshes.Count);
        foreach (var m in Meshes.Values)
        {
            w.Write(m.Id);
            w.Write(m.Triangles);
            WriteArray(w, m.Positions);
            WriteArray(w, m.Uvs);
            WriteArray(w, m.Normals);
            WriteArray(w, m.Colors);
            WriteArray(w, m.Indices);
        }
        w.Write(Textures.Count);
        foreach (var t in Textures.Values)
        {
            w.Write(t.Id);
            w.Write(t.Width);
            w.Write(t.Height);
            w.Write((int)t.Filter);
            w.Write(t.Mipmaps);
            WriteArray(w, t.Rgba);
        }
        w.Write(Frames.Count);
        foreach (var f in Frames) WriteFrame(w, f);
    }

    /// <summary>
    /// Reads a capture: its meshes and textures first, each handed to <paramref name="upload"/> and
    /// <paramref name="load"/> to make the GPU objects its frames then draw with.
    /// </summary>
    public static DrawList Read(string file, Func<CapturedMesh, Raylib_cs.Mesh> upload, Func<CapturedTexture, Texture2D> load)
    {
        using var stream = File.OpenRead(file);
        using var r = new BinaryReader(stream);
        if (r.ReadString() != Magic) throw new InvalidDataException($"{file} is not a draw list");
        var list = new DrawList();
        var gpu = new Dictionary<int, Raylib_cs.Mesh>();
        var textures = new Dictionary<int, Texture2D>();
        for (int i = r.ReadInt32(); i > 0; i--)
        {
            int id = r.ReadInt32(), triangles = r.ReadInt32();
            var mesh = new CapturedMesh(id, ReadArray<Vector3>(r), ReadArray<Vector2>(r), ReadArray<Vector3>(r), ReadArray<byte>(r), ReadArray<ushort>(r), triangles);
            list.Meshes[id] = mesh;
            gpu[id] = upload(mesh);
        }
        for (int i = r.ReadInt32(); i > 0; i--)
        {
            int id = r.ReadInt32(), width = r.ReadInt32(), height = r.ReadInt32();
            var filter = (TextureFilter)r.ReadInt32();
            bool mipmaps = r.ReadBoolean();
            var texture = new CapturedTexture(id, width, height, ReadArray<byte>(r), filter, mipmaps);
            list.Textures[id] = texture;
            textures[id] = load(texture);
        }
        for (int i = r.ReadInt32(); i > 0; i--)
            list.Frames.Add(ReadFrame(r, id => gpu.TryGetValue(id, out var m) ? m : throw new InvalidDataException($"the draw list draws mesh {id}, which it does not hold"),
                id => id == 0 || !textures.TryGetValue(id, out var t) ? default : t));
        return list;
    }

    private static void WriteFrame(BinaryWriter w, CapturedFrame f)
    {
        w.Write(f.WindowWidth); w.Write(f.WindowHeight); w.Write(f.DrawWidth); w.Write(f.DrawHeight); w.Write(f.FixedTarget);
        WriteValue(w, f.Clear);
        WriteValue(w, f.Projection); WriteValue(w, f.View);
        WriteValue(w, f.Ambient); WriteValue(w, f.SunDirection); WriteValue(w, f.SunColor);
        WriteDraws(w, f.Opaque);
        w.Write(f.Sky.HasValue);
        if (f.Sky is { } sky) WriteValue(w, sky);
        WriteDraws(w, f.Transparent);
        WriteArray(w, f.Particles.ToArray());
        w.Write(f.Outline);
        w.Write(f.LineParameters.Count);
        foreach (var p in f.LineParameters)
        {
            w.Write(p.Name);
            w.Write(p.IsFloat);
            WriteValue(w, p.Value);
        }
        WriteDraws(w, f.DepthNormals);
        w.Write(f.Ui.Count);
        foreach (var c in f.Ui)
        {
            w.Write((byte)c.Op); w.Write((int)c.Texture.Id);
            WriteValue(w, c.Source); WriteValue(w, c.Dest); WriteValue(w, c.Origin); w.Write(c.Rotation); WriteValue(w, c.Color);
            WriteValue(w, c.A); WriteValue(w, c.B); WriteValue(w, c.C); w.Write(c.Value); w.Write(c.Count);
            w.Write(c.Text ?? "");
        }
        w.Write(f.Triangles); w.Write(f.MeshDraws); w.Write(f.Widgets);
    }

    private static void WriteDraws(BinaryWriter w, List<SurfaceDraw> draws)
    {
        w.Write(draws.Count);
        foreach (var d in draws)
        {
            w.Write(d.Mesh); w.Write((byte)d.Program); WriteValue(w, d.BaseColor); w.Write(d.UseVertexColors); w.Write(d.Lit); WriteValue(w, d.Model); w.Write(d.Replace);
        }
    }

    private static void ReadDraws(BinaryReader r, List<SurfaceDraw> into, Func<int, Raylib_cs.Mesh> meshes)
    {
        for (int i = r.ReadInt32(); i > 0; i--)
        {
            int mesh = r.ReadInt32();
            var program = (SurfaceKind)r.ReadByte();
            var baseColor = ReadValue<Vector4>(r);
            float useVertexColors = r.ReadSingle(), lit = r.ReadSingle();
            var model = ReadValue<Matrix4x4>(r);
            bool replace = r.ReadBoolean();
            into.Add(new SurfaceDraw(mesh, meshes(mesh), program, baseColor, useVertexColors, lit, model, replace));
        }
    }

    private static CapturedFrame ReadFrame(BinaryReader r, Func<int, Raylib_cs.Mesh> meshes, Func<int, Texture2D> textures)
    {
        var f = new CapturedFrame
        {
            WindowWidth = r.ReadInt32(), WindowHeight = r.ReadInt32(), DrawWidth = r.ReadInt32(), DrawHeight = r.ReadInt32(), FixedTarget = r.ReadBoolean(),
            Clear = ReadValue<Color>(r),
            Projection = ReadValue<Matrix4x4>(r), View = ReadValue<Matrix4x4>(r),
            Ambient = ReadValue<Vector3>(r), SunDirection = ReadValue<Vector3>(r), SunColor = ReadValue<Vector3>(r),
        };
        ReadDraws(r, f.Opaque, meshes);
        if (r.ReadBoolean()) f.Sky = ReadValue<SkyDraw>(r);
        ReadDraws(r, f.Transparent, meshes);
        f.Particles.AddRange(ReadArray<ParticleQuad>(r));
        f.Outline = r.ReadBoolean();
        for (int i = r.ReadInt32(); i > 0; i--) f.LineParameters.Add(new LineParameter(r.ReadString(), r.ReadBoolean(), ReadValue<Vector4>(r)));
        ReadDraws(r, f.DepthNormals, meshes);
        for (int i = r.ReadInt32(); i > 0; i--)
        {
            var op = (UiOp)r.ReadByte();
            var texture = textures(r.ReadInt32());
            var source = ReadValue<Rectangle>(r); var dest = ReadValue<Rectangle>(r); var origin = ReadValue<Vector2>(r);
            float rotation = r.ReadSingle(); var color = ReadValue<Color>(r);
            var a = ReadValue<Vector2>(r); var b = ReadValue<Vector2>(r); var c = ReadValue<Vector2>(r);
            float value = r.ReadSingle(); int count = r.ReadInt32(); string text = r.ReadString();
            f.Ui.Add(new UiCall(op, texture, source, dest, origin, rotation, color, a, b, c, value, count, text.Length == 0 ? null : text));
        }
        f.Triangles = r.ReadInt32(); f.MeshDraws = r.ReadInt32(); f.Widgets = r.ReadInt32();
        return f;
    }

    private static void WriteValue<T>(BinaryWriter w, T value) where T : unmanaged =>
        w.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in value)));

    private static T ReadValue<T>(BinaryReader r) where T : unmanaged
    {
        T value = default;
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(new Span<T>(ref value));
        r.BaseStream.ReadExactly(bytes);
        return value;
    }

    private static void WriteArray<T>(BinaryWriter w, T[] values) where T : unmanaged
    {
        w.Write(values.Length);
        w.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(values.AsSpan()));
    }

    private static T[] ReadArray<T>(BinaryReader r) where T : unmanaged
    {
        int length = r.ReadInt32();
        if (length < 0 || length > 1 << 26) throw new InvalidDataException("the draw list holds a broken length");
        var values = new T[length];
        r.BaseStream.ReadExactly(System.Runtime.InteropServices.MemoryMarshal.AsBytes(values.AsSpan()));
        return values;
    }
}
