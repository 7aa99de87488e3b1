using System.Numerics;

namespace Brimvale.Platform;

/// <summary>What geometry a shader is fed with.</summary>
public enum ShaderGeometry
{
    /// <summary>Triangles (and lines built as triangles) of a mesh.</summary>
    Surface,
    /// <summary>One camera-facing disc of "_Size" world units per vertex of a point mesh.</summary>
    Points,
    /// <summary>A quad over the whole viewport, drawn behind everything (the camera feed).</summary>
    Background,
    /// <summary>The segments of a line mesh, "_LineWidth" pixels wide.</summary>
    Lines,
}

/// <summary>
/// A GLSL program (version 330) with the properties a material can set on it, its render queue and its pass
/// state. Vertex inputs use fixed locations: 0 position, 1 texture coordinates, 2 normal, 3 colour,
/// 5 second texture coordinates, 6 texture-coordinate channel 3 (a vector of three). The backend sets the
/// uniforms matModel, matView, matProjection, mvp, matNormal, _WorldSpaceCameraPos, _LightDirection,
/// _LightColor, _AmbientColor, _TwoSided and _ScreenParams, and one uniform per declared property of the
/// same name (colours and vectors as vec4, floats and ints as float, textures as sampler2D).
/// </summary>
public sealed class Shader
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ShaderProperty> _properties;

    public string Name { get; }
    public string VertexSource { get; }
    public string FragmentSource { get; }
    public IReadOnlyList<ShaderProperty> Properties { get; }
    public int RenderQueue { get; init; } = Brimvale.Platform.RenderQueue.GEOMETRY;
    public ShaderGeometry Geometry { get; init; } = ShaderGeometry.Surface;
    public CullMode Cull { get; init; } = CullMode.Back;
    public bool ZWrite { get; init; } = true;
    public CompareFunction ZTest { get; init; } = CompareFunction.LessEqual;
    public BlendFactor SrcBlend { get; init; } = BlendFactor.One;
    public BlendFactor DstBlend { get; init; } = BlendFactor.Zero;
    /// <summary>The stencil test of the pass, or none. A pass with one is left out of targets without a stencil buffer.</summary>
    public StencilState? Stencil { get; init; }
    /// <summary>False for a pass that writes no colour (only depth or stencil).</summary>
    public bool ColorWrite { get; init; } = true;

    public Shader(string name, string vertexSource, string fragmentSource, IEnumerable<ShaderProperty> properties)
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        Properties = properties.ToList();
        _properties = new Dictionary<string, ShaderProperty>(StringComparer.Ordinal);
        foreach (var p in Properties) _properties[p.Name] = p;
    }

    public bool HasProperty(string name) => _properties.ContainsKey(name);
    public ShaderProperty? FindProperty(string name) => _properties.GetValueOrDefault(name);

    /// <summary>Makes a shader findable by its name; a later one of the same name replaces it.</summary>
    public static void Register(Shader shader)
    {
        lock (Gate) Registry[shader.Name] = shader;
    }

    /// <summary>The shader registered under the name, or null.</summary>
    public static Shader? Find(string name)
    {
        BuiltinShaders.EnsureRegistered();
        lock (Gate) return Registry.GetValueOrDefault(name);
    }

    public override string ToString() => Name;
}
