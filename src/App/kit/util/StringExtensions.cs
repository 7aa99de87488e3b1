using System.Globalization;
using System.Numerics;
using Brimvale.Platform;

namespace XR;

/// <summary>
/// Text of content files to values. Numbers are read in the invariant culture; text that does not parse gives 0,
/// and vector texts that do not hold the expected count of numbers give the zero vector. Safe on any thread.
/// </summary>
public static class StringExtensions
{
    /// <summary>The number, or 0 when the text does not parse.</summary>
    public static float ToFloat(this string? text) => TextForms.ParseFloatOrZero(text);

    /// <summary>The number when it parses and lies in [0, 1], else 0.</summary>
    public static float ToFloat01(this string? text) =>
        TextForms.TryParseFloat(text, out float v) && v >= 0f && v <= 1f ? v : 0f;

    /// <summary>A 32-bit integer, or 0 when the text does not parse.</summary>
    public static int ToInt(this string? text) =>
        int.TryParse(text, NumberStyles.Integer | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out int v) ? v : 0;

    /// <summary>Every part between "," as an integer; empty parts (an empty text is one) give 0; no text gives none.</summary>
    public static int[] ToInts(this string? text) =>
        text is null ? Array.Empty<int>() : Array.ConvertAll(text.Split(','), ToInt);

    /// <summary>Every part between "," as a number; empty parts (an empty text is one) give 0; no text gives none.</summary>
    public static float[] ToFloats(this string? text) =>
        text is null ? Array.Empty<float>() : Array.ConvertAll(text.Split(','), ToFloat);

    /// <summary>"x,y,z" as a vector; any other count of parts, or no text, gives the zero vector.</summary>
    public static Vector3 ToVector3(this string? text)
    {
        if (string.IsNullOrEmpty(text)) return Vector3.Zero;
        var parts = text.Split(',');
        return parts.Length == 3 ? new Vector3(parts[0].ToFloat(), parts[1].ToFloat(), parts[2].ToFloat()) : Vector3.Zero;
    }

    /// <summary>As <see cref="ToVector3"/> with the third value negated: right-handed to left-handed.</summary>
    public static Vector3 ToLHVector3(this string? text)
    {
        var v = text.ToVector3();
        return new Vector3(v.X, v.Y, -v.Z);
    }

    /// <summary>
    /// Nine numbers, a 3×3 rotation matrix row by row (its columns the images of the x, y and z axes), as Euler
    /// angles in degrees, each in [0, 360). Any other count, or no text, gives zero.
    /// </summary>
    public static Vector3 ToEuler(this string? matrix)
    {
        if (string.IsNullOrEmpty(matrix)) return Vector3.Zero;
        var parts = matrix.Split(',');
        if (parts.Length != 9) return Vector3.Zero;
        var m = Array.ConvertAll(parts, ToFloat);
        return MathX.ToEuler(RotationOfRows(m));
    }

    /// <summary>The rotation of a column-vector 3×3 matrix given row by row.</summary>
    internal static Quaternion RotationOfRows(float[] m)
    {
        // System.Numerics matrices take row vectors: their rows are the images of the axes, our columns.
        var rowVector = new Matrix4x4(
            m[0], m[3], m[6], 0,
            m[1], m[4], m[7], 0,
            m[2], m[5], m[8], 0,
            0, 0, 0, 1);
        var q = Quaternion.CreateFromRotationMatrix(rowVector);
        return q.LengthSquared() > 1e-12f && float.IsFinite(q.LengthSquared()) ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    /// <summary>
    /// Sixteen numbers, row by row: the text split at every "," and every space, each empty part giving 0 (so
    /// ", " counts as two separators); missing values are 0 and values beyond the sixteenth are ignored. The
    /// matrix texts this application writes have no spaces.
    /// </summary>
    public static Matrix4x4 To4x4Matrix(this string? text)
    {
        var values = new float[16];
        var parts = MatrixValues(text);
        Array.Copy(parts, values, Math.Min(parts.Length, 16));
        return new Matrix4x4(
            values[0], values[1], values[2], values[3],
            values[4], values[5], values[6], values[7],
            values[8], values[9], values[10], values[11],
            values[12], values[13], values[14], values[15]);
    }

    private static readonly char[] MatrixSeparators = { ',', ' ' };

    /// <summary>Every value of a matrix text, separated as <see cref="To4x4Matrix"/> separates them.</summary>
    internal static float[] MatrixValues(string? text)
    {
        if (string.IsNullOrEmpty(text)) return Array.Empty<float>();
        return Array.ConvertAll(text.Split(MatrixSeparators), ToFloat);
    }

    /// <summary>The part before the first "@", or the whole text when there is none.</summary>
    public static string EmailName(this string email)
    {
        ArgumentNullException.ThrowIfNull(email);
        int at = email.IndexOf('@');
        return at < 0 ? email : email[..at];
    }
}
