namespace XR;

/// <summary>Query strings of linked-content URLs and webhook templates.</summary>
public static class URIHelpers
{
    /// <summary>
    /// The keys and values of a query string; none for no text. A leading "?" is dropped, the rest split on "&amp;";
    /// the key is the text before the first "=", the value the text up to the next "=" without double quotes.
    /// Keys compare case-sensitively. A part without "=" or a key given twice rejects the whole query.
    /// </summary>
    /// <exception cref="FormatException">The query is malformed.</exception>
    public static Dictionary<string, string>? GetParameterDictionaryFromQueryString(string? query)
    {
        if (string.IsNullOrEmpty(query)) return null;
        if (query[0] == '?') query = query[1..];
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in query.Split('&'))
        {
            var pieces = part.Split('=');
            if (pieces.Length < 2) throw new FormatException($"The query part \"{part}\" has no value.");
            var key = pieces[0];
            var value = pieces[1].Replace("\"", "");
            if (!result.TryAdd(key, value)) throw new FormatException($"The query key \"{key}\" is given twice.");
        }
        return result;
    }

    /// <summary>The value of a key, or none when it is absent.</summary>
    public static string? GetParameter(IReadOnlyDictionary<string, string>? parameters, string key) =>
        parameters is not null && parameters.TryGetValue(key, out var value) ? value : null;

    /// <summary>The GUID under a key; hasKey tells whether the key has a non-empty value.</summary>
    public static Guid? GetGUIDParameter(IReadOnlyDictionary<string, string>? parameters, string key, out bool hasKey)
    {
        var value = GetParameter(parameters, key);
        hasKey = !string.IsNullOrEmpty(value);
        return hasKey && Guid.TryParse(value, out var guid) ? guid : null;
    }
}
