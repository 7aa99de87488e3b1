using System.IO.Compression;
using System.Text;
using Exp.Layout;

namespace App.Tests.ExperienceLayout;

/// <summary>The layout reader on packages written for each case.</summary>
public sealed class LayoutFileReaderTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "layout-reader-" + Guid.NewGuid().ToString("N"));

    public LayoutFileReaderTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, true);

    private string Package(params (string Name, string Text)[] entries)
    {
        string path = Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".zip");
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, text) in entries)
        {
            using var stream = zip.CreateEntry(name).Open();
            stream.Write(Encoding.UTF8.GetBytes(text));
        }
        return path;
    }

    public static TheoryData<LayoutExperienceType, string, string, string> Failures => new()
    {
        { LayoutExperienceType.Undefined, "layout.xml", "<layout/>", "Undefined Layout type, set LayoutType to FactoryLayout or DesignReview" },
        { LayoutExperienceType.FactoryLayout, "review.xml", "<layout/>", "The experience definition data could not be found!" },
        { LayoutExperienceType.DesignReview, "layout.xml", "<layout/>", "The experience definition data could not be found!" },
        { LayoutExperienceType.FactoryLayout, "sub/layout.xml", "<layout/>", "The experience definition data could not be found!" },
        { LayoutExperienceType.FactoryLayout, "layout.xml", "<review/>", "Failed to process the Factory Layouts data:\n" },
        { LayoutExperienceType.DesignReview, "review.xml", "<layout><name>", "Failed to process the Design Review data:\n" },
        { LayoutExperienceType.FactoryLayout, "layout.xml", "<!DOCTYPE layout [<!ENTITY x \"y\">]><layout><name>&x;</name></layout>", "Failed to process the Factory Layouts data:\n" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_package_that_holds_no_readable_layout_is_refused_with_its_message(LayoutExperienceType type, string entry, string text, string errorStart)
    {
        var reader = new LoadLayoutFile { LayoutType = type };
        string error = "";
        Assert.False(reader.LoadFromZip(Package((entry, text)), ref error));
        Assert.StartsWith(errorStart, error);
        Assert.Null(reader.LayoutDefinition);
    }

    [Fact]
    public void A_missing_package_is_refused()
    {
        var reader = new LoadLayoutFile { LayoutType = LayoutExperienceType.FactoryLayout };
        string error = "";
        Assert.False(reader.LoadFromZip(Path.Combine(_folder, "none.zip"), ref error));
        Assert.Equal("The experience package file could not be found!", error);
    }

    [Theory]
    [InlineData("XR_CLIENT_SAVE", LayoutSourceType.XRClientSave)]
    [InlineData("extract_top_level_utility", LayoutSourceType.ExtractTopLevelUtility)]
    [InlineData("something else", LayoutSourceType.UnknownSource)]
    [InlineData(null, LayoutSourceType.UnknownSource)]
    public void A_layout_reads_its_fields_and_its_source_ignoring_case(string? source, LayoutSourceType expected)
    {
        string sourceElement = source == null ? "" : "<source>" + source + "</source>";
        var reader = new LoadLayoutFile { LayoutType = LayoutExperienceType.DesignReview };
        string error = "x";
        Assert.True(reader.LoadFromZip(Package(("review.xml", "<layout><name>Cell 4</name>" + sourceElement + "<Component><Name>Robot</Name></Component></layout>")), ref error));
        Assert.Equal("", error);
        Assert.Equal("Cell 4", reader.LayoutDefinition!.name);
        Assert.Equal(expected, reader.LayoutDefinition.GetLayoutSourceType);
    }
}
