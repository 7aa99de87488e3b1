/*
 * Stores, reads and clears secrets by running a command-line tool once per operation. Put, TryGet,
 * Delete and IsAvailable each build an argument list and hand it to Run, which starts the process,
 * feeds it the secret if there is one, and returns the exit code, output and error text, or null
 * when the process could not be run to its end. No secret is kept in this object between calls,
 * and a call blocks its thread while the tool runs.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Brimvale.Platform;

/// <summary>
/// The desktop's Secret Service through the "secret-tool" command of libsecret. Every value goes to the tool as
/// a separate argument (no shell) and the secret only on its standard input, never on a command line.
/// </summary>
public sealed class SecretServiceCredentialStore : ICredentialStore
{
    public const string DefaultApplication = "brimvale-xr";
    private const int TimeoutMilliseconds = 10_000;
    private readonly string _tool;
    private readonly string _application;

    public SecretServiceCredentialStore(string tool = "secret-tool", string application = DefaultApplication)
    {
        _tool = tool;
        _application = application;
    }

    public bool IsPersistent => true;

    /// <summary>True when the tool runs and the Secret Service answers a look-up without an error.</summary>
    public bool IsAvailable()
    {
        // The probed key need not exist: exit code 1 with an empty error stream counts as an
        // answer that found nothing, while any error text counts as unavailable.
        var r = Run(new[] { "lookup", "application", _application, "key", "availability-probe" }, null);
        return r != null && r.Value.Error.Trim().Length == 0 && r.Value.ExitCode is 0 or 1;
    }

    public bool Put(string key, string secret)
    {
        var r = Run(new[] { "store", "--label=" + _application + ": " + key, "application", _application, "key", key }, secret);
        if (r == null || r.Value.ExitCode != 0)
        {
            Log.Warning("The secret store did not keep the secret for " + key + (r == null ? "" : ": " + r.Value.Error.Trim()));
            return false;
        }
        return true;
    }

    public string? TryGet(string key)
    {
        var r = Run(new[] { "lookup", "application", _application, "key", key }, null);
        if (r == null || r.Value.ExitCode != 0) return null;
        return r.Value.Output;
    }

    public void Delete(string key) => Run(new[] { "clear", "application", _application, "key", key }, null);

    private (int ExitCode, string Output, string Error)? Run(string[] arguments, string? input)
    {
        var info = new ProcessStartInfo(_tool)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(info);
            if (process == null) return null;
            // Both streams are read while the tool runs, since a tool that fills an unread pipe
            // would block and not exit.
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            if (input != null) process.StandardInput.Write(input);
            // Closing the input gives the tool its end-of-file; a tool that reads to the end would
            // otherwise wait until the time-out.
            process.StandardInput.Close();
            if (!process.WaitForExit(TimeoutMilliseconds))
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            return (process.ExitCode, output.Result, error.Result);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            // A tool that is not installed ends up here too, as a Win32Exception from
            // Process.Start.
            return null;
        }
    }
}
