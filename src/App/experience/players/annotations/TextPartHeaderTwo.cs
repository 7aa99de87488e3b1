/*
 * Has the same shape as TextPartHeaderOne, so only the type tells them apart.
 */
using System.Xml.Serialization;

namespace RW_Common
{
    public sealed class TextPartHeaderTwo : TextPart
    {
        [XmlText] public string? Text { get; set; }
    }
}
