/*
 * Checks the contract of two credential stores, one that keeps secrets in memory and one that runs
 * an external command-line tool. For the second, a test writes a bash script into its own folder
 * and hands the store its path, so a real process runs while the user's own keyring stays out of
 * it. The script logs its arguments to a file that the test reads back, which shows what was
 * visible on the command line.
 */
using Brimvale.Platform;

namespace Platform.Tests.Storage;

public sealed class CredentialStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each test has its own folder and call log.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "credential-test-" + Guid.NewGuid().ToString("N")[..12]);

    public CredentialStoreTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A file still held open raises IOException, and a failed clean-up must not turn a passing
        // test red.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public void In_memory_store_keeps_secrets_for_this_run_only()
    {
        ICredentialStore store = new InMemoryCredentialStore();
        Assert.False(store.IsPersistent);
        Assert.Null(store.TryGet("Password"));

        Assert.True(store.Put("Password", "one"));
        // The second Put replaces the first value instead of failing. Keys are case-sensitive, so
        // "password" finds nothing.
        Assert.True(store.Put("Password", "two"));
        Assert.Equal("two", store.TryGet("Password"));
        Assert.Null(store.TryGet("password"));

        store.Delete("Password");
        // Deleting a key that is already gone must not throw.
        store.Delete("Password");
        Assert.Null(store.TryGet("Password"));
    }

    /// <summary>
    /// A stand-in for the libsecret tool: records each call's arguments (one per line) and its standard input,
    /// keeps stored secrets in files named by a hash of the key, and prints them on look-up without a line break.
    /// </summary>
    private string FakeTool(string errorText = "")
    {
        string path = Path.Combine(_folder, "secret-tool");
        // With $$ only double braces are filled in, so the shell's own ${...} passes through
        // untouched. The script takes its last argument as the key and hashes it, because keys may
        // hold slashes and spaces. Carriage returns are removed since bash would otherwise see
        // them as part of the commands.
        File.WriteAllText(path, $$"""
            #!/usr/bin/env bash
            dir="$(dirname "$0")"
            printf '%s\n' "$@" >> "$dir/calls.txt"
            echo "--" >> "$dir/calls.txt"
            if [ -n "{{errorText}}" ]; then echo "{{errorText}}" >&2; exit 1; fi
            file="$dir/secret-$(printf '%s' "${@: -1}" | md5sum | cut -d' ' -f1)"
            case "$1" in
              store) cat > "$file";;
              lookup) if [ -f "$file" ]; then cat "$file"; else exit 1; fi;;
              clear) rm -f "$file";;
            esac
            """.Replace("\r\n", "\n"));
        // Without the execute bit the script could not be started as a program. The call is not
        // supported on Windows, hence the check.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [Fact]
    public void Secret_service_gets_the_secret_on_standard_input_only()
    {
        var store = new SecretServiceCredentialStore(FakeTool());
        // Quotes, a line break and shell syntax must come back unchanged; any shell expansion or
        // trimming on the way would break the equality below.
        const string secret = "p@ss word; $(rm -rf /) 'quoted'\n\"x\"";
        const string key = "Password http://127.0.0.1:5080 $HOME";

        Assert.True(store.IsAvailable());
        Assert.True(store.IsPersistent);
        Assert.True(store.Put(key, secret));
        Assert.Equal(secret, store.TryGet(key));
        store.Delete(key);
        Assert.Null(store.TryGet(key));

        string calls = File.ReadAllText(Path.Combine(_folder, "calls.txt"));
        Assert.DoesNotContain("p@ss", calls);
        // Each call's record ends with a line "--". Record 0 is the probe made by IsAvailable, so
        // record 1 is the Put; another tool call before Put would shift this index. The "--" in
        // "--label" does not split, as no line break follows it.
        var store1 = calls.Split("--\n")[1].Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(new[] { "store", "--label=brimvale-xr: " + key, "application", "brimvale-xr", "key", key }, store1);
    }

    [Fact]
    public void Secret_service_that_answers_with_an_error_is_not_available()
    {
        // The script now exits with 1 and a message for every command, whereas a plain look-up
        // miss exits with 1 silently.
        var store = new SecretServiceCredentialStore(FakeTool("Cannot autolaunch D-Bus"));
        using var log = new LogCapture();
        Assert.False(store.IsAvailable());
        Assert.False(store.Put("Password", "secret"));
        Assert.Null(store.TryGet("Password"));
        // The value put is itself the word "secret", so messages that speak of the "secret store"
        // have to be let through.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("secret", StringComparison.Ordinal) && !l.Message.Contains("secret store", StringComparison.Ordinal));
    }

    [Fact]
    public void Missing_tool_is_not_available()
    {
        // Nothing creates this path, so the process cannot start; the store must answer false or
        // null instead of throwing.
        var store = new SecretServiceCredentialStore(Path.Combine(_folder, "no-such-tool"));
        Assert.False(store.IsAvailable());
        Assert.False(store.Put("Password", "x"));
        Assert.Null(store.TryGet("Password"));
    }
}
