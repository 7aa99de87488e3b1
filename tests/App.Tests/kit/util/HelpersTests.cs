/*
 * Gathers tests for the stateless helpers: display texts, distance parsing, geometry and colour,
 * collections and exceptions, and query strings. Each class calls static or extension methods
 * directly and compares with literal results, so no scene or host is set up. The only surroundings
 * a test changes are the culture and the log, both held in using declarations that end with the
 * test. Classes and tests are independent and can run in any order.
 */
using System.Numerics;
using Brimvale.Platform;
using XR;

namespace App.Tests.AppShell.Util;

/// <summary>
/// Texts are compared whole, so a changed separator, suffix or blank fails here. Tests of
/// culture-dependent texts set the culture before calling the helper.
/// </summary>
public class DisplayTextTests
{
    /// <summary>
    /// Thresholds are powers of 1024 applied to the unrounded count. Below a megabyte the fraction
    /// is dropped, so 1023 bytes are 0 KB; from a megabyte on it is rounded, so 5 MB plus 600 KB
    /// (5.59) becomes 6 MB.
    /// </summary>
    [Theory]
    [InlineData(0L, "")]
    [InlineData(1L, "0 KB")]
    [InlineData(1023L, "0 KB")]
    [InlineData(1024L, "1 KB")]
    [InlineData(1048575L, "1,023 KB")]
    [InlineData(1048576L, "1 MB")]
    [InlineData(5L * 1048576 + 600 * 1024, "6 MB")]
    [InlineData(1073741823L, "1,024 MB")]
    [InlineData(1073741824L, "1 GB")]
    [InlineData(3L * 1073741824, "3 GB")]
    public void Sizes_are_whole_kilobytes_megabytes_or_gigabytes_in_the_device_culture(long bytes, string expected)
    {
        using var culture = new CultureScope("en-US");
        Assert.Equal(expected, Helpers.GetSizeText(bytes));
        Assert.Equal(expected, EngineHelpers.GetSizeText(bytes));
    }

    [Fact]
    public void Size_texts_use_the_group_separator_of_the_device()
    {
        // German groups digits with a full stop, so this is one thousand and twenty-three, not a
        // fraction.
        using var culture = new CultureScope("de-DE");
        Assert.Equal("1.023 KB", Helpers.GetSizeText(1048575));
    }

    /// <summary>
    /// The teens 11 to 13 are the exception to the last-digit rule: 13 takes "th" while 3 and 23
    /// take "rd".
    /// </summary>
    [Theory]
    [InlineData(11, "March 11th 2024")]
    [InlineData(12, "March 12th 2024")]
    [InlineData(13, "March 13th 2024")]
    [InlineData(1, "March 1st 2024")]
    [InlineData(21, "March 21st 2024")]
    [InlineData(22, "March 22nd 2024")]
    [InlineData(3, "March 3rd 2024")]
    [InlineData(23, "March 23rd 2024")]
    [InlineData(31, "March 31st 2024")]
    [InlineData(4, "March 4th 2024")]
    public void Dates_show_the_month_the_day_with_its_suffix_and_the_year(int day, string expected)
    {
        using var culture = new CultureScope("en-US");
        Assert.Equal(expected, Helpers.GetDateText(new DateTime(2024, 3, day)));
    }

    [Fact]
    public void Date_and_time_texts_follow_the_device_culture()
    {
        using var culture = new CultureScope("en-US");
        var date = new DateTime(2024, 3, 11, 14, 5, 0);
        // The time is built with the same "t" format because the character before PM can differ
        // between runtimes; the next assertion then checks only the digits.
        Assert.Equal("March 11th 2024, " + date.ToString("t"), Helpers.GetDateTimeText(date));
        Assert.Contains("2:05", Helpers.GetDateTimeText(date));
        using var german = new CultureScope("de-DE");
        Assert.Equal("März 2nd 2024, 14:05", Helpers.GetDateTimeText(new DateTime(2024, 3, 2, 14, 5, 0)));
    }

