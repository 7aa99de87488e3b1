/*
 * Turns a package's animation entry into a ready AnimationDefinition by opening, deserialising,
 * bounding and preparing it, in that order. A failure in any step comes back as false with a
 * message and a null definition, not as an exception.
 */
using System.Globalization;
using System.Numerics;
using System.Xml.Serialization;
using Brimvale.Platform;
using XR;
using XR.CADLoad;
using XR.External;

namespace RW_Animation;

/// <summary>Reads "animation.xml" out of an experience package with the system's safe XML reading.</summary>
public sealed class LoadAnimationFile : IExperienceFileLoader
{
    public const string ENTRY_NAME = "animation.xml";

    public AnimationDefinition? AnimationDefinition { get; private set; }

    public bool LoadFromZip(string zipFile, ref string error)
    {
        error = "";
        // Dropped first, so a reused loader does not offer the previous package's definition while
        // a new one loads.
        AnimationDefinition = null;
        try
        {
            // A missing entry is thrown so that it ends in the same catch as unreadable XML.
            using var stream = ZipUtilities.GetZipFile(zipFile, ENTRY_NAME) ?? throw new InvalidDataException("The package holds no " + ENTRY_NAME + ".");
            AnimationDefinition = ContentXml.Read<AnimationDefinition>(stream, out var xmlError) ?? throw new InvalidDataException(xmlError);
            // Comes before PrepareFrames, so the frames are prepared from bounded values.
            AnimationDefinition.KeepWithinBounds();
            AnimationDefinition.PrepareFrames();
        }
        catch (Exception ex)
        {
            error = "Failed to process the animation data:\n" + ex.Message;
            AnimationDefinition = null;
            return false;
        }
        return AnimationDefinition != null;
    }
}
