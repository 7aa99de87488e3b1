using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Brimvale.Platform;

/// <summary>
/// One running viewer per user: the first start listens on a local socket in the user's runtime folder, and a
/// later start that carries a link hands the link to it there and ends, instead of opening a second window.
/// The listener takes links only from processes of the same user (the peer's credentials on the socket, in a
/// folder only the user can enter). Clients are read at the same time, a bounded number at once, each with one
/// deadline for its whole line, so that a peer that dribbles bytes holds nobody else up.
/// </summary>
public sealed class LinkListener : IDisposable
{
    /// <summary>The longest link taken over the socket, in bytes.</summary>
    public const int MAX_LINK_BYTES = 8192;
    /// <summary>The time a client has for its whole line, and a second start for the viewer's answer.</summary>
    public const int LINE_DEADLINE_MS = 2000;
    /// <summary>How many clients are read at once; one more is closed at once.</summary>
    public const int MAX_CLIENTS = 8;
    private const string ACCEPTED = "ok";

    private readonly Socket _socket;
    private readonly string _path;
    private readonly Action<string> _onLink;
    private readonly Thread _thread;
    private readonly SemaphoreSlim _slots = new(MAX_CLIENTS, MAX_CLIENTS);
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

    /// <summary>How many accepted clients are being read now (each until its line ends or its deadline passes).</summary>
    public int ClientsBeingRead => MAX_CLIENTS - _slots.CurrentCount;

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
    public static bool TryForward(string socketPath, string link) => Forward(socketPath, link, out _) == LinkHandOver.Delivered;

