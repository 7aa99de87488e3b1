/*
 * Checks how FilePicker turns outside names into file names, copies exports into a folder, and
 * asks the desktop portal over D-Bus for a folder. File tests work in a temporary folder that the
 * constructor makes and Dispose deletes; xUnit creates a new instance for each test case, so cases
 * don't see each other's files. Portal tests start a PrivateBus, put a FakePortal on it with a
 * scripted response, and then let FilePicker call it. The bus must run before the portal connects,
 * and the portal must own its name before the call; the using declarations end them in reverse
 * order.
 */
using System.Diagnostics;
using System.Text;
using Brimvale.Platform;
using Tmds.DBus.Protocol;

namespace Platform.Tests.Device;

public class FilePickerTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "brimvale-export-" + Guid.NewGuid().ToString("N")[..12]);

    public FilePickerTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>
    /// The source lies in the test folder itself, not in the "out" folder below it, so it doesn't
    /// count among the exported files there.
    /// </summary>
    private string Source(string content = "linked file")
    {
        string path = Path.Combine(_folder, "source-" + Guid.NewGuid().ToString("N")[..6] + ".bin");
        File.WriteAllText(path, content);
        return path;
    }

    [Theory]
    [InlineData("report.pdf", "report.pdf")]
    [InlineData("../../etc/passwd", "__._etc_passwd")]
    [InlineData("..\\..\\boot.ini", "__._boot.ini")]
    [InlineData("notes..txt", "notes_.txt")]
    [InlineData("a\u0001b\nc.txt", "a_b_c.txt")]
    [InlineData("C:drawing?.dwg", "C_drawing_.dwg")]
    [InlineData(".hidden", "hidden")]
    [InlineData("trailing. . ", "trailing")]
    [InlineData("", "file")]
    [InlineData("...", "file")]
    [InlineData("/", "_")]
    [InlineData("invoice\u202Efdp.exe", "invoicefdp.exe")]
    [InlineData("\u2066a\u202Ab\u202Bc\u202Cd\u202De\u2067f\u2068g\u2069.pdf", "abcdefg.pdf")]
    [InlineData("CON", "_CON")]
    [InlineData("con.txt", "_con.txt")]
    [InlineData("Nul .tar.gz", "_Nul .tar.gz")]
    [InlineData("COM1.pdf", "_COM1.pdf")]
    [InlineData("lpt9", "_lpt9")]
    [InlineData("COM10.pdf", "COM10.pdf")]
    [InlineData("CONSOLE.pdf", "CONSOLE.pdf")]
    [InlineData("AUX.", "_AUX")]
    [InlineData("drawing.pdf.\u202E", "drawing.pdf")]
    public void A_file_name_from_outside_becomes_a_name_inside_its_folder(string name, string expected)
    {
        Assert.Equal(expected, FilePicker.SafeFileName(name));
    }

    [Fact]
    public void A_long_name_is_cut_in_UTF8_bytes_and_keeps_its_extension()
    {
        // The letter takes two bytes in UTF-8, so the name has 604 bytes. A limit counted in
        // characters could let through nearly twice the 200 bytes allowed.
        string name = string.Concat(Enumerable.Repeat("\u00e9", 300)) + ".pdf";
        string safe = FilePicker.SafeFileName(name);
        Assert.True(Encoding.UTF8.GetByteCount(safe) <= 200);
        Assert.EndsWith(".pdf", safe);
        Assert.StartsWith("\u00e9\u00e9", safe);
    }

    [Fact]
    public void An_export_copies_into_the_folder_and_a_taken_name_gets_a_number()
    {
        // Exporting needs no bus, so the picker gets no address.
        var picker = new FilePicker(null);
        string target = Path.Combine(_folder, "out");
        Directory.CreateDirectory(target);

        string first = picker.ExportFileToFolder(Source("one"), target, "Pump Datasheet.pdf");
        // The same name again must not overwrite the first file; the number goes before the
        // extension and starts at 2.
        string second = picker.ExportFileToFolder(Source("two"), target, "Pump Datasheet.pdf");

        Assert.Equal(Path.Combine(target, "Pump Datasheet.pdf"), first);
        Assert.Equal(Path.Combine(target, "Pump Datasheet (2).pdf"), second);
        Assert.Equal("one", File.ReadAllText(first));
        Assert.Equal("two", File.ReadAllText(second));
        // no part file is left beside them
        Assert.Equal(2, Directory.GetFiles(target).Length);
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("sub/../../escape.txt")]
    [InlineData("/tmp/escape.txt")]
    public void A_hostile_name_stays_inside_the_chosen_folder(string name)
    {
        var picker = new FilePicker(null);
        string target = Path.Combine(_folder, "out");
        Directory.CreateDirectory(target);

        string written = picker.ExportFileToFolder(Source(), target, name);

        // The returned path must lie directly in the target, which also covers the rooted name:
        // Path.Combine would drop the folder before it.
        Assert.Equal(target, Path.GetDirectoryName(written));
        Assert.Single(Directory.GetFiles(target));
        // Both relative names would end here if their ".." parts were followed from the target.
        Assert.False(File.Exists(Path.Combine(_folder, "escape.txt")));
    }

    [Fact]
    public void A_missing_folder_fails_the_export()
    {
        var picker = new FilePicker(null);
        // The export doesn't create a folder that is gone; the caller gets the exception.
        Assert.Throws<DirectoryNotFoundException>(() => picker.ExportFileToFolder(Source(), Path.Combine(_folder, "gone"), "a.txt"));
    }

    [Fact]
    public void A_file_uri_names_its_folder_and_other_uris_none()
    {
        string file = Source();
        Assert.Equal(_folder, FilePicker.FolderOfUri(new Uri(_folder).AbsoluteUri));
        // The URI of a file leads to the folder that holds it, while one of a folder leads to
        // itself. A path that doesn't exist, another scheme or plain text gives null.
        Assert.Equal(_folder, FilePicker.FolderOfUri(new Uri(file).AbsoluteUri));
        Assert.Null(FilePicker.FolderOfUri("https://example.invalid/folder"));
        Assert.Null(FilePicker.FolderOfUri(new Uri(Path.Combine(_folder, "missing")).AbsoluteUri));
        Assert.Null(FilePicker.FolderOfUri("not a uri"));
    }

    [Fact]
    public void Without_a_bus_there_is_no_desktop_chooser()
    {
        Assert.Equal(FolderChoiceOutcome.NoChooser, new FilePicker(null).ChooseFolderAsync("Save").GetAwaiter().GetResult().Outcome);
        // A well-formed address with no socket behind it: the failed connection must come back as
        // an outcome, not as an exception.
        string nowhere = "unix:path=" + Path.Combine(_folder, "no-bus");
        Assert.Equal(FolderChoiceOutcome.NoChooser, new FilePicker(nowhere).ChooseFolderAsync("Save").GetAwaiter().GetResult().Outcome);
    }

    [Fact]
    public void A_bus_without_the_portal_has_no_desktop_chooser()
    {
        // Here the connection works but nobody owns the portal's name, which must give the same
        // outcome as no bus.
        using var bus = PrivateBus.Start();
        var choice = new FilePicker(bus.Address).ChooseFolderAsync("Save").GetAwaiter().GetResult();
        Assert.Equal(FolderChoiceOutcome.NoChooser, choice.Outcome);
    }

    [Theory]
    [InlineData(0u, FolderChoiceOutcome.Chosen)]
    [InlineData(1u, FolderChoiceOutcome.Cancelled)]
    [InlineData(2u, FolderChoiceOutcome.Failed)]
    public void The_portal_asks_for_a_folder_and_its_answer_is_taken(uint response, FolderChoiceOutcome expected)
    {
        using var bus = PrivateBus.Start();
        using var portal = FakePortal.Start(bus.Address, response, new Uri(_folder).AbsoluteUri);

        var choice = new FilePicker(bus.Address).ChooseFolderAsync("Save Pump Datasheet.pdf").GetAwaiter().GetResult();

        Assert.Equal(expected, choice.Outcome);
        // A folder is handed out for response 0 alone; cancelled and failed choices carry null.
        Assert.Equal(expected == FolderChoiceOutcome.Chosen ? _folder : null, choice.Folder);
        var call = Assert.Single(portal.Calls);
        Assert.Equal("Save Pump Datasheet.pdf", call.Title);
        Assert.True(call.Directory);
        Assert.StartsWith("brimvale", call.Token);
    }

    /// <summary>A message bus of its own for one test, ended with it.</summary>
    private sealed class PrivateBus : IDisposable
    {
        private readonly Process _daemon;
        public string Address { get; }

        private PrivateBus(Process daemon, string address)
        {
            _daemon = daemon;
            Address = address;
        }

        public static PrivateBus Start()
        {
            // With --nofork the daemon stays the process started here, so Dispose can kill it. The
            // address goes to standard output, which can be redirected only with UseShellExecute
            // off.
            var info = new ProcessStartInfo("dbus-daemon", "--session --nofork --print-address=1")
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            var daemon = Process.Start(info)!;
            // Waits until the daemon has printed its address, and gives null if it ends without
            // doing so.
            string? address = daemon.StandardOutput.ReadLine();
            Assert.False(string.IsNullOrEmpty(address), "the message bus did not start");
            return new PrivateBus(daemon, address!.Trim());
        }

        public void Dispose()
        {
            // An InvalidOperationException from Kill is passed over so that the wait, of at most 5
            // s, and the Dispose still run.
            try { _daemon.Kill(); } catch (InvalidOperationException) { }
            _daemon.WaitForExit(5000);
            _daemon.Dispose();
        }
    }

    /// <summary>The desktop portal's file chooser as the bus shows it: it answers OpenFile and then sends the request's response.</summary>
    private sealed class FakePortal : IPathMethodHandler, IDisposable
    {
        /// <summary>
        /// Receives the calls and also sends the signal, so the response comes from the same
        /// connection that owns the portal's name. The portal owns it and closes it in Dispose.
        /// </summary>
        private readonly DBusConnection _connection;
        private readonly uint _response;
        private readonly string _uri;
        public List<(string Title, string Token, bool Directory)> Calls { get; } = new();

        private FakePortal(DBusConnection connection, uint response, string uri)
        {
            _connection = connection;
            _response = response;
            _uri = uri;
        }

        public static FakePortal Start(string address, uint response, string uri)
        {
            var connection = new DBusConnection(address);
            connection.ConnectAsync().AsTask().GetAwaiter().GetResult();
            var portal = new FakePortal(connection, response, uri);
            // The handler is in place before the name is taken, so a caller that finds the name
            // also finds an answer.
            connection.AddMethodHandler(portal);
            connection.RequestNameAsync(FilePicker.PORTAL_NAME, RequestNameOptions.Default).GetAwaiter().GetResult();
            return portal;
        }

        /// <summary>
        /// Within this class the property hides System.IO.Path.
        /// </summary>
        public string Path => FilePicker.PORTAL_PATH;
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.InterfaceAsString != FilePicker.FILE_CHOOSER_INTERFACE || request.MemberAsString != "OpenFile")
            {
                context.ReplyUnknownMethodError();
                return default;
            }
            var reader = request.GetBodyReader();
            // Arguments have to be read in order; this first one, the parent window, is dropped to
            // reach the title.
            reader.ReadString();
            string title = reader.ReadString();
            var options = reader.ReadDictionaryOfStringToVariantValue();
            // Throws if the caller sent no token, since the request path below can't be built
            // without it.
            string token = options["handle_token"].GetString();
            bool directory = options.TryGetValue("directory", out var d) && d.GetBool();
            // The handler runs on another thread than the test, which is blocked waiting for the
            // choice.
            lock (Calls) Calls.Add((title, token, directory));
            string sender = request.SenderAsString!;
            // Follows the portal's rule for request paths: sender ":1.42" with token "brimvale7"
            // gives "/request/1_42/brimvale7" below the portal path. The caller can work this out
            // beforehand and listen there before it calls.
            string handle = FilePicker.PORTAL_PATH + "/request/" + sender.TrimStart(':').Replace('.', '_') + "/" + token;

            // The reply with the request's path goes out before the signal that carries the
            // result.
            using (var reply = context.CreateReplyWriter("o"))
            {
                reply.WriteObjectPath(handle);
                context.Reply(reply.CreateMessage());
            }
            using var signal = _connection.GetMessageWriter();
            // Addressed to the caller alone; "ua{sv}" is the response code followed by a
            // dictionary of results.
            signal.WriteSignalHeader(sender, handle, FilePicker.REQUEST_INTERFACE, "Response", "ua{sv}");
            signal.WriteUInt32(_response);
            // The URI is sent for response 0 only; other codes carry an empty dictionary, so the
            // picker has to go by the code.
            signal.WriteDictionary(_response == 0
                ? new Dictionary<string, VariantValue> { ["uris"] = VariantValue.Array(new[] { _uri }) }
                : new Dictionary<string, VariantValue>());
            _connection.TrySendMessage(signal.CreateMessage());
            return default;
        }

        public void Dispose() => _connection.Dispose();
    }
}
