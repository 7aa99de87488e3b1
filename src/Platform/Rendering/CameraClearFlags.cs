namespace Brimvale.Platform;

/// <summary>What a camera does with its viewport before it draws; the values are the engine's.</summary>
public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }
