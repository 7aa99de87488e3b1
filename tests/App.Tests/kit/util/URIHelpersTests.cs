/*
 * Pins how a query string is parsed into a dictionary and how the two lookup helpers read from it.
 * Malformed queries throw, while an absent query gives null, so callers must handle both.
 */
using XR;

namespace App.Tests.AppShell.Util;

public class URIHelpersTests
{
    [Fact]
    public void A_query_gives_its_keys_and_values_without_quotes()
    {
        var map = URIHelpers.GetParameterDictionaryFromQueryString("?a=1&b=\"x\"")!;
        Assert.Equal(2, map.Count);
        Assert.Equal("1", map["a"]);
        Assert.Equal("x", map["b"]);
        Assert.Equal("1", URIHelpers.GetParameter(map, "a"));
        Assert.Null(URIHelpers.GetParameter(map, "A"));
    }

    /// <summary>
    /// Splitting "a=1=2" at the equals signs gives a, 1 and 2, and the third piece is dropped. "b="
    /// keeps an empty value, and percent escapes stay undecoded.
    /// </summary>
    [Theory]
    [InlineData("a=1=2&b=", "a", "1")]
    [InlineData("a=1=2&b=", "b", "")]
    [InlineData("key=%20x", "key", "%20x")]
    public void A_value_is_the_text_between_the_first_and_the_second_equals_sign(string query, string key, string value) =>
        Assert.Equal(value, URIHelpers.GetParameterDictionaryFromQueryString(query)![key]);

    /// <summary>
    /// "a=1&amp;&amp;b=2" has an empty middle part, and "?" leaves one empty part once its mark is
    /// removed; neither holds an equals sign.
    /// </summary>
    [Theory]
    [InlineData("a=1&a=2")]
    [InlineData("a=1&b")]
    [InlineData("a=1&&b=2")]
    [InlineData("?")]
    public void A_repeated_key_or_a_part_without_a_value_rejects_the_query(string query) =>
        Assert.Throws<FormatException>(() => URIHelpers.GetParameterDictionaryFromQueryString(query));

    [Fact]
    public void Keys_compare_with_their_letter_case_and_no_query_gives_none()
    {
        var map = URIHelpers.GetParameterDictionaryFromQueryString("a=1&A=2")!;
        Assert.Equal("2", map["A"]);
        Assert.Null(URIHelpers.GetParameterDictionaryFromQueryString(""));
        Assert.Null(URIHelpers.GetParameterDictionaryFromQueryString(null));
    }

    /// <summary>
    /// The out flag separates a malformed value from an absent one: "xyz" gives null with true,
    /// while an empty value gives null with false, just like a missing key.
    /// </summary>
    [Fact]
    public void A_guid_parameter_tells_whether_the_key_has_a_value_and_whether_it_is_a_guid()
    {
        var id = Guid.NewGuid();
        var map = URIHelpers.GetParameterDictionaryFromQueryString($"model={id}&bad=xyz&empty=")!;
        Assert.Equal(id, URIHelpers.GetGUIDParameter(map, "model", out bool has));
        Assert.True(has);
        Assert.Null(URIHelpers.GetGUIDParameter(map, "bad", out has));
        Assert.True(has);
        Assert.Null(URIHelpers.GetGUIDParameter(map, "empty", out has));
        Assert.False(has);
        Assert.Null(URIHelpers.GetGUIDParameter(map, "missing", out has));
        Assert.False(has);
    }
}
