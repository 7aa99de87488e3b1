using System.Numerics;

namespace Brimvale.Platform;

/// <summary>A property a shader declares, with its default value (textures default to white).</summary>
public sealed record ShaderProperty(string Name, ShaderPropertyType Type, Vector4 Default = default);
