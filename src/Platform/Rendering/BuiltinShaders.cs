using System.Numerics;

namespace Brimvale.Platform;

/// <summary>The shaders of the platform: unlit, lit (one directional light and ambient), transparent, points, lines and camera feed.</summary>
public static class BuiltinShaders
{
    public const string UNLIT = "Brimvale/Unlit";
    public const string UNLIT_TRANSPARENT = "Brimvale/Unlit Transparent";
    public const string LIT = "Brimvale/Lit";
    public const string TRANSPARENT = "Brimvale/Transparent";
    public const string POINTS = "Brimvale/Points";
    public const string LINES = "Brimvale/Lines";
    public const string CAMERA_FEED = "Brimvale/Camera Feed";
    public const string CAMERA_FEED_DEPTH = "Brimvale/Camera Feed With Depth";

    private static volatile bool _registered;
    private static readonly object InitGate = new();

    public static Shader Unlit => Shader.Find(UNLIT)!;
    public static Shader UnlitTransparent => Shader.Find(UNLIT_TRANSPARENT)!;
    public static Shader Lit => Shader.Find(LIT)!;
    public static Shader Transparent => Shader.Find(TRANSPARENT)!;
    public static Shader Points => Shader.Find(POINTS)!;
    /// <summary>
    /// The segments of a line mesh in their vertex colours times "_Color", "_LineWidth" pixels wide, depth-tested.
    /// Each point is drawn "_DepthBias" of its distance nearer the camera, so that a line along the edge of a
    /// surface is not hidden by that surface.
    /// </summary>
    public static Shader Lines => Shader.Find(LINES)!;
    public static Shader CameraFeed => Shader.Find(CAMERA_FEED)!;
    /// <summary>The camera feed that also writes the scene's depth from a depth picture, so that nearer room surfaces hide what lies behind them.</summary>
    public static Shader CameraFeedDepth => Shader.Find(CAMERA_FEED_DEPTH)!;

    private static readonly Vector4 White = Vector4.One;

    internal static void EnsureRegistered()
    {
        if (_registered) return;
        lock (InitGate)
        {
            if (_registered) return;
            RegisterAll();
            _registered = true;
        }
    }

    private static void RegisterAll()
    {
        var unlitProps = new[]
        {
            new ShaderProperty("_Color", ShaderPropertyType.Color, White),
            new ShaderProperty("_MainTex", ShaderPropertyType.Texture),
        };
        Shader.Register(new Shader(UNLIT, SURFACE_VS, UNLIT_FS, unlitProps));
        Shader.Register(new Shader(UNLIT_TRANSPARENT, SURFACE_VS, UNLIT_FS, unlitProps)
        {
            RenderQueue = RenderQueue.TRANSPARENT, ZWrite = false,
            SrcBlend = BlendFactor.SrcAlpha, DstBlend = BlendFactor.OneMinusSrcAlpha,
        });
        Shader.Register(new Shader(LIT, SURFACE_VS, LIT_FS, LitProperties(0f)));
        Shader.Register(new Shader(TRANSPARENT, SURFACE_VS, LIT_FS, LitProperties(3f))
        {
            RenderQueue = RenderQueue.TRANSPARENT, ZWrite = false,
            SrcBlend = BlendFactor.SrcAlpha, DstBlend = BlendFactor.OneMinusSrcAlpha,
        });
        Shader.Register(new Shader(POINTS, POINTS_VS, POINTS_FS, new[]
        {
            new ShaderProperty("_Color", ShaderPropertyType.Color, White),
            new ShaderProperty("_Size", ShaderPropertyType.Float, new Vector4(0.04f, 0, 0, 0)),
        }) { Geometry = ShaderGeometry.Points, Cull = CullMode.Off });
        Shader.Register(new Shader(LINES, LINES_VS, LINES_FS, new[]
        {
            new ShaderProperty("_Color", ShaderPropertyType.Color, White),
            new ShaderProperty("_LineWidth", ShaderPropertyType.Float, new Vector4(1f, 0, 0, 0)),
            new ShaderProperty("_DepthBias", ShaderPropertyType.Float, new Vector4(0.002f, 0, 0, 0)),
        }) { Geometry = ShaderGeometry.Lines, Cull = CullMode.Off });
        Shader.Register(new Shader(CAMERA_FEED, BACKGROUND_VS, UNLIT_FS, unlitProps)
        {
            Geometry = ShaderGeometry.Background, RenderQueue = RenderQueue.BACKGROUND,
            Cull = CullMode.Off, ZWrite = false, ZTest = CompareFunction.Always,
        });
        Shader.Register(new Shader(CAMERA_FEED_DEPTH, BACKGROUND_VS, CAMERA_FEED_DEPTH_FS, unlitProps)
        {
            Geometry = ShaderGeometry.Background, RenderQueue = RenderQueue.BACKGROUND,
            Cull = CullMode.Off, ZWrite = true, ZTest = CompareFunction.Always,
        });
    }

