using Brimvale.Platform;

namespace XR.External;

/// <summary>
/// Bounds on the counts and list lengths that experience packages and layouts give. No real file comes near them;
/// a number past its bound is refused with a warning that names the file and the field, the entry it belongs to is
/// left out, and the rest of the file is kept.
/// </summary>
public static class ContentBounds
{
    public const int DATA_DISPLAYS = 1_000;
    public const int DIAL_LABELS = 100;
    // A display redraws every two seconds, drawn in slices of a few milliseconds a frame: its objects stay few enough
    // that one redraw ends well before the next.
    public const int GRAPH_X_POINTS = 100;
    public const int GRAPH_Y_POINTS = 20;
    public const int TABLE_ROWS = 30;
    public const int TABLE_COLUMNS = 12;
    public const int FRAMESETS = 1_000;
    public const int FRAMES = 100_000;
    public const int ANIMATED_PARTS = 100_000;
    public const int SNAPSHOT_STAGES = 5_000;
    public const int GROUPS = 5_000;
    public const int GROUP_PATTERNS = 10_000;
    public const int LAYOUT_COMPONENTS = 10_000;
    public const int DISASSEMBLED_PARTS = 100_000;

    /// <summary>The warning for a refused number.</summary>
    public static string Refusal(string file, string field, long count, int bound, string leftOut) =>
        file + ": " + field + " is " + count + ", more than " + bound + "; " + leftOut + " is left out.";

    /// <summary>Whether the count lies within the bound; past it the refusal is logged.</summary>
    public static bool Within(long count, int bound, string file, string field, string leftOut)
    {
        if (count <= bound) return true;
        Log.Warning(Refusal(file, field, count, bound, leftOut));
        return false;
    }

    /// <summary>The list itself when it lies within the bound; past it its first entries up to the bound, the rest refused.</summary>
    public static List<T> Bounded<T>(List<T>? list, int bound, string file, string field)
    {
        list ??= new List<T>();
        if (Within(list.Count, bound, file, field, "every entry after the first " + bound)) return list;
        return list.GetRange(0, bound);
    }

    /// <summary>The array itself when it lies within the bound; past it its first entries up to the bound, the rest refused.</summary>
    public static T[] Bounded<T>(T[]? array, int bound, string file, string field)
    {
        array ??= Array.Empty<T>();
        if (Within(array.Length, bound, file, field, "every entry after the first " + bound)) return array;
        return array[..bound];
    }
}
