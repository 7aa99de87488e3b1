/*
 * Drives LinkListener from both ends over real Unix sockets: as the viewer that listens, as a
 * second start that hands its link over, and as raw peers that stall or overrun. A listener's
 * callback adds each link to a list under a lock, and WaitFor polls that list under the same lock,
 * because the link may arrive on another thread. The socket's path lies in a folder with a random
 * name that Dispose deletes, so tests do not meet at one path. Several checks depend on timing and
 * take their limits from the constants of LinkListener. The last test stands apart and checks the
 * text of a desktop entry.
 */
using System.Net.Sockets;
using System.Text;
using Brimvale.Platform;

namespace Platform.Tests.Device;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class LinkForwardingTests : IDisposable
{
    // Unix socket paths are short: a folder of its own directly under the temporary folder.
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "bxl-" + Guid.NewGuid().ToString("N")[..8]);
    /// <summary>
    /// Only a name: neither the folder nor the socket exists until a test or LinkListener.Start
    /// makes it.
    /// </summary>
    private string SocketPath => Path.Combine(_folder, "links.sock");

    public void Dispose()
    {
        // A test that never made the folder ends here too: DirectoryNotFoundException is an
        // IOException and is swallowed.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private static string WaitFor(List<string> received)
    {
        var end = DateTime.UtcNow.AddSeconds(5);
        while (DateTime.UtcNow < end)
        {
            // Returns the first link received, so a test that expects one link also notices a
            // wrong one that came before it.
            lock (received) if (received.Count > 0) return received[0];
            Thread.Sleep(5);
        }
        throw new TimeoutException("no link arrived");
    }

    [Fact]
    public void A_link_from_a_second_start_reaches_the_listening_viewer_and_its_folder_is_private()
    {
        var received = new List<string>();
        // The folder does not exist yet, so Start has to create it; the mode checked below is the
        // one Start gave it.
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
        // Not even the folder exists here: the answer has to be false, not an exception.
        Assert.False(LinkListener.TryForward(SocketPath, "brimvalexr://x"));
        // The first listener is disposed at the end of this statement. Its socket file must be
        // gone by then, or the Bind below would fail with the address in use.
        using (var first = LinkListener.Start(SocketPath, _ => { })) Assert.NotNull(first);
        // a viewer that ended without removing its socket file: the file is there, nobody listens on it
        Directory.CreateDirectory(_folder);
        // Bind without Listen creates the socket file but refuses connections, which is the state
        // a dead viewer leaves behind.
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
        // The bound is exclusive for the link itself: one of exactly MAX_LINK_BYTES is already
        // refused.
        Assert.False(LinkListener.TryForward(SocketPath, new string('a', LinkListener.MAX_LINK_BYTES)));
        using (var raw = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            raw.Connect(new UnixDomainSocketEndPoint(SocketPath));
            raw.Send(Encoding.UTF8.GetBytes(new string('b', LinkListener.MAX_LINK_BYTES)));
            // Ends the sending side, so the listener sees the end of the stream without an end of
            // line. The Receive below then gives 0: closed, with no answer sent.
            raw.Shutdown(SocketShutdown.Send);
            Assert.Equal(0, raw.Receive(new byte[8]));
        }
        // The listener must survive both refusals, and since WaitFor gives the first entry, this
        // also shows that neither earlier message reached the callback.
        Assert.True(LinkListener.TryForward(SocketPath, "brimvalexr://after"));
        Assert.Equal("brimvalexr://after", WaitFor(received));
    }

    private Socket Connected()
    {
        var raw = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        raw.Connect(new UnixDomainSocketEndPoint(SocketPath));
        return raw;
    }

    /// <summary>Whether the listener has closed the connection (a read gives the end) within the time.</summary>
    private static bool ClosedWithin(Socket raw, TimeSpan time)
    {
        // The timeout covers the single Receive below. A time under one millisecond would become
        // 0, which means no timeout at all.
        raw.ReceiveTimeout = (int)time.TotalMilliseconds;
        try
        {
            return raw.Receive(new byte[8]) == 0;
        }
        catch (SocketException ex) when (ex.SocketErrorCode == SocketError.TimedOut)
        {
            return false;
        }
        catch (SocketException)
        {
            // A reset counts as closed as well: a peer that closes with bytes still unread can
            // show up as an error instead of a clean end.
            return true;
        }
    }

    [Fact]
    public void A_peer_that_dribbles_bytes_holds_nobody_up_and_is_cut_at_the_deadline_of_its_line()
    {
        var received = new List<string>();
        using var listener = LinkListener.Start(SocketPath, l => { lock (received) received.Add(l); })!;
        using var slow = Connected();
        using var dribble = new CancellationTokenSource();
        // Sends a byte about every 100 ms and never an end of line. The loop ends on the cancel,
        // or when a send fails because the listener has cut the connection.
        var dribbler = Task.Run(async () =>
        {
            try
            {
                while (!dribble.IsCancellationRequested)
                {
                    slow.Send(new[] { (byte)'x' });
                    await Task.Delay(100);
                }
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        });
        // the listener reads the slow peer before the hand-over comes
        Assert.True(SpinWait.SpinUntil(() => listener.ClientsBeingRead == 1, TimeSpan.FromSeconds(20)), "the slow peer was never taken");

        // Started once the slow peer is being read, so the same watch measures the hand-over and
        // then the cut.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(LinkHandOver.Delivered, LinkListener.Forward(SocketPath, "brimvalexr://beside", out string reason));
        Assert.True(watch.ElapsedMilliseconds < 1000, "the hand-over waited " + watch.ElapsedMilliseconds + " ms behind the slow peer: " + reason);
        Assert.Equal("brimvalexr://beside", WaitFor(received));

        // the slow peer's line has one deadline in all, however often its bytes come
        Assert.True(ClosedWithin(slow, TimeSpan.FromMilliseconds(LinkListener.LINE_DEADLINE_MS + 1500)), "the slow peer was never cut");
        // The peer's deadline began a little before the watch, so the cut may come early by this
        // clock; hence 700 ms of slack below and 1500 ms above.
        Assert.InRange(watch.ElapsedMilliseconds, LinkListener.LINE_DEADLINE_MS - 700, LinkListener.LINE_DEADLINE_MS + 1500);
        dribble.Cancel();
        // Rethrows anything the dribbler did not expect, so a failure there is not lost.
        dribbler.Wait();
    }

    [Fact]
    public void Clients_are_read_a_bounded_number_at_once_and_one_more_is_closed_at_once()
    {
        using var listener = LinkListener.Start(SocketPath, _ => { })!;
        // ToList opens the connections now and once; left lazy, each pass over the sequence would
        // open new ones.
        var idle = Enumerable.Range(0, LinkListener.MAX_CLIENTS).Select(_ => Connected()).ToList();
        try
        {
            // A connection counts only when the listener has begun to read it, so the bound is
            // known to be reached before one more client is tried.
            Assert.True(SpinWait.SpinUntil(() => listener.ClientsBeingRead == LinkListener.MAX_CLIENTS, TimeSpan.FromSeconds(20)), "the bound's clients were never all taken");
            using (var oneMore = Connected())
                Assert.True(ClosedWithin(oneMore, TimeSpan.FromMilliseconds(1000)), "a client past the bound was kept");
            // the bound's clients are still open until their deadline
            Assert.False(ClosedWithin(idle[0], TimeSpan.FromMilliseconds(200)));
            // The clients are checked in turn but their deadlines run side by side, so waiting for
            // the first uses up most of the wait for the others.
            Assert.All(idle, c => Assert.True(ClosedWithin(c, TimeSpan.FromMilliseconds(LinkListener.LINE_DEADLINE_MS + 1500))));
            // The places of the clients that were cut must be free again for this link to get
            // through.
            Assert.True(LinkListener.TryForward(SocketPath, "brimvalexr://after"));
        }
        finally
        {
            foreach (var c in idle) c.Dispose();
        }
    }

    [Fact]
    public void A_hand_over_to_a_viewer_that_does_not_answer_fails_and_the_start_ends_saying_so()
    {
        Directory.CreateDirectory(_folder);
        using var mute = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        mute.Bind(new UnixDomainSocketEndPoint(SocketPath));
        // Listens but never accepts: the system completes the connection from the backlog, so the
        // hand-over connects and then waits for an answer that does not come.
        mute.Listen(4);
        var output = new StringWriter();
        var error = new StringWriter();

        // The result serves as an exit code: 1 for a failed hand-over, 0 for a link that was
        // taken, and null when the start should go on.
        Assert.Equal(1, LinkListener.HandOverToRunningViewer(SocketPath, "brimvalexr://x", output, error));
        Assert.Equal("", output.ToString());
        Assert.StartsWith("The link could not be handed to the viewer that runs already: the running viewer did not answer in time.", error.ToString());
        // The viewer is still mute, yet the reason names the length and not the missing answer.
        Assert.Equal(LinkHandOver.Failed, LinkListener.Forward(SocketPath, new string('a', LinkListener.MAX_LINK_BYTES), out string reason));
        Assert.Equal("the link is longer than " + LinkListener.MAX_LINK_BYTES + " bytes", reason);
    }

    [Fact]
    public void Without_a_viewer_or_a_link_the_start_goes_on_and_a_taken_link_ends_it()
    {
        var output = new StringWriter();
        // The same writer takes output and errors, so the exact text compared at the end also
        // proves that the calls returning null wrote nothing.
        Assert.Null(LinkListener.HandOverToRunningViewer(SocketPath, "brimvalexr://x", output, output));
        Assert.Null(LinkListener.HandOverToRunningViewer(null, "brimvalexr://x", output, output));
        using var listener = LinkListener.Start(SocketPath, _ => { })!;
        // With a listener running, a start without a link still goes on.
        Assert.Null(LinkListener.HandOverToRunningViewer(SocketPath, null, output, output));
        Assert.Equal(0, LinkListener.HandOverToRunningViewer(SocketPath, "brimvalexr://x", output, output));
        Assert.Equal("The link was handed to the viewer that runs already." + Environment.NewLine, output.ToString());
    }

    /// <summary>
    /// Each name both selects the case in the test and appears word for word in the expected log
    /// message.
    /// </summary>
    public static TheoryData<string> Occupants() => new() { "a regular file", "a folder", "a symbolic link" };

    [Theory]
    [MemberData(nameof(Occupants))]
    public void Anything_but_a_socket_of_an_earlier_viewer_at_the_path_is_left_alone(string occupant)
    {
        Directory.CreateDirectory(_folder);
        string target = Path.Combine(_folder, "notes.txt");
        File.WriteAllText(target, "keep me");
        switch (occupant)
        {
            case "a regular file": File.WriteAllText(SocketPath, "keep me"); break;
            case "a folder": Directory.CreateDirectory(SocketPath); break;
            // The link points at notes.txt, so code that followed it would touch a file outside
            // the socket's own path.
            default: File.CreateSymbolicLink(SocketPath, target); break;
        }
        var lines = new List<string>();
        void OnLine(LogLevel level, string message) { lock (lines) lines.Add(message); }
        // The event is static and would keep the handler after the test, so the finally block
        // takes it off even when the assertion fails.
        Log.MessageLogged += OnLine;
        try
        {
            Assert.Null(LinkListener.Start(SocketPath, _ => { }));
        }
        finally
        {
            Log.MessageLogged -= OnLine;
        }

        // For the symbolic link this reads through to notes.txt, so the text also shows that the
        // link still resolves.
        if (occupant == "a folder") Assert.True(Directory.Exists(SocketPath));
        else Assert.Equal("keep me", File.ReadAllText(SocketPath));
        Assert.Equal("keep me", File.ReadAllText(target));
        lock (lines)
            Assert.Contains("The viewer runs without its link socket: " + SocketPath + " holds " + occupant
                            + ", not a socket left by an earlier viewer of this user, and is left alone.", lines);
        // Nobody listens behind the occupant, so this counts as no viewer and not as a failed
        // hand-over.
        Assert.Equal(LinkHandOver.NoViewer, LinkListener.Forward(SocketPath, "brimvalexr://x", out _));
    }

    /// <summary>
    /// A space, or one of the characters $ " ` \, puts the path in quotes, and each of those four
    /// gets a backslash. A percent sign is doubled without quotes, so 100% becomes 100%%.
    /// </summary>
    [Theory]
    [InlineData("/opt/brimvale/BrimvaleXR", "/opt/brimvale/BrimvaleXR")]
    [InlineData("/home/a b/BrimvaleXR", "\"/home/a b/BrimvaleXR\"")]
    [InlineData("/x/$HOME/\"q\"/`c`\\d", "\"/x/\\$HOME/\\\"q\\\"/\\`c\\`\\\\d\"")]
    [InlineData("/x/100%", "/x/100%%")]
    public void The_desktop_entry_quotes_its_command(string program, string quoted)
    {
        string entry = UrlSchemeHandler.DesktopEntry("Brimvale XR", "brimvalexr", new[] { program }, "--link");
        // The %u keeps its single percent sign: it is the field code that the desktop replaces
        // with the link, unlike a percent sign in the path.
        Assert.Contains("\nExec=" + quoted + " --link %u\n", entry);
        Assert.Contains("\nMimeType=x-scheme-handler/brimvalexr;\n", entry);
        Assert.StartsWith("[Desktop Entry]\nType=Application\n", entry);
    }
}
