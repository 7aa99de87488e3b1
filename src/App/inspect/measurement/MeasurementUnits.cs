namespace XR.Inspect;

/// <summary>What a new ruler measures.</summary>
public enum MeasurementType
{
    None = 0,
    PointToPoint = 1,
    Offset = 2,
    Floor = 3,
    Position = 4,
}

/// <summary>The unit of distance texts; any other value reads in metres.</summary>
public enum MeasurementUnitType
{
    Millimeters = 0,
    Inches = 1,
}

/// <summary>The application-wide unit of the rulers' labels.</summary>
public static class MeasurementUnits
{
    public static MeasurementUnitType DimensionUnits { get; set; } = MeasurementUnitType.Millimeters;
}
