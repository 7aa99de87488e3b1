using System.Collections.Concurrent;
using System.Xml;
using System.Xml.Serialization;

namespace XR;

/// <summary>Reads XML into records with DTDs prohibited and no resolver, whatever the text declares.</summary>
public static class SafeXml
{
    private static readonly ConcurrentDictionary<Type, XmlSerializer> Serializers = new();

    public static XmlReaderSettings ReaderSettings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreWhitespace = false,
    };

    public static XmlReader CreateReader(TextReader text) => XmlReader.Create(text, ReaderSettings());

    /// <summary>The record the text holds; raises on malformed text, a DTD or a root of another name.</summary>
    public static T? Deserialize<T>(string text)
    {
        var serializer = Serializers.GetOrAdd(typeof(T), t => new XmlSerializer(t));
        using var reader = CreateReader(new StringReader(text));
        return (T?)serializer.Deserialize(reader);
    }
}
