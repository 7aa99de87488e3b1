using System.Globalization;
using System.Numerics;
using Brimvale.Platform;

namespace XR;

/// <summary>Values to the text of content files, in the invariant culture. Safe on any thread.</summary>
public static class VectorExtensions
{
    /// <summary>"x,y,z", each number in the form "0.######".</summary>
    public static string ToFullString(this Vector3 vector) =>
        TextForms.Format(vector.X) + "," + TextForms.Format(vector.Y) + "," + TextForms.Format(vector.Z);

    /// <summary>
    /// The rotation of Euler angles in degrees (z, then x, then y) as a 3×3 matrix row by row, nine numbers in the
    /// form "0.######"; the matrix's columns are the images of the x, y and z axes.
    /// </summary>
    public static string ToMatrix(this Vector3 euler)
    {
        var q = MathX.Euler(euler);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        Span<float> m = stackalloc float[]
        {
            1 - 2 * (y * y + z * z), 2 * (x * y - w * z), 2 * (x * z + w * y),
            2 * (x * y + w * z), 1 - 2 * (x * x + z * z), 2 * (y * z - w * x),
            2 * (x * z - w * y), 2 * (y * z + w * x), 1 - 2 * (x * x + y * y),
        };
        var parts = new string[9];
        for (int i = 0; i < 9; i++) parts[i] = TextForms.Format(m[i]);
        return string.Join(",", parts);
    }

    /// <summary>"X: x, Y: y, Z: z" with the given count of fixed decimals and "." as the decimal point.</summary>
    public static string ToDisplayString(this Vector3 vector, int decimalPlaces)
    {
        var format = "F" + Math.Max(0, decimalPlaces).ToString(CultureInfo.InvariantCulture);
        return string.Format(CultureInfo.InvariantCulture, "X: {0}, Y: {1}, Z: {2}",
            vector.X.ToString(format, CultureInfo.InvariantCulture),
            vector.Y.ToString(format, CultureInfo.InvariantCulture),
            vector.Z.ToString(format, CultureInfo.InvariantCulture));
    }
}
