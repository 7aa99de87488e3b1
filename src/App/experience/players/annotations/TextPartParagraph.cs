/*
 * Holds a paragraph read from the element's body; Text stays null until set.
 */
using System.Xml.Serialization;

namespace RW_Common
{
    public sealed class TextPartParagraph : TextPart
    {
        [XmlText] public string? Text { get; set; }
    }
}
