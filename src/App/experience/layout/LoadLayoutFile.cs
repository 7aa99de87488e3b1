using System.Xml;
using System.Xml.Serialization;
using Brimvale.Platform;
using XR;
using XR.External;

namespace Exp.Layout;

/// <summary>
/// Reads the layout entry of an experience package: "layout.xml" for a factory layout, "review.xml" for a design
/// review, at the archive's root. The XML is read with DTDs prohibited and no resolver, and an entry larger than
/// <see cref="MaxEntryBytes"/> is refused. Elements the format does not know are skipped and listed in
/// <see cref="UnknownElements"/>. Runs on the experience loader's worker and never throws.
/// </summary>
public sealed class LoadLayoutFile : IExperienceFileLoader
{
    public const string FACTORY_LAYOUT_ENTRY = "layout.xml";
    public const string DESIGN_REVIEW_ENTRY = "review.xml";
    /// <summary>The default bound of a layout entry's size: 16 MB.</summary>
    public const long DEFAULT_MAX_ENTRY_BYTES = 16L * 1024 * 1024;

    private static readonly XmlSerializer Serializer = new(typeof(Layout));

    public LayoutExperienceType LayoutType = LayoutExperienceType.Undefined;

    /// <summary>The largest layout entry that is read, in bytes.</summary>
    public long MaxEntryBytes = DEFAULT_MAX_ENTRY_BYTES;

    /// <summary>The layout as read; none until a read succeeds.</summary>
    public Layout? LayoutDefinition { get; private set; }

    /// <summary>The names of the elements of the last read that the format does not know, each once, in file order.</summary>
    public IReadOnlyList<string> UnknownElements => _unknownElements;

    private readonly List<string> _unknownElements = new();

    public bool LoadFromZip(string zipFile, ref string error)
    {
        error = "";
        LayoutDefinition = null;
        _unknownElements.Clear();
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
            if (stream.Length > MaxEntryBytes)
                throw new InvalidDataException($"The entry {entryName} is larger than the limit of {MaxEntryBytes} bytes.");
            LayoutDefinition = Read(stream);
            KeepWithinBounds(LayoutDefinition, entryName);
            if (_unknownElements.Count > 0)
                Log.Warning("LoadLayoutFile - elements not read from " + entryName + ": " + string.Join(", ", _unknownElements));
        }
        catch (Exception ex)
        {
            string message = FailureText(ex);
            Log.Error("LoadLayoutFile - " + message);
            LayoutDefinition = null;
            error = (LayoutType == LayoutExperienceType.DesignReview
                ? "Failed to process the Design Review data:\n"
                : "Failed to process the Factory Layouts data:\n") + message;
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

    private Layout Read(Stream stream)
    {
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = MaxEntryBytes,
        };
        using var reader = XmlReader.Create(stream, settings);
        var events = new XmlDeserializationEvents
        {
            OnUnknownElement = (_, e) => Unknown(e.Element.Name),
            OnUnknownAttribute = (_, e) =>
            {
                // The schema-instance attributes (type, nil) belong to the serializer, not to the format.
                if (e.Attr.NamespaceURI != "http://www.w3.org/2001/XMLSchema-instance" && e.Attr.Prefix != "xmlns" && e.Attr.Name != "xmlns")
                    Unknown("@" + e.Attr.Name);
            },
        };
        var layout = (Layout?)Serializer.Deserialize(reader, events) ?? throw new InvalidDataException("The layout is empty.");
        layout.Components ??= Array.Empty<LayoutComponent>();
        return layout;
    }

    /// <summary>
    /// At most the bound of components and of moved base parts; a component with more moved parts than their bound
    /// is refused. Each refusal is logged; the rest of the layout is kept.
    /// </summary>
    public static void KeepWithinBounds(Layout layout, string file)
    {
        layout.Components = ContentBounds.Bounded(layout.Components, ContentBounds.LAYOUT_COMPONENTS, file, "Component")
            .Where(c => c != null && ContentBounds.Within(c.DisassembledSceneryParts?.Count ?? 0, ContentBounds.DISASSEMBLED_PARTS, file,
                "DisassembledSceneryParts", "the component \"" + OutsideText.Clean(c.Name) + "\""))
            .ToArray();
        if (layout.BaseDisassembledParts != null)
            layout.BaseDisassembledParts = ContentBounds.Bounded(layout.BaseDisassembledParts, ContentBounds.DISASSEMBLED_PARTS, file, "BaseDisassembledParts");
    }

    private void Unknown(string name)
    {
        lock (_unknownElements)
            if (!_unknownElements.Contains(name)) _unknownElements.Add(name);
    }

    /// <summary>The serializer's message with the cause it wraps ("There is an error in XML document (2, 5). ...").</summary>
    private static string FailureText(Exception ex)
    {
        var text = ex.Message;
        for (var inner = ex.InnerException; inner != null; inner = inner.InnerException)
            text += " " + inner.Message;
        return text;
    }
}
