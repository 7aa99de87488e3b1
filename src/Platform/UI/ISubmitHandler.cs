/*
 * Lets an implementing component receive a submit, without pointer data.
 */
namespace Brimvale.Platform.UI;

public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }
