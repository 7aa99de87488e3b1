/*
 * Lets an implementing component receive scrolling, carried in pointer event data.
 */
namespace Brimvale.Platform.UI;

public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
