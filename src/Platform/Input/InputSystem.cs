using System.Numerics;
using System.Text.Json;

namespace Brimvale.Platform.Input;

/// <summary>Static access to the current host's input.</summary>
public static class InputSystem
{
    /// <summary>Adds keyboard and mouse, touches and input actions to an engine, in that order.</summary>
    public static (InputDevices devices, TouchService touches, InputActionService actions) Install(Engine engine, IDeviceFeed? devicesFeed, ITouchFeed? touchFeed = null)
    {
        var devices = new InputDevices { Feed = devicesFeed };
        var touches = new TouchService { Feed = touchFeed ?? new MouseTouchFeed(devices) };
        var actions = new InputActionService(devices, touches);
        engine.AddSystem(devices);
        engine.AddSystem(touches);
        engine.AddSystem(actions);
        return (devices, touches, actions);
    }

    public static InputDevices? Devices => Engine.HasCurrent ? Engine.Current.GetSystem<InputDevices>() : null;
    public static TouchService? Touches => Engine.HasCurrent ? Engine.Current.GetSystem<TouchService>() : null;
}
