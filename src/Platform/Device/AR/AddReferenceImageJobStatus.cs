/*
 * Names how an add-image job can stand and sorts its failures from the rest.
 */
using System.Numerics;

namespace Brimvale.Platform.AR;

/// <summary>How an add-image job stands.</summary>
public enum AddReferenceImageJobStatus { None, Pending, Success, ErrorInvalidImage, ErrorUnknown }

public static class AddReferenceImageJobStatusExtensions
{
    /// <summary>
    /// False also covers None and Pending, so it does not prove success.
    /// </summary>
    public static bool IsError(this AddReferenceImageJobStatus status) =>
        status is AddReferenceImageJobStatus.ErrorInvalidImage or AddReferenceImageJobStatus.ErrorUnknown;
}
