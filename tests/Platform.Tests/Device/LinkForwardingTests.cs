using System.Net.Sockets;
using System.Text;
using Brimvale.Platform;

namespace Platform.Tests.Device;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class LinkForwardingTests : IDisposable
{
    // Unix socket paths are short: a folder of its own directly under the temporary folder.
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "bxl-" + Guid.NewGuid().ToString("N")[..8]);
    private string SocketPath => Path.Combine(_folder, "links.sock");

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private static string WaitFor(List<string> received)
    {
        var end = DateTime.UtcNow.AddSeconds(5);
        while (DateTime.UtcNow < end)
        {
            lock (received) if (received.Count > 0) return received[0];
            Thread.Sleep(5);
        }
        throw new TimeoutException("no link arrived");
    }

    [Fact]
    public void A_link_from_a_second_start_reaches_the_listening_viewer_and_its_folder_is_private()
    {
        var received = new List<string>();
        using var listener = LinkListener.Start(SocketPath, l => { lock (received) received.Add(l); });
        Assert.NotNull(listener);
        const string link = "brimvalexr://link.brimvale.example/appredirect?server=http://127.0.0.1:5080&model=x y";

        Assert.True(LinkListener.TryForward(SocketPath, link));

        Assert.Equal(link, WaitFor(received));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_folder));
        // a second viewer does not take over the socket while the first listens
        Assert.Null(LinkListener.Start(SocketPath, _ => { }));
    }

    [Fact]
    public void Without_a_listening_viewer_nothing_is_forwarded_and_a_stale_socket_is_replaced()
    {
        Assert.False(LinkListener.TryForward(SocketPath, "brimvalexr://x"));
        using (var first = LinkListener.Start(SocketPath, _ => { })) Assert.NotNull(first);
        // a viewer that ended without removing its socket file: the file is there, nobody listens on it
        Directory.CreateDirectory(_folder);
        using var stale = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        stale.Bind(new UnixDomainSocketEndPoint(SocketPath));
        Assert.True(File.Exists(SocketPath));
        Assert.False(LinkListener.TryForward(SocketPath, "brimvalexr://x"));

        var received = new List<string>();
        using var next = LinkListener.Start(SocketPath, l => { lock (received) received.Add(l); });
        Assert.NotNull(next);
        Assert.True(LinkListener.TryForward(SocketPath, "brimvalexr://y"));
        Assert.Equal("brimvalexr://y", WaitFor(received));
    }

    [Fact]
    public void A_message_without_an_end_or_longer_than_the_bound_is_not_taken()
    {
        var received = new List<string>();
        using var listener = LinkListener.Start(SocketPath, l => { lock (received) received.Add(l); })!;
        Assert.False(LinkListener.TryForward(SocketPath, new string('a', LinkListener.MAX_LINK_BYTES)));
        using (var raw = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            raw.Connect(new UnixDomainSocketEndPoint(SocketPath));
            raw.Send(Encoding.UTF8.GetBytes(new string('b', LinkListener.MAX_LINK_BYTES)));
            raw.Shutdown(SocketShutdown.Send);
            Assert.Equal(0, raw.Receive(new byte[8]));
        }
        Assert.True(LinkListener.TryForward(SocketPath, "brimvalexr://after"));
        Assert.Equal("brimvalexr://after", WaitFor(received));
    }

    [Theory]
    [InlineData("/opt/brimvale/BrimvaleXR", "/opt/brimvale/BrimvaleXR")]
    [InlineData("/home/a b/BrimvaleXR", "\"/home/a b/BrimvaleXR\"")]
    [InlineData("/x/$HOME/\"q\"/`c`\\d", "\"/x/\\$HOME/\\\"q\\\"/\\`c\\`\\\\d\"")]
    [InlineData("/x/100%", "/x/100%%")]
    public void The_desktop_entry_quotes_its_command(string program, string quoted)
    {
        string entry = UrlSchemeHandler.DesktopEntry("Brimvale XR", "brimvalexr", new[] { program }, "--link");
        Assert.Contains("\nExec=" + quoted + " --link %u\n", entry);
        Assert.Contains("\nMimeType=x-scheme-handler/brimvalexr;\n", entry);
        Assert.StartsWith("[Desktop Entry]\nType=Application\n", entry);
    }
}
