/*
 * Builds CADFile records from model list XML in one forward pass. Read wraps the reader in a
 * ListReader; ReadList checks the root and gives each CADFile element to ReadCADFile, which hands
 * nested arrays to ReadArrayMember with the method that reads one item. The methods share one
 * reader and its position: a method that reads an element starts on its start tag and leaves the
 * reader just past its end. The loops depend on this, as stopping short or reading too far would
 * misread the siblings. Exceptions are not caught here.
 */
using System.Buffers;
using System.Xml;

namespace XR.External;

/// <summary>
/// Reads a model list ("ArrayOfCADFile") straight from an XML reader into its records, element by element, in
/// place of the reflection-based serializer, which the list's size made slow. It builds the records the
/// serializer builds from the same text: elements in any order, the first of a name counting and later ones
/// skipped, unknown elements and attributes skipped, "xsi:nil" giving a null record or array (a text or
/// image element reads its content whatever it says), an empty array element an empty array, numbers, GUIDs and dates read
/// by the XML rules. A value that does not read fails the whole list.
/// </summary>
public static class ModelListXml
{
    private const string XSI = "http://www.w3.org/2001/XMLSchema-instance";

    /// <summary>Reads the list from the reader, which stands before its root element.</summary>
    /// <exception cref="XmlException">The text is not well formed, or a value or the root element is not what a model list holds.</exception>
    public static CADFile?[]? Read(XmlReader reader)
    {
        var r = new ListReader(reader);
        return r.ReadList();
    }

    private sealed class ListReader
    {
        private readonly XmlReader _reader;
        private readonly string _xsi, _nil;
        /// <summary>
        /// One reference serves elements and attributes alike: _name matches the Name element of a
        /// CADFile and the Name attribute of an Output. A new name must go through Add too, since a
        /// plain literal need not be the same object.
        /// </summary>
        private readonly string _arrayOfCADFile, _cadFile, _id, _name, _image, _fileSize, _guideId, _cintooId, _modifiedDate;
        private readonly string _arrayOfExperience, _experience, _arrayOfAssociated, _associated, _arrayOfRecommendation, _recommendation;
        private readonly string _arrayOfOutput, _outputs, _folder, _folderId, _description, _type, _file, _value;

        public ListReader(XmlReader reader)
        {
            _reader = reader;
            var names = reader.NameTable;
            // names are compared as references of the reader's name table
            string Add(string name) => names.Add(name);
            _xsi = Add(XSI);
            _nil = Add("nil");
            _arrayOfCADFile = Add("ArrayOfCADFile");
            _cadFile = Add("CADFile");
            _id = Add("Id");
            _name = Add("Name");
            _image = Add("Image");
            _fileSize = Add("FileSize");
            _guideId = Add("GuideId");
            _cintooId = Add("CintooId");
            _modifiedDate = Add("ModifiedDate");
            _arrayOfExperience = Add("ArrayOfExperience");
            _experience = Add("Experience");
            _arrayOfAssociated = Add("ArrayOfAssociatedNonProcFile");
            _associated = Add("AssociatedNonProcFile");
            _arrayOfRecommendation = Add("ArrayOfRendererRecommendation");
            _recommendation = Add("RendererRecommendation");
            _arrayOfOutput = Add("ArrayOfOutput");
            _outputs = Add("Outputs");
            _folder = Add("Folder");
            _folderId = Add("FolderId");
            _description = Add("Description");
            _type = Add("Type");
            _file = Add("File");
            _value = Add("Value");
        }

        public CADFile?[]? ReadList()
        {
            var reader = _reader;
            reader.MoveToContent();
            if (reader.NodeType != XmlNodeType.Element || !Is(_arrayOfCADFile))
                throw new XmlException($"<{reader.LocalName} xmlns='{reader.NamespaceURI}'> is not a model list.");
            if (IsNil())
            {
                reader.Skip();
                return null;
            }
            return ReadArray(_cadFile, ReadCADFile);
        }

