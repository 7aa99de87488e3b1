/*
 * Lets an implementing component receive updates about selection, without pointer data.
 */
namespace Brimvale.Platform.UI;

public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }
