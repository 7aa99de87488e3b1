namespace XR.ModelSelect;

/// <summary>Which menu drives the listing.</summary>
public enum SelectModelMenuType
{
    Main = 0,
    Layout = 1,
    None = 2,
}
