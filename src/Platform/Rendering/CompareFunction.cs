namespace Brimvale.Platform;

/// <summary>Depth comparison of a pass; the values are those of the "_ZTest" property.</summary>
public enum CompareFunction { Disabled = 0, Never = 1, Less = 2, Equal = 3, LessEqual = 4, Greater = 5, NotEqual = 6, GreaterEqual = 7, Always = 8 }
