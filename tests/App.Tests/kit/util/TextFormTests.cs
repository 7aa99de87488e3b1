using System.Numerics;
using Brimvale.Platform;
using XR;

namespace App.Tests.AppShell.Util;

/// <summary>Every text form of content files is read and written the same way under a decimal-comma culture.</summary>
public class TextFormTests
{
    private const string CommaCulture = "de-DE";

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData("1.5", 1.5f)]
    [InlineData(" -2.25 ", -2.25f)]
    [InlineData("1e3", 1000f)]
    [InlineData("1,000.5", 1000.5f)]
    [InlineData("+.5", 0.5f)]
    [InlineData("1,5", 15f)] // a comma is a group separator in these files, never a decimal comma
    [InlineData("abc", 0f)]
    [InlineData("", 0f)]
    [InlineData(null, 0f)]
    public void Numbers_are_read_in_the_invariant_culture_and_bad_text_gives_zero(string? text, float expected)
    {
        using var culture = new CultureScope(CommaCulture);
        Assert.Equal(expected, text.ToFloat());
    }

    [Theory]
    [InlineData("0.5", 0.5f)]
    [InlineData("1", 1f)]
    [InlineData("0", 0f)]
    [InlineData("1.5", 0f)]
    [InlineData("-0.1", 0f)]
    [InlineData("x", 0f)]
    public void A_unit_fraction_outside_0_to_1_reads_as_zero(string text, float expected)
    {
        using var culture = new CultureScope(CommaCulture);
        Assert.Equal(expected, text.ToFloat01());
    }

    [Theory]
    [InlineData("42", 42)]
    [InlineData(" -7 ", -7)]
    [InlineData("1.5", 0)]
    [InlineData("99999999999", 0)]
    [InlineData("", 0)]
    public void Integers_read_as_32_bit_values_or_zero(string text, int expected) => Assert.Equal(expected, text.ToInt());

    [Theory]
    [InlineData("1,,3", new[] { 1, 0, 3 })]
    [InlineData("4", new[] { 4 })]
    [InlineData(",", new[] { 0, 0 })]
    [InlineData("", new[] { 0 })]
    public void Integer_lists_keep_empty_parts_as_zero(string text, int[] expected) => Assert.Equal(expected, text.ToInts());

    [Fact]
    public void Number_lists_keep_empty_parts_as_zero_and_no_text_gives_none()
    {
        using var culture = new CultureScope(CommaCulture);
        Assert.Equal(new[] { 1.5f, 0f, -3f }, "1.5,,-3".ToFloats());
        Assert.Empty(((string?)null).ToFloats());
        Assert.Empty(((string?)null).ToInts());
    }

    [Theory]
    [InlineData("1.5,2,-3", 1.5f, 2f, -3f)]
    [InlineData(" 1.5 , 2 , -3 ", 1.5f, 2f, -3f)]
    [InlineData("1,2", 0f, 0f, 0f)]
    [InlineData("1,2,3,4", 0f, 0f, 0f)]
    [InlineData("", 0f, 0f, 0f)]
    [InlineData(null, 0f, 0f, 0f)]
    [InlineData("a,2,3", 0f, 2f, 3f)]
    public void Vectors_are_three_numbers_or_the_zero_vector(string? text, float x, float y, float z)
    {
        using var culture = new CultureScope(CommaCulture);
        Assert.Equal(new Vector3(x, y, z), text.ToVector3());
        Assert.Equal(new Vector3(x, y, z), EngineHelpers.StringToVector(text));
    }

    [Fact]
    public void A_right_handed_vector_becomes_left_handed_by_negating_z()
    {
        using var culture = new CultureScope(CommaCulture);
        Assert.Equal(new Vector3(1, 2, -3), "1,2,3".ToLHVector3());
        Assert.Equal(Vector3.Zero, "1,2".ToLHVector3());
    }

    [Theory]
    [InlineData(0.5f, 1f, -0.125f, "0.5,1,-0.125")]
    [InlineData(1f / 3f, 0f, 1234.5f, "0.333333,0,1234.5")]
    [InlineData(-1e-7f, 2e-7f, 100f, "0,0,100")]
    [InlineData(0.0000005f, -2.5f, 1e-6f, "0.000001,-2.5,0.000001")]
    public void Vectors_are_written_with_up_to_six_decimals_in_the_invariant_culture(float x, float y, float z, string expected)
    {
        using var culture = new CultureScope(CommaCulture);
        Assert.Equal(expected, new Vector3(x, y, z).ToFullString());
    }

    [Fact]
    public void A_written_vector_reads_back()
    {
        using var culture = new CultureScope(CommaCulture);
        var v = new Vector3(12.345678f, -0.000123f, 98765.4f);
        AssertClose(v, v.ToFullString().ToVector3(), 1e-2f);
    }

    [Theory]
    [InlineData(1.23456f, 2, "X: 1.23, Y: 1.23, Z: 1.23")]
    [InlineData(2f, 0, "X: 2, Y: 2, Z: 2")]
    public void Display_strings_have_fixed_decimals_with_a_point(float value, int decimals, string expected)
    {
        using var culture = new CultureScope(CommaCulture);
        Assert.Equal(expected, new Vector3(value).ToDisplayString(decimals));
    }

    [Fact]
    public void The_matrix_of_no_rotation_is_the_identity_and_of_a_quarter_turn_about_y_turns_x_into_minus_z()
    {
        using var culture = new CultureScope(CommaCulture);
        Assert.Equal("1,0,0,0,1,0,0,0,1", Vector3.Zero.ToMatrix());
        // columns are the images of the axes: x goes to (0,0,-1), z to (1,0,0)
        Assert.Equal("0,0,1,0,1,0,-1,0,0", new Vector3(0, 90, 0).ToMatrix());
    }

    public static IEnumerable<object[]> Angles() => new[]
    {
        new object[] { 10f, 20f, 30f },
        new object[] { 0f, 0f, 0f },
        new object[] { 45f, 135f, 270f },
        new object[] { 300f, 10f, 5f },
        new object[] { 80f, 359f, 1f },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void A_rotation_written_as_a_matrix_reads_back_as_the_same_Euler_angles(float x, float y, float z)
    {
        using var culture = new CultureScope(CommaCulture);
        var text = new Vector3(x, y, z).ToMatrix();
        Assert.DoesNotContain(";", text);
        Assert.Equal(9, text.Split(',').Length);
        AssertClose(new Vector3(x, y, z), text.ToEuler(), 0.01f);
    }

    [Theory]
    [InlineData(-30f, -45f, 400f, 330f, 315f, 40f)]
    public void Euler_angles_read_from_a_matrix_lie_in_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        var e = new Vector3(x, y, z).ToMatrix().ToEuler();
        AssertClose(new Vector3(ex, ey, ez), e, 0.01f);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("1,0,0,0,1,0,0,0")]
    [InlineData("1,0,0,0,1,0,0,0,1,0")]
    public void A_matrix_text_without_nine_numbers_gives_zero_angles(string? text) => Assert.Equal(Vector3.Zero, text.ToEuler());

    [Fact]
    public void A_4x4_matrix_text_is_read_row_by_row_with_missing_values_zero_and_extra_values_ignored()
    {
        using var culture = new CultureScope(CommaCulture);
        var m = "1.5,2,3,4 5,6,7,8,9,10,11,12,13,14,15,16,17".To4x4Matrix();
        Assert.Equal(new Matrix4x4(1.5f, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16), m);
        var partial = "1,,3".To4x4Matrix();
        Assert.Equal(new Matrix4x4(1, 0, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0), partial);
        Assert.Equal(new Matrix4x4(), ((string?)null).To4x4Matrix());
    }

    [Theory]
    [InlineData("1 2 3 4", 1, 2, 3, 4)]
    [InlineData("1, 2, 3", 1, 0, 2, 0)]
    [InlineData("1 ,2 ,3", 1, 0, 2, 0)]
    [InlineData("1  2   3", 1, 0, 2, 0)]
    [InlineData(" 1,2,3 ", 0, 1, 2, 3)]
    public void Every_comma_and_every_space_of_a_matrix_text_separates_a_value(string text, float a, float b, float c, float d)
    {
        var m = text.To4x4Matrix();
        Assert.Equal(new Vector4(a, b, c, d), new Vector4(m.M11, m.M12, m.M13, m.M14));
    }

    [Theory]
    [MemberData(nameof(Angles))]
    public void A_nine_number_rotation_text_gives_the_rotation_of_that_3x3_matrix(float x, float y, float z)
    {
        using var culture = new CultureScope(CommaCulture);
        // the matrix rows as the look rotation reads them: up from the second row, forward from the third,
        // both mirrored from the file's right-handed frame
        var m = new Vector3(x, y, z).ToMatrix().Split(',').Select(s => s.ToFloat()).ToArray();
        var expected = MathX.LookRotation(new Vector3(-m[6], -m[7], m[8]), new Vector3(m[3], m[4], -m[5]));
        var q = EngineHelpers.Matrix3x3StringToQuaternion(string.Join(",", m.Select(v => v.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        Assert.True(MathX.Angle(expected, q) < 0.01f);
    }

    [Fact]
    public void A_sixteen_number_rotation_text_uses_the_upper_left_3x3_part()
    {
        var q = EngineHelpers.Matrix3x3StringToQuaternion("1,0,0,0,0,0,1,0,0,-1,0,0,0,0,0,1");
        // third row (0,-1,0) -> forward (0,1,0); second row (0,0,1) -> up (0,0,-1)
        AssertClose(new Vector3(0, 1, 0), Vector3.Transform(Vector3.UnitZ, q));
        AssertClose(new Vector3(0, 0, -1), Vector3.Transform(Vector3.UnitY, q));
    }

    [Fact]
    public void The_identity_rotation_text_gives_the_identity_and_no_text_gives_no_rotation()
    {
        Assert.True(MathX.Angle(Quaternion.Identity, EngineHelpers.Matrix3x3StringToQuaternion("1,0,0,0,1,0,0,0,1")) < 0.01f);
        Assert.Equal(Quaternion.Identity, EngineHelpers.Matrix3x3StringToQuaternion(""));
    }

    [Fact]
    public void Converting_a_matrix_between_handedness_negates_its_third_column()
    {
        var m = new Matrix4x4(1, 2, 3, 0, 4, 5, 6, 0, 7, 8, 9, 0, 0, 0, 0, 1);
        var r = EngineHelpers.ConvertRightHandedToLeftHanded(m);
        Assert.Equal(new Matrix4x4(1, 2, -3, 0, 4, 5, -6, 0, 7, 8, -9, 0, 0, 0, 0, 1), r);
    }

    [Theory]
    [InlineData("ada@example.com", "ada")]
    [InlineData("plainname", "plainname")]
    [InlineData("a@b@c", "a")]
    [InlineData("@host", "")]
    public void The_email_name_is_the_part_before_the_first_at_sign(string email, string expected) =>
        Assert.Equal(expected, email.EmailName());

    [Fact]
    public void Guids_parse_or_give_the_empty_guid_and_no_text_is_an_argument_error()
    {
        var g = Guid.NewGuid();
        Assert.True(EngineHelpers.TryParseGuid(g.ToString(), out var parsed));
        Assert.Equal(g, parsed);
        Assert.False(EngineHelpers.TryParseGuid("not-a-guid", out parsed));
        Assert.Equal(Guid.Empty, parsed);
        var error = Assert.Throws<ArgumentNullException>(() => EngineHelpers.TryParseGuid(null, out _));
        Assert.Equal("guidString", error.ParamName);
    }

    [Fact]
    public void Text_functions_give_the_same_results_on_many_threads_at_once()
    {
        using var culture = new CultureScope(CommaCulture);
        var results = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, 200, i =>
        {
            var v = $"{i}.5,-{i}.25,1e-3".ToVector3();
            results.Add(v.ToFullString() == $"{i}.5,-{i}.25,0.001" ? "ok" : v.ToFullString());
        });
        Assert.All(results, r => Assert.Equal("ok", r));
    }
}
