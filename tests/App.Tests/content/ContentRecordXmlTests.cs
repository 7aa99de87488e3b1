/*
 * Checks that ContentXml turns the service's documents into records and back without loss. Fixture
 * documents are read and compared field by field, then written and compared by element name and
 * order. Model lists have a streaming reader of their own, so its result is set against that of
 * the XML serializer: both are written back as text through Stored and the texts must agree.
 * Malformed input has to come back as null with an error text, never as an exception.
 */
using System.Xml.Linq;
using XR.External;

namespace App.Tests.Content;

public class ContentRecordXmlTests
{
    /// <summary>
    /// Uses the reader's error text as the failure message, so a broken fixture explains itself,
    /// and callers get an array that is not null.
    /// </summary>
    private static CADFile[] ReadModels(string text)
    {
        var models = ContentXml.Read<CADFile[]>(text, out var error);
        Assert.True(models != null, error);
        return models!;
    }

    [Fact]
    public void Model_list_reads_every_stored_field()
    {
        var models = ReadModels(ContentFixtures.ModelList);
        Assert.Equal(2, models.Length);
        var m = models[0];
        Assert.Equal(Guid.Parse(ContentFixtures.ModelId), m.Id);
        // The fixture escapes the name twice. Parsing removes one level, which Name keeps as it
        // is; DisplayName decodes the second.
        Assert.Equal("Pump &amp; Valve", m.Name);
        Assert.Equal("Pump & Valve", m.DisplayName);
        Assert.Equal(Convert.FromBase64String(ContentFixtures.PngBase64), m.Image);
        // Above int.MaxValue (2,147,483,647), so the size of a model has to be a 64-bit number.
        Assert.Equal(3_000_000_000L, m.FileSize);
        Assert.Equal("c-17", m.CintooId);
        // The fixture says 12:00:00.2 at +01:00, which is 11:00:00.200 UTC. Converting before
        // comparing keeps the check independent of the machine's time zone.
        Assert.Equal(new DateTime(2024, 3, 5, 11, 0, 0, 200, DateTimeKind.Utc), m.ModifiedDate.ToUniversalTime());
        Assert.Equal("Common", m.Folder);
        Assert.Equal(Guid.Parse(ContentFixtures.FolderId), m.FolderId);

        var experience = Assert.Single(m.Experiences!);
        Assert.Equal("Hall Layout", experience.Name);
        Assert.Equal(1024, experience.FileSize);
        Assert.Equal("FactoryLayout", experience.Type);
        Assert.Equal("Hall Layout.exp", experience.File);
        Assert.Equal("Hall", experience.Description);
        Assert.Equal(Guid.Parse(ContentFixtures.FolderId), experience.FolderId);
        // The fraction .1234567 s is 1,234,567 ticks of 100 ns. This constructor stops at
        // milliseconds, so the ticks are added separately to show that no digit is lost.
        Assert.Equal(new DateTime(2024, 3, 5, 11, 0, 0, DateTimeKind.Utc).AddTicks(1234567), experience.ModifiedDate.ToUniversalTime());
        Assert.Equal("Scenery", Assert.Single(experience.RendererRecommendations!).Value);

        var output = Assert.Single(m.Outputs!);
        Assert.Equal("Alt_Bin", output.Type);
        Assert.Equal(2048, output.FileSize);

        var linked = Assert.Single(m.AssociatedFiles!);
        // The folder id of a linked file is a plain text, because the service may send something
        // that is no GUID; an experience's folder id is a Guid.
        Assert.Equal("docs-1", linked.FolderId);
        Assert.Equal(5_000_000_000L, linked.FileSize);
        Assert.Equal(2, m.RendererRecommendations!.Length);

        var bare = models[1];
        // An absent array stays null and does not become empty, so code that walks a model's
        // experiences has to allow for null.
        Assert.Null(bare.Experiences);
        Assert.Null(bare.Image);
        Assert.Equal(0, bare.FileSize);
        Assert.Equal(default, bare.ModifiedDate);
    }

