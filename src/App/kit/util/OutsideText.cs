using System.Globalization;
using System.Text;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>
/// Text that came from outside (a link, a QR code, the socket, a service record) made fit to show or log: no
/// control characters (line breaks, NUL, escape), no bidirectional controls and no line or paragraph separators,
/// so that it can neither start a line of its own nor turn the text around it; a server is shown by its scheme,
/// host and port alone.
/// </summary>
public static class OutsideText
{
    /// <summary>The text without control, bidirectional-control or separator characters.</summary>
    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var clean = new StringBuilder(text.Length);
        foreach (char c in text)
            if (!char.IsControl(c) && !FileNameText.IsBidiControl(c) && c is not ('\u2028' or '\u2029')) clean.Append(c);
        return clean.ToString();
    }

    /// <summary>
    /// A server as "scheme://host" with ":port" when the port is not the scheme's own: no user information, path,
    /// query or fragment, and the host in its ASCII (punycode) form.
    /// </summary>
    public static string Server(Uri? server)
    {
        if (server == null || !server.IsAbsoluteUri) return "";
        string host = server.HostNameType == UriHostNameType.IPv6 ? "[" + server.DnsSafeHost + "]" : server.IdnHost;
        string text = server.Scheme + "://" + host + (server.IsDefaultPort ? "" : ":" + server.Port.ToString(CultureInfo.InvariantCulture));
        return Clean(text);
    }

    /// <summary>The server of an address given as text; the cleaned text itself when it is no absolute address.</summary>
    public static string Server(string? server) =>
        Uri.TryCreate(server, UriKind.Absolute, out var uri) ? Server(uri) : Clean(server);

    /// <summary>Cleaned text as a run that rich text draws as written.</summary>
    public static string Literal(string? text) => TextLayout.Literal(Clean(text));
}
