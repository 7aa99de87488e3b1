namespace XR;

public enum DisplayOrientation
{
    /// <summary>Width greater than height.</summary>
    Landscape = 0,
    /// <summary>Otherwise, a square screen included.</summary>
    Portrait = 1,
}
