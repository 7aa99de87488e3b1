using System.Xml.Serialization;

namespace RW_Common
{
    public sealed class TextPartImage : TextPart
    {
        /// <summary>The picture entry of the experience package.</summary>
        [XmlAttribute("src")] public string? FileName { get; set; }
        [XmlAttribute("height")] public int Height { get; set; }
    }
}
