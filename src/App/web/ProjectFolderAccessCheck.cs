namespace XR.Web;

/// <summary>The signed-in user's access level to one project folder, as one access query answered it.</summary>
public sealed class ProjectFolderAccessCheck
{
    public enum AccessState
    {
        Unknown = 0,
        None = 1,
        Read = 2,
        ReadEditProperties = 3,
        ReadWrite = 4,
        ReadWriteManage = 5,
        Error = 6,
    }

    public enum ErrorReason
    {
        NoError = 0,
        EndpointFailure = 1,
    }

    public const string ACCESS_NONE = "None";
    public const string ACCESS_READ = "Read";
    public const string ACCESS_READ_EDIT = "ReadEditProperties";
    public const string ACCESS_READ_WRITE = "ReadWrite";
    public const string ACCESS_READ_WRITE_MANAGE = "ReadWriteManage";

    private readonly Guid? _projectFolderGUID;
    private readonly AccessState _accessState;
    private readonly ErrorReason _errorReason;

    /// <summary>The answer of the service for the folder: the level its text names.</summary>
    public ProjectFolderAccessCheck(Guid projectFolderGUID, string endpointResult)
    {
        _projectFolderGUID = projectFolderGUID;
        _accessState = GetAccessStateFromString(endpointResult);
        _errorReason = ErrorReason.NoError;
    }

    /// <summary>A failed query: the empty folder id and the state <see cref="AccessState.Error"/>.</summary>
    public ProjectFolderAccessCheck(ErrorReason errorReason)
    {
        _projectFolderGUID = Guid.Empty;
        _accessState = AccessState.Error;
        _errorReason = errorReason;
    }

    public Guid? ProjectFolderGUID => _projectFolderGUID;
    public ErrorReason Error => _errorReason;
    public AccessState State => _accessState;
    public bool CanAccess => _accessState.AccessStateIsGood();

    /// <summary>The level a whole text names (ordinal, any letter case); anything else, empty text too, is an error.</summary>
    public static AccessState GetAccessStateFromString(string? accessStateString)
    {
        if (string.IsNullOrEmpty(accessStateString)) return AccessState.Error;
        if (CheckStringEquality(accessStateString, ACCESS_NONE)) return AccessState.None;
        if (CheckStringEquality(accessStateString, ACCESS_READ)) return AccessState.Read;
        if (CheckStringEquality(accessStateString, ACCESS_READ_EDIT)) return AccessState.ReadEditProperties;
        if (CheckStringEquality(accessStateString, ACCESS_READ_WRITE)) return AccessState.ReadWrite;
        if (CheckStringEquality(accessStateString, ACCESS_READ_WRITE_MANAGE)) return AccessState.ReadWriteManage;
        return AccessState.Error;
    }

    public static bool CheckStringEquality(string? a, string? b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
}

public static class AccessStateExtentions
{
    /// <summary>Whether the level gives access: every level but unknown, none and error.</summary>
    public static bool AccessStateIsGood(this ProjectFolderAccessCheck.AccessState state) =>
        state is not (ProjectFolderAccessCheck.AccessState.Unknown or ProjectFolderAccessCheck.AccessState.None or ProjectFolderAccessCheck.AccessState.Error);
}
