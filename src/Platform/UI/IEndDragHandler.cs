/*
 * Receives what ExecuteEvents.EndDrag sends, with the data cast to PointerEventData.
 */
namespace Brimvale.Platform.UI;

public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
