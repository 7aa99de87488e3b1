using System.Collections;
using Brimvale.Platform;
using XR.External;

namespace XR.Experience;

/// <summary>
/// How a player loads its experience file: the file is read in the background while the progress panel shows the
/// message and the read's progress; once it is read the player's own step takes the results (over as many frames
/// as it needs); then, however the step ended, the player forgets the loader, the panel shows the end and the
/// player's completion action runs.
/// </summary>
public static class ExperienceFileMonitor
{
    /// <param name="owner">The player whose routine follows the load.</param>
    /// <param name="loader">The loader, not started yet.</param>
    /// <param name="panel">The progress panel, asked for each time it is used.</param>
    /// <param name="settleFrame">Whether one more frame passes between the end of the read and the player's step.</param>
    /// <param name="loaded">The player's step; an error or a cancelled read is the step's to report.</param>
    /// <param name="ended">Runs first at the end: the player forgets the loader there.</param>
    /// <param name="completed">The player's completion action, last.</param>
    public static ExperienceFileLoader Start(Component owner, ExperienceFileLoader loader, string message, Func<ProgressPanel?> panel,
        bool settleFrame, Func<ExperienceFileLoader, IEnumerator?> loaded, Action ended, Action? completed)
    {
        loader.LoadInBackground();
        panel().IfAlive()?.ShowProgress(message, null);
        owner.StartRoutine(Monitor(loader, panel, settleFrame, loaded, ended, completed));
        return loader;
    }

    private static IEnumerator Monitor(ExperienceFileLoader loader, Func<ProgressPanel?> panel, bool settleFrame,
        Func<ExperienceFileLoader, IEnumerator?> loaded, Action ended, Action? completed)
    {
        while (!loader.IsComplete)
        {
            panel().IfAlive()?.SetProgress(loader.Progress);
            yield return null;
        }
        if (settleFrame) yield return null;
        try
        {
            if (loaded(loader) is { } step) yield return step;
        }
        finally
        {
            ended();
            panel().IfAlive()?.SetProgress(1);
            completed?.Invoke();
        }
    }
}
