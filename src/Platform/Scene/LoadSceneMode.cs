/*
 * Decides whether a load first unloads the loaded scenes (Single) or joins them (Additive).
 */
namespace Brimvale.Platform;

public enum LoadSceneMode { Single, Additive }
