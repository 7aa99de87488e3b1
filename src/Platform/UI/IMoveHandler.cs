/*
 * Lets an implementing component receive axis movement through a single callback.
 */
namespace Brimvale.Platform.UI;

public interface IMoveHandler : IEventSystemHandler { void OnMove(AxisEventData eventData); }
