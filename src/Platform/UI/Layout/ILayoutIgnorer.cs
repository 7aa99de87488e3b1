namespace Brimvale.Platform.UI;

/// <summary>An element that a parent layout group leaves out.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}
