namespace Brimvale.Platform.ModelTracking;

/// <summary>A float runtime parameter: its name, value and range.</summary>
public readonly record struct FloatParameter(string Name, float Value, float Min, float Max)
{
    public override string ToString() => Name;
}
