/*
 * Lists four light-probe choices numbered from 0, so a default-initialised value is Off.
 */
namespace Brimvale.Platform;

public enum LightProbeUsage { Off, BlendProbes, UseProxyVolume, CustomProvided }
