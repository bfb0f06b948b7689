namespace Emberlap.Desktop.Rendering;

/// <summary>
/// The three GLSL 330 programs of the outline effect: depth and normals of the scene, line detection
/// over them (its uniforms carry the effect's parameter names), and the composite to the screen.
/// </summary>
internal static class OutlineShaders
{
    /// <summary>Eye-space normal and distance of every surface (raylib feeds matModel, matView and matNormal).</summary>
    public const string DepthNormalVertex = """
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

    /// <summary>xyz = the unit normal, w = the distance (0 where nothing was drawn).</summary>
    public const string DepthNormalFragment = """
        #version 330
        in vec3 viewNormal;
        in float viewDepth;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(normalize(viewNormal), max(viewDepth, 0.001));
        }
        """;

    /// <summary>A textured full-screen quad in a 0 … 1 orthographic frame.</summary>
    public const string BlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Silhouette lines where the distance steps (the second difference of 1/distance, which is zero across
    /// any flat surface however it is tilted) and crease lines where the normal turns. Each kind samples
    /// its neighbours its own thickness away and starts to draw at its threshold. The lines go over the
    /// scene's colours, or over the background colour when the scene colour is not augmented.
    /// </summary>
    public const string LineFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform sampler2D _DepthNormalTexture;
        uniform float _ScreenWidth;
        uniform float _ScreenHeight;
        uniform float _AugmentSceneColor;
        uniform vec4 _BGColor;
        uniform float _SILineEnable;
        uniform float _SILineThickness;
        uniform float _SILineThreshold;
        uniform vec4 _SILineColor;
        uniform float _CRLineEnable;
        uniform float _CRLineThickness;
        uniform float _CRLineThreshold;
        uniform vec4 _CRLineColor;
        uniform vec4 _SceneTexelSize;
        out vec4 finalColor;

        const float FAR = 100000.0;

        vec4 Sample(vec2 uv)
        {
            vec4 s = texture(_DepthNormalTexture, uv);
            return s.w <= 0.0 ? vec4(0.0, 0.0, 1.0, FAR) : s;
        }

        void main()
        {
            vec2 uv = fragTexCoord;
            // The depth-normal image is twice the screen's size: one of its texels is half a screen pixel.
            vec2 texel = _SceneTexelSize.xy * 0.5;
            vec4 c = Sample(uv);

            vec2 si = texel * _SILineThickness;
            vec4 l = Sample(uv - vec2(si.x, 0.0)), r = Sample(uv + vec2(si.x, 0.0));
            vec4 d = Sample(uv - vec2(0.0, si.y)), u = Sample(uv + vec2(0.0, si.y));
            float inv = 1.0 / c.w;
            float stepX = abs(1.0 / l.w + 1.0 / r.w - 2.0 * inv);
            float stepY = abs(1.0 / d.w + 1.0 / u.w - 2.0 * inv);
            // Only the nearer side of a step draws, so a line hugs the object in front.
            float nearer = step(c.w * 1.02, max(max(l.w, r.w), max(d.w, u.w)));
            float silhouette = nearer * max(stepX, stepY) / inv;
            float siWeight = _SILineEnable * smoothstep(_SILineThreshold, _SILineThreshold * 2.0, silhouette);

            vec2 cr = texel * _CRLineThickness;
            vec4 cl = Sample(uv - vec2(cr.x, 0.0)), cu = Sample(uv + vec2(0.0, cr.y));
            float turn = 0.0;
            if (c.w < FAR && cl.w < FAR) turn = max(turn, 1.0 - dot(c.xyz, cl.xyz));
            if (c.w < FAR && cu.w < FAR) turn = max(turn, 1.0 - dot(c.xyz, cu.xyz));
            float crWeight = _CRLineEnable * smoothstep(_CRLineThreshold, _CRLineThreshold * 2.0, turn);

            vec3 scene = texture(_MainTex, uv).rgb;
            vec3 base = mix(_BGColor.rgb, scene, _AugmentSceneColor);
            vec3 color = mix(base, _CRLineColor.rgb, crWeight * _CRLineColor.a);
            color = mix(color, _SILineColor.rgb, siWeight * _SILineColor.a);
            finalColor = vec4(color, 1.0);
        }
        """;

    /// <summary>The double-size line image to the screen: filtered sampling averages each 2 × 2 block (smooth edges).</summary>
    public const string CompositeFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(texture(_MainTex, fragTexCoord).rgb, 1.0);
        }
        """;
}
