/*
 * Turns the command line into a content folder and an optional port, loads the settings from that
 * folder, then runs the server until it is told to stop. Each stage can end the run early. The
 * exit code is 2 for a bad argument, 1 when the settings cannot be loaded, and 0 after help or a
 * normal stop.
 */
using System.Globalization;

namespace Brimvale.KrsStandIn;

/// <summary>
/// Runs the stand-in service by hand: <c>KrsStandIn [--content FOLDER] [--port N]</c>. The content folder holds
/// "standin.json" (accounts, preferences, software list, faults); by default the sample content beside the program.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        int? port = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a following value, so a trailing "--content" falls through to
                // the default case and is reported as unknown.
                case "--content" when i + 1 < args.Length:
                    content = args[++i];
                    break;
                case "--port" when i + 1 < args.Length:
                    // NumberStyles.None admits digits only, so "-1" and " 80" fail to parse and
                    // just the upper bound needs a test.
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p > 65535)
                    {
                        Console.Error.WriteLine("--port takes a number from 0 to 65535.");
                        return 2;
                    }
                    port = p;
                    break;
                case "--help" or "-h":
                    Console.WriteLine("KrsStandIn [--content FOLDER] [--port N]");
                    return 0;
                default:
                    Console.Error.WriteLine("Unknown argument: " + args[i]);
                    return 2;
            }
        }

        StandInConfig config;
        try { config = StandInConfig.Load(content); }
        catch (Exception ex) when (ex is IOException or InvalidDataException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }

        // A null port leaves the choice to StartAsync.
        await using var server = await KrsStandInServer.StartAsync(content, config, port, logToConsole: true);
        Console.WriteLine($"KRS stand-in service at {server.BaseAddress} serving {server.State.ContentFolder}");
        Console.WriteLine($"{config.Accounts.Count} account(s) from {StandInConfig.FILE_NAME}. Press Ctrl+C to stop.");
        await server.WaitForShutdownAsync();
        return 0;
    }
}
