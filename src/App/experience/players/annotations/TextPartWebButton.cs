using System.Xml.Serialization;

namespace RW_Common
{
    public sealed class TextPartWebButton : TextPart
    {
        [XmlAttribute("label")] public string? Label { get; set; }
        /// <summary>The text handed to the web-call handler when the button is pressed.</summary>
        [XmlAttribute("response")] public string? Response { get; set; }
    }
}
