namespace Exp.Layout;

/// <summary>The tool that wrote a layout file, from its <c>source</c> text.</summary>
public enum LayoutSourceType
{
    UnknownSource = 0,
    XRClientSave = 1,
    ExtractTopLevelUtility = 2,
}
