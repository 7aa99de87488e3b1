/*
 * Tells an implementing component of its selection, using plain event data.
 */
namespace Brimvale.Platform.UI;

public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
