/*
 * Subscribes to the static log event when constructed and stores each line under a lock, handing
 * readers a copy, so lines logged from another thread cannot disturb a reading; disposing it ends
 * the subscription.
 */
using Brimvale.Platform;

namespace XR.Tests.Model;

/// <summary>Collects the log lines written while it lives.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public LogCapture() { Log.MessageLogged += OnLine; }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines { get { lock (_lines) return _lines.ToList(); } }
    public IEnumerable<string> Of(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    private void OnLine(LogLevel level, string message) { lock (_lines) _lines.Add((level, message)); }

    public void Dispose() => Log.MessageLogged -= OnLine;
}
