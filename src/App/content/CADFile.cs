namespace XR.External;

/// <summary>One model offered by the service.</summary>
public class CADFile
{
    /// <summary>Model id on the service.</summary>
    public Guid Id;
    /// <summary>Model name; may hold HTML character entities.</summary>
    public string? Name;
}
