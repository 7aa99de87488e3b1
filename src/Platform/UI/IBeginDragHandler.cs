/*
 * Receives what ExecuteEvents.BeginDrag sends, with the data cast to PointerEventData.
 */
namespace Brimvale.Platform.UI;

public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
