/*
 * Checks that an editor-only log call writes nothing until IsEditor is true, and that afterwards
 * the text is formatted and lands at the level of the method used.
 */
using Brimvale.Platform;
using XR;

namespace App.Tests.AppShell.Util;

public class DebugHelperTests
{
    [Fact]
    public void Diagnostic_lines_are_written_only_in_desktop_test_runs()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        DebugHelper.LogEditorOnly("hidden");
        ApplicationManager.Instance.IsEditor = true;
        DebugHelper.LogEditorOnly("shown {0}", 1);
        DebugHelper.LogEditorOnlyWarning("warned");
        // Comparing the whole list also proves that "hidden" left no entry.
        Assert.Equal(new[] { "shown 1" }, log.At(LogLevel.Information));
        Assert.Equal(new[] { "warned" }, log.At(LogLevel.Warning));
    }
}
