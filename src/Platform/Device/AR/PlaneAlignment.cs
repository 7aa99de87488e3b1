/*
 * Classifies how a plane lies; an unset value reads as None.
 */
namespace Brimvale.Platform.AR;

public enum PlaneAlignment
{
    None = 0,
    HorizontalUp = 1,
    HorizontalDown = 2,
    Vertical = 3,
    NotAxisAligned = 4,
}
