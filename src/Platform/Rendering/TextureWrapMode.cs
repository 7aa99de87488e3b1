/*
 * Chooses whether texture coordinates outside 0 to 1 tile or stick to the edge; textures start
 * with Repeat.
 */
namespace Brimvale.Platform;

public enum TextureWrapMode { Repeat, Clamp }
