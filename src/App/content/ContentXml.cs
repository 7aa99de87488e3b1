using System.Collections.Concurrent;
using System.Xml;
using System.Xml.Serialization;
using XR.ManageCache;

namespace XR.External;

/// <summary>
/// Reading and writing of the service's XML and of the cache's XML files. Every read refuses document type
/// declarations and resolves nothing outside the document; a document that cannot be read gives an error text.
/// </summary>
public static class ContentXml
{
    private static readonly ConcurrentDictionary<Type, XmlSerializer> Serializers = new();

    public static XmlSerializer SerializerFor(Type type) => Serializers.GetOrAdd(type, t => new XmlSerializer(t));

    /// <summary>The system's safe reader settings (no DTD, no resolver); the caller's stream stays open.</summary>
    public static XmlReaderSettings ReaderSettings
    {
        get
        {
            var settings = SafeXml.ReaderSettings();
            settings.CloseInput = false;
            return settings;
        }
    }

    /// <summary>Reads one document of type T from the stream; null with the error text when it cannot.</summary>
    public static T? Read<T>(Stream stream, out string? error) where T : class
    {
        error = null;
        try
        {
            using var reader = XmlReader.Create(stream, ReaderSettings);
            if (Deserialize<T>(reader) is T result) return result;
            error = "The document holds no " + typeof(T).Name + ".";
            return null;
        }
        catch (Exception ex) when (ex is InvalidOperationException or XmlException or IOException or FormatException or OverflowException)
        {
            error = DescribeFailure(ex);
            return null;
        }
    }

    /// <summary>Reads one document of type T from a text; null with the error text when it cannot.</summary>
    public static T? Read<T>(string? text, out string? error) where T : class
    {
        error = null;
        if (string.IsNullOrEmpty(text))
        {
            error = "The document is empty.";
            return null;
        }
        try
        {
            using var textReader = new StringReader(text);
            using var reader = XmlReader.Create(textReader, ReaderSettings);
            if (Deserialize<T>(reader) is T result) return result;
            error = "The document holds no " + typeof(T).Name + ".";
            return null;
        }
        catch (Exception ex) when (ex is InvalidOperationException or XmlException or FormatException or OverflowException)
        {
            error = DescribeFailure(ex);
            return null;
        }
    }

    /// <summary>A model list is read by its own streaming reader (the serializer is slow on long lists); anything else by the serializer.</summary>
    private static object? Deserialize<T>(XmlReader reader) =>
        typeof(T) == typeof(CADFile[]) ? ModelListXml.Read(reader) : SerializerFor(typeof(T)).Deserialize(reader);

    /// <summary>Whether the document's root element can be read as type T.</summary>
    public static bool CanRead<T>(Stream stream)
    {
        try
        {
            using var reader = XmlReader.Create(stream, ReaderSettings);
            return SerializerFor(typeof(T)).CanDeserialize(reader);
        }
        catch (Exception ex) when (ex is InvalidOperationException or XmlException or IOException)
        {
            return false;
        }
    }

    /// <summary>The value as an XML document with a utf-8 declaration and no namespace declarations on its root.</summary>
    public static string Write<T>(T value)
    {
        var namespaces = new XmlSerializerNamespaces();
        namespaces.Add("", "");
        using var writer = new Utf8StringWriter();
        SerializerFor(typeof(T)).Serialize(writer, value, namespaces);
        return writer.ToString();
    }

    /// <summary>The failure's message followed by the messages of its causes (the serializer wraps the real reason).</summary>
    public static string DescribeFailure(Exception ex)
    {
        var text = new System.Text.StringBuilder(ex.Message);
        for (var inner = ex.InnerException; inner != null; inner = inner.InnerException)
            text.Append(' ').Append(inner.Message);
        return text.ToString();
    }
}
