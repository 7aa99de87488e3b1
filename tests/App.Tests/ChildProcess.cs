using System.Diagnostics;

namespace App.Tests;

/// <summary>
/// The test assembly's entry point. The test runner never calls it; tests start the assembly as a child process
/// with the name of a child task and its arguments, for behaviour that needs a process that can be killed.
/// </summary>
public static class ChildProcess
{
    private static readonly Dictionary<string, Func<string[], int>> Tasks = new(StringComparer.Ordinal)
    {
        ["write-index"] = Content.Cache.IndexCrashTests.WriteIndexForever,
        ["load-models"] = Content.ListKillTests.LoadModelsOnce,
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Tasks.TryGetValue(args[0], out var task))
        {
            Console.Error.WriteLine("Child tasks: " + string.Join(", ", Tasks.Keys));
            return 2;
        }
        return task(args[1..]);
    }

    /// <summary>Starts this assembly with a child task; standard output is redirected for the test to read.</summary>
    public static Process Start(string task, params string[] args)
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } path && File.Exists(path)
            ? path
            : Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        var info = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        info.ArgumentList.Add(task);
        foreach (var arg in args) info.ArgumentList.Add(arg);
        return Process.Start(info) ?? throw new InvalidOperationException("The child process did not start.");
    }
}
