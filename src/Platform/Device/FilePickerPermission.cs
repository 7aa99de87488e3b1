namespace Brimvale.Platform;

/// <summary>Whether the application may write where the user picks; a desktop has no such permission step.</summary>
public enum FilePickerPermission
{
    Denied = 0,
    Granted = 1,
    ShouldAsk = 2,
}
