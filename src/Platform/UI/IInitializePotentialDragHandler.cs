/*
 * Receives what ExecuteEvents.InitializePotentialDrag sends, with the data cast to
 * PointerEventData.
 */
namespace Brimvale.Platform.UI;

public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
