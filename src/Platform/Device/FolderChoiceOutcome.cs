namespace Brimvale.Platform;

/// <summary>What the desktop's folder chooser answered.</summary>
public enum FolderChoiceOutcome
{
    /// <summary>No desktop chooser answers (no session bus, no portal): the application asks with its own.</summary>
    NoChooser = 0,
    Chosen = 1,
    Cancelled = 2,
    Failed = 3,
}
