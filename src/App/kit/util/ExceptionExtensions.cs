namespace XR;

public static class ExceptionExtensions
{
    /// <summary>The messages of the exception and its inner exceptions, innermost first, joined by "|".</summary>
    public static string AllMessages(this Exception exception)
    {
        var messages = new List<string>();
        for (Exception? e = exception; e is not null; e = e.InnerException) messages.Add(e.Message);
        messages.Reverse();
        return string.Join("|", messages);
    }
}
