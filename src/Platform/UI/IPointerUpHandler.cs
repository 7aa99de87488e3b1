/*
 * Lets an implementing component receive a pointer release with its data.
 */
namespace Brimvale.Platform.UI;

public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