    /// <summary>
    /// Zero takes the plural, so the test is for exactly one and not for less than two.
    /// </summary>
    [Theory]
    [InlineData(1, "1 model")]
    [InlineData(0, "0 models")]
    [InlineData(2, "2 models")]
    public void Counts_take_the_singular_only_for_one(int count, string expected) =>
        Assert.Equal(expected, Helpers.GetCountText(count, "model", "models"));

    [Fact]
    public void Dates_are_truncated_to_a_multiple_of_the_span_and_extremes_are_kept()
    {
        // The 250 milliseconds are there to be cut: a one-second span leaves 14:05:37, a one-hour
        // span 14:00:00.
        var date = new DateTime(2024, 3, 11, 14, 5, 37, 250, DateTimeKind.Utc);
        Assert.Equal(new DateTime(2024, 3, 11, 14, 5, 37, DateTimeKind.Utc), date.Truncate(TimeSpan.FromSeconds(1)));
        Assert.Equal(new DateTime(2024, 3, 11, 14, 0, 0, DateTimeKind.Utc), date.Truncate(TimeSpan.FromHours(1)));
        // Equal ticks make two DateTimes equal whatever their Kind, so a lost Utc mark would slip
        // past the assertions above.
        Assert.Equal(DateTimeKind.Utc, date.Truncate(TimeSpan.FromSeconds(1)).Kind);
        Assert.Equal(date, date.Truncate(TimeSpan.Zero));
        Assert.Equal(DateTime.MinValue, DateTime.MinValue.Truncate(TimeSpan.FromSeconds(1)));
        // MaxValue ends in a fraction of a second, so ordinary truncation would change it; it has
        // to be returned as it is.
        Assert.Equal(DateTime.MaxValue, DateTime.MaxValue.Truncate(TimeSpan.FromSeconds(1)));
    }

    /// <summary>
    /// The star covers any run and the question mark exactly one character, so "file12.png" fails.
    /// The regex must also be anchored at the end, since IsMatch would otherwise find "layout.xml"
    /// inside "layout.xmlx".
    /// </summary>
    [Theory]
    [InlineData("*.xml", "layout.xml", true)]
    [InlineData("*.xml", "layout.xmlx", false)]
    [InlineData("file?.png", "file1.png", true)]
    [InlineData("file?.png", "file12.png", false)]
    [InlineData("a+b(1).txt", "a+b(1).txt", true)]
    [InlineData("a.b", "axb", false)]
    public void Wildcards_match_any_run_or_one_character_and_everything_else_literally(string pattern, string name, bool matches) =>
        Assert.Equal(matches, System.Text.RegularExpressions.Regex.IsMatch(name, Helpers.WildcardToRegex(pattern)));
}

/// <summary>
/// Splits parsing into what succeeds, what fails with which message, and the conversion step called
/// on its own.
/// </summary>
public class DistanceTests
{
    [Theory]
    [InlineData(" 15CM ", 0.15f)]
    [InlineData("10mm", 0.01f)]
    [InlineData("1.5m", 1.5f)]
    [InlineData("2km", 2000f)]
    [InlineData("3ft", 0.9144f)]
    [InlineData("6in", 6f / 39.3701f)]
    [InlineData("6\"", 6f / 39.3701f)]
    [InlineData("12.5 cm", 0.125f)]
    public void A_distance_with_its_unit_is_read_in_metres(string text, float metres)
    {
        // Under this culture a full stop separates groups, so a culture-bound parse could read
        // "12.5" as 125. The expected 0.125 shows that the culture is ignored.
        using var culture = new CultureScope("de-DE");
        using var log = new LogCapture();
        Assert.Equal(metres, Helpers.ParseMetricDistance(text), 5);
        // Each successful parse must log exactly one line with this prefix at information level.
        Assert.Single(log.At(LogLevel.Information), l => l.StartsWith("Parsed distance: "));
    }

    /// <summary>
    /// The message tells a missing or unknown unit from a bad number. A comma is refused both as
    /// decimal mark ("12,5cm") and as group mark ("1,000mm"), and blank text fails before either
    /// check with a different exception type.
    /// </summary>
    [Theory]
    [InlineData("15 yd", typeof(FormatException), "Invalid distance unit")]
    [InlineData("15", typeof(FormatException), "Invalid distance unit")]
    [InlineData("cm", typeof(FormatException), "Invalid distance value")]
    [InlineData("abc cm", typeof(FormatException), "Invalid distance value")]
    [InlineData("12,5cm", typeof(FormatException), "Invalid distance value")]
    [InlineData("1,000mm", typeof(FormatException), "Invalid distance value")]
    [InlineData("   ", typeof(ArgumentException), "Input string is empty.")]
    [InlineData(null, typeof(ArgumentException), "Input string is empty.")]
    public void A_distance_that_cannot_be_read_fails_with_its_message(string? text, Type error, string message)
    {
        var ex = Assert.Throws(error, () => Helpers.ParseMetricDistance(text));
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void An_unknown_unit_cannot_be_converted()
    {
        // The converter rejects an unknown unit with ArgumentException, whereas the parser reports
        // the same unit as FormatException.
        var ex = Assert.Throws<ArgumentException>(() => Helpers.ConvertToMeters(1, "yd"));
        Assert.Equal("Invalid unit", ex.Message);
    }
}

/// <summary>
/// Exact equality is possible here because the inputs are chosen to give results that floats hold
/// without visible error.
/// </summary>
public class GeometryAndColourTests
{
    /// <summary>
    /// Reading the result by index relies on this order: minimum, maximum, then one maximum
    /// coordinate (z, y, x), then two (yz, xz, xy).
    /// </summary>
    [Fact]
    public void The_corners_of_a_box_come_in_a_fixed_order()
    {
        var box = Bounds.FromMinMax(new Vector3(0, 1, 2), new Vector3(3, 4, 5));
        Assert.Equal(new[]
        {
            new Vector3(0, 1, 2), new Vector3(3, 4, 5), new Vector3(0, 1, 5), new Vector3(0, 4, 2),
            new Vector3(3, 1, 2), new Vector3(0, 4, 5), new Vector3(3, 1, 5), new Vector3(3, 4, 2),
        }, Helpers.GetBoundsWorldCorners(box));
    }

    [Theory]
    [InlineData(5f, 5f, 5f, 0f)]
    [InlineData(-3f, 2f, 0f, 0f)]
    [InlineData(14f, -1f, 10f, 0f)]
    [InlineData(10f, 0f, 10f, 0f)]
    public void The_nearest_point_of_a_segment_is_clamped_to_its_ends(float px, float py, float ex, float ey) =>
        Assert.Equal(new Vector2(ex, ey), Helpers.NearestPointStrict(Vector2.Zero, new Vector2(10, 0), new Vector2(px, py)));

    /// <summary>
    /// With both ends equal, the squared length is zero and a projection would divide by it, so the
    /// start must be returned instead.
    /// </summary>
    [Fact]
    public void A_segment_of_no_length_has_its_start_as_the_nearest_point() =>
        Assert.Equal(new Vector2(1, 1), Helpers.NearestPointStrict(new Vector2(1, 1), new Vector2(1, 1), new Vector2(5, 5)));

    [Fact]
    public void The_nearest_point_of_a_line_is_not_clamped_and_a_tiny_direction_gives_the_origin()
    {
        // The direction (2,0) is not of unit length, yet the answer is (14,0): its length must be
        // cancelled out, and nothing stops the result at the end of the vector.
        Assert.Equal(new Vector2(14, 0), Helpers.FindNearestPointOnLine(Vector2.Zero, new Vector2(2, 0), new Vector2(14, -1)));
        Assert.Equal(new Vector2(1, 2), Helpers.FindNearestPointOnLine(new Vector2(1, 2), new Vector2(1e-6f, 0), new Vector2(9, 9)));
    }

