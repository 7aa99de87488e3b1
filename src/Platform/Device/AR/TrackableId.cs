/*
 * Identifies a trackable by value through a pair of numbers, so ids built from the same pair are
 * equal, hash alike and can serve as dictionary keys.
 */
using System.Globalization;
using System.Numerics;

namespace Brimvale.Platform.AR;

/// <summary>The identity of a trackable within the device: two numbers, printed as two 16-digit hex groups.</summary>
public readonly struct TrackableId : IEquatable<TrackableId>
{
    public ulong SubId1 { get; }
    public ulong SubId2 { get; }
    public TrackableId(ulong subId1, ulong subId2) { SubId1 = subId1; SubId2 = subId2; }

    public static TrackableId InvalidId => default;
    /// <summary>
    /// Only the all-zero pair, which is also the default value, is invalid; one non-zero half is
    /// enough.
    /// </summary>
    public bool IsValid => SubId1 != 0 || SubId2 != 0;

    public bool Equals(TrackableId other) => SubId1 == other.SubId1 && SubId2 == other.SubId2;
    public override bool Equals(object? obj) => obj is TrackableId t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(SubId1, SubId2);
    public static bool operator ==(TrackableId a, TrackableId b) => a.Equals(b);
    public static bool operator !=(TrackableId a, TrackableId b) => !a.Equals(b);
    /// <summary>
    /// X16 pads with zeros, so a SubId2 of 10 prints as 000000000000000A.
    /// </summary>
    public override string ToString() => SubId1.ToString("X16", CultureInfo.InvariantCulture) + "-" + SubId2.ToString("X16", CultureInfo.InvariantCulture);
}
