using System.Xml.Linq;
using XR.External;

namespace App.Tests.Content;

public class ContentRecordXmlTests
{
    private static CADFile[] ReadModels(string text)
    {
        var models = ContentXml.Read<CADFile[]>(text, out var error);
        Assert.True(models != null, error);
        return models!;
    }

    [Fact]
    public void ModelListReadsEveryStoredField()
    {
        var models = ReadModels(ContentFixtures.ModelList);
        Assert.Equal(2, models.Length);
        var m = models[0];
        Assert.Equal(Guid.Parse(ContentFixtures.ModelId), m.Id);
        Assert.Equal("Pump &amp; Valve", m.Name);
        Assert.Equal("Pump & Valve", m.DisplayName);
        Assert.Equal(Convert.FromBase64String(ContentFixtures.PngBase64), m.Image);
        Assert.Equal(3_000_000_000L, m.FileSize);
        Assert.Equal("c-17", m.CintooId);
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
        Assert.Equal(new DateTime(2024, 3, 5, 11, 0, 0, DateTimeKind.Utc).AddTicks(1234567), experience.ModifiedDate.ToUniversalTime());
        Assert.Equal("Scenery", Assert.Single(experience.RendererRecommendations!).Value);

        var output = Assert.Single(m.Outputs!);
        Assert.Equal("Alt_Bin", output.Type);
        Assert.Equal(2048, output.FileSize);

        var linked = Assert.Single(m.AssociatedFiles!);
        Assert.Equal("docs-1", linked.FolderId);
        Assert.Equal(5_000_000_000L, linked.FileSize);
        Assert.Equal(2, m.RendererRecommendations!.Length);

        var bare = models[1];
        Assert.Null(bare.Experiences);
        Assert.Null(bare.Image);
        Assert.Equal(0, bare.FileSize);
        Assert.Equal(default, bare.ModifiedDate);
    }

    [Fact]
    public void ModelWrittenBackKeepsElementNamesOrderAndReadsTheSame()
    {
        var models = ReadModels(ContentFixtures.ModelList);
        string written = ContentXml.Write(models);

        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-8\"?>", written);
        var root = XDocument.Parse(written).Root!;
        Assert.Equal("ArrayOfCADFile", root.Name.LocalName);
        var first = root.Elements("CADFile").First();
        Assert.Equal(new[]
        {
            "Id", "Name", "Image", "FileSize", "GuideId", "CintooId", "ModifiedDate", "ArrayOfExperience",
            "ArrayOfAssociatedNonProcFile", "ArrayOfRendererRecommendation", "ArrayOfOutput", "Folder", "FolderId",
        }, first.Elements().Select(e => e.Name.LocalName));
        Assert.Equal(ContentFixtures.ModelId, first.Element("Id")!.Value);
        Assert.Equal("Outputs", first.Element("ArrayOfOutput")!.Elements().Single().Name.LocalName);
        Assert.Equal("AssociatedNonProcFile", first.Element("ArrayOfAssociatedNonProcFile")!.Elements().Single().Name.LocalName);
        var experience = first.Element("ArrayOfExperience")!.Element("Experience")!;
        Assert.Equal("1024", experience.Attribute("FileSize")!.Value);
        Assert.NotNull(experience.Element("ArrayOfRendererRecommendation"));

        // Absent texts and arrays are left out.
        var bare = root.Elements("CADFile").Last();
        Assert.Null(bare.Element("CintooId"));
        Assert.Null(bare.Element("ArrayOfExperience"));
        Assert.Null(bare.Element("Image"));

