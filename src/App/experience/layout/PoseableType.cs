namespace Exp.Layout;

/// <summary>Which kind of poseable figure a poseable record places.</summary>
public enum PoseableType
{
    /// <summary>A figure built into the application, found by name.</summary>
    Pelorin = 0,
    /// <summary>A figure found by its id in the component library.</summary>
    Jack = 1,
}
