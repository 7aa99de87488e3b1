/*
 * Pins how an in-place list update, comma joining and the flattening of nested exceptions behave,
 * each through an extension method called on data the test builds itself.
 */
using XR;

namespace App.Tests.AppShell.Util;

public class CollectionAndExceptionTests
{
    /// <summary>
    /// With limit 3, adding s to p,q,r drops p from the front, while adding q only moves it to the
    /// end; null adds nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { "p", "q", "r" }, "s", 3, new[] { "q", "r", "s" })]
    [InlineData(new[] { "p", "q", "r" }, "q", 3, new[] { "p", "r", "q" })]
    [InlineData(new[] { "p", "q", "r" }, "r", 3, new[] { "p", "q", "r" })]
    [InlineData(new[] { "p", "q" }, "s", 3, new[] { "p", "q", "s" })]
    [InlineData(new[] { "p", "q" }, "", 3, new[] { "p", "q" })]
    [InlineData(new[] { "p", "q" }, null, 3, new[] { "p", "q" })]
    [InlineData(new string[0], "s", 3, new[] { "s" })]
    public void A_most_recently_used_list_moves_a_known_value_to_the_end_and_drops_the_oldest_when_full(
        string[] start, string? value, int limit, string[] expected)
    {
        var list = start.ToList();
        list.Append(value, limit);
        Assert.Equal(expected, list);
    }

    [Fact]
    public void Texts_join_with_commas_without_quoting() =>
        Assert.Equal("a,b c,\"d\"", new[] { "a", "b c", "\"d\"" }.ToCSV());

    [Fact]
    public void All_messages_list_the_innermost_first()
    {
        // A wraps B and B wraps C, so the expected C|B|A runs from the root cause outwards.
        var ex = new Exception("A", new Exception("B", new Exception("C")));
        Assert.Equal("C|B|A", ex.AllMessages());
        Assert.Equal("only", new Exception("only").AllMessages());
    }
}
