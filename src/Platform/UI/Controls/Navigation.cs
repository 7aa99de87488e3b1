/*
 * Stores a control's navigation mode and four optional neighbours, and can copy itself with each
 * neighbour mapped by a callback.
 */
using System.Numerics;

namespace Brimvale.Platform.UI;

/// <summary>How a control finds its neighbours for keyboard navigation.</summary>
public struct Navigation : ICopyRemappable
{
    /// <summary>
    /// Automatic equals Horizontal | Vertical (1 + 2 = 3).
    /// </summary>
    [Flags]
    public enum NavigationMode { None = 0, Horizontal = 1, Vertical = 2, Automatic = 3, Explicit = 4 }

    public NavigationMode Mode;
    public Selectable? SelectOnUp, SelectOnDown, SelectOnLeft, SelectOnRight;

    public static Navigation DefaultNavigation => new() { Mode = NavigationMode.Automatic };

    public object CopyRemapped(Func<EngineObject, EngineObject> remap)
    {
        // Null links bypass the callback; a mapped object that isn't a Selectable makes the cast
        // throw.
        Selectable? R(Selectable? s) => s is null ? null : (Selectable)remap(s);
        return new Navigation { Mode = Mode, SelectOnUp = R(SelectOnUp), SelectOnDown = R(SelectOnDown), SelectOnLeft = R(SelectOnLeft), SelectOnRight = R(SelectOnRight) };
    }
}
