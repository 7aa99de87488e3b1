using System.Collections.Concurrent;
using System.Reflection;

namespace Brimvale.Platform;

internal static class ListRemoval
{
    /// <summary>
    /// Removes the last occurrence, searching from the end: objects are mostly made and moved in the order they were
    /// added, so the one taken out is usually near the end of its list.
    /// </summary>
    public static bool RemoveLast<T>(this List<T> list, T item) where T : class
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }
}
