/*
 * Receives what ExecuteEvents.Deselect sends, with the data passed on uncast.
 */
namespace Brimvale.Platform.UI;

public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
