using XR.ManageCache;
using App.Tests.Content;

namespace App.Tests.Content.Cache;

public class CachePathsTests
{
    public static IEnumerable<object[]> EscapingNames => new[]
    {
        new object[] { "../escape.exp" },
        new object[] { "..\\escape.exp" },
        new object[] { "/etc/passwd" },
        new object[] { "sub/inner.exp" },
        new object[] { ".." },
        new object[] { "." },
        new object[] { "a..b" },
        new object[] { "name\u0000.exp" },
        new object[] { "line\nbreak" },
        new object[] { "C:\\windows" },
        new object[] { new string('x', 400) },
        new object[] { "" },
    };

    [Theory]
    [MemberData(nameof(EscapingNames))]
    public void NamesThatTryToEscapeAreRefusedOrMadeSafe(string name)
    {
        using var folder = new TempFolder();
        Assert.False(CachePaths.IsSafeFileName(name));
        Assert.Null(CachePaths.CombineInside(folder.Path, name));

        string safe = CachePaths.SafeFileName(name);
        Assert.True(CachePaths.IsSafeFileName(safe), safe);
        string? path = CachePaths.CombineInside(folder.Path, safe);
        Assert.NotNull(path);
        Assert.Equal(Path.GetFullPath(folder.Path), Path.GetDirectoryName(Path.GetFullPath(path!)));
    }

    [Theory]
    [InlineData("6f9619ff-8b86-d011-b42d-00c04fc964ffHall Layout.exp")]
    [InlineData("models.dat")]
    [InlineData("Pump (rev. 2).bin")]
    public void PlainNamesStayAsTheyAre(string name)
    {
        Assert.True(CachePaths.IsSafeFileName(name));
        Assert.Equal(name, CachePaths.SafeFileName(name));
    }

    [Fact]
    public void InsideMeansStrictlyBelowTheFolder()
    {
        using var folder = new TempFolder();
        Assert.True(CachePaths.IsInsideFolder(folder.Path, folder.Combine("a", "b")));
        Assert.False(CachePaths.IsInsideFolder(folder.Path, folder.Path));
        Assert.False(CachePaths.IsInsideFolder(folder.Path, folder.Combine("..", "other")));
        Assert.False(CachePaths.IsInsideFolder(folder.Path, folder.Path + "-sibling"));
        Assert.False(CachePaths.IsInsideFolder(folder.Path, null));
    }
}
