using System.Numerics;
using Emberlap.Desktop.Rendering.Capture;
using Raylib_cs;

namespace Emberlap.Desktop.Rendering;

/// <summary>
/// The outline post-effect's images and passes. The scene is drawn into a screen-size image; its opaque
/// surfaces again, as depth and normals, into a float image of twice the screen's size (T1); then each screen
/// pixel gets the average of the line colours of the four double-size texels it covers, in one pass
/// (<see cref="OutlineShaders.FusedLineFragment"/>). <see cref="TwoPasses"/> draws it as two: the line pass into a
/// double-size picture (T2) and the composite that filters it down to the screen, the same picture but for T2's
/// rounding to 8 bits, at the cost of writing and reading T2 (the bench compares the two). The images are made
/// when the screen's size changes and kept otherwise.
/// </summary>
internal sealed class OutlinePass : IDisposable
{
    public const int Scale = 2;

    private readonly ShaderProgram _depthNormal = new(OutlineShaders.DepthNormalVertex, OutlineShaders.DepthNormalFragment);
    private readonly ShaderProgram _line = new(OutlineShaders.BlitVertex, OutlineShaders.LineFragment);
    private readonly ShaderProgram _composite = new(OutlineShaders.BlitVertex, OutlineShaders.CompositeFragment);
    private readonly ShaderProgram _fused = new(OutlineShaders.BlitVertex, OutlineShaders.FusedLineFragment);
    private readonly int _locDepthNormalTexture, _locFusedDepthNormalTexture;
    private RenderTexture2D _scene;
    private RenderTexture2D _depthNormals;
    private RenderTexture2D _lines;
    private int _width, _height;

    public OutlinePass()
    {
        _line.BindMainTexture("_MainTex");
        _composite.BindMainTexture("_MainTex");
        _fused.BindMainTexture("_MainTex");
        _locDepthNormalTexture = _line.Location("_DepthNormalTexture");
        _locFusedDepthNormalTexture = _fused.Location("_DepthNormalTexture");
    }

    /// <summary>Draws the lines into the double-size picture and filters that down in a second pass, as the effect is described.</summary>
    public bool TwoPasses { get; set; }

    /// <summary>The program that draws surfaces as depth and normals.</summary>
    public ShaderProgram DepthNormalProgram => _depthNormal;

    /// <summary>Points drawing at the scene image (made for this screen size when needed).</summary>
    public void BeginScene(int width, int height)
    {
        if (width != _width || height != _height) Resize(width, height);
        Raylib.BeginTextureMode(_scene);
    }

    public void EndScene() => Raylib.EndTextureMode();

    /// <summary>Points drawing at the depth-normal image, cleared to nothing.</summary>
    public void BeginDepthNormals()
    {
        Raylib.BeginTextureMode(_depthNormals);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
    }

    public void EndDepthNormals() => Raylib.EndTextureMode();

    /// <summary>The lines, composed into the frame's target (the window, or the picture that <paramref name="resumeTarget"/> points drawing at again).</summary>
    public void Compose(List<LineParameter> parameters, Action? resumeTarget)
    {
        if (TwoPasses)
        {
            ComposeInTwoPasses(parameters, resumeTarget);
            return;
        }
        resumeTarget?.Invoke();
        Raylib.BeginShaderMode(_fused.Shader);
        SetParameters(_fused, parameters);
        // The pass writes opaque colours over the whole target: it replaces, without blending.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Blit(_scene.Texture, _fused.Shader, _locFusedDepthNormalTexture, _depthNormals.Texture);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    private void ComposeInTwoPasses(List<LineParameter> parameters, Action? resumeTarget)
    {
        if (_lines.Id == 0)
        {
            _lines = Raylib.LoadRenderTexture(_width * Scale, _height * Scale);
            Raylib.SetTextureFilter(_lines.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(_lines);
        Raylib.BeginShaderMode(_line.Shader);
        SetParameters(_line, parameters);
        // Both passes write opaque colours over the whole target: they replace, without blending.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Blit(_scene.Texture, _line.Shader, _locDepthNormalTexture, _depthNormals.Texture);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();

        resumeTarget?.Invoke();
        Raylib.BeginShaderMode(_composite.Shader);
        Blit(_lines.Texture, _composite.Shader, -1, default);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    private static void SetParameters(ShaderProgram program, List<LineParameter> parameters)
    {
        for (int i = 0; i < parameters.Count; i++)
        {
            var p = parameters[i];
            int location = program.Location(p.Name);
            if (location < 0) continue;
            if (p.IsFloat) program.Set(location, p.Value.X);
            else program.Set(location, p.Value);
        }
    }

    /// <summary>One quad over the whole target, corners (0,0) … (1,1) at depth 0.1, texture coordinates the corners.</summary>
    /// <remarks>A second texture is bound after the flush: raylib forgets extra samplers at every batch it draws.</remarks>
    private static void Blit(Texture2D source, Shader shader, int extraLocation, Texture2D extra)
    {
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.DrawRenderBatchActive();
        if (extraLocation >= 0) Raylib.SetShaderValueTexture(shader, extraLocation, extra);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, 1, 0, 1, -1, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(source.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(0, 0, 0.1f);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(1, 0, 0.1f);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1, 1, 0.1f);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(0, 1, 0.1f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedView);
    }

    private void Resize(int width, int height)
    {
        Release();
        _width = width;
        _height = height;
        _scene = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_scene.Texture, TextureFilter.Bilinear);
        _depthNormals = HalfFloatTarget.Load(width * Scale, height * Scale);
    }

    private void Release()
    {
        if (_width == 0) return;
        Raylib.UnloadRenderTexture(_scene);
        Raylib.UnloadRenderTexture(_depthNormals);
        if (_lines.Id != 0) Raylib.UnloadRenderTexture(_lines);
        _lines = default;
        _width = _height = 0;
    }

    public void Dispose()
    {
        Release();
        _depthNormal.Dispose();
        _line.Dispose();
        _composite.Dispose();
        _fused.Dispose();
    }
}
