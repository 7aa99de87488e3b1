/*
 * Lists three filter choices numbered from 0, so a default-initialised value is Point.
 */
namespace Brimvale.Platform;

public enum FilterMode { Point, Bilinear, Trilinear }
