using System.Numerics;

namespace Brimvale.Platform;

public enum ShaderPropertyType { Color, Float, Vector, Texture, Int }