        /// <summary>Whether the reader's element or attribute has this name in no namespace.</summary>
        private bool Is(string name) => ReferenceEquals(_reader.LocalName, name) && _reader.NamespaceURI.Length == 0;

        /// <summary>
        /// Looks at the attribute without moving the reader. "true" and "1" mean nil, "false", "0"
        /// or no attribute mean not nil, and other text makes XmlConvert throw FormatException.
        /// </summary>
        private bool IsNil()
        {
            string? nil = _reader.GetAttribute(_nil, _xsi);
            return nil != null && XmlConvert.ToBoolean(nil);
        }

        /// <summary>The items of the array element the reader stands on; a nil item is a null entry.</summary>
        private T?[] ReadArray<T>(string item, Func<T> readItem) where T : class
        {
            var reader = _reader;
            var items = new List<T?>();
            // A self-closing element has no end tag, so a single Read steps past it; entering the
            // loop would take the siblings that follow for items.
            if (reader.IsEmptyElement)
            {
                reader.Read();
                return Array.Empty<T?>();
            }
            reader.Read();
            // Each turn must consume one whole node, through readItem or Skip, or the loop would
            // not advance. The None test ends it at the end of the input, where ReadEndElement
            // then throws XmlException.
            while (reader.MoveToContent() != XmlNodeType.EndElement && reader.NodeType != XmlNodeType.None)
            {
                if (reader.NodeType == XmlNodeType.Element && Is(item))
                {
                    // Nil is tested first because the item readers do not look for it and would
                    // build a record. The null keeps its place: three items with the second nil
                    // give length 3 with null at index 1.
                    if (IsNil())
                    {
                        items.Add(null);
                        reader.Skip();
                    }
                    else items.Add(readItem());
                }
                else reader.Skip();
            }
            reader.ReadEndElement();
            return items.ToArray();
        }

        /// <summary>An array member: null when nil, else its items.</summary>
        private T?[]? ReadArrayMember<T>(string item, Func<T> readItem) where T : class
        {
            // A nil member gives null, while an absent element does not get here and leaves the
            // record's initial value.
            if (!IsNil()) return ReadArray(item, readItem);
            _reader.Skip();
            return null;
        }

        /// <summary>
        /// Also moves past the end tag. An empty element yields empty text, which is stored for
        /// Name but makes XmlConvert throw for an id, size or date; a child element inside makes
        /// the reader throw XmlException.
        /// </summary>
        private string ReadText() => _reader.ReadElementContentAsString();

