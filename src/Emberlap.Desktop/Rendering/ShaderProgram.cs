using System.Numerics;
using Raylib_cs;

namespace Emberlap.Desktop.Rendering;

/// <summary>
/// One compiled GLSL program with a material that draws meshes through it, and its uniform locations
/// looked up once by name. Every pass of the renderer (scene, sky, outline) is built on one.
/// </summary>
internal sealed class ShaderProgram : IDisposable
{
    private Raylib_cs.Material _material;
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    public ShaderProgram(string vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;
    }

    public Shader Shader => _material.Shader;

    /// <summary>The material for <see cref="Raylib.DrawMesh"/>; its shader is this program.</summary>
    public Raylib_cs.Material Material => _material;

    /// <summary>A uniform's location (−1 when the program has no such uniform; setting it then does nothing).</summary>
    public int Location(string name)
    {
        if (!_locations.TryGetValue(name, out int loc))
        {
            loc = Raylib.GetShaderLocation(_material.Shader, name);
            _locations[name] = loc;
        }
        return loc;
    }

    /// <summary>Makes a sampler uniform the one that takes the texture drawn with (texture unit 0).</summary>
    public unsafe void BindMainTexture(string samplerName)
    {
        var shader = _material.Shader;
        shader.Locs[(int)ShaderLocationIndex.MapAlbedo] = Location(samplerName);
    }

    public void Set(int loc, float value) => Raylib.SetShaderValue(_material.Shader, loc, value, ShaderUniformDataType.Float);
    public void Set(int loc, Vector2 value) => Raylib.SetShaderValue(_material.Shader, loc, value, ShaderUniformDataType.Vec2);
    public void Set(int loc, Vector3 value) => Raylib.SetShaderValue(_material.Shader, loc, value, ShaderUniformDataType.Vec3);
    public void Set(int loc, Vector4 value) => Raylib.SetShaderValue(_material.Shader, loc, value, ShaderUniformDataType.Vec4);

    public void Dispose() => Raylib.UnloadMaterial(_material);
}
