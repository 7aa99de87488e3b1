namespace XR;

/// <summary>One credited library and its licence.</summary>
public sealed class LibraryCredit
{
    public string LibraryName { get; set; } = "";
    public string LicenseText { get; set; } = "";
    public string LicenseTextContinued { get; set; } = "";
}
