/*
 * Tells whether an undo record stands for a placement or a removal.
 */
namespace Pelorin.ImageMarkup;

public enum StampActionType
{
    Add = 0,
    Delete = 1,
}