    /// <summary>The properties of the lit shaders: the standard surface set, of which colour, texture and emission are drawn.</summary>
    private static ShaderProperty[] LitProperties(float mode) => new[]
    {
        new ShaderProperty("_Color", ShaderPropertyType.Color, White),
        new ShaderProperty("_MainTex", ShaderPropertyType.Texture),
        new ShaderProperty("_Glossiness", ShaderPropertyType.Float, new Vector4(0.5f, 0, 0, 0)),
        new ShaderProperty("_Metallic", ShaderPropertyType.Float),
        new ShaderProperty("_EmissionColor", ShaderPropertyType.Color, new Vector4(0, 0, 0, 1)),
        new ShaderProperty("_EmissionMap", ShaderPropertyType.Texture),
        new ShaderProperty("_BumpMap", ShaderPropertyType.Texture),
        new ShaderProperty("_ParallaxMap", ShaderPropertyType.Texture),
        new ShaderProperty("_MetallicGlossMap", ShaderPropertyType.Texture),
        new ShaderProperty("_OcclusionMap", ShaderPropertyType.Texture),
        new ShaderProperty("_DetailAlbedoMap", ShaderPropertyType.Texture),
        new ShaderProperty("_DetailNormalMap", ShaderPropertyType.Texture),
        new ShaderProperty("_DetailMask", ShaderPropertyType.Texture),
        new ShaderProperty("_Mode", ShaderPropertyType.Float, new Vector4(mode, 0, 0, 0)),
        new ShaderProperty("_SrcBlend", ShaderPropertyType.Int, new Vector4(mode > 0 ? 5 : 1, 0, 0, 0)),
        new ShaderProperty("_DstBlend", ShaderPropertyType.Int, new Vector4(mode > 0 ? 10 : 0, 0, 0, 0)),
        new ShaderProperty("_ZWrite", ShaderPropertyType.Int, new Vector4(mode > 0 ? 0 : 1, 0, 0, 0)),
        new ShaderProperty("_Cull", ShaderPropertyType.Int, new Vector4(2, 0, 0, 0)),
    };

