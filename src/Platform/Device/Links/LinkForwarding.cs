using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Brimvale.Platform;

/// <summary>
/// One running viewer per user: the first start listens on a local socket in the user's runtime folder, and a
/// later start that carries a link hands the link to it there and ends, instead of opening a second window.
/// The listener takes links only from processes of the same user (the peer's credentials on the socket, in a
/// folder only the user can enter).
/// </summary>
public sealed class LinkListener : IDisposable
{
    /// <summary>The longest link taken over the socket, in bytes.</summary>
    public const int MAX_LINK_BYTES = 8192;
    private const string ACCEPTED = "ok";

    private readonly Socket _socket;
    private readonly string _path;
    private readonly Action<string> _onLink;
    private readonly Thread _thread;
    private volatile bool _stopped;

    private LinkListener(Socket socket, string path, Action<string> onLink)
    {
        _socket = socket;
        _path = path;
        _onLink = onLink;
        _thread = new Thread(AcceptLoop) { IsBackground = true, Name = "Link listener" };
        _thread.Start();
    }

    public string SocketPath => _path;

    /// <summary>
    /// The socket of this user's running viewer: "links.sock" in a folder of the application's name under the
    /// user's runtime folder ($XDG_RUNTIME_DIR). None when the desktop gives no runtime folder.
    /// </summary>
    public static string? DefaultSocketPath(string applicationFolder)
    {
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime) || !Path.IsPathRooted(runtime) || !Directory.Exists(runtime)) return null;
        return Path.Combine(runtime, applicationFolder, "links.sock");
    }

    /// <summary>Hands a link to the viewer listening on the socket; false when none listens or it does not take it.</summary>
    public static bool TryForward(string socketPath, string link)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists(socketPath)) return false;
        byte[] bytes = Encoding.UTF8.GetBytes(link.Replace('\n', ' ') + "\n");
        if (bytes.Length > MAX_LINK_BYTES) return false;
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.ReceiveTimeout = 2000;
            socket.SendTimeout = 2000;
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
            socket.Send(bytes);
            socket.Shutdown(SocketShutdown.Send);
            var reply = new byte[16];
            int n = socket.Receive(reply);
            return Encoding.ASCII.GetString(reply, 0, n).Trim() == ACCEPTED;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Listens on the socket (its folder is made, readable by the user only). A socket file that nobody listens
    /// on any more, left by a viewer that did not end cleanly, is replaced. None when another viewer listens.
    /// </summary>
    public static LinkListener? Start(string socketPath, Action<string> onLink)
    {
        if (!OperatingSystem.IsLinux()) return null;
        string folder = Path.GetDirectoryName(socketPath)!;
        Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        if (File.Exists(socketPath))
        {
            if (IsListening(socketPath)) return null;
            File.Delete(socketPath);
        }
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Bind(new UnixDomainSocketEndPoint(socketPath));
            File.SetUnixFileMode(socketPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            socket.Listen(4);
        }
        catch (SocketException)
        {
            socket.Dispose();
            return null;
        }
        return new LinkListener(socket, socketPath, onLink);
    }

    private static bool IsListening(string socketPath)
    {
        try
        {
            using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            probe.Connect(new UnixDomainSocketEndPoint(socketPath));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private void AcceptLoop()
    {
        while (!_stopped)
        {
            Socket client;
            try { client = _socket.Accept(); }
            catch (SocketException) { return; }
            catch (ObjectDisposedException) { return; }
            using (client)
            {
                try { Serve(client); }
                catch (SocketException ex) { Log.Warning("A forwarded link could not be read: " + ex.Message); }
            }
        }
    }

    private void Serve(Socket client)
    {
        if (!SameUser(client))
        {
            Log.Warning("A link from a process of another user was refused.");
            return;
        }
        client.ReceiveTimeout = 2000;
        var buffer = new byte[MAX_LINK_BYTES];
        int total = 0;
        while (total < buffer.Length)
        {
            int n = client.Receive(buffer, total, buffer.Length - total, SocketFlags.None);
            if (n == 0) break;
            total += n;
            if (Array.IndexOf(buffer, (byte)'\n', 0, total) >= 0) break;
        }
        int end = Array.IndexOf(buffer, (byte)'\n', 0, total);
        if (end < 0) return; // too long or cut short: not a whole link
        string link = Encoding.UTF8.GetString(buffer, 0, end).Trim();
        client.Send(Encoding.ASCII.GetBytes(ACCEPTED + "\n"));
        if (link.Length > 0) _onLink(link);
    }

    /// <summary>Whether the peer's process runs as this process's user (its credentials on the socket).</summary>
    private static bool SameUser(Socket client)
    {
        const int SOL_SOCKET = 1, SO_PEERCRED = 17;
        var credentials = new byte[12]; // pid, uid, gid
        try
        {
            int n = client.GetRawSocketOption(SOL_SOCKET, SO_PEERCRED, credentials);
            if (n < 12) return false;
        }
        catch (SocketException)
        {
            return false;
        }
        return BitConverter.ToUInt32(credentials, 4) == getuid();
    }

    [DllImport("libc", SetLastError = false)]
    private static extern uint getuid();

    public void Dispose()
    {
        if (_stopped) return;
        _stopped = true;
        try { _socket.Dispose(); } catch (SocketException) { }
        try { if (File.Exists(_path)) File.Delete(_path); } catch (IOException) { }
    }
}
