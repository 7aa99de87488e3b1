namespace XR.Inspect;

/// <summary>The unit of distance texts; any other value reads in metres.</summary>
public enum MeasurementUnitType
{
    Millimeters = 0,
    Inches = 1,
}
