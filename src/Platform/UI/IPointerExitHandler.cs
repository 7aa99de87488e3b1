/*
 * Tells an implementing component that a pointer has left it.
 */
namespace Brimvale.Platform.UI;

public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
