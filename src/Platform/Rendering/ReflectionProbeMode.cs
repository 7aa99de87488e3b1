/*
 * Names the modes a ReflectionProbe can hold; it starts as Realtime.
 */
namespace Brimvale.Platform;

public enum ReflectionProbeMode { Baked, Realtime, Custom }
