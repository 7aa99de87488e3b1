namespace XR;

public static class CollectionExtensions
{
    /// <summary>The texts joined by "," without quoting.</summary>
    public static string ToCSV(this IEnumerable<string> texts) => string.Join(",", texts);

    /// <summary>
    /// Keeps a most-recently-used list: an empty value is ignored; a value already in the list moves to the end;
    /// a new value is appended, after removing the first element when the list already holds limit or more.
    /// </summary>
    public static void Append(this List<string> list, string? value, int limit)
    {
        if (string.IsNullOrEmpty(value)) return;
        int index = list.IndexOf(value);
        if (index == list.Count - 1 && index >= 0) return;
        if (index >= 0)
        {
            list.RemoveAt(index);
            list.Add(value);
            return;
        }
        if (list.Count >= limit && list.Count > 0) list.RemoveAt(0);
        list.Add(value);
    }
}
