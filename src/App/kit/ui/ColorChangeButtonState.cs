/*
 * Tells whether a ColorChangeButton's two colours are currently swapped.
 */
namespace XR;

public enum ColorChangeButtonState
{
    Initial = 0,
    Inverted = 1,
}
