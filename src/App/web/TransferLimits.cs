using Brimvale.Platform;

namespace XR.Web;

/// <summary>What an answer of the service holds; each kind has its own bound on the answer's size.</summary>
public enum AnswerKind
{
    /// <summary>One record (a model's record, with its thumbnail).</summary>
    Record,
    /// <summary>A whole list kept in the cache (the model list, the folder tree).</summary>
    List,
    /// <summary>A checksum or another short text (a permission level).</summary>
    Checksum,
    /// <summary>Any other XML or JSON answer read in memory (pages, node metadata, categories, preferences, versions).</summary>
    Xml,
    /// <summary>A content file streamed to disk whose size no record gives.</summary>
    File,
}

/// <summary>
/// The bounds of the service's answers, from the settings (in kilobytes, keys below) with defaults for each kind,
/// and the time-out between bytes of a body (in seconds). Nothing from the service is read whole beyond its bound.
/// </summary>
public static class TransferLimits
{
    public const string PREFKEY_MAX_RECORD_KB = "MaxRecordAnswerKB";
    public const string PREFKEY_MAX_LIST_KB = "MaxListAnswerKB";
    public const string PREFKEY_MAX_CHECKSUM_KB = "MaxChecksumAnswerKB";
    public const string PREFKEY_MAX_XML_KB = "MaxXmlAnswerKB";
    public const string PREFKEY_MAX_FILE_KB = "MaxFileAnswerKB";
    public const string PREFKEY_READ_TIMEOUT_SECONDS = "ReadTimeoutSeconds";

    public const int DEFAULT_MAX_RECORD_KB = 16 * 1024;
    public const int DEFAULT_MAX_LIST_KB = 64 * 1024;
    public const int DEFAULT_MAX_CHECKSUM_KB = 64;
    public const int DEFAULT_MAX_XML_KB = 16 * 1024;
    public const int DEFAULT_MAX_FILE_KB = 16 * 1024 * 1024;
    public const int DEFAULT_READ_TIMEOUT_SECONDS = 30;

    /// <summary>The largest answer of the kind, in bytes.</summary>
    public static long MaxBytes(AnswerKind kind)
    {
        var (key, fallback) = kind switch
        {
            AnswerKind.Record => (PREFKEY_MAX_RECORD_KB, DEFAULT_MAX_RECORD_KB),
            AnswerKind.List => (PREFKEY_MAX_LIST_KB, DEFAULT_MAX_LIST_KB),
            AnswerKind.Checksum => (PREFKEY_MAX_CHECKSUM_KB, DEFAULT_MAX_CHECKSUM_KB),
            AnswerKind.File => (PREFKEY_MAX_FILE_KB, DEFAULT_MAX_FILE_KB),
            _ => (PREFKEY_MAX_XML_KB, DEFAULT_MAX_XML_KB),
        };
        return Setting(key, fallback) * 1024L;
    }

    /// <summary>The longest wait for the next bytes of a body, in milliseconds.</summary>
    public static int ReadTimeoutMilliseconds => (int)Math.Min(int.MaxValue, Setting(PREFKEY_READ_TIMEOUT_SECONDS, DEFAULT_READ_TIMEOUT_SECONDS) * 1000L);

    /// <summary>Gives the request the bound of its kind and the read time-out.</summary>
    public static NetRequest Apply(NetRequest request, AnswerKind kind)
    {
        request.MaxResponseBytes = MaxBytes(kind);
        request.ReadTimeoutMilliseconds = ReadTimeoutMilliseconds;
        // Lists and files may take long to arrive whole; a stall is what ends them, not their length.
        request.TimeoutCoversBody = kind is not (AnswerKind.List or AnswerKind.File);
        return request;
    }

    /// <summary>A positive setting, or the default when the setting is missing, not positive, or there is no engine.</summary>
    private static int Setting(string key, int fallback)
    {
        if (!Engine.HasCurrent) return fallback;
        int value = Engine.Current.Settings.GetInt(key, fallback);
        return value > 0 ? value : fallback;
    }
}
