namespace XR;

/// <summary>Text helpers shared across the system.</summary>
public static class StringExtensions
{
    /// <summary>The part of an e-mail address before the first "@", or the whole text when there is none.</summary>
    public static string EmailName(string email)
    {
        ArgumentNullException.ThrowIfNull(email);
        int at = email.IndexOf('@');
        return at < 0 ? email : email[..at];
    }
}
