/*
 * Orientation values that Screen reports and requests; Unknown, being zero, is the default.
 */
namespace Brimvale.Platform;

public enum ScreenOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }
