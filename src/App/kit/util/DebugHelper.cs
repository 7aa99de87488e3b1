using Brimvale.Platform;

namespace XR;

/// <summary>Diagnostic lines written in desktop test runs only (<see cref="IEditorRun.IsEditor"/>); nothing on the device.</summary>
public static class DebugHelper
{
    private static bool Enabled => Services.Find<IEditorRun>()?.IsEditor == true;

    public static void LogEditorOnly(string text)
    {
        if (Enabled) Log.Info(text);
    }

    public static void LogEditorOnly(string format, params object?[] arguments)
    {
        if (Enabled) Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, arguments));
    }

    public static void LogEditorOnlyWarning(string text)
    {
        if (Enabled) Log.Warning(text);
    }
}
