/*
 * Tells an implementing component that a pointer has come over it.
 */
namespace Brimvale.Platform.UI;

public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
