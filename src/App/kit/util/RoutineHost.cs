using System.Collections;
using Brimvale.Platform;

namespace XR;

/// <summary>Runs frame-stepped routines for plain objects and for components that may be inactive.</summary>
public sealed class RoutineHost : Component
{
    public static RoutineHost? Instance => Services.Find<RoutineHost>();
    protected override void Awake() => Services.Register(this);
    protected override void OnDestroy()
    {
        Services.Unregister(this);
    }
}
