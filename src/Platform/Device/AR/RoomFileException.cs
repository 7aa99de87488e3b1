namespace Brimvale.Platform.AR;

/// <summary>A room file that cannot be used; the message lists every problem found.</summary>
public sealed class RoomFileException : Exception
{
    public IReadOnlyList<string> Errors { get; }
    public RoomFileException(string source, IReadOnlyList<string> errors)
        : base($"Room file \"{source}\" is not valid:\n- " + string.Join("\n- ", errors)) => Errors = errors;
}
