namespace LQ_Outlines;

/// <summary>Anything that can carry an outline.</summary>
public interface IOutlinable
{
    /// <summary>The object's outline component, or none.</summary>
    OutlineExt? Outline { get; }
}
