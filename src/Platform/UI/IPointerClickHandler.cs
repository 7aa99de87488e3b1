using System.Numerics;

namespace Brimvale.Platform.UI;

public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
