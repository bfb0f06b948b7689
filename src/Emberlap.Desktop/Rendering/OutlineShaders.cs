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

    /// <summary>
    /// The line pass and the composite in one: each screen pixel works out the line colour of the four texels of
    /// the double-size grid it covers, exactly as <see cref="LineFragment"/> does for each (the same neighbours,
    /// the same wrap at the edges, the same sampling of the scene), and shows their average, which is what the
    /// composite's filtered sampling of the double-size line image gave. The picture is the two passes' but for
    /// the rounding of that image to 8 bits; the double-size line image is neither written nor read again, and
    /// where both kinds of line look the same distance away (the usual case) the four texels' neighbours are
    /// fetched once: 20 texels for the four instead of 28.
    /// </summary>
    public const string FusedLineFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform sampler2D _DepthNormalTexture;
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
        ivec2 size;
        ivec2 p;

        // The texel the point-sampled, repeating image gives at the centre of texel p + o (|o| is less than the
        // image's size). The wrap is made by comparisons: a software rasteriser divides integers lane by lane.
        vec4 Sample(ivec2 o)
        {
            ivec2 q = p + o;
            q += size * ivec2(lessThan(q, ivec2(0)));
            q -= size * ivec2(greaterThanEqual(q, size));
            vec4 s = texelFetch(_DepthNormalTexture, q, 0);
            return s.w <= 0.0 ? vec4(0.0, 0.0, 1.0, FAR) : s;
        }

        // A texel's centre moved by t texels lands in texel floor(0.5 + t) of it (t may be negative).
        int Offset(float t) { return int(floor(0.5 + t)); }

        // One texel's line colour from its own sample and its neighbours' (left, right, down, up; the crease's left and up).
        vec3 Line(vec4 c, vec4 l, vec4 r, vec4 d, vec4 u, vec4 cl, vec4 cu, vec2 uv)
        {
            float inv = 1.0 / c.w;
            float stepX = abs(1.0 / l.w + 1.0 / r.w - 2.0 * inv);
            float stepY = abs(1.0 / d.w + 1.0 / u.w - 2.0 * inv);
            float nearer = step(c.w * 1.02, max(max(l.w, r.w), max(d.w, u.w)));
            float silhouette = nearer * max(stepX, stepY) / inv;
            float siWeight = _SILineEnable * smoothstep(_SILineThreshold, _SILineThreshold * 2.0, silhouette);

            float turn = 0.0;
            if (c.w < FAR && cl.w < FAR) turn = max(turn, 1.0 - dot(c.xyz, cl.xyz));
            if (c.w < FAR && cu.w < FAR) turn = max(turn, 1.0 - dot(c.xyz, cu.xyz));
            float crWeight = _CRLineEnable * smoothstep(_CRLineThreshold, _CRLineThreshold * 2.0, turn);

            vec3 scene = texture(_MainTex, uv).rgb;
            vec3 base = mix(_BGColor.rgb, scene, _AugmentSceneColor);
            vec3 color = mix(base, _CRLineColor.rgb, crWeight * _CRLineColor.a);
            return mix(color, _SILineColor.rgb, siWeight * _SILineColor.a);
        }

        vec3 LineAt(ivec2 t, int siBack, int siOn, int crBack, int crOn, vec2 uv)
        {
            return Line(Sample(t), Sample(t + ivec2(siBack, 0)), Sample(t + ivec2(siOn, 0)), Sample(t + ivec2(0, siBack)), Sample(t + ivec2(0, siOn)),
                Sample(t + ivec2(crBack, 0)), Sample(t + ivec2(0, crOn)), uv);
        }

        void main()
        {
            size = textureSize(_DepthNormalTexture, 0);
            p = ivec2(gl_FragCoord.xy) * 2;
            // Half a texel of the double-size grid: where the four texels' centres are.
            vec2 h = _SceneTexelSize.xy * 0.25;
            vec2 uv00 = fragTexCoord - h, uv11 = fragTexCoord + h, uv10 = vec2(uv11.x, uv00.y), uv01 = vec2(uv00.x, uv11.y);
            int siBack = Offset(-_SILineThickness), siOn = Offset(_SILineThickness);
            int crBack = Offset(-_CRLineThickness), crOn = Offset(_CRLineThickness);
            vec3 sum;
            if (siBack == crBack && siOn == crOn)
            {
                // Row 0 and row 1 of the block with their neighbours left and right, and each column's below and above.
                vec4 a0 = Sample(ivec2(siBack, 0)), b0 = Sample(ivec2(siBack + 1, 0)), c00 = Sample(ivec2(0, 0)), c10 = Sample(ivec2(1, 0)), e0 = Sample(ivec2(siOn, 0)), f0 = Sample(ivec2(siOn + 1, 0));
                vec4 a1 = Sample(ivec2(siBack, 1)), b1 = Sample(ivec2(siBack + 1, 1)), c01 = Sample(ivec2(0, 1)), c11 = Sample(ivec2(1, 1)), e1 = Sample(ivec2(siOn, 1)), f1 = Sample(ivec2(siOn + 1, 1));
                vec4 d0 = Sample(ivec2(0, siBack)), g0 = Sample(ivec2(0, siBack + 1)), u0 = Sample(ivec2(0, siOn)), v0 = Sample(ivec2(0, siOn + 1));
                vec4 d1 = Sample(ivec2(1, siBack)), g1 = Sample(ivec2(1, siBack + 1)), u1 = Sample(ivec2(1, siOn)), v1 = Sample(ivec2(1, siOn + 1));
                sum = Line(c00, a0, e0, d0, u0, a0, u0, uv00) + Line(c10, b0, f0, d1, u1, b0, u1, uv10)
                    + Line(c01, a1, e1, g0, v0, a1, v0, uv01) + Line(c11, b1, f1, g1, v1, b1, v1, uv11);
            }
            else
            {
                sum = LineAt(ivec2(0, 0), siBack, siOn, crBack, crOn, uv00) + LineAt(ivec2(1, 0), siBack, siOn, crBack, crOn, uv10)
                    + LineAt(ivec2(0, 1), siBack, siOn, crBack, crOn, uv01) + LineAt(ivec2(1, 1), siBack, siOn, crBack, crOn, uv11);
            }
            finalColor = vec4(sum * 0.25, 1.0);
        }
        """;
}