    [Fact]
    public void Alpha_helpers_replace_only_the_alpha_or_only_the_colour()
    {
        var c = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), Helpers.GetColorWithAlpha(c, 1f));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0f), Helpers.GetColorWithModifiedAlpha(c, 0f));
        Assert.Equal(new Color(1f, 0f, 0f, 0.4f), Helpers.GetColorWithUnchangedAlpha(c, Color.Red));
    }

    /// <summary>
    /// Layer numbers wrap at 32 because of how C# shifts an int: 35 acts as 3, and -1 acts as 31.
    /// </summary>
    [Theory]
    [InlineData(0b1000, 3, true)]
    [InlineData(0b1000, 2, false)]
    [InlineData(-1, 31, true)]
    [InlineData(1 << 3, 35, true)]
    [InlineData(int.MinValue, -1, true)]
    public void A_mask_contains_a_layer_when_its_bit_is_set(int mask, int layer, bool expected) =>
        Assert.Equal(expected, Helpers.ContainsLayer(mask, layer));
}

public class CollectionAndExceptionTests
{
    /// <summary>
    /// The end of the list is the most recent place. A full list loses its first entry only when
    /// the value is new; a known value is moved, so p,q,r with q becomes p,r,q.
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

    /// <summary>
    /// Blanks and quotation marks pass through unescaped, so the text can't be split back reliably
    /// if an entry contains a comma.
    /// </summary>
    [Fact]
    public void Texts_join_with_commas_without_quoting() =>
        Assert.Equal("a,b c,\"d\"", new[] { "a", "b c", "\"d\"" }.ToCSV());

    [Fact]
    public void All_messages_list_the_innermost_first()
    {
        var ex = new Exception("A", new Exception("B", new Exception("C")));
        Assert.Equal("C|B|A", ex.AllMessages());
        Assert.Equal("only", new Exception("only").AllMessages());
    }
}

/// <summary>
/// Query parsing returns null for no query, throws for a malformed one and otherwise gives a
/// dictionary, which GetParameter and GetGUIDParameter then read.
/// </summary>
public class URIHelpersTests
{
    [Fact]
    public void A_query_gives_its_keys_and_values_without_quotes()
    {
        // The leading question mark is not part of the first key, and the quotation marks around x
        // are removed.
        var map = URIHelpers.GetParameterDictionaryFromQueryString("?a=1&b=\"x\"")!;
        Assert.Equal(2, map.Count);
        Assert.Equal("1", map["a"]);
        Assert.Equal("x", map["b"]);
        Assert.Equal("1", URIHelpers.GetParameter(map, "a"));
        // Keys are case-sensitive, and a key that isn't there gives null instead of throwing.
        Assert.Null(URIHelpers.GetParameter(map, "A"));
    }

    /// <summary>
    /// Text after a second equals sign is dropped, so "a=1=2" yields 1. Percent escapes are not
    /// decoded: "%20x" stays as written.
    /// </summary>
    [Theory]
    [InlineData("a=1=2&b=", "a", "1")]
    [InlineData("a=1=2&b=", "b", "")]
    [InlineData("key=%20x", "key", "%20x")]
    public void A_value_is_the_text_between_the_first_and_the_second_equals_sign(string query, string key, string value) =>
        Assert.Equal(value, URIHelpers.GetParameterDictionaryFromQueryString(query)![key]);

    /// <summary>
    /// One bad part rejects the whole query. Two ampersands in a row, or a lone question mark,
    /// leave a part with no equals sign, which counts as malformed.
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
    /// The out flag says whether the key has a non-empty value, not whether it parsed. "bad"
    /// therefore gives null with true, while "empty" and "missing" give null with false, letting
    /// callers tell a wrong id from an absent one.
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