    private const string SURFACE_VS = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragWorldPos;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragWorldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string UNLIT_FS = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, fragTexCoord) * _Color * fragColor;
        }
        """;

    private const string LIT_FS = """
        #version 330
        in vec3 fragWorldPos;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _EmissionColor;
        uniform vec4 _LightDirection;
        uniform vec4 _LightColor;
        uniform vec4 _AmbientColor;
        uniform vec3 _WorldSpaceCameraPos;
        uniform float _TwoSided;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(_MainTex, fragTexCoord) * _Color * fragColor;
            vec3 n = fragNormal;
            float len = length(n);
            n = len > 1e-6 ? n / len : vec3(0.0);
            if (_TwoSided > 0.5 && dot(n, _WorldSpaceCameraPos - fragWorldPos) < 0.0) n = -n;
            float diffuse = max(dot(n, -_LightDirection.xyz), 0.0);
            vec3 rgb = albedo.rgb * (_AmbientColor.rgb + _LightColor.rgb * diffuse) + _EmissionColor.rgb;
            finalColor = vec4(rgb, albedo.a);
        }
        """;

    private const string POINTS_VS = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 3) in vec4 vertexColor;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform vec4 _Color;
        uniform float _Size;
        out vec2 fragCorner;
        out vec4 fragColor;
        void main()
        {
            vec4 viewPos = matView * (matModel * vec4(vertexPosition, 1.0));
            viewPos.xy += vertexTexCoord * _Size;
            fragCorner = vertexTexCoord;
            fragColor = vertexColor * _Color;
            gl_Position = matProjection * viewPos;
        }
        """;

    private const string POINTS_FS = """
        #version 330
        in vec2 fragCorner;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            if (dot(fragCorner, fragCorner) > 0.25) discard;
            finalColor = fragColor;
        }
        """;

    private const string LINES_VS = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 3) in vec4 vertexColor;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform vec4 _Color;
        uniform float _DepthBias;
        out vec4 fragColor;
        void main()
        {
            vec4 viewPos = matView * (matModel * vec4(vertexPosition, 1.0));
            // along the ray to the eye: the same place on the screen, a little nearer
            viewPos.xyz *= 1.0 - _DepthBias;
            fragColor = vertexColor * _Color;
            gl_Position = matProjection * viewPos;
        }
        """;

    private const string LINES_FS = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    // The depth picture holds millimetres in red (high byte) and green (low byte), blue set where something was
    // measured. _DepthParams turns metres d along the view into clip z and w: z = x d + y, w = z' d + w'.
    // A depth picture is coarser than the screen, so its texels are not written as flat steps: between the four
    // texels around a point the inverse depth, which is linear across the screen on a flat surface, is
    // interpolated while the four lie on one flat surface (equal opposite sums, a small spread). At an edge between
    // surfaces the point takes the depth of the texel whose colour in the camera picture is nearest its own, so
    // that an edge follows the picture instead of the depth picture's texels. The depth written lies a little behind
    // the surface (1% and 1 cm), so that what stands on or lies flat on a surface is drawn over it instead of
    // fighting with it.
    private const string CAMERA_FEED_DEPTH_FS = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform sampler2D _DepthTex;
        uniform vec4 _DepthParams;
        uniform vec4 _Color;
        out vec4 finalColor;
        float metres(vec4 t) { return t.b < 0.5 ? 0.0 : (floor(t.r * 255.0 + 0.5) * 256.0 + floor(t.g * 255.0 + 0.5)) / 1000.0; }
        void main()
        {
            vec4 own = texture(_MainTex, fragTexCoord);
            finalColor = own * _Color * fragColor;
            vec2 size = vec2(textureSize(_DepthTex, 0));
            vec2 p = fragTexCoord * size - 0.5;
            vec2 f = fract(p);
            vec2 c = (floor(p) + 0.5) / size;
            vec2 s = 1.0 / size;
            vec2 at[4] = vec2[4](c, c + vec2(s.x, 0.0), c + vec2(0.0, s.y), c + s);
            float d4[4];
            for (int i = 0; i < 4; i++) d4[i] = metres(texture(_DepthTex, at[i]));
            float lo = min(min(d4[0], d4[1]), min(d4[2], d4[3])), hi = max(max(d4[0], d4[1]), max(d4[2], d4[3]));
            float d = -1.0;
            if (lo > 0.0 && hi - lo < 0.25 * lo)
            {
                vec4 inv = 1.0 / vec4(d4[0], d4[1], d4[2], d4[3]);
                if (abs(inv.x + inv.w - inv.y - inv.z) < 0.02 * inv.x)
                    d = 1.0 / mix(mix(inv.x, inv.y, f.x), mix(inv.z, inv.w, f.x), f.y);
            }
            if (d < 0.0)
            {
                // an edge: the texel that looks most like this point, the nearer one in the picture on a tie
                float best = 1e9;
                vec2 w = vec2(1.0) - f;
                float near[4] = float[4](w.x * w.y, f.x * w.y, w.x * f.y, f.x * f.y);
                for (int i = 0; i < 4; i++)
                {
                    vec3 e = texture(_MainTex, at[i]).rgb - own.rgb;
                    float score = dot(e, e) - 0.0005 * near[i];
                    if (score < best) { best = score; d = d4[i]; }
                }
            }
            if (d <= 0.0) { gl_FragDepth = 1.0; return; }
            d = d * 1.01 + 0.01;
            float ndc = (_DepthParams.x * d + _DepthParams.y) / (_DepthParams.z * d + _DepthParams.w);
            gl_FragDepth = clamp(ndc * 0.5 + 0.5, 0.0, 1.0);
        }
        """;

    private const string BACKGROUND_VS = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        uniform vec4 _UvTransform;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord * _UvTransform.xy + _UvTransform.zw;
            fragColor = vec4(1.0);
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;
}
