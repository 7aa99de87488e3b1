/*
 * Lets an implementing component receive a pointer press with its data.
 */
namespace Brimvale.Platform.UI;

public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
