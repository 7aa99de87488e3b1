using System.Numerics;

namespace Brimvale.Platform;

public enum ReflectionProbeMode { Baked, Realtime, Custom }
