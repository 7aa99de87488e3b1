namespace XR.Web;

/// <summary>
/// The client preferences the service sends at every connection, read through typed accessors that fall back to
/// fixed defaults when a value is missing or does not parse.
/// </summary>
public class PreferenceManager
{
    public const string ALLOW_ALTERNATIVE_QLZ_GUIDE_RENDERING = "AllowAlternativeQLZGuideRendering";

    private static readonly object InstanceLock = new();
    private static PreferenceManager? _instance;
    private volatile Dictionary<string, string> _preferences = new(StringComparer.Ordinal);

    public static PreferenceManager Instance
    {
        get
        {
            lock (InstanceLock) return _instance ??= new PreferenceManager();
        }
    }

    public bool AllowAlternativeQLZGuideRendering => GetBool(ALLOW_ALTERNATIVE_QLZ_GUIDE_RENDERING, false);

    /// <summary>Replaces the whole set in one step, as a finished refresh does.</summary>
    internal void Publish(IReadOnlyDictionary<string, string> preferences) =>
        _preferences = new Dictionary<string, string>(preferences, StringComparer.Ordinal);

    private bool GetBool(string key, bool defaultValue) =>
        _preferences.TryGetValue(key, out var text) && bool.TryParse(text, out bool value) ? value : defaultValue;
}
