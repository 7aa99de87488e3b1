using System.Xml.Serialization;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;

namespace RW_Common
{
    /// <summary>One part of a formatted text: a header, a paragraph, a picture of the package or a web button.</summary>
    public abstract class TextPart { }

    public sealed class TextPartHeaderOne : TextPart
    {
        [XmlText] public string? Text { get; set; }
    }

    public sealed class TextPartHeaderTwo : TextPart
    {
        [XmlText] public string? Text { get; set; }
    }

    public sealed class TextPartParagraph : TextPart
    {
        [XmlText] public string? Text { get; set; }
    }

    public sealed class TextPartImage : TextPart
    {
        /// <summary>The picture entry of the experience package.</summary>
        [XmlAttribute("src")] public string? FileName { get; set; }
        [XmlAttribute("height")] public int Height { get; set; }
    }

    public sealed class TextPartWebButton : TextPart
    {
        [XmlAttribute("label")] public string? Label { get; set; }
        /// <summary>The text handed to the web-call handler when the button is pressed.</summary>
        [XmlAttribute("response")] public string? Response { get; set; }
    }
}

namespace RW_Build
{
    /// <summary>
    /// A formatted text as a record: its parts in order as the elements h1, h2, p (their element text), img (src,
    /// height) and webbutton (label, response). Nothing reads it from a package; the snapshot mode builds its parts
    /// itself.
    /// </summary>
    [XmlRoot("FormattedText")]
    public sealed class FormattedText
    {
        [XmlElement("h1", typeof(RW_Common.TextPartHeaderOne))]
        [XmlElement("h2", typeof(RW_Common.TextPartHeaderTwo))]
        [XmlElement("p", typeof(RW_Common.TextPartParagraph))]
        [XmlElement("img", typeof(RW_Common.TextPartImage))]
        [XmlElement("webbutton", typeof(RW_Common.TextPartWebButton))]
        public List<RW_Common.TextPart> Parts { get; set; } = new();
    }
}
