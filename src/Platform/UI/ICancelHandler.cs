/*
 * Receives what ExecuteEvents.Cancel sends, with the data passed on uncast.
 */
namespace Brimvale.Platform.UI;

public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }
