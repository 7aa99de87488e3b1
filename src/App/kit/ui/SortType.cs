namespace XR.External;

/// <summary>The orders of the model and experience listings.</summary>
public enum SortType
{
    NameAsc = 0,
    NameDes = 1,
    DateAsc = 2,
    DateDes = 3,
    SizeAsc = 4,
    SizeDes = 5,
}