        var again = ReadModels(written);
        Assert.Equal(ContentXml.Write(again), written);
    }

    [Fact]
    public void TextFormsDoNotDependOnTheCulture()
    {
        string invariant = ContentXml.Write(ReadModels(ContentFixtures.ModelList));
        using (new CultureScope("de-DE"))
        {
            var models = ReadModels(ContentFixtures.ModelList);
            Assert.Equal(3_000_000_000L, models[0].FileSize);
            Assert.Equal(invariant, ContentXml.Write(models));
        }
    }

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

    [Theory]
    [MemberData(nameof(MalformedDocuments))]
    public void MalformedDocumentGivesAnErrorTextNotAnException(string what, string text)
    {
        var models = ContentXml.Read<CADFile[]>(text, out var error);
        Assert.Null(models);
        Assert.False(string.IsNullOrWhiteSpace(error), what);
    }

    [Fact]
    public void MalformedStreamGivesAnErrorText()
    {
        using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes("<ArrayOfCADFile><CADFile><Id>"));
        Assert.Null(ContentXml.Read<CADFile[]>(stream, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void FolderListsReadInBothForms()
    {
        var list = ContentXml.Read<ProjectFolderList>(ContentFixtures.FolderList, out var error);
        Assert.True(list != null, error);
        Assert.Equal(2, list!.ProjectFolders!.Length);
        var top = list.ProjectFolders[0];
        Assert.Equal("Plant & Site", top.DisplayName);
        Assert.Equal(Guid.Empty, top.ParentId);
        var counts = top.ContentCounts!;
        Assert.Equal(new[] { 2, 1, 0, 4, 5, 6, 7, 1 },
            new[] { counts.Models, counts.Experiences, counts.Guides, counts.NonProcFiles, counts.PointCloudScans,
                counts.PanoramicViewerFiles, counts.QRCodeImageTargets, counts.Subfolders });
        Assert.Null(list.ProjectFolders[1].ContentCounts);
        Assert.Equal(top.Id, list.ProjectFolders[1].ParentId);

        var legacy = ContentXml.Read<ProjectFolderListLegacy>(ContentFixtures.LegacyFolderList, out error);
        Assert.True(legacy != null, error);
        Assert.Equal("Old", Assert.Single(legacy!.ProjectFolders!).Name);

        using var current = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(ContentFixtures.FolderList));
        Assert.True(ContentXml.CanRead<ProjectFolderList>(current));
        using var old = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(ContentFixtures.LegacyFolderList));
        Assert.False(ContentXml.CanRead<ProjectFolderList>(old));

        var written = XDocument.Parse(ContentXml.Write(list)).Root!;
        Assert.Equal("ArrayOfFolder", written.Name.LocalName);
        Assert.Equal(new[] { "Id", "Name", "Description", "Type", "ParentId", "ContentCounts" },
            written.Elements("Folder").First().Elements().Select(e => e.Name.LocalName));
        Assert.Equal(new[] { "Model", "Experience", "Guide", "NonProc", "ScanData", "Viewer360", "QrCodeImageTarget", "Subfolder" },
            written.Elements("Folder").First().Element("ContentCounts")!.Elements().Select(e => e.Name.LocalName));
    }

    [Fact]
    public void LinkedFilesCategoriesAndPagedExperiencesRead()
    {
        var files = ContentXml.Read<NonProcFileArray>(ContentFixtures.LinkedFileList, out var error);
        Assert.True(files != null, error);
        var file = Assert.Single(files!.NonProcFiles!);
        Assert.Equal("Document", file.Type);
        Assert.Equal("QA", Assert.Single(file.PropertiesArray!).Value);
        Assert.Equal("NonProcFile", XDocument.Parse(ContentXml.Write(files)).Root!.Elements().Single().Name.LocalName);

        var page = ContentXml.Read<LibraryComponentCategoryPage>(ContentFixtures.LibraryCategories, out error);
        Assert.True(page != null, error);
        Assert.Equal(new[] { "Robots", "Fences" }, page!.LibraryComponentCategories.Select(c => c.Name));
        var folder = page.LibraryComponentCategories[0].ToProjectFolder();
        Assert.Equal("Library", folder.Type);
        Assert.Equal(3, folder.GetContentCountImmediate(ModelListingSelectableType.CADFile));
        Assert.Equal(Guid.Empty, folder.Id);

        var paged = ContentXml.Read<ExperiencePagedVariant>(ContentFixtures.PagedExperience, out error);
        Assert.True(paged != null, error);
        Assert.Equal("Review <1>", paged!.DisplayName);
        Assert.Equal(ModelListingSelectableType.None, paged.SelectableType);
        var normal = paged.ConvertToNormalExperience();
        Assert.Equal(paged.Id, normal.Id);
        Assert.Equal("Review.exp", normal.File);
        Assert.Equal(paged.ModelFolderId, normal.FolderId);
        Assert.Equal(Guid.Parse(ContentFixtures.ModelId), normal.AssociatedCADFile!.Id);
        Assert.Equal("Pump", normal.AssociatedCADFile.Name);
        Assert.Equal("Manual.pdf", Assert.Single(normal.AssociatedCADFile.AssociatedFiles!).Name);
        Assert.NotSame(normal, paged.ConvertToNormalExperience());
    }
}
