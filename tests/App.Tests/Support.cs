using System.Globalization;
using Brimvale.Platform;

namespace App.Tests;

/// <summary>Runs a block under another culture (e.g. de-DE, which writes a decimal comma) and restores the old one.</summary>
public sealed class CultureScope : IDisposable
{
    private readonly CultureInfo _culture, _uiCulture;

    public CultureScope(string name)
    {
        _culture = CultureInfo.CurrentCulture;
        _uiCulture = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(name);
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _uiCulture;
    }
}

/// <summary>Collects the engine log's lines while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    public List<(LogLevel Level, string Message)> Lines { get; } = new();

    public LogCapture() => Log.MessageLogged += OnLog;

    private void OnLog(LogLevel level, string message)
    {
        lock (Lines) Lines.Add((level, message));
    }

    public IEnumerable<string> At(LogLevel level)
    {
        lock (Lines) return Lines.Where(l => l.Level == level).Select(l => l.Message).ToList();
    }

    public void Dispose() => Log.MessageLogged -= OnLog;
}
