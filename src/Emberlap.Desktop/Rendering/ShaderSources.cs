namespace Emberlap.Desktop.Rendering;

/// <summary>
/// The GLSL 330 programs of the renderer. Attribute and matrix names are the ones raylib binds by
/// itself (vertexPosition, vertexNormal, vertexColor, mvp, matNormal), so DrawMesh feeds them.
/// </summary>
internal static class ShaderSources
{
    public const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The colour of a surface, the one definition both surface programs use (per pixel or per vertex):
    // base colour, optionally tinted by vertex colours, lit by ambient light plus one sun (lambert).
    private const string SurfaceColour = """
        uniform vec4 baseColor;
        uniform float useVertexColors;
        uniform float lit;
        uniform vec3 ambient;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        vec4 surfaceColour(vec4 vertexColour, vec3 normal)
        {
            vec4 c = baseColor * mix(vec4(1.0), vertexColour, useVertexColors);
            if (lit > 0.5)
            {
                float lambert = max(dot(normalize(normal), -sunDirection), 0.0);
                c.rgb *= ambient + sunColor * lambert;
            }
            return c;
        }
        """;

    /// <summary>The surface colour worked out at each pixel, from the interpolated normal.</summary>
    public const string MeshFragment = "#version 330\n" + SurfaceColour + "\n" + """
        in vec3 fragNormal;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = surfaceColour(fragColor, fragNormal);
        }
        """;

    /// <summary>
    /// The same colour as <see cref="MeshFragment"/>, worked out at the vertices. Exact for flat-shaded meshes
    /// (each triangle's corners carry one normal, so the light is constant over the triangle and the colour
    /// varies linearly either way), and it spares the software rasteriser a normalise per pixel.
    /// </summary>
    public const string FlatMeshVertex = "#version 330\n" + SurfaceColour + "\n" + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec4 fragColor;
        void main()
        {
            fragColor = surfaceColour(vertexColor, (matNormal * vec4(vertexNormal, 0.0)).xyz);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FlatMeshFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>
    /// A full-screen quad given in normalised device coordinates, on the far plane (depth 1, which passes the
    /// depth test only where nothing was drawn). Each corner carries its view direction (not normalised: it
    /// varies linearly across the screen, so interpolation keeps it exact).
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform vec3 cameraRight;
        uniform vec3 cameraUp;
        uniform vec3 cameraForward;
        uniform vec2 tanHalfFov;
        out vec3 viewDirection;
        void main()
        {
            viewDirection = cameraForward + cameraRight * (vertexPosition.x * tanHalfFov.x) + cameraUp * (vertexPosition.y * tanHalfFov.y);
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    /// <summary>
    /// The top colour straight up, the horizon colour level, the bottom colour straight down. One square
    /// root a pixel: the side of the horizon only picks which colour the horizon's blends towards.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec3 viewDirection;
        uniform vec3 skyHorizon;
        uniform vec3 skyUp;
        uniform vec3 skyDown;
        out vec4 finalColor;
        void main()
        {
            float t = viewDirection.y * inversesqrt(dot(viewDirection, viewDirection));
            finalColor = vec4(skyHorizon + (t >= 0.0 ? skyUp : skyDown) * sqrt(abs(t)), 1.0);
        }
        """;
}
