using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace Pelorin.ImageMarkup;

/// <summary>A stamp the user can place: its name, picture and tint.</summary>
public sealed record StampDefinition(string Name, Sprite StampSprite, Color StampColor);
