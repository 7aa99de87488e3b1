/*
 * Lets an implementing component receive a pointer click with its data.
 */
namespace Brimvale.Platform.UI;

public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
