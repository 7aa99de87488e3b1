/*
 * Lists four probe usage choices; Off is the zero value.
 */
namespace Brimvale.Platform;

public enum ReflectionProbeUsage { Off, BlendProbes, BlendProbesAndSkybox, Simple }