        private byte[] ReadBase64Member()
        {
            var reader = _reader;
            if (reader.IsEmptyElement)
            {
                reader.Read();
                return Array.Empty<byte>();
            }
            // The pool may hand out a longer array than asked for, so the code below goes by
            // buffer.Length and not by 16 * 1024.
            byte[] buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
            try
            {
                int length = 0, read;
                // Reading goes on until 0 because that last call is the one that moves the reader
                // past the end tag.
                while ((read = reader.ReadElementContentAsBase64(buffer, length, buffer.Length - length)) > 0)
                {
                    length += read;
                    // Growing as soon as the buffer is full keeps the next request above zero
                    // bytes; a request for 0 could only return 0 and would cut the image short.
                    // With arrays of exactly the size asked, 40,000 bytes outgrow 16,384 and then
                    // 32,768, and end in 65,536.
                    if (length == buffer.Length)
                    {
                        byte[] bigger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                        buffer.AsSpan(0, length).CopyTo(bigger);
                        ArrayPool<byte>.Shared.Return(buffer);
                        // From here the finally block returns the bigger array; the old one is
                        // back in the pool already and must not be returned twice.
                        buffer = bigger;
                    }
                }
                return buffer.AsSpan(0, length).ToArray();
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }

        /// <summary>
        /// RoundtripKind keeps what the text says about its zone: a trailing Z gives a UTC value,
        /// no zone gives an Unspecified one.
        /// </summary>
        private static DateTime ToDate(string text) => XmlConvert.ToDateTime(text, XmlDateTimeSerializationMode.RoundtripKind);

        private CADFile ReadCADFile()
        {
            var reader = _reader;
            var file = new CADFile();
            if (reader.IsEmptyElement)
            {
                reader.Read();
                return file;
            }
            // the first element of each name counts; the serializer skips any later one
            Span<bool> seen = stackalloc bool[14];
            reader.Read();
            while (reader.MoveToContent() != XmlNodeType.EndElement && reader.NodeType != XmlNodeType.None)
            {
                // Text and elements in a namespace are passed over first, as the comparisons below
                // look at the local name alone.
                if (reader.NodeType != XmlNodeType.Element || reader.NamespaceURI.Length != 0)
                {
                    reader.Skip();
                    continue;
                }
                string n = reader.LocalName;
                // The name is tested before First, so a flag is set just for the member that
                // matched. With two Name elements, the first sets seen[1] and is stored; the
                // second fails at First, matches no later branch and reaches Skip. Indexes must
                // stay distinct and below 14, the length of the span.
                if (ReferenceEquals(n, _id) && First(seen, 0)) file.Id = XmlConvert.ToGuid(ReadText());
                else if (ReferenceEquals(n, _name) && First(seen, 1)) file.Name = ReadText();
                else if (ReferenceEquals(n, _image) && First(seen, 2)) file.Image = ReadBase64Member();
                else if (ReferenceEquals(n, _fileSize) && First(seen, 3)) file.FileSize = XmlConvert.ToInt64(ReadText());
                else if (ReferenceEquals(n, _guideId) && First(seen, 4)) file.GuideId = XmlConvert.ToGuid(ReadText());
                else if (ReferenceEquals(n, _cintooId) && First(seen, 5)) file.CintooId = ReadText();
                else if (ReferenceEquals(n, _modifiedDate) && First(seen, 6)) file.ModifiedDate = ToDate(ReadText());
                else if (ReferenceEquals(n, _arrayOfExperience) && First(seen, 7)) file.Experiences = ReadArrayMember(_experience, ReadExperience)!;
                else if (ReferenceEquals(n, _arrayOfAssociated) && First(seen, 8)) file.AssociatedFiles = ReadArrayMember(_associated, ReadAssociatedFile)!;
                else if (ReferenceEquals(n, _arrayOfRecommendation) && First(seen, 9)) file.RendererRecommendations = ReadArrayMember(_recommendation, ReadRecommendation)!;
                else if (ReferenceEquals(n, _arrayOfOutput) && First(seen, 10)) file.Outputs = ReadArrayMember(_outputs, ReadOutput)!;
                else if (ReferenceEquals(n, _folder) && First(seen, 11)) file.Folder = ReadText();
                else if (ReferenceEquals(n, _folderId) && First(seen, 12)) file.FolderId = XmlConvert.ToGuid(ReadText());
                else reader.Skip();
            }
            reader.ReadEndElement();
            return file;
        }

        /// <summary>
        /// Sets the flag before the value is read, so a nil array also counts as the first of its
        /// name and a later, filled one is skipped.
        /// </summary>
        private static bool First(Span<bool> seen, int member)
        {
            if (seen[member]) return false;
            seen[member] = true;
            return true;
        }

        /// <summary>Skips the element's content; for records whose fields are all attributes.</summary>
        private void SkipContent()
        {
            // The attribute loop leaves the reader on the last attribute; this returns it to the
            // owning element, and does nothing if there were no attributes.
            _reader.MoveToElement();
            _reader.Skip();
        }

        private Experience ReadExperience()
        {
            var reader = _reader;
            var e = new Experience();
            // Attributes need no seen flags, because well-formed XML cannot repeat one on an
            // element. An absent attribute leaves the field at its initial value.
            while (reader.MoveToNextAttribute())
            {
                // Passes over xmlns declarations and xsi attributes, which carry a namespace.
                if (reader.NamespaceURI.Length != 0) continue;
                string n = reader.LocalName;
                if (ReferenceEquals(n, _id)) e.Id = XmlConvert.ToGuid(reader.Value);
                else if (ReferenceEquals(n, _name)) e.Name = reader.Value;
                else if (ReferenceEquals(n, _fileSize)) e.FileSize = XmlConvert.ToInt32(reader.Value);
                else if (ReferenceEquals(n, _modifiedDate)) e.ModifiedDate = ToDate(reader.Value);
                else if (ReferenceEquals(n, _description)) e.Description = reader.Value;
                else if (ReferenceEquals(n, _type)) e.Type = reader.Value;
                else if (ReferenceEquals(n, _file)) e.File = reader.Value;
                else if (ReferenceEquals(n, _folderId)) e.FolderId = XmlConvert.ToGuid(reader.Value);
            }
            // IsEmptyElement describes the current node, so the reader must be back on the element
            // before it is asked.
            reader.MoveToElement();
            if (reader.IsEmptyElement)
            {
                reader.Read();
                return e;
            }
            bool seen = false;
            reader.Read();
            while (reader.MoveToContent() != XmlNodeType.EndElement && reader.NodeType != XmlNodeType.None)
            {
                // One flag is enough, as this is the only child element an Experience reads.
                if (reader.NodeType == XmlNodeType.Element && Is(_arrayOfRecommendation) && !seen)
                {
                    seen = true;
                    e.RendererRecommendations = ReadArrayMember(_recommendation, ReadRecommendation)!;
                }
                else reader.Skip();
            }
            reader.ReadEndElement();
            return e;
        }

        private Output ReadOutput()
        {
            var reader = _reader;
            var o = new Output();
            while (reader.MoveToNextAttribute())
            {
                if (reader.NamespaceURI.Length != 0) continue;
                string n = reader.LocalName;
                // The size goes through ToInt32 to fit the int field Output inherits, so a value
                // above 2,147,483,647 throws OverflowException.
                if (ReferenceEquals(n, _id)) o.Id = XmlConvert.ToGuid(reader.Value);
                else if (ReferenceEquals(n, _name)) o.Name = reader.Value;
                else if (ReferenceEquals(n, _fileSize)) o.FileSize = XmlConvert.ToInt32(reader.Value);
                else if (ReferenceEquals(n, _modifiedDate)) o.ModifiedDate = ToDate(reader.Value);
                else if (ReferenceEquals(n, _type)) o.Type = reader.Value;
            }
            SkipContent();
            return o;
        }

        private AssociatedFile ReadAssociatedFile()
        {
            var reader = _reader;
            var a = new AssociatedFile();
            while (reader.MoveToNextAttribute())
            {
                if (reader.NamespaceURI.Length != 0) continue;
                string n = reader.LocalName;
                // The size is read as Int64 here, and FolderId is kept as text, so unlike the
                // folder id of a CADFile it need not be a GUID.
                if (ReferenceEquals(n, _id)) a.Id = XmlConvert.ToGuid(reader.Value);
                else if (ReferenceEquals(n, _name)) a.Name = reader.Value;
                else if (ReferenceEquals(n, _fileSize)) a.FileSize = XmlConvert.ToInt64(reader.Value);
                else if (ReferenceEquals(n, _type)) a.Type = reader.Value;
                else if (ReferenceEquals(n, _folder)) a.Folder = reader.Value;
                else if (ReferenceEquals(n, _folderId)) a.FolderId = reader.Value;
                else if (ReferenceEquals(n, _modifiedDate)) a.ModifiedDate = ToDate(reader.Value);
            }
            SkipContent();
            return a;
        }

        /// <summary>
        /// Both values are stored as plain text without conversion, so their content cannot fail to
        /// parse.
        /// </summary>
        private RendererRecommendation ReadRecommendation()
        {
            var reader = _reader;
            var r = new RendererRecommendation();
            while (reader.MoveToNextAttribute())
            {
                if (reader.NamespaceURI.Length != 0) continue;
                if (ReferenceEquals(reader.LocalName, _name)) r.Name = reader.Value;
                else if (ReferenceEquals(reader.LocalName, _value)) r.Value = reader.Value;
            }
            SkipContent();
            return r;
        }
    }
}