    [Fact]
    public void Model_written_back_keeps_element_names_order_and_reads_the_same()
    {
        var models = ReadModels(ContentFixtures.ModelList);
        string written = ContentXml.Write(models);

        // A plain StringWriter would declare utf-16, so the writer has to see to the utf-8
        // declaration itself.
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-8\"?>", written);
        var root = XDocument.Parse(written).Root!;
        Assert.Equal("ArrayOfCADFile", root.Name.LocalName);
        var first = root.Elements("CADFile").First();
        // The order is part of the contract, as the sequences are compared and not just the sets.
        // The fixture's Reviewer element is missing here because the record has no field for it.
        Assert.Equal(new[]
        {
            "Id", "Name", "Image", "FileSize", "GuideId", "CintooId", "ModifiedDate", "ArrayOfExperience",
            "ArrayOfAssociatedNonProcFile", "ArrayOfRendererRecommendation", "ArrayOfOutput", "Folder", "FolderId",
        }, first.Elements().Select(e => e.Name.LocalName));
        // Read in upper case, written in lower case: ids are normalized by passing through Guid.
        Assert.Equal(ContentFixtures.ModelId, first.Element("Id")!.Value);
        // The item keeps its plural name Outputs inside ArrayOfOutput, unlike the singular items
        // of the other arrays.
        Assert.Equal("Outputs", first.Element("ArrayOfOutput")!.Elements().Single().Name.LocalName);
        Assert.Equal("AssociatedNonProcFile", first.Element("ArrayOfAssociatedNonProcFile")!.Elements().Single().Name.LocalName);
        var experience = first.Element("ArrayOfExperience")!.Element("Experience")!;
        // Inside an experience the simple fields are attributes, while the recommendations remain
        // a child element.
        Assert.Equal("1024", experience.Attribute("FileSize")!.Value);
        Assert.NotNull(experience.Element("ArrayOfRendererRecommendation"));

        // Absent texts and arrays are left out.
        var bare = root.Elements("CADFile").Last();
        Assert.Null(bare.Element("CintooId"));
        Assert.Null(bare.Element("ArrayOfExperience"));
        Assert.Null(bare.Element("Image"));

