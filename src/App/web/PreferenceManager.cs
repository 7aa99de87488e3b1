using XR;
using System.Globalization;
using System.Net;
using System.Xml.Serialization;
using Brimvale.Platform;

namespace XR.Web;

/// <summary>
/// The service's client preferences for this client type, fetched at every connection and kept in memory. Every
/// reader goes through a typed accessor that falls back to a fixed default when the value is absent or does not
/// parse. A refresh builds a new set on the worker and publishes it whole when it ends.
/// </summary>
public sealed class PreferenceManager
{
    public const string FRAME_RATE = "FrameRate";
    public const string DEBUG_MODE = "VerboseDebug";
    public const string SET_LAYOUT_GLOBAL_POSITIONS = "SetLayoutGlobalPositions";
    public const string IGNORE_MATERIAL_SPECULAR = "AlternativeMaterialProcessing";
    public const string PANORAMIC_IMAGE_ENABLE = "EnablePanoramicImages";
    public const string MODEL_LISTING_CUSTOM_TIMEOUT_SECONDS = "ModelListingWebCallTimeoutSeconds";
    public const string ENABLE_IOT_DATA_DISPLAYS = "EnableIOTDataDisplays";
    public const string DETAILED_PRODUCT_STRUCTURE = "ShowDetailedProductStructure";
    public const string USE_PAGED_MODEL_LISTING = "UsePagedModelListing";
    public const string DEFAULT_HIGHLIGHT_COLOR = "DefaultHighlightColor";
    public const string ALLOW_ALTERNATIVE_QLZ_GUIDE_RENDERING = "AllowAlternativeQLZGuideRendering";
    public const string AR_MODE_HIDE_PREFIX = "ARModeHide-";
    public const string AR_MODE_HIDE_IMAGE_TRACKING = "ImageTracking";

    
    private readonly BackgroundJob _worker = new();
    private volatile Dictionary<string, string> _preferences = new(StringComparer.Ordinal);
    private volatile bool _isProcessing;
    private volatile string _lastError = "";

    public static PreferenceManager Instance => Services.Shared(() => new PreferenceManager());

    public bool IsProcessing => _isProcessing;
    public string LastError => _lastError;

    /// <summary>Starts a refresh on the background worker unless one is running.</summary>
    public void BeginRefresh()
    {
        if (_isProcessing) return;
        _isProcessing = true;
        if (!_worker.Run(_ => Refresh(), () => _isProcessing = false)) _isProcessing = false;
    }

    private void Refresh()
    {
        var set = new Dictionary<string, string>(StringComparer.Ordinal);
        string lastError = "";
        try
        {
            var client = WebClientManager.Instance;
            Preference[]? records = null;
            if (client != null) records = client.GetPreferences(out lastError);
            if (records != null)
            {
                foreach (var record in records)
                {
                    if (string.IsNullOrEmpty(record.Name)) throw new ArgumentNullException(nameof(record.Name), "A preference without a name.");
                    set.Add(record.Name, record.Value ?? "");
                }
            }
        }
        catch (Exception ex)
        {
            lastError = "Exception: " + ex.Message;
        }
        finally
        {
            _lastError = lastError;
            _preferences = set;
        }
    }

    /// <summary>Replaces the whole set in one step, as a finished refresh does.</summary>
    internal void Publish(IReadOnlyDictionary<string, string> preferences) =>
        _preferences = new Dictionary<string, string>(preferences, StringComparer.Ordinal);

    public string? GetPreference(string name) => _preferences.TryGetValue(name, out var v) ? v : null;
    public bool HasPreference(string name) => _preferences.ContainsKey(name);
    public void Clear() => _preferences = new Dictionary<string, string>(StringComparer.Ordinal);

    public bool IsFrameRateEnabled => GetBool(FRAME_RATE, false);
    public bool IsVerboseDebug => GetBool(DEBUG_MODE, false);
    public bool SetLayoutGlobalPositions => GetBool(SET_LAYOUT_GLOBAL_POSITIONS, false);
    public bool IgnoreMaterialSpecular => GetBool(IGNORE_MATERIAL_SPECULAR, true);
    public bool PanoramicImagesEnabled => GetBool(PANORAMIC_IMAGE_ENABLE, false);
    public bool IOTDataDisplaysEnabled => GetBool(ENABLE_IOT_DATA_DISPLAYS, false);
    public bool ShowDetailedProductStructure => GetBool(DETAILED_PRODUCT_STRUCTURE, false);
    public bool AllowAlternativeQLZGuideRendering => GetBool(ALLOW_ALTERNATIVE_QLZ_GUIDE_RENDERING, false);
    public bool HideImageTracking => GetModeHiddenPreference(AR_MODE_HIDE_IMAGE_TRACKING);

    /// <summary>Paged listings; always false while the web client is not enabled (offline work).</summary>
    public bool UsePagedModelListing => WebClientManager.Instance is { IsEnabled: true } && GetBool(USE_PAGED_MODEL_LISTING, false);

    public bool GetModeHiddenPreference(string suffix) => GetBool(AR_MODE_HIDE_PREFIX + suffix, false);

    /// <summary>
    /// Whole seconds, the value truncated towards zero; 0 when absent or unparsable. The service writes its
    /// numbers with a point, so the value is read in the invariant culture whatever the device's own format.
    /// </summary>
    public int ModelListingTimeoutSeconds
    {
        get
        {
            var text = GetPreference(MODEL_LISTING_CUSTOM_TIMEOUT_SECONDS);
            if (text == null || !double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value)) return 0;
            value = Math.Truncate(value);
            return double.IsFinite(value) && value is >= int.MinValue and <= int.MaxValue ? (int)value : 0;
        }
    }

    /// <summary>The optional highlight colour: an HTML hexadecimal colour, "#" added when missing.</summary>
    public Color? DefaultHighlightColor
    {
        get
        {
            var text = GetPreference(DEFAULT_HIGHLIGHT_COLOR);
            if (text == null) return null;
            if (!text.StartsWith('#')) text = "#" + text;
            return TryParseHtmlColour(text, out var colour) ? colour : null;
        }
    }

    private bool GetBool(string name, bool defaultValue) =>
        _preferences.TryGetValue(name, out var text) && bool.TryParse(text.Trim(), out bool value) ? value : defaultValue;

    /// <summary>#RGB, #RGBA, #RRGGBB or #RRGGBBAA.</summary>
    public static bool TryParseHtmlColour(string text, out Color colour)
    {
        colour = default;
        if (text.Length < 2 || text[0] != '#') return false;
        var digits = text.AsSpan(1);
        if (digits.Length is not (3 or 4 or 6 or 8)) return false;
        foreach (char c in digits)
            if (!char.IsAsciiHexDigit(c)) return false;
        Span<byte> channels = stackalloc byte[4] { 255, 255, 255, 255 };
        int count = digits.Length is 3 or 4 ? digits.Length : digits.Length / 2;
        for (int i = 0; i < count; i++)
        {
            if (digits.Length <= 4)
            {
                int v = Convert.ToInt32(digits[i].ToString(), 16);
                channels[i] = (byte)(v * 17);
            }
            else
            {
                channels[i] = byte.Parse(digits.Slice(i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            }
        }
        colour = new Color(channels[0] / 255f, channels[1] / 255f, channels[2] / 255f, channels[3] / 255f);
        return true;
    }
}
