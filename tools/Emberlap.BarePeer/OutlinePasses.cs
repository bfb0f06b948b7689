using System.Numerics;
using Emberlap.Desktop.Rendering;
using Raylib_cs;

namespace Emberlap.BarePeer;

/// <summary>
/// The drawing the game's outline effect adds, done the plain Raylib way with the game's own shaders and
/// image format (their files are compiled into the peer): the picture into a screen-size image, the
/// triangles again into a double-size half-float image of normals and distances, the double-size line
/// pass over both, and that image filtered down onto the screen. The peer's frame then holds the same
/// pixel work as the game's at the quality level that draws the effect, so their ratio shows the game's
/// own cost beside it.
/// </summary>
internal sealed class OutlinePasses : IDisposable
{
    private const int Scale = 2;

    private readonly int _width, _height;
    private readonly RenderTexture2D _scene, _lines;
    private readonly RenderTexture2D _normals;
    private readonly Shader _depthNormalShader, _lineShader, _compositeShader;
    private readonly Material _depthNormalMaterial;
    private readonly int _locNormals;

    public unsafe OutlinePasses(int width, int height)
    {
        _width = width;
        _height = height;
        _scene = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_scene.Texture, TextureFilter.Bilinear);
        _normals = HalfFloatTarget.Load(width * Scale, height * Scale);
        _lines = Raylib.LoadRenderTexture(width * Scale, height * Scale);
        Raylib.SetTextureFilter(_lines.Texture, TextureFilter.Bilinear);
        _depthNormalShader = Raylib.LoadShaderFromMemory(OutlineShaders.DepthNormalVertex, OutlineShaders.DepthNormalFragment);
        _depthNormalMaterial = Raylib.LoadMaterialDefault();
        _depthNormalMaterial.Shader = _depthNormalShader;
        _lineShader = Raylib.LoadShaderFromMemory(OutlineShaders.BlitVertex, OutlineShaders.LineFragment);
        _lineShader.Locs[(int)ShaderLocationIndex.MapAlbedo] = Raylib.GetShaderLocation(_lineShader, "_MainTex");
        _locNormals = Raylib.GetShaderLocation(_lineShader, "_DepthNormalTexture");
        _compositeShader = Raylib.LoadShaderFromMemory(OutlineShaders.BlitVertex, OutlineShaders.CompositeFragment);
        _compositeShader.Locs[(int)ShaderLocationIndex.MapAlbedo] = Raylib.GetShaderLocation(_compositeShader, "_MainTex");
        // The effect's default parameters: both kinds of line on, two texels thick.
        SetLine("_ScreenWidth", width);
        SetLine("_ScreenHeight", height);
        SetLine("_AugmentSceneColor", 1);
        SetLine("_SILineEnable", 1);
        SetLine("_SILineThickness", 2);
        SetLine("_SILineThreshold", 0.1f);
        SetLine("_CRLineEnable", 1);
        SetLine("_CRLineThickness", 2);
        SetLine("_CRLineThreshold", 0.1f);
        Raylib.SetShaderValue(_lineShader, Raylib.GetShaderLocation(_lineShader, "_SILineColor"), new Vector4(0, 0, 0, 1), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_lineShader, Raylib.GetShaderLocation(_lineShader, "_CRLineColor"), new Vector4(0, 0, 0, 1), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_lineShader, Raylib.GetShaderLocation(_lineShader, "_SceneTexelSize"), new Vector4(1f / width, 1f / height, 0, 0), ShaderUniformDataType.Vec4);
    }

    private void SetLine(string name, float value) =>
        Raylib.SetShaderValue(_lineShader, Raylib.GetShaderLocation(_lineShader, name), value, ShaderUniformDataType.Float);

    /// <summary>Draws the triangles into the picture and the normals image, then the lines onto the screen (call inside BeginDrawing).</summary>
    public void Draw(Action<Material?> drawTriangles, Color background)
    {
        Raylib.BeginTextureMode(_scene);
        Raylib.ClearBackground(background);
        drawTriangles(null);
        Raylib.EndTextureMode();

        Raylib.BeginTextureMode(_normals);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Rlgl.DisableColorBlend();
        drawTriangles(_depthNormalMaterial);
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();

        // As in the game, the line pass and the composite replace what is under them, without blending.
        Raylib.BeginTextureMode(_lines);
        Raylib.BeginShaderMode(_lineShader);
        // raylib forgets an extra sampler at every batch it draws: bound once the batch before is out.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.SetShaderValueTexture(_lineShader, _locNormals, _normals.Texture);
        Raylib.DrawTexturePro(_scene.Texture, new Rectangle(0, 0, _width, -_height), new Rectangle(0, 0, _width * Scale, _height * Scale), Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();

        Raylib.BeginShaderMode(_compositeShader);
        Raylib.DrawTexturePro(_lines.Texture, new Rectangle(0, 0, _width * Scale, -_height * Scale), new Rectangle(0, 0, _width, _height), Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        Raylib.UnloadRenderTexture(_scene);
        Raylib.UnloadRenderTexture(_normals);
        Raylib.UnloadRenderTexture(_lines);
        Raylib.UnloadShader(_lineShader);
        Raylib.UnloadShader(_compositeShader);
        Raylib.UnloadShader(_depthNormalShader);
    }
}
