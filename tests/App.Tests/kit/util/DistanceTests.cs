/*
 * Covers reading a typed distance into metres and the exact errors for text that can't be read.
 * Readable texts run under a German culture to show that parsing ignores the device's number
 * format.
 */
using Brimvale.Platform;
using XR;

namespace App.Tests.AppShell.Util;

public class DistanceTests
{
    /// <summary>
    /// Surrounding blanks and letter case don't matter. Since mm, cm and km also end in m, they
    /// must be told apart from plain metres: "10mm" is 0.01.
    /// </summary>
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
        // German uses the comma for decimals, so "1.5m" gives 1.5 only if the number is parsed
        // independently of the current culture.
        using var culture = new CultureScope("de-DE");
        using var log = new LogCapture();
        Assert.Equal(metres, Helpers.ParseMetricDistance(text), 5);
        Assert.Single(log.At(LogLevel.Information), l => l.StartsWith("Parsed distance: "));
    }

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
        // Assert.Throws wants this exact type, so an ArgumentNullException for null would fail.
        // The message must match whole, without an appended parameter name.
        var ex = Assert.Throws(error, () => Helpers.ParseMetricDistance(text));
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void An_unknown_unit_cannot_be_converted()
    {
        var ex = Assert.Throws<ArgumentException>(() => Helpers.ConvertToMeters(1, "yd"));
        Assert.Equal("Invalid unit", ex.Message);
    }
}
