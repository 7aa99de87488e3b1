using Brimvale.Platform;

namespace XR.External;

/// <summary>Whether the items of a filtered category are all shown, all hidden or some of each.</summary>
public enum CategoryVisibilityState { AllOn = 0, AllOff = 1, Mixed = 2 }
