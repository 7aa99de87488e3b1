/*
 * Holds constant XML documents that the content tests parse with ContentXml and then check value
 * by value. The documents and the assertions form a pair, so a changed name, count, date or id
 * needs the matching change in the tests. Ids are repeated by hand inside the documents, while the
 * picture is joined into ModelList from its own constant. Some names are escaped twice: parsing
 * removes one level, and the records' DisplayName removes the other.
 */
namespace App.Tests.Content;

/// <summary>Small XML documents in the service's forms, and helpers shared by the content tests.</summary>
public static class ContentFixtures
{
    /// <summary>
    /// Lower case is the form in which a Guid is written, so the write test can compare this text
    /// directly with the written Id, although ModelList spells the id in upper case.
    /// </summary>
    public const string ModelId = "6f9619ff-8b86-d011-b42d-00c04fc964ff";
    public const string ExperienceId = "1b4e28ba-2fa1-11d2-883f-0016d3cca427";
    public const string OutputId = "a0eebc99-9c0b-4ef8-bb6d-6bb9bd380a11";
    /// <summary>
    /// Has to match the folder id of the first model in ModelList and of its experience; the read
    /// test compares both with it.
    /// </summary>
    public const string FolderId = "3f2504e0-4f89-11d3-9a0c-0305e82c3301";

    /// <summary>A 3 by 2 PNG picture.</summary>
    public const string PngBase64 = "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAYAAACddGYaAAAAFElEQVR4nGP4z8DwHwwZ/kNIGAcAlYQL9edHRsgAAAAASUVORK5CYII=";

    /// <summary>
    /// One model with every stored element: upper-case id, an entity in the name, a size beyond 32 bits, an
    /// output item named in the plural, a linked file whose folder id is no GUID, and an element the record does
    /// not define.
    /// </summary>
    public const string ModelList = @"<?xml version=""1.0"" encoding=""utf-8""?>
<ArrayOfCADFile xmlns:xsi=""http://www.w3.org/2001/XMLSchema-instance"" xmlns:xsd=""http://www.w3.org/2001/XMLSchema"">
  <CADFile>
    <Id>6F9619FF-8B86-D011-B42D-00C04FC964FF</Id>
    <Name>Pump &amp;amp; Valve</Name>
    <Image>" + PngBase64 + @"</Image>
    <FileSize>3000000000</FileSize>
    <GuideId>00000000-0000-0000-0000-000000000000</GuideId>
    <CintooId>c-17</CintooId>
    <ModifiedDate>2024-03-05T12:00:00.2+01:00</ModifiedDate>
    <ArrayOfExperience>
      <Experience Id=""1b4e28ba-2fa1-11d2-883f-0016d3cca427"" Name=""Hall Layout"" FileSize=""1024"" ModifiedDate=""2024-03-05T11:00:00.1234567Z"" Description=""Hall"" Type=""FactoryLayout"" File=""Hall Layout.exp"" FolderId=""3f2504e0-4f89-11d3-9a0c-0305e82c3301"">
        <ArrayOfRendererRecommendation>
          <RendererRecommendation Name=""Lib_Component"" Value=""Scenery"" />
        </ArrayOfRendererRecommendation>
      </Experience>
    </ArrayOfExperience>
    <ArrayOfAssociatedNonProcFile>
      <AssociatedNonProcFile Id=""0e984725-c51c-4bf4-9960-e1c80e27aba0"" Name=""Manual.pdf"" FileSize=""5000000000"" Type=""Document"" Folder=""Docs"" FolderId=""docs-1"" ModifiedDate=""2023-12-01T08:30:00Z"" />
    </ArrayOfAssociatedNonProcFile>
    <ArrayOfRendererRecommendation>
      <RendererRecommendation Name=""Axis Rotation"" Value=""0,90,0"" />
      <RendererRecommendation Name=""QR_CODE_OFFSET"" Value=""0.5,0,-1.25"" />
    </ArrayOfRendererRecommendation>
    <ArrayOfOutput>
      <Outputs Id=""a0eebc99-9c0b-4ef8-bb6d-6bb9bd380a11"" Name=""Pump light"" FileSize=""2048"" ModifiedDate=""2024-03-05T11:00:00Z"" Type=""Alt_Bin"" />
    </ArrayOfOutput>
    <Folder>Common</Folder>
    <FolderId>3f2504e0-4f89-11d3-9a0c-0305e82c3301</FolderId>
    <Reviewer>not a field of the record</Reviewer>
  </CADFile>
  <CADFile>
    <Id>00000000-0000-0000-0000-000000000002</Id>
    <Name>Bare</Name>
  </CADFile>
</ArrayOfCADFile>";

