using System.Numerics;

namespace Brimvale.Platform;

/// <summary>
/// A shader with values for its properties, keywords and a render queue. Materials are made by copying a
/// template (new Material(template)) and set through their properties by name: colours ("_Color"), floats,
/// ints, vectors and textures ("_MainTex"). Values may be set for properties the shader does not declare; they
/// are kept, but HasProperty answers for the shader's own properties only. The pass state comes from the
/// properties "_Cull", "_ZWrite", "_ZTest", "_SrcBlend" and "_DstBlend" when set or declared, else from the
/// shader.
/// </summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, Vector4> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private int _renderQueue = -1;
    private Shader _shader;

    public Material(Shader shader)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
    }

    /// <summary>A copy of a template: shader, values, textures, keywords, render queue and name.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Name = source.Name;
        CopyPropertiesFrom(source);
    }

    public Shader Shader
    {
        get => _shader;
        set => _shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Changes with every edit, so that drawing code can tell a material changed.</summary>
    public int Version { get; private set; }

    private void Touch()
    {
        Version++;
        World.NoteCurrentChange();
    }

    public void CopyPropertiesFrom(Material source)
    {
        _values.Clear();
        foreach (var kv in source._values) _values[kv.Key] = kv.Value;
        _textures.Clear();
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        _keywords.Clear();
        _keywords.UnionWith(source._keywords);
        _renderQueue = source._renderQueue;
        Touch();
    }

    public bool HasProperty(string name) => _shader.HasProperty(name);

    // ---- values ----

    public void SetColor(string name, Color c) => SetVector(name, new Vector4(c.R, c.G, c.B, c.A));
    public Color GetColor(string name)
    {
        var v = GetVector(name);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetFloat(string name, float value) => SetVector(name, new Vector4(value, 0, 0, 0));
    public float GetFloat(string name) => GetVector(name).X;
    public void SetInt(string name, int value) => SetFloat(name, value);
    public int GetInt(string name) => (int)MathF.Round(GetFloat(name));

    public void SetVector(string name, Vector4 value)
    {
        _values[name] = value;
        Touch();
    }

    /// <summary>The value set on this material, else the shader's default, else zero.</summary>
    public Vector4 GetVector(string name) => Lookup(name) ?? Vector4.Zero;

    public void SetTexture(string name, Texture? texture)
    {
        _textures[name] = texture;
        Touch();
    }

    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);

    /// <summary>Names of the textures set on this material.</summary>
    public IEnumerable<string> TexturePropertyNames => _textures.Keys;

    internal Vector4? Lookup(string name)
    {
        if (_values.TryGetValue(name, out var v)) return v;
        var p = _shader.FindProperty(name);
        return p?.Default;
    }

    public Color Color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    // ---- keywords ----

    public void EnableKeyword(string keyword) { if (_keywords.Add(keyword)) Touch(); }
    public void DisableKeyword(string keyword) { if (_keywords.Remove(keyword)) Touch(); }
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
    public IReadOnlyCollection<string> ShaderKeywords => _keywords.ToArray();

    // ---- queue and pass state ----

    /// <summary>The queue the material draws in; setting -1 goes back to the shader's queue.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.RenderQueue;
        set { _renderQueue = value < 0 ? -1 : value; Touch(); }
    }

    /// <summary>Drawn after the opaque queues, back to front and blended.</summary>
    public bool IsTransparent => RenderQueue > Brimvale.Platform.RenderQueue.TRANSPARENT_LIMIT;

    public CullMode Cull => Lookup("_Cull") is { } v ? (CullMode)Math.Clamp((int)v.X, 0, 2) : _shader.Cull;

    /// <summary>Both faces drawn (no culling); the "_Cull" property set to 0.</summary>
    public bool DoubleSided
    {
        get => Cull == CullMode.Off;
        set => SetFloat("_Cull", value ? (float)CullMode.Off : (float)CullMode.Back);
    }

    /// <summary>Whether drawing writes depth; the "_ZWrite" property.</summary>
    public bool DepthWrite
    {
        get => Lookup("_ZWrite") is { } v ? v.X != 0 : _shader.ZWrite;
        set => SetFloat("_ZWrite", value ? 1 : 0);
    }

    public CompareFunction ZTest => Lookup("_ZTest") is { } v ? (CompareFunction)Math.Clamp((int)v.X, 0, 8) : _shader.ZTest;

    /// <summary>The blend factors; a material in a transparent queue whose factors say "opaque" blends by alpha.</summary>
    public (BlendFactor src, BlendFactor dst) Blend
    {
        get
        {
            if (_values.TryGetValue("_SrcBlend", out var sv) && _values.TryGetValue("_DstBlend", out var dv))
                return ((BlendFactor)Math.Clamp((int)sv.X, 0, 10), (BlendFactor)Math.Clamp((int)dv.X, 0, 10));
            var (src, dst) = (_shader.SrcBlend, _shader.DstBlend);
            if (Lookup("_SrcBlend") is { } s && Lookup("_DstBlend") is { } d)
                (src, dst) = ((BlendFactor)Math.Clamp((int)s.X, 0, 10), (BlendFactor)Math.Clamp((int)d.X, 0, 10));
            if (src == BlendFactor.One && dst == BlendFactor.Zero && IsTransparent)
                return (BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha);
            return (src, dst);
        }
    }

    internal static event Action<Material>? Released;
    internal override void ReleaseResource() => Released?.Invoke(this);

    public override string ToString() => Name;
}
