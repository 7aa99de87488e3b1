using System.Xml.Serialization;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;

namespace RW_Common
{
    public sealed class TextPartHeaderTwo : TextPart
    {
        [XmlText] public string? Text { get; set; }
    }
}
