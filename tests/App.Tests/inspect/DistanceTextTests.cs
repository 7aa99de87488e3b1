/*
 * Checks how RulerDisplayManager turns a length in metres into text, first through the static
 * FormatDistance, then through an instance that applies its global scale. Both tests change shared
 * settings, the culture or the chosen unit, and restore them in a finally block so that a failed
 * assertion does not carry over.
 */
using System.Globalization;
using Brimvale.Platform;
using XR.Inspect;

namespace App.Tests.Inspect;

/// <summary>The distance text of a ruler: units, rounding and the model's scale.</summary>
public class DistanceTextTests
{
    /// <summary>
    /// Written as a cast from 2; the rows below expect the suffix "m" for it.
    /// </summary>
    private const MeasurementUnitType Metres = (MeasurementUnitType)2;

    public static TheoryData<float, MeasurementUnitType, string> Distances => new()
    {
        { 1f, MeasurementUnitType.Millimeters, "1000mm" },
        { 1f, MeasurementUnitType.Inches, "39.37in" },
        { 1f, Metres, "1m" },
        { 0.0001f, MeasurementUnitType.Millimeters, "0.1mm" },
        { 0f, MeasurementUnitType.Millimeters, "0mm" },
        { 0f, MeasurementUnitType.Inches, "0in" },
        { 0.0125f, MeasurementUnitType.Millimeters, "12.5mm" },
        { 0.004f, MeasurementUnitType.Millimeters, "4mm" },
        { 3f / 39.37008f, MeasurementUnitType.Inches, "3in" },
        { 0.25f, Metres, "0.25m" },
        { 1.005f, Metres, "1.01m" },              // seven digits first: 1.005, then halves away from zero
        { 0.001005f, MeasurementUnitType.Millimeters, "1.01mm" },
        { 0.000004f, MeasurementUnitType.Millimeters, "0mm" },
        { -0.000004f, MeasurementUnitType.Millimeters, "0mm" }, // no "-0"
        { -0.0125f, MeasurementUnitType.Millimeters, "-12.5mm" },
        { 123.456f, MeasurementUnitType.Millimeters, "123456mm" },
        { float.NaN, MeasurementUnitType.Millimeters, "NaNmm" },
        { float.PositiveInfinity, MeasurementUnitType.Inches, "Infinityin" },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void A_distance_reads_in_its_unit_with_at_most_two_decimals_and_no_trailing_zeros(float metres, MeasurementUnitType units, string expected)
    {
        Assert.Equal(expected, RulerDisplayManager.FormatDistance(metres, units));
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so a format that followed the culture would give
            // "39,37in" here.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(expected, RulerDisplayManager.FormatDistance(metres, units));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// At scale one, 0.1 gives 100mm; a scale of 2 halves it and 0.5 doubles it. Infinity is
    /// positive but counts as one too, and NaN fails every ordered comparison, so a plain test for
    /// "zero or less" would let both through.
    /// </summary>
    [Theory]
    [InlineData(2f, "50mm")]
    [InlineData(0.5f, "200mm")]
    [InlineData(0f, "100mm")]
    [InlineData(-3f, "100mm")]
    [InlineData(float.NaN, "100mm")]
    [InlineData(float.PositiveInfinity, "100mm")]
    public void The_global_scale_divides_distances_and_a_scale_that_is_not_positive_counts_as_one(float scale, string expected)
    {
        using var host = new HeadlessHost();
        var rdm = new SceneObject("Rulers").AddComponent<RulerDisplayManager>();
        var saved = MeasurementUnits.DimensionUnits;
        try
        {
            MeasurementUnits.DimensionUnits = MeasurementUnitType.Millimeters;
            rdm.SetGlobalScale(scale);
            Assert.Equal(expected, rdm.GetDistanceString(0.1f));
        }
        finally { MeasurementUnits.DimensionUnits = saved; }
    }
}
