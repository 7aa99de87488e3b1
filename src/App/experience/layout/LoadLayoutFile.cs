using System.Xml;
using Brimvale.Platform;
using XR;
using XR.External;

namespace Exp.Layout;

/// <summary>
/// Reads the layout entry of an experience package: "layout.xml" for a factory layout, "review.xml" for a design
/// review. The layout's own fields are read; its placed components are not read yet, so a layout is placed
/// around its base model alone. Runs on the experience loader's worker and never throws.
/// </summary>
public sealed class LoadLayoutFile : IExperienceFileLoader
{
    public const string FACTORY_LAYOUT_ENTRY = "layout.xml";
    public const string DESIGN_REVIEW_ENTRY = "review.xml";

    public LayoutExperienceType LayoutType = LayoutExperienceType.Undefined;

    /// <summary>The layout as read; none until a read succeeds.</summary>
    public Layout? LayoutDefinition { get; private set; }

    public bool LoadFromZip(string zipFile, ref string error)
    {
        error = "";
        LayoutDefinition = null;
        if (LayoutType == LayoutExperienceType.Undefined)
        {
            error = "Undefined Layout type, set LayoutType to FactoryLayout or DesignReview";
            return false;
        }
        if (string.IsNullOrEmpty(zipFile) || !File.Exists(zipFile))
        {
            error = "The experience package file could not be found!";
            Log.Warning("Failed to find package file " + zipFile);
            return false;
        }
        string entryName = LayoutType == LayoutExperienceType.DesignReview ? DESIGN_REVIEW_ENTRY : FACTORY_LAYOUT_ENTRY;
        using var stream = ZipUtilities.GetZipFile(zipFile, entryName);
        if (stream == null)
        {
            error = "The experience definition data could not be found!";
            Log.Warning("Failed to find " + entryName + " in " + zipFile);
            return false;
        }
        try
        {
            LayoutDefinition = Read(stream);
        }
        catch (Exception ex)
        {
            Log.Error("LoadLayoutFile - " + ex.Message);
            LayoutDefinition = null;
            error = (LayoutType == LayoutExperienceType.DesignReview
                ? "Failed to process the Design Review data:\n"
                : "Failed to process the Factory Layouts data:\n") + ex.Message;
            return false;
        }
        return LayoutDefinition != null;
    }

    /// <summary>Reading from several packages is not supported.</summary>
    public bool LoadFromZips(List<string> zipFiles, ref string error)
    {
        error = "";
        return false;
    }

    private static Layout Read(Stream stream)
    {
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = true,
            IgnoreWhitespace = true,
        };
        using var reader = XmlReader.Create(stream, settings);
        reader.MoveToContent();
        if (reader.NodeType != XmlNodeType.Element || reader.LocalName != "layout" || reader.NamespaceURI.Length != 0)
            throw new InvalidDataException("The root element is not layout.");
        var layout = new Layout();
        if (reader.IsEmptyElement) return layout;
        reader.ReadStartElement();
        while (reader.NodeType == XmlNodeType.Element)
        {
            switch (reader.LocalName)
            {
                case "name": layout.name = reader.ReadElementContentAsString(); break;
                case "description": layout.description = reader.ReadElementContentAsString(); break;
                case "source": layout.source = reader.ReadElementContentAsString(); break;
                case "image": layout.image = reader.ReadElementContentAsString(); break;
                default: reader.Skip(); break;
            }
        }
        return layout;
    }
}
