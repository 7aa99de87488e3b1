/*
 * Carries an event's source system and a used flag that handlers set; the selected object is
 * looked up at each read.
 */
using System.Numerics;

namespace Brimvale.Platform.UI;

public class BaseEventData
{
    public EventSystem? EventSystem { get; }
    public bool Used { get; private set; }
    public BaseEventData(EventSystem? eventSystem) => EventSystem = eventSystem;
    public void Use() => Used = true;
    public void Reset() => Used = false;
    public SceneObject? SelectedObject => EventSystem?.CurrentSelectedGameObject;
}
