/*
 * Fetches the service's software records and builds the text that warns of differing versions.
 * BeginRefresh starts a worker that asks the web client for the list and publishes it with an
 * error text, while a routine on the caller's component waits for the processing flag to fall and
 * then raises the completion event. Lookups go from software type to XML name to the first
 * matching record, and they read whatever list was published last.
 */
using System.Collections;
using System.Globalization;
using System.Net;
using System.Xml.Serialization;
using Brimvale.Platform;

namespace XR.Web;

public static class ServerSoftwareDataExtensions
{
    /// <summary>
    /// A missing record counts as not shown, so callers need no null check.
    /// </summary>
    public static bool HasShownMessage(this ServerSoftwareDataElement? element) =>
        element != null && element.CompatibilityWarningState == CompatibilityWarningState.Displayed;
}

/// <summary>
/// The service's software list, refreshed on a background worker at each new connection. A frame-stepped monitor
/// on the given host raises <see cref="RefreshCompleteEvent"/> on the main thread when the refresh has ended.
/// </summary>
public sealed class SoftwareVersionManager
{
    public enum SoftwareType
    {
        KRS = 0,
        XRServer = 1,
    }

    private readonly BackgroundJob _worker = new();
    private readonly string _applicationVersionString;
    /// <summary>
    /// The worker replaces the whole reference and never edits a published list, so a reader can go
    /// on enumerating the one it holds.
    /// </summary>
    private volatile List<ServerSoftwareDataElement>? _serverSoftwareDataElements;
    private volatile string _error = "";
    private volatile bool _isProcessing;

    /// <param name="applicationVersion">This application's version text.</param>
    public SoftwareVersionManager(string applicationVersion) => _applicationVersionString = applicationVersion;

    public static SoftwareVersionManager Instance => Services.Shared(() => new SoftwareVersionManager(CurrentAppVersion()));

    public event Action? RefreshCompleteEvent;

    public string Error => _error;
    public bool IsProcessing => _isProcessing;

    /// <summary>The published records; none after a request that brought no list.</summary>
    public IReadOnlyList<ServerSoftwareDataElement>? ServerSoftwareDataElements => _serverSoftwareDataElements;

    public ServerSoftwareDataElement? KRSData => GetSoftwareDataByType(SoftwareType.KRS);
    public ServerSoftwareDataElement? XRServerData => GetSoftwareDataByType(SoftwareType.XRServer);
    public bool HasShownKRSMessage => KRSData.HasShownMessage();
    public bool HasShownXRServerMessage => XRServerData.HasShownMessage();

    /// <summary>This application's version, parsed at each call.</summary>
    public VersionNumberData ThisAppVersionNumber => new(_applicationVersionString);

    /// <summary>
    /// A call during a running refresh returns at once and starts no monitor on its host; the
    /// monitor already running raises the event.
    /// </summary>
    public void BeginRefresh(Component completionRoutineHost)
    {
        ArgumentNullException.ThrowIfNull(completionRoutineHost);
        if (_isProcessing) return;
        // Must be set before the monitor starts, or the monitor would find no work pending and
        // raise the event too early.
        _isProcessing = true;
        completionRoutineHost.StartRoutine(CompletionMonitor());
        // When the worker does not take the job, the flag is cleared here; otherwise the monitor
        // would wait for ever. The event is then still raised, with the earlier list and error
        // unchanged.
        if (!_worker.Run(_ => Refresh(), () => _isProcessing = false)) _isProcessing = false;
    }

    private IEnumerator CompletionMonitor()
    {
        while (_isProcessing) yield return null;
        RefreshCompleteEvent?.Invoke();
    }

    private void Refresh()
    {
        List<ServerSoftwareDataElement>? list;
        string error;
        try
        {
            var client = WebClientManager.Instance;
            // Needed because the null-conditional call below leaves error unassigned when there is
            // no client; the list is then null and the error empty.
            error = "";
            list = client?.GetServerSoftwareDataList(out error);
        }
        catch (Exception ex)
        {
            // An exception publishes an empty list, not null, so a null list means that there was
            // no client or that it returned none.
            list = new List<ServerSoftwareDataElement>();
            error = ex.Message;
            Log.Warning("Failed to obtain Server Software listing from current KRS");
        }
        _serverSoftwareDataElements = list;
        _error = error ?? "";
        if (_error.Length > 0) Log.Error("RequestServerSoftware Error = " + _error);
    }

    public ServerSoftwareDataElement? GetSoftwareDataByType(SoftwareType type)
    {
        var name = GetSoftwareXMLNameFromSoftwareType(type);
        return name == null ? null : GetSoftwareDataByName(name);
    }

    /// <summary>
    /// Exact, case-sensitive match; the first of several equal names wins, and null comes back when
    /// there is no list or no match.
    /// </summary>
    public ServerSoftwareDataElement? GetSoftwareDataByName(string name) =>
        _serverSoftwareDataElements?.FirstOrDefault(e => string.Equals(e.Name, name, StringComparison.Ordinal));

    /// <summary>
    /// These names must equal the Name text in the service's records: KRS is looked up as
    /// "WebApplication", not "KRS". An undefined type gives null, and so no record.
    /// </summary>
    public static string? GetSoftwareXMLNameFromSoftwareType(SoftwareType type) => type switch
    {
        SoftwareType.KRS => "WebApplication",
        SoftwareType.XRServer => "XRServer",
        _ => null,
    };

    /// <summary>
    /// Only composes the text and compares nothing, so the caller decides whether the versions
    /// differ.
    /// </summary>
    public static string GetCompatibilityWarningText(SoftwareType software, VersionNumberData.DetailLevel detailLevel,
        VersionNumberData thisApp, ServerSoftwareDataElement? comparisonSoftware)
    {
        var (a, b) = software switch
        {
            SoftwareType.XRServer => ("the Collaboration Software", "Collaboration Software"),
            SoftwareType.KRS => ("the connected KRS", "KRS"),
            _ => ("the software", "Software"),
        };
        // Reading VersionNumberData for the first time also moves the record's warning state to
        // NotDisplayed.
        string other = comparisonSoftware == null ? "Unknown" : comparisonSoftware.VersionNumberData.GetDisplayString(detailLevel);
        return "This app and " + a + " are of different version numbers.\nThis may result in compatibility problems.\nApp version: " +
               thisApp.GetDisplayString(detailLevel) + "\n" + b + " version: " + other;
    }

    private static string CurrentAppVersion() => Engine.HasCurrent ? Application.Version : AppVersion.Text;
}
