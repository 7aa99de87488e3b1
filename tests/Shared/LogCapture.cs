using Brimvale.Platform;

namespace Brimvale.Testing;

/// <summary>Collects the log lines of the test's flow (its code and the work it starts) while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public LogCapture()
    {
        Brimvale.Platform.Log.WriteToConsole = false;
        Brimvale.Platform.Log.MessageLogged += OnLine;
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines { get { lock (_lines) return _lines.ToList(); } }

    /// <summary>The messages logged at this level, in order.</summary>
    public IReadOnlyList<string> At(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message).ToList();

    private void OnLine(LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }

    public void Dispose() => Brimvale.Platform.Log.MessageLogged -= OnLine;
}
