using System.Numerics;
using Brimvale.Platform;

namespace LQ_Outlines;

/// <summary>
/// The two passes of the outline effect, drawn after the scene's surfaces. The mask pass marks the outlined
/// object's pixels in the stencil buffer and draws no colour; the fill pass draws the object pushed out along its
/// smoothed normals (texture-coordinate channel 3, else its vertex normals) by "_OutlineWidth" pixels in the
/// outline colour, only where the mask did not mark. "_ZTest" of each pass chooses where it draws: always, only in
/// front of the scene's depth (less or equal) or only behind it (greater).
/// </summary>
public static class OutlineShaders
{
    public const string MASK = "Brimvale/Outline Mask";
    public const string FILL = "Brimvale/Outline Fill";
    public const int MASK_QUEUE = RenderQueue.TRANSPARENT + 100;
    public const int FILL_QUEUE = RenderQueue.TRANSPARENT + 110;
    private const int OUTLINE_STENCIL = 1;

    private static readonly object Gate = new();

    public static Shader Mask => Get(MASK);
    public static Shader Fill => Get(FILL);

    private static Shader Get(string name)
    {
        lock (Gate)
        {
            if (Shader.Find(name) is { } found) return found;
            Shader.Register(new Shader(MASK, MASK_VS, MASK_FS, new[]
            {
                new ShaderProperty("_ZTest", ShaderPropertyType.Float, new Vector4((float)CompareFunction.Always, 0, 0, 0)),
            })
            {
                RenderQueue = MASK_QUEUE, ZWrite = false, Cull = CullMode.Off, ColorWrite = false,
                Stencil = new StencilState(OUTLINE_STENCIL, CompareFunction.Always, StencilOp.Replace),
            });
            Shader.Register(new Shader(FILL, FILL_VS, FILL_FS, new[]
            {
                new ShaderProperty("_OutlineColor", ShaderPropertyType.Color, Vector4.One),
                new ShaderProperty("_OutlineWidth", ShaderPropertyType.Float, new Vector4(2, 0, 0, 0)),
                new ShaderProperty("_ZTest", ShaderPropertyType.Float, new Vector4((float)CompareFunction.Always, 0, 0, 0)),
            })
            {
                RenderQueue = FILL_QUEUE, ZWrite = false, Cull = CullMode.Off,
                SrcBlend = BlendFactor.SrcAlpha, DstBlend = BlendFactor.OneMinusSrcAlpha,
                Stencil = new StencilState(OUTLINE_STENCIL, CompareFunction.NotEqual, StencilOp.Keep),
            });
            return Shader.Find(name)!;
        }
    }

    private const string MASK_VS = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string MASK_FS = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(0.0);
        }
        """;

    // The clip-space position moves along the screen direction of the normal: the derivative of the perspective
    // divide of (position + t * normal) at t = 0, so the width stays in pixels at every distance and scale.
    private const string FILL_VS = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 6) in vec3 vertexSmoothNormal;
        uniform mat4 mvp;
        uniform vec4 _ScreenParams;
        uniform float _OutlineWidth;
        void main()
        {
            vec3 n = dot(vertexSmoothNormal, vertexSmoothNormal) > 1e-8 ? vertexSmoothNormal : vertexNormal;
            vec4 clip = mvp * vec4(vertexPosition, 1.0);
            vec4 clipDir = mvp * vec4(n, 0.0);
            vec2 d = (clipDir.xy * clip.w - clip.xy * clipDir.w) * _ScreenParams.xy;
            float len = length(d);
            if (len > 1e-12 && _OutlineWidth > 0.0)
                clip.xy += (d / len) * _OutlineWidth * 2.0 * _ScreenParams.zw * clip.w;
            gl_Position = clip;
        }
        """;

    private const string FILL_FS = """
        #version 330
        uniform vec4 _OutlineColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = _OutlineColor;
        }
        """;
}
