/*
 * Turns a LayoutDocument into XML text with ToXml, and zips named texts into package bytes with
 * Package; a caller joins the two by passing that text on under the entry name it wants. ToXml
 * writes the layout's own fields first and then one Component element per entry. Element and Parts
 * skip null values, so an unset property gives no element rather than an empty one. Vector and
 * YawMatrix format coordinates through Number. The class keeps no state between calls.
 */
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using System.Xml;

namespace Brimvale.KrsStandIn.Samples;

/// <summary>
/// Writes layout documents as the XML entry of an experience package ("layout.xml" or "review.xml" at the root of
/// a ZIP archive), with the elements in the order the format lists them and numbers in the invariant culture.
/// </summary>
public static class LayoutPackageWriter
{
    public const string XSI = "http://www.w3.org/2001/XMLSchema-instance";

    public static string ToXml(LayoutDocument layout)
    {
        // Writing to a byte stream makes the XML declaration name utf-8; a string target would
        // make it say utf-16.
        var memory = new MemoryStream();
        // The encoding emits no byte order mark, which would otherwise survive the decoding below
        // as a first character in the text.
        var settings = new XmlWriterSettings { Indent = true, Encoding = new UTF8Encoding(false) };
        // The block must close before the memory is read, because disposing the writer flushes
        // what it still buffers.
        using (var writer = XmlWriter.Create(memory, settings))
        {
            writer.WriteStartDocument();
            writer.WriteStartElement("layout");
            // Declares the xsi prefix on the root, so the type attributes of poseable components
            // can use it without declaring it again.
            writer.WriteAttributeString("xmlns", "xsi", null, XSI);
            Element(writer, "name", layout.Name);
            Element(writer, "description", layout.Description);
            Element(writer, "source", layout.Source);
            Element(writer, "image", layout.Image);
            Parts(writer, "BaseDisassembledParts", layout.BaseDisassembledParts);
            foreach (var c in layout.Components)
            {
                writer.WriteStartElement("Component");
                if (c.PoseableType != null) writer.WriteAttributeString("xsi", "type", XSI, "LayoutComponentPoseable");
                Element(writer, "Name", c.Name);
                if (c.InstanceID is int id) Element(writer, "InstanceID", id.ToString(CultureInfo.InvariantCulture));
                Element(writer, "Type", c.Type);
                Element(writer, "Class", c.Class);
                Element(writer, "GlobalPosition", c.GlobalPosition);
                if (c.Position is Vector3 p) Element(writer, "Position", Vector(p));
                // A given rotation text wins over Yaw; with neither set the value is null and
                // Element writes nothing.
                Element(writer, "Orientation", c.Orientation ?? (c.Yaw is float yaw ? YawMatrix(yaw) : null));
                Element(writer, "Status", c.Status);
                Element(writer, "Station", c.Station);
                if (c.GUID is Guid guid) Element(writer, "GUID", guid.ToString("D"));
                Element(writer, "UniqueOccurrenceID", c.UniqueOccurrenceID);
                // An empty list still writes its wrapper element; only null leaves it out.
                if (c.AdditiveExperiences != null)
                {
                    writer.WriteStartElement("AdditiveExperiences");
                    foreach (var e in c.AdditiveExperiences) Element(writer, "guid", e.ToString("D"));
                    writer.WriteEndElement();
                }
                Parts(writer, "DisassembledSceneryParts", c.DisassembledSceneryParts);
                Element(writer, "PoseableType", c.PoseableType);
                Element(writer, "Pose", c.Pose);
                writer.WriteEndElement();
            }
            writer.WriteEndElement();
            writer.WriteEndDocument();
        }
        return Encoding.UTF8.GetString(memory.ToArray());
    }

    /// <summary>A package holding the entries given, each at the archive's root under its name.</summary>
    public static byte[] Package(params (string EntryName, string Text)[] entries)
    {
        using var memory = new MemoryStream();
        // The archive's directory is written on dispose, so this block has to end before the bytes
        // are taken.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in entries)
            {
                // Disposed at the end of each pass, since an archive in create mode allows one
                // open entry at a time.
                using var stream = zip.CreateEntry(name).Open();
                stream.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        return memory.ToArray();
    }

    /// <summary>"x,y,z" with at most six decimals.</summary>
    public static string Vector(Vector3 v) => Number(v.X) + "," + Number(v.Y) + "," + Number(v.Z);

    /// <summary>The rotation text of a turn about the vertical axis: the 3×3 matrix row by row, its columns the images of the axes.</summary>
    public static string YawMatrix(float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        // For 90 degrees c is 0 and s is 1, giving "0,0,1,0,1,0,-1,0,0": the first column sends x
        // to -z and the third sends z to x.
        float[] m = { c, 0, s, 0, 1, 0, -s, 0, c };
        return string.Join(",", m.Select(Number));
    }

    /// <summary>
    /// Trailing zeros are dropped, so 1.50 gives "1.5" and 2 gives "2". The invariant culture keeps
    /// the decimal mark a point, which matters because callers join numbers with commas.
    /// </summary>
    private static string Number(float value)
    {
        var rounded = MathF.Round(value, 6);
        // Negative zero compares equal to zero, so -0.0000001, rounded to -0, is replaced by the
        // positive literal.
        if (rounded == 0f) rounded = 0f; // no "-0"
        return rounded.ToString("0.######", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Null writes nothing, but an empty string still writes an empty element.
    /// </summary>
    private static void Element(XmlWriter writer, string name, string? value)
    {
        if (value != null) writer.WriteElementString(name, value);
    }

    /// <summary>
    /// Null writes nothing and an empty list an empty wrapper. A part's orientation is written even
    /// for a yaw of 0, as the identity matrix.
    /// </summary>
    private static void Parts(XmlWriter writer, string wrapper, IReadOnlyList<LayoutPart>? parts)
    {
        if (parts == null) return;
        writer.WriteStartElement(wrapper);
        foreach (var part in parts)
        {
            writer.WriteStartElement("DisassembledSceneryStruct");
            Element(writer, "Name", part.Name);
            Element(writer, "InstanceID", part.InstanceID.ToString(CultureInfo.InvariantCulture));
            Element(writer, "Position", Vector(part.Position));
            Element(writer, "Orientation", YawMatrix(part.Yaw));
            writer.WriteEndElement();
        }
        writer.WriteEndElement();
    }
}