        var again = ReadModels(written);
        // Writing what was just written must give the same text, so one pass reaches a stable form
        // and nothing drifts with repeated saving.
        Assert.Equal(ContentXml.Write(again), written);
    }

    [Fact]
    public void Text_forms_do_not_depend_on_the_culture()
    {
        // Written before the culture changes, to serve as the reference for the text produced
        // under German settings, where number and date formats differ.
        string invariant = ContentXml.Write(ReadModels(ContentFixtures.ModelList));
        using (new CultureScope("de-DE"))
        {
            var models = ReadModels(ContentFixtures.ModelList);
            Assert.Equal(3_000_000_000L, models[0].FileSize);
            Assert.Equal(invariant, ContentXml.Write(models));
        }
    }

    /// <summary>
    /// Pairs of a label, shown when a test fails, and a text that must be refused. The cases cover
    /// broken syntax, values that do not parse, documents with entity declarations and a root of
    /// another type. An experience size of 3,000,000,000 is refused because that field has 32 bits,
    /// although a model may have that size.
    /// </summary>
    public static IEnumerable<object[]> MalformedDocuments => new[]
    {
        new object[] { "truncated", ContentFixtures.ModelList[..(ContentFixtures.ModelList.Length / 2)] },
        new object[] { "not xml", "models are not available" },
        new object[] { "empty", "" },
        new object[] { "bad id", "<ArrayOfCADFile><CADFile><Id>not-a-guid</Id></CADFile></ArrayOfCADFile>" },
        new object[] { "bad date", "<ArrayOfCADFile><CADFile><ModifiedDate>yesterday</ModifiedDate></CADFile></ArrayOfCADFile>" },
        new object[] { "entity expansion", "<!DOCTYPE a [<!ENTITY x \"xxxxxxxx\"><!ENTITY y \"&x;&x;&x;&x;\">]><ArrayOfCADFile><CADFile><Name>&y;</Name></CADFile></ArrayOfCADFile>" },
        new object[] { "external entity", "<!DOCTYPE a [<!ENTITY e SYSTEM \"file:///etc/hostname\">]><ArrayOfCADFile><CADFile><Name>&e;</Name></CADFile></ArrayOfCADFile>" },
        new object[] { "32-bit size of an experience", "<ArrayOfCADFile><CADFile><ArrayOfExperience><Experience FileSize=\"3000000000\" /></ArrayOfExperience></CADFile></ArrayOfCADFile>" },
        new object[] { "another root", "<ArrayOfFolder />" },
    };

    /// <summary>
    /// Declares the prefix for the nil attributes below. Without it a document using xsi:nil would
    /// fail as an undeclared prefix before any nil handling is reached.
    /// </summary>
    private const string XSI = "xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\"";

    /// <summary>
    /// Unusual but readable documents, each with a label. No expected values are stored, since the
    /// serializer's result is the expectation; a new case therefore needs a text that the
    /// serializer accepts. For example, where Name occurs twice, as "second" and then "third", the
    /// streaming reader must keep the same one as the serializer.
    /// </summary>
    public static readonly TheoryData<string, string> EdgeForms = new()
    {
        { "nil and empty texts", $"<ArrayOfCADFile {XSI}><CADFile><Name xsi:nil=\"true\" /><CintooId /><Folder>  </Folder></CADFile></ArrayOfCADFile>" },
        { "nil, empty and missing arrays", $"<ArrayOfCADFile {XSI}><CADFile><ArrayOfExperience xsi:nil=\"1\" /><ArrayOfOutput /><ArrayOfAssociatedNonProcFile></ArrayOfAssociatedNonProcFile></CADFile></ArrayOfCADFile>" },
        { "nil records", $"<ArrayOfCADFile {XSI}><CADFile xsi:nil=\"true\" /><CADFile><ArrayOfExperience><Experience xsi:nil=\"true\" /><Experience Name=\"b\" /></ArrayOfExperience></CADFile></ArrayOfCADFile>" },
        { "elements out of order, the first of a name counts", "<ArrayOfCADFile><CADFile><Folder>f</Folder><Name>second</Name><FileSize>12</FileSize><Name>third</Name>" +
                                                               "<Id>2f0e1a3c-0000-4000-8000-000000000001</Id></CADFile></ArrayOfCADFile>" },
        { "unknown elements, attributes, comments and text", "<ArrayOfCADFile x=\"1\"><!-- c --><Other><Name>no</Name></Other>text<CADFile a=\"b\"><Unknown><Id>bad</Id></Unknown>" +
                                                            "<Name>n<!-- in -->m</Name><ArrayOfOutput><Outputs Name=\"o\" Type=\"FBX_DEFAULT\" Extra=\"x\"><Child /></Outputs><Else /></ArrayOfOutput></CADFile></ArrayOfCADFile>" },
        { "an image with spaces, an empty and a nil image", $"<ArrayOfCADFile {XSI}><CADFile><Image> iVBO\nRw0K GgoA </Image></CADFile><CADFile><Image /></CADFile><CADFile><Image></Image></CADFile>" +
                                                           "<CADFile><Image xsi:nil=\"true\" /></CADFile></ArrayOfCADFile>" },
        { "dates in several forms", "<ArrayOfCADFile><CADFile><ModifiedDate>2024-03-05T11:00:00</ModifiedDate><ArrayOfExperience><Experience ModifiedDate=\"2024-03-05T11:00:00.1234567+02:00\" />" +
                                    "</ArrayOfExperience><ArrayOfAssociatedNonProcFile><AssociatedNonProcFile ModifiedDate=\"2024-03-05T11:00:00Z\" FolderId=\"not a guid\" FileSize=\"5000000000\" />" +
                                    "</ArrayOfAssociatedNonProcFile></CADFile></ArrayOfCADFile>" },
        { "recommendations of a model and of an experience", "<ArrayOfCADFile><CADFile><ArrayOfRendererRecommendation><RendererRecommendation Name=\"a\" Value=\"b\" /></ArrayOfRendererRecommendation>" +
                                                             "<ArrayOfExperience><Experience Id=\"2f0e1a3c-0000-4000-8000-000000000002\" FileSize=\"7\" Type=\"T\" File=\"f.exp\" Description=\"d\" " +
                                                             "FolderId=\"2f0e1a3c-0000-4000-8000-000000000003\"><ArrayOfRendererRecommendation><RendererRecommendation Name=\"c\" />" +
                                                             "</ArrayOfRendererRecommendation></Experience></ArrayOfExperience></CADFile></ArrayOfCADFile>" },
        { "an empty list", "<ArrayOfCADFile />" },
    };

    /// <summary>Both records written back by the serializer: equal texts mean equal stored fields.</summary>
    private static string Stored(CADFile[]? models) => models == null ? "(null)" : ContentXml.Write(models);

    /// <summary>
    /// Reference result for the streaming reader. It uses the same reader settings as ContentXml,
    /// so a difference comes from how the records are built and not from how the XML is parsed.
    /// Unlike ContentXml.Read it throws on a malformed text.
    /// </summary>
    private static CADFile[]? BySerializer(string text)
    {
        using var reader = System.Xml.XmlReader.Create(new StringReader(text), ContentXml.ReaderSettings);
        return (CADFile[]?)ContentXml.SerializerFor(typeof(CADFile[])).Deserialize(reader);
    }

    [Theory]
    [MemberData(nameof(EdgeForms))]
    public void The_streaming_list_reader_builds_what_the_serializer_builds(string what, string text)
    {
        var streamed = ContentXml.Read<CADFile[]>(text, out var error);
        // Checked before the comparison, so that a refused document is reported with its label and
        // error instead of as two differing texts.
        Assert.True(streamed != null, what + ": " + error);
        Assert.Equal(Stored(BySerializer(text)), Stored(streamed));
    }

    [Fact]
    public void The_streaming_list_reader_builds_what_the_serializer_builds_for_the_services_list()
    {
        // The random part of the name keeps parallel or repeated runs from sharing a folder.
        string folder = Path.Combine(Path.GetTempPath(), "brimvale-list-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var catalogue = new Brimvale.KrsStandIn.ContentCatalogue(Path.Combine(folder, "content"));
            catalogue.AddGeneratedListing(300);
            string text = System.Text.Encoding.UTF8.GetString(Brimvale.KrsStandIn.Answers.Serialize(
                Brimvale.KrsStandIn.Routes.ListingRoutes.WholeList(catalogue, image: true, assocFiles: true)));
            var streamed = ContentXml.Read<CADFile[]>(text, out var error);
            Assert.True(streamed != null, error);
            Assert.Equal(300, streamed!.Length);
            // Guards the comparison below: if the generated listing held no experiences or
            // outputs, the two readers could agree without ever building any.
            Assert.Contains(streamed, m => m.Experiences is { Length: > 0 });
            Assert.Contains(streamed, m => m.Outputs is { Length: > 0 });
            Assert.Equal(Stored(BySerializer(text)), Stored(streamed));
        }
        finally
        {
            // A folder that is still in use or was never created raises an IOException, which must
            // not hide the outcome of the test.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Theory]
    [MemberData(nameof(MalformedDocuments))]
    public void Malformed_document_gives_an_error_text_not_an_exception(string what, string text)
    {
        // Contract of Read: failure gives null and a text that is not blank, so callers test the
        // result and need no catch.
        var models = ContentXml.Read<CADFile[]>(text, out var error);
        Assert.Null(models);
        Assert.False(string.IsNullOrWhiteSpace(error), what);
    }

    [Fact]
    public void Malformed_stream_gives_an_error_text()
    {
        // The text ends inside an open Id element. This covers the stream overload, which must
        // report failure like the string one.
        using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes("<ArrayOfCADFile><CADFile><Id>"));
        Assert.Null(ContentXml.Read<CADFile[]>(stream, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Folder_lists_read_in_both_forms()
    {
        var list = ContentXml.Read<ProjectFolderList>(ContentFixtures.FolderList, out var error);
        Assert.True(list != null, error);
        Assert.Equal(2, list!.ProjectFolders!.Length);
        var top = list.ProjectFolders[0];
        Assert.Equal("Plant & Site", top.DisplayName);
        Assert.Equal(Guid.Empty, top.ParentId);
        var counts = top.ContentCounts!;
        // Pairs each element with its property in the document's order; for instance ScanData 5
        // arrives as PointCloudScans and Viewer360 6 as PanoramicViewerFiles.
        Assert.Equal(new[] { 2, 1, 0, 4, 5, 6, 7, 1 },
            new[] { counts.Models, counts.Experiences, counts.Guides, counts.NonProcFiles, counts.PointCloudScans,
                counts.PanoramicViewerFiles, counts.QRCodeImageTargets, counts.Subfolders });
        // Missing counts stay null, which keeps "not sent" apart from counts of zero.
        Assert.Null(list.ProjectFolders[1].ContentCounts);
        Assert.Equal(top.Id, list.ProjectFolders[1].ParentId);

        // The older form needs its own type, because its root and item elements have other names.
        var legacy = ContentXml.Read<ProjectFolderListLegacy>(ContentFixtures.LegacyFolderList, out error);
        Assert.True(legacy != null, error);
        Assert.Equal("Old", Assert.Single(legacy!.ProjectFolders!).Name);

        using var current = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(ContentFixtures.FolderList));
        // CanRead lets a caller tell the two forms apart before reading. Each check gets a stream
        // of its own, so neither depends on where the other left the position.
        Assert.True(ContentXml.CanRead<ProjectFolderList>(current));
        using var old = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(ContentFixtures.LegacyFolderList));
        Assert.False(ContentXml.CanRead<ProjectFolderList>(old));

        var written = XDocument.Parse(ContentXml.Write(list)).Root!;
        Assert.Equal("ArrayOfFolder", written.Name.LocalName);
        // Fixes the element names and their order on writing; property names such as
        // ProjectFolders do not appear in the XML.
        Assert.Equal(new[] { "Id", "Name", "Description", "Type", "ParentId", "ContentCounts" },
            written.Elements("Folder").First().Elements().Select(e => e.Name.LocalName));
        Assert.Equal(new[] { "Model", "Experience", "Guide", "NonProc", "ScanData", "Viewer360", "QrCodeImageTarget", "Subfolder" },
            written.Elements("Folder").First().Element("ContentCounts")!.Elements().Select(e => e.Name.LocalName));
    }

    [Fact]
    public void Linked_files_categories_and_paged_experiences_read()
    {
        var files = ContentXml.Read<NonProcFileArray>(ContentFixtures.LinkedFileList, out var error);
        Assert.True(files != null, error);
        var file = Assert.Single(files!.NonProcFiles!);
        Assert.Equal("Document", file.Type);
        Assert.Equal("QA", Assert.Single(file.PropertiesArray!).Value);
        // The item name must survive writing, since ModelList calls linked files
        // AssociatedNonProcFile and this list calls them NonProcFile.
        Assert.Equal("NonProcFile", XDocument.Parse(ContentXml.Write(files)).Root!.Elements().Single().Name.LocalName);

        var page = ContentXml.Read<LibraryComponentCategoryPage>(ContentFixtures.LibraryCategories, out error);
        Assert.True(page != null, error);
        Assert.Equal(new[] { "Robots", "Fences" }, page!.LibraryComponentCategories.Select(c => c.Name));
        // Turns a category into a folder of type "Library". Its model count of 3 is carried over,
        // and the id stays empty because a category has none.
        var folder = page.LibraryComponentCategories[0].ToProjectFolder();
        Assert.Equal("Library", folder.Type);
        Assert.Equal(3, folder.GetContentCountImmediate(ModelListingSelectableType.CADFile));
        Assert.Equal(Guid.Empty, folder.Id);

        var paged = ContentXml.Read<ExperiencePagedVariant>(ContentFixtures.PagedExperience, out error);
        Assert.True(paged != null, error);
        Assert.Equal("Review <1>", paged!.DisplayName);
        // The paged form is not selectable itself; it has to be converted to a normal experience
        // first.
        Assert.Equal(ModelListingSelectableType.None, paged.SelectableType);
        // The conversion splits the flat record: ModelFolderId becomes the experience's FolderId,
        // while the model's id and name and the linked files move to a newly built
        // AssociatedCADFile.
        var normal = paged.ConvertToNormalExperience();
        Assert.Equal(paged.Id, normal.Id);
        Assert.Equal("Review.exp", normal.File);
        Assert.Equal(paged.ModelFolderId, normal.FolderId);
        Assert.Equal(Guid.Parse(ContentFixtures.ModelId), normal.AssociatedCADFile!.Id);
        Assert.Equal("Pump", normal.AssociatedCADFile.Name);
        Assert.Equal("Manual.pdf", Assert.Single(normal.AssociatedCADFile.AssociatedFiles!).Name);
        // Each call builds a new object, unlike Output.OutputAsCADFile, which returns the same
        // one. Callers that set state on the result have to hold on to it.
        Assert.NotSame(normal, paged.ConvertToNormalExperience());
    }
}
