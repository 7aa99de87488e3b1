using System.Globalization;
using System.Runtime.InteropServices;
using Brimvale.KrsStandIn;
using Brimvale.Platform;

namespace XR;

/// <summary>
/// "--with-standin" runs the stand-in service in this process, "--standin-port N" on another port (0: a free
/// one), "--standin-content FOLDER" with other content than the sample content beside the program.
/// </summary>
public sealed class StandInOptions
{
    public bool Enabled { get; init; }
    public int Port { get; init; } = Program.STANDIN_PORT;
    public string ContentFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");

    public static bool TryRead(string[] args, out StandInOptions options, out string? problem)
    {
        bool enabled = false;
        int port = Program.STANDIN_PORT;
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        problem = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--with-standin":
                    enabled = true;
                    break;
                case "--standin-port":
                    // ++i consumes the value, so the loop does not read it as a switch.
                    // NumberStyles.None admits digits only, so "-1" fails to parse and just the
                    // upper bound is left to test: 65535 passes, 65536 does not.
                    if (i + 1 >= args.Length || !int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                    {
                        problem = "--standin-port takes a number from 0 to 65535.";
                        options = new StandInOptions();
                        return false;
                    }
                    break;
                case "--standin-content":
                    if (i + 1 >= args.Length)
                    {
                        problem = "--standin-content takes a folder.";
                        options = new StandInOptions();
                        return false;
                    }
                    // A relative folder is resolved against the current directory, not the
                    // program's folder.
                    content = Path.GetFullPath(args[++i]);
                    break;
            }
        }
        options = new StandInOptions { Enabled = enabled, Port = port, ContentFolder = content };
        return true;
    }
}
