/*
 * Fixes the exact texts shown for sizes, dates and counts, and checks date truncation and wildcard
 * matching. Tests whose result depends on culture open a CultureScope before calling the helper,
 * so the expected texts don't vary with the machine. The class keeps no state between tests.
 */
using XR;

namespace App.Tests.AppShell.Util;

public class DisplayTextTests
{
    /// <summary>
    /// The unit is chosen from the raw byte count, before rounding. Kilobytes are cut down (1048575
    /// / 1024 = 1023.999 gives 1,023), while megabytes are rounded (5.59 gives 6), so one byte
    /// short of a gigabyte reads 1,024 MB.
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
        using var culture = new CultureScope("de-DE");
        Assert.Equal("1.023 KB", Helpers.GetSizeText(1048575));
    }

    /// <summary>
    /// Days 11 to 13 take "th" although they end in 1, 2 and 3; 21, 22, 23 and 31 follow their last
    /// digit.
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
        Assert.Equal("March 11th 2024, " + date.ToString("t"), Helpers.GetDateTimeText(date));
        Assert.Contains("2:05", Helpers.GetDateTimeText(date));
        // Only the month name and the time change with the culture: the order of the parts and the
        // English suffix stay, hence "März 2nd".
        using var german = new CultureScope("de-DE");
        Assert.Equal("März 2nd 2024, 14:05", Helpers.GetDateTimeText(new DateTime(2024, 3, 2, 14, 5, 0)));
    }

    [Theory]
    [InlineData(1, "1 model")]
    [InlineData(0, "0 models")]
    [InlineData(2, "2 models")]
    public void Counts_take_the_singular_only_for_one(int count, string expected) =>
        Assert.Equal(expected, Helpers.GetCountText(count, "model", "models"));

    [Fact]
    public void Dates_are_truncated_to_a_multiple_of_the_span_and_extremes_are_kept()
    {
        var date = new DateTime(2024, 3, 11, 14, 5, 37, 250, DateTimeKind.Utc);
        Assert.Equal(new DateTime(2024, 3, 11, 14, 5, 37, DateTimeKind.Utc), date.Truncate(TimeSpan.FromSeconds(1)));
        Assert.Equal(new DateTime(2024, 3, 11, 14, 0, 0, DateTimeKind.Utc), date.Truncate(TimeSpan.FromHours(1)));
        // DateTime equality compares ticks and ignores Kind, so the kind needs its own assertion.
        Assert.Equal(DateTimeKind.Utc, date.Truncate(TimeSpan.FromSeconds(1)).Kind);
        // A zero span has no multiples to cut to, so the date comes back whole. MaxValue is not on
        // a full second either, so getting it back unchanged shows that it is exempt from
        // truncation.
        Assert.Equal(date, date.Truncate(TimeSpan.Zero));
        Assert.Equal(DateTime.MinValue, DateTime.MinValue.Truncate(TimeSpan.FromSeconds(1)));
        Assert.Equal(DateTime.MaxValue, DateTime.MaxValue.Truncate(TimeSpan.FromSeconds(1)));
    }

    /// <summary>
    /// IsMatch accepts a hit anywhere in the name, so rejecting "layout.xmlx" needs a pattern
    /// anchored at its end. Dots, plus signs and brackets must be escaped, or "a.b" would match
    /// "axb".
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
