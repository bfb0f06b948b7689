using System.Numerics;
using Raylib_cs;

namespace Emberlap.BarePeer;

/// <summary>
/// The drawing the game's outline effect adds, done the plain Raylib way: the picture into a screen-size
/// image, the triangles again into a double-size half-float image of normals and distances, a double-size
/// full-screen pass reading it as many times per pixel as the game's line detection does, and that image
/// filtered down onto the screen. The peer's frame then holds the same pixel work as the game's at the
/// quality level that draws the effect, so their ratio shows the game's own cost beside it.
/// </summary>
internal sealed class OutlinePasses : IDisposable
{
    private const int Scale = 2;

    private const string DepthNormalVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matNormal;
        out vec3 viewNormal;
        out float viewDepth;
        void main()
        {
            vec4 eye = matView * (matModel * vec4(vertexPosition, 1.0));
            viewDepth = -eye.z;
            viewNormal = mat3(matView) * (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string DepthNormalFragment = """
        #version 330
        in vec3 viewNormal;
        in float viewDepth;
        out vec4 finalColor;
        void main() { finalColor = vec4(normalize(viewNormal), max(viewDepth, 0.001)); }
        """;

    // Seven reads of the normals-and-distances image and one of the picture per pixel, as the game's lines take.
    private const string LineFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D normals;
        uniform vec2 texel;
        out vec4 finalColor;
        vec4 Sample(vec2 uv)
        {
            vec4 s = texture(normals, uv);
            return s.w <= 0.0 ? vec4(0.0, 0.0, 1.0, 100000.0) : s;
        }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec4 c = Sample(uv);
            vec4 l = Sample(uv - vec2(texel.x, 0.0)), r = Sample(uv + vec2(texel.x, 0.0));
            vec4 d = Sample(uv - vec2(0.0, texel.y)), u = Sample(uv + vec2(0.0, texel.y));
            vec4 cl = Sample(uv - vec2(texel.x * 2.0, 0.0)), cu = Sample(uv + vec2(0.0, texel.y * 2.0));
            float inv = 1.0 / c.w;
            float edge = max(abs(1.0 / l.w + 1.0 / r.w - 2.0 * inv), abs(1.0 / d.w + 1.0 / u.w - 2.0 * inv)) / inv;
            float turn = max(1.0 - dot(c.xyz, cl.xyz), 1.0 - dot(c.xyz, cu.xyz));
            float weight = max(smoothstep(0.1, 0.2, edge), smoothstep(0.1, 0.2, turn));
            finalColor = vec4(mix(texture(texture0, uv).rgb, vec3(0.0), weight), 1.0);
        }
        """;

    private readonly int _width, _height;
    private readonly RenderTexture2D _scene, _lines;
    private readonly RenderTexture2D _normals;
    private readonly Shader _depthNormalShader, _lineShader;
    private readonly Material _depthNormalMaterial;
    private readonly int _locNormals;

    public OutlinePasses(int width, int height)
    {
        _width = width;
        _height = height;
        _scene = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_scene.Texture, TextureFilter.Bilinear);
        _normals = HalfFloatTarget(width * Scale, height * Scale);
        _lines = Raylib.LoadRenderTexture(width * Scale, height * Scale);
        Raylib.SetTextureFilter(_lines.Texture, TextureFilter.Bilinear);
        _depthNormalShader = Raylib.LoadShaderFromMemory(DepthNormalVertex, DepthNormalFragment);
        _depthNormalMaterial = Raylib.LoadMaterialDefault();
        _depthNormalMaterial.Shader = _depthNormalShader;
        _lineShader = Raylib.LoadShaderFromMemory(null, LineFragment);
        _locNormals = Raylib.GetShaderLocation(_lineShader, "normals");
        Raylib.SetShaderValue(_lineShader, Raylib.GetShaderLocation(_lineShader, "texel"),
            new Vector2(1f / (width * Scale), 1f / (height * Scale)), ShaderUniformDataType.Vec2);
    }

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

        Raylib.BeginTextureMode(_lines);
        Raylib.BeginShaderMode(_lineShader);
        // raylib forgets an extra sampler at every batch it draws: bound once the batch before is out.
        Rlgl.DrawRenderBatchActive();
        Raylib.SetShaderValueTexture(_lineShader, _locNormals, _normals.Texture);
        Raylib.DrawTexturePro(_scene.Texture, new Rectangle(0, 0, _width, -_height), new Rectangle(0, 0, _width * Scale, _height * Scale), Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();

        Raylib.DrawTexturePro(_lines.Texture, new Rectangle(0, 0, _width * Scale, -_height * Scale), new Rectangle(0, 0, _width, _height), Vector2.Zero, 0, Color.White);
    }

    private static unsafe RenderTexture2D HalfFloatTarget(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR16G16B16A16, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR16G16B16A16,
        };
        target.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(width, height, true), Width = width, Height = height, Mipmaps = 1 };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.DisableFramebuffer();
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
        return target;
    }

    public void Dispose()
    {
        Raylib.UnloadRenderTexture(_scene);
        Raylib.UnloadRenderTexture(_normals);
        Raylib.UnloadRenderTexture(_lines);
        Raylib.UnloadShader(_lineShader);
        Raylib.UnloadShader(_depthNormalShader);
    }
}
