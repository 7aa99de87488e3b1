using Brimvale.Platform;
using Brimvale.Platform.Input;
using Brimvale.Platform.UI;

namespace Brimvale.Testing;

/// <summary>The UI of a headless engine reading the fingers of its touch service, as a window's does.</summary>
public static class HeadlessTouches
{
    /// <summary>
    /// Makes the current event system read the engine's touch service and devices (a headless event system reads a
    /// script of its own); nothing when there is no event system or it reads them already.
    /// </summary>
    public static void ReachUI(Engine engine)
    {
        if (EventSystem.Current is { } events && events.PointerSource is not DeviceUIInput)
            events.PointerSource = new DeviceUIInput(engine.GetSystem<TouchService>()!, engine.GetSystem<InputDevices>()!,
                new DeviceKeyboard(engine.GetSystem<InputDevices>()!));
    }
}
