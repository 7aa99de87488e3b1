/*
 * Turns the stage list of an experience package into Snapshots for the player. LoadFromZip opens
 * the entry, parses it and bounds the number of stages. A missing package, a missing entry or a
 * failed read each gives false, a message in error and no Snapshots.
 */
using System.Globalization;
using System.Numerics;
using System.Xml.Serialization;
using Brimvale.Platform;
using RW_Annotations;
using XR;
using XR.External;

namespace RW_SnapshotSequence;

/// <summary>Reads "snapshots.xml" out of an experience package with the system's safe XML reading (no DTD, no resolver).</summary>
public sealed class LoadSnapshotSequenceFile : IExperienceFileLoader
{
    public const string ENTRY_NAME = "snapshots.xml";

    /// <summary>The sequence as read; none until a read succeeds.</summary>
    public SnapshotData? Snapshots { get; private set; }

    public bool LoadFromZip(string zipFile, ref string error)
    {
        error = "";
        // Dropped first, so the early returns below cannot leave the stages of an earlier package.
        Snapshots = null;
        if (string.IsNullOrEmpty(zipFile) || !File.Exists(zipFile))
        {
            error = "The experience package file could not be found!";
            Log.Warning("Failed to find package file " + zipFile);
            return false;
        }
        try
        {
            using var stream = ZipUtilities.GetZipFile(zipFile, ENTRY_NAME);
            if (stream == null)
            {
                error = "The experience definition data could not be found!";
                Log.Warning("Failed to find " + ENTRY_NAME + " in " + zipFile);
                return false;
            }
            // A null result is turned into an exception so that the parser's message reaches error
            // through the catch below.
            Snapshots = ContentXml.Read<SnapshotData>(stream, out var xmlError) ?? throw new InvalidDataException(xmlError);
            Snapshots.snapshots = ContentBounds.Bounded(Snapshots.snapshots, ContentBounds.SNAPSHOT_STAGES, ENTRY_NAME, "snapshot");
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Reading " + ENTRY_NAME);
            error = "Failed to process the Snapshots data:\n" + ex.Message;
            // Bounding may fail after the parsed data was already assigned.
            Snapshots = null;
            return false;
        }
        return Snapshots != null;
    }
}
