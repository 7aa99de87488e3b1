/*
 * Tags each ShaderProperty with its value kind; an unset value means Color.
 */
namespace Brimvale.Platform;

public enum ShaderPropertyType { Color, Float, Vector, Texture, Int }
