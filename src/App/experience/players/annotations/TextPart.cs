namespace RW_Common
{
    /// <summary>One part of a formatted text: a header, a paragraph, a picture of the package or a web button.</summary>
    public abstract class TextPart { }
}
