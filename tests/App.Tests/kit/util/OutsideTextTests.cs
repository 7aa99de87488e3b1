using XR;

namespace App.Tests.AppShell.Util;

public class OutsideTextTests
{
    [Theory]
    [InlineData("https://krs.example/", "https://krs.example")]
    [InlineData("https://krs.example:443/a/b?c=d#e", "https://krs.example")]
    [InlineData("http://krs.example:8080/", "http://krs.example:8080")]
    [InlineData("https://user:secret@krs.example/", "https://krs.example")]
    [InlineData("https://KRS.Example/", "https://krs.example")]
    [InlineData("https://bücher.example/", "https://xn--bcher-kva.example")]
    [InlineData("http://[::1]:5080/", "http://[::1]:5080")]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080")]
    [InlineData("not an address\n\u202Eofficial", "not an addressofficial")]
    public void A_server_is_shown_by_its_scheme_host_and_port(string address, string shown)
    {
        Assert.Equal(shown, OutsideText.Server(address));
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a\nb\r\n\tc\0d\u001B[31m", "abcd[31m")]
    [InlineData("invoice\u202Efdp.exe", "invoicefdp.exe")]
    [InlineData("\u2066x\u2069\u200E\u200F\u061C\u2028\u2029", "x")]
    [InlineData(null, "")]
    public void Control_and_bidirectional_characters_are_removed(string? text, string clean)
    {
        Assert.Equal(clean, OutsideText.Clean(text));
    }
}
