using Brimvale.Platform;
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

/// <summary>The application-wide unit of the rulers' labels (one per running engine; millimetres until changed).</summary>
public static class MeasurementUnits
{
    private sealed class Choice
    {
        public MeasurementUnitType Units = MeasurementUnitType.Millimeters;
    }

    public static MeasurementUnitType DimensionUnits
    {
        get => Engine.HasCurrent ? Services.Shared(() => new Choice()).Units : MeasurementUnitType.Millimeters;
        set => Services.Shared(() => new Choice()).Units = value;
    }
}
