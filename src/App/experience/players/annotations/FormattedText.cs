using System.Xml.Serialization;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;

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
