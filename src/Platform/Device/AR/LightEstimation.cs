namespace Brimvale.Platform.AR;

/// <summary>Kinds of light estimation a camera can be asked for.</summary>
[Flags]
public enum LightEstimation
{
    None = 0,
    AmbientIntensity = 1,
    AmbientColor = 2,
    AmbientSphericalHarmonics = 4,
    MainLightDirection = 8,
    MainLightIntensity = 16,
}
