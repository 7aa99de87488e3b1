/*
 * Holds a header whose text is the XML element's body, not an attribute.
 */
using System.Xml.Serialization;

namespace RW_Common
{
    public sealed class TextPartHeaderOne : TextPart
    {
        [XmlText] public string? Text { get; set; }
    }
}
