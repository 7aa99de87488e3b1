/*
 * Treats two model records as equal when their Ids match, whatever their names or dates; two nulls
 * are equal, one null is not.
 */
using System.Globalization;
using Brimvale.Platform;

namespace XR.External;

/// <summary>Equality of model records by id.</summary>
public sealed class CADFileGuidComparer : IEqualityComparer<CADFile>
{
    public bool Equals(CADFile? x, CADFile? y)
    {
        if (x is null || y is null) return x is null && y is null;
        return x.Id == y.Id;
    }

    /// <summary>
    /// Must depend on nothing but the Id, since records that Equals accepts have to give the same
    /// hash.
    /// </summary>
    public int GetHashCode(CADFile obj) => obj.Id.ToString().GetHashCode();
}
