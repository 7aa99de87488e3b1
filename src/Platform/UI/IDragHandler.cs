/*
 * Receives what ExecuteEvents.Drag sends, with the data cast to PointerEventData.
 */
namespace Brimvale.Platform.UI;

public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
