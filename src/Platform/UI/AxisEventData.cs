/*
 * Carries a move direction, None until set, with the event.
 */
namespace Brimvale.Platform.UI;

public sealed class AxisEventData : BaseEventData
{
    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
    public AxisEventData(EventSystem? es) : base(es) { }
}
