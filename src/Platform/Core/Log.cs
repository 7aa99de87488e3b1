namespace Brimvale.Platform;

/// <summary>The engine log: console, an optional log file, and listeners (tests capture lines here).</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;

    // Listeners belong to the flow that subscribed: lines logged by its code and by the tasks and threads it starts
    // reach them, lines of other engines running beside it in the process do not.
    private static readonly AsyncLocal<Action<LogLevel, string>[]?> _listeners = new();

    /// <summary>
    /// Raised for every line logged by the subscriber's flow (its code and the work it starts), on the thread that
    /// logged it.
    /// </summary>
    public static event Action<LogLevel, string>? MessageLogged
    {
        add
        {
            if (value == null) return;
            var current = _listeners.Value ?? Array.Empty<Action<LogLevel, string>>();
            _listeners.Value = [.. current, value];
        }
        remove
        {
            var current = _listeners.Value;
            if (value == null || current == null) return;
            int i = Array.LastIndexOf(current, value);
            if (i < 0) return;
            _listeners.Value = i == 0 && current.Length == 1 ? null : [.. current[..i], .. current[(i + 1)..]];
        }
    }

    /// <summary>Writes to the console as well as the file; hosts for tests turn this off.</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Information, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    /// <summary>
    /// An exception as a log line shows it: the message alone for a failure that the code expects and handles (the
    /// network, files, answers that do not parse, a cancel), the whole exception with its stack trace for anything
    /// else.
    /// </summary>
    public static string Describe(Exception ex) => IsExpected(ex) ? ex.GetType().Name + ": " + ex.Message : ex.ToString();

    private static bool IsExpected(Exception ex) => ex is IOException or TimeoutException or OperationCanceledException
        or UnauthorizedAccessException or FormatException or System.Net.Http.HttpRequestException or System.Net.Sockets.SocketException
        or System.Xml.XmlException or System.Text.Json.JsonException or NetRequestException
        || ex is AggregateException { InnerExceptions.Count: 1 } a && IsExpected(a.InnerException!);

    /// <summary>An unexpected exception, with its stack trace.</summary>
    public static void Exception(Exception ex, string? context = null) =>
        Write(LogLevel.Error, (context == null ? "" : context + ": ") + ex);

    public static void Write(LogLevel level, string message)
    {
        string tag = level switch { LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "INFO" };
        string line = $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {tag} {message}";
        lock (Gate)
        {
            if (WriteToConsole)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line); else Console.WriteLine(line);
            }
            try { _file?.WriteLine(line); } catch (IOException) { }
        }
        if (_listeners.Value is { } listeners)
            foreach (var listener in listeners) listener(level, message);
    }

    /// <summary>Opens (appends to) the log file in the given folder; null closes it.</summary>
    public static void OpenFile(string? folder, string fileName = "log.txt")
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            if (folder == null) return;
            Directory.CreateDirectory(folder);
            var stream = new FileStream(Path.Combine(folder, fileName), FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _file = new StreamWriter(stream) { AutoFlush = true };
        }
    }
}
