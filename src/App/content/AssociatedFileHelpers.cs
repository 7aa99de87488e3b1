/*
 * Turns the linked files of a model listing into NonProcFile records.
 */
using System.Net;
using System.Xml.Serialization;
using Brimvale.Platform;

namespace XR.External;

public static class AssociatedFileHelpers
{
    public static NonProcFile[]? ConvertToStandardFormatArray(AssociatedFile[]? associatedFiles)
    {
        // Null stays null; an empty array gives an empty array.
        if (associatedFiles == null) return null;
        var result = new NonProcFile[associatedFiles.Length];
        for (int i = 0; i < associatedFiles.Length; i++) result[i] = new NonProcFile(associatedFiles[i]);
        return result;
    }
}