    /// <summary>
    /// The second folder names the first as its parent and has no ContentCounts, which must read as
    /// null and not as zeros. The counts 2, 1, 0, 4, 5, 6, 7, 1 are mostly different, so that two
    /// fields mapped the wrong way round show up.
    /// </summary>
    public const string FolderList = @"<?xml version=""1.0"" encoding=""utf-8""?>
<ArrayOfFolder>
  <Folder>
    <Id>3f2504e0-4f89-11d3-9a0c-0305e82c3301</Id>
    <Name>Plant &amp;amp; Site</Name>
    <Description>Top</Description>
    <Type>Project</Type>
    <ParentId>00000000-0000-0000-0000-000000000000</ParentId>
    <ContentCounts><Model>2</Model><Experience>1</Experience><Guide>0</Guide><NonProc>4</NonProc><ScanData>5</ScanData><Viewer360>6</Viewer360><QrCodeImageTarget>7</QrCodeImageTarget><Subfolder>1</Subfolder></ContentCounts>
  </Folder>
  <Folder>
    <Id>00000000-0000-0000-0000-000000000009</Id>
    <Name>Hall</Name>
    <ParentId>3f2504e0-4f89-11d3-9a0c-0305e82c3301</ParentId>
  </Folder>
</ArrayOfFolder>";

    /// <summary>
    /// Same folder fields under other names: a Table root with FolderName items.
    /// ProjectFolderListLegacy reads it, and CanRead for ProjectFolderList must refuse it.
    /// </summary>
    public const string LegacyFolderList = @"<Table>
  <FolderName><Id>3f2504e0-4f89-11d3-9a0c-0305e82c3301</Id><Name>Old</Name><ParentId>00000000-0000-0000-0000-000000000000</ParentId></FolderName>
</Table>";

    /// <summary>
    /// Here the file's fields are child elements, whereas ModelList gives linked files their fields
    /// as attributes. The properties inside still use attributes, and their items carry the plural
    /// name Properties.
    /// </summary>
    public const string LinkedFileList = @"<ArrayOfNonProcFile>
  <NonProcFile>
    <Id>0e984725-c51c-4bf4-9960-e1c80e27aba0</Id><Name>Manual.pdf</Name><FileSize>5000</FileSize><Type>Document</Type><Folder>Docs</Folder><ModifiedDate>2023-12-01T08:30:00Z</ModifiedDate>
    <ArrayOfProperties><Properties Id=""00000000-0000-0000-0000-000000000001"" Name=""Author"" Value=""QA"" /></ArrayOfProperties>
  </NonProcFile>
</ArrayOfNonProcFile>";

    /// <summary>
    /// Categories have a name but no id, so a folder made from one ends up with Guid.Empty. Only
    /// the first has counts, and only for models.
    /// </summary>
    public const string LibraryCategories = @"<ArrayOfLibraryComponentCategory>
  <LibraryComponentCategory><Name>Robots</Name><ContentCounts><Model>3</Model></ContentCounts></LibraryComponentCategory>
  <LibraryComponentCategory><Name>Fences</Name></LibraryComponentCategory>
</ArrayOfLibraryComponentCategory>";

    /// <summary>
    /// A single experience as root, with elements where ModelList uses attributes. It also carries
    /// the id, name and folder of its model, from which ConvertToNormalExperience builds the
    /// associated CADFile. The name parses to "Review &amp;lt;1&amp;gt;" and is displayed as
    /// "Review &lt;1&gt;".
    /// </summary>
    public const string PagedExperience = @"<Experience>
  <Id>1b4e28ba-2fa1-11d2-883f-0016d3cca427</Id><Name>Review &amp;lt;1&amp;gt;</Name><FileSize>77</FileSize><ModifiedDate>2024-01-02T03:04:05Z</ModifiedDate>
  <Description>d</Description><Type>DesignReview</Type><File>Review.exp</File>
  <ModelId>6f9619ff-8b86-d011-b42d-00c04fc964ff</ModelId><ModelName>Pump</ModelName><ModelFolder>Common</ModelFolder><ModelFolderId>3f2504e0-4f89-11d3-9a0c-0305e82c3301</ModelFolderId>
  <ArrayOfRendererRecommendation><RendererRecommendation Name=""A"" Value=""1"" /></ArrayOfRendererRecommendation>
  <ArrayOfAssociatedNonProcFile><AssociatedNonProcFile Id=""0e984725-c51c-4bf4-9960-e1c80e27aba0"" Name=""Manual.pdf"" /></ArrayOfAssociatedNonProcFile>
</Experience>";
}