    /// <summary>
    /// Hands a link to the viewer listening on the socket. No viewer when nothing listens there (no socket, or one
    /// left by a viewer that ended); failed, with the reason, when a viewer listens but does not take the link.
    /// </summary>
    public static LinkHandOver Forward(string socketPath, string link, out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() || !File.Exists(socketPath)) return LinkHandOver.NoViewer;
        byte[] bytes = Encoding.UTF8.GetBytes(link.Replace('\n', ' ') + "\n");
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
        }
        catch (SocketException ex) when (ex.SocketErrorCode is SocketError.ConnectionRefused or SocketError.AddressNotAvailable)
        {
            return LinkHandOver.NoViewer;
        }
        catch (SocketException ex)
        {
            reason = "the running viewer's socket could not be reached (" + ex.SocketErrorCode + ")";
            return LinkHandOver.Failed;
        }
        if (bytes.Length > MAX_LINK_BYTES)
        {
            reason = "the link is longer than " + MAX_LINK_BYTES + " bytes";
            return LinkHandOver.Failed;
        }
        try
        {
            socket.SendTimeout = LINE_DEADLINE_MS;
            socket.ReceiveTimeout = LINE_DEADLINE_MS + 1000;
            socket.Send(bytes);
            socket.Shutdown(SocketShutdown.Send);
            var reply = new byte[16];
            int n = socket.Receive(reply);
            if (Encoding.ASCII.GetString(reply, 0, n).Trim() == ACCEPTED) return LinkHandOver.Delivered;
            reason = "the running viewer did not take the link";
        }
        catch (SocketException ex) when (ex.SocketErrorCode == SocketError.TimedOut)
        {
            reason = "the running viewer did not answer in time";
        }
        catch (SocketException ex)
        {
            reason = "the running viewer closed the connection (" + ex.SocketErrorCode + ")";
        }
        return LinkHandOver.Failed;
    }

    /// <summary>
    /// A second start's road: the link goes to the running viewer and this start ends (exit code 0), or the
    /// hand-over failed and this start says so and ends (exit code 1); none when no viewer runs (or there is no
    /// link or socket), and this start opens the viewer.
    /// </summary>
    public static int? HandOverToRunningViewer(string? socketPath, string? link, TextWriter output, TextWriter error)
    {
        if (link == null || socketPath == null) return null;
        switch (Forward(socketPath, link, out string reason))
        {
            case LinkHandOver.Delivered:
                output.WriteLine("The link was handed to the viewer that runs already.");
                return 0;
            case LinkHandOver.Failed:
                error.WriteLine("The link could not be handed to the viewer that runs already: " + reason + ". Open the link again.");
                return 1;
            default:
                return null;
        }
    }

    /// <summary>
    /// Listens on the socket (its folder is made, readable by the user only). A socket that nobody listens on any
    /// more, left by an earlier viewer of this user, is replaced; anything else at the path (a file, a folder, a
    /// link, another user's socket) is left alone and the viewer runs without the socket, saying why in the log.
    /// None as well when another viewer listens.
    /// </summary>
    public static LinkListener? Start(string socketPath, Action<string> onLink)
    {
        if (!OperatingSystem.IsLinux()) return null;
        string folder = Path.GetDirectoryName(socketPath)!;
        try
        {
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The viewer runs without its link socket: its folder " + folder + " cannot be used (" + ex.Message + ").");
            return null;
        }
        string? occupant = Occupant(socketPath, out bool staleSocket);
        if (occupant != null)
        {
            Log.Warning("The viewer runs without its link socket: " + socketPath + " holds " + occupant
                        + ", not a socket left by an earlier viewer of this user, and is left alone.");
            return null;
        }
        if (staleSocket)
        {
            if (IsListening(socketPath))
            {
                Log.Info("The viewer runs without its link socket: another viewer of this user listens on " + socketPath + ".");
                return null;
            }
            File.Delete(socketPath);
        }
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Bind(new UnixDomainSocketEndPoint(socketPath));
            File.SetUnixFileMode(socketPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            socket.Listen(MAX_CLIENTS);
        }
        catch (SocketException ex)
        {
            socket.Dispose();
            Log.Warning("The viewer runs without its link socket: " + socketPath + " could not be bound (" + ex.SocketErrorCode + ").");
            return null;
        }
        return new LinkListener(socket, socketPath, onLink);
    }

    /// <summary>
    /// What lies at the path when it is not free for the socket: none when nothing is there, or when a socket of this
    /// user is there (then <paramref name="socket"/> is true); otherwise what is there, for the log.
    /// </summary>
    private static string? Occupant(string path, out bool socket)
    {
        socket = false;
        const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, ENOENT = 2;
        const uint STATX_TYPE = 0x1, STATX_UID = 0x8;
        const int S_IFMT = 0xF000, S_IFSOCK = 0xC000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFLNK = 0xA000;
        // struct statx: stx_uid at byte 20, stx_mode (16 bits) at byte 28, the same on every architecture
        var buffer = new byte[256];
        int rc;
        try
        {
            rc = statx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, STATX_TYPE | STATX_UID, buffer);
        }
        catch (EntryPointNotFoundException)
        {
            return File.Exists(path) || Directory.Exists(path) ? "a file whose kind cannot be read" : null;
        }
        if (rc != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            return errno == ENOENT ? null : "an entry that cannot be read (error " + errno + ")";
        }
        int type = BitConverter.ToUInt16(buffer, 28) & S_IFMT;
        uint owner = BitConverter.ToUInt32(buffer, 20);
        if (type == S_IFSOCK && owner == getuid())
        {
            socket = true;
            return null;
        }
        return type switch
        {
            S_IFSOCK => "a socket of another user",
            S_IFREG => "a regular file",
            S_IFDIR => "a folder",
            S_IFLNK => "a symbolic link",
            _ => "a special file",
        };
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
            if (!_slots.Wait(0))
            {
                Log.Warning("A link hand-over was refused: " + MAX_CLIENTS + " are being read already.");
                client.Dispose();
                continue;
            }
            _ = Task.Run(async () =>
            {
                try
                {
                    using (client) await ServeAsync(client);
                }
                catch (OperationCanceledException)
                {
                    Log.Warning("A forwarded link was not taken: no whole line arrived within " + LINE_DEADLINE_MS + " ms.");
                }
                catch (SocketException ex)
                {
                    Log.Warning("A forwarded link could not be read: " + ex.SocketErrorCode);
                }
                catch (ObjectDisposedException)
                {
                }
                finally
                {
                    _slots.Release();
                }
            });
        }
    }

    private async Task ServeAsync(Socket client)
    {
        if (!SameUser(client))
        {
            Log.Warning("A link from a process of another user was refused.");
            return;
        }
        using var deadline = new CancellationTokenSource(LINE_DEADLINE_MS);
        var buffer = new byte[MAX_LINK_BYTES];
        int total = 0, end = -1;
        while (total < buffer.Length)
        {
            int n = await client.ReceiveAsync(buffer.AsMemory(total), SocketFlags.None, deadline.Token);
            if (n == 0) break;
            end = Array.IndexOf(buffer, (byte)'\n', total, n);
            total += n;
            if (end >= 0) break;
        }
        if (end < 0) return; // too long or cut short: not a whole link
        string link = Encoding.UTF8.GetString(buffer, 0, end).Trim();
        await client.SendAsync(Encoding.ASCII.GetBytes(ACCEPTED + "\n"), SocketFlags.None, deadline.Token);
        if (link.Length > 0 && !_stopped) _onLink(link);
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

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, string pathname, int flags, uint mask, byte[] statxbuf);

    public void Dispose()
    {
        if (_stopped) return;
        _stopped = true;
        try { _socket.Dispose(); } catch (SocketException) { }
        // clients still being read end by their own deadline
        try { if (File.Exists(_path)) File.Delete(_path); } catch (IOException) { }
    }
}
