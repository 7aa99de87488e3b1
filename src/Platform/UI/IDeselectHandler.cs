using System.Numerics;

namespace Brimvale.Platform.UI;

public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
