namespace XR.Experience;

/// <summary>An outside party told of layout edits.</summary>
public interface ILayoutActionListener
{
}
