/*
 * Runs the CachePaths name rules against plain strings and real temporary folders. IsSafeFileName
 * judges a name, CombineInside joins it to a folder or gives null, and SafeFileName and FitLength
 * turn a refused name into one that fits. The tests tie these together: what the rewriting methods
 * return must itself pass IsSafeFileName. Tests that touch the disk make their own TempFolder, so
 * they share no state.
 */
using XR.ManageCache;
using App.Tests.Content;

namespace App.Tests.Content.Cache;

public class CachePathsTests
{
    /// <summary>
    /// Backslash and drive forms are listed without any platform condition, so they must be refused
    /// on every system. "a..b" is refused too, although it has no separator.
    /// </summary>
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
    public void Names_that_try_to_escape_are_refused_or_made_safe(string name)
    {
        using var folder = new TempFolder();
        Assert.False(CachePaths.IsSafeFileName(name));
        Assert.Null(CachePaths.CombineInside(folder.Path, name));

        string safe = CachePaths.SafeFileName(name);
        Assert.True(CachePaths.IsSafeFileName(safe), safe);
        string? path = CachePaths.CombineInside(folder.Path, safe);
        Assert.NotNull(path);
        // The parent must be the folder itself, so a rewritten name can't add a level of its own.
        Assert.Equal(Path.GetFullPath(folder.Path), Path.GetDirectoryName(Path.GetFullPath(path!)));
    }

    [Theory]
    [InlineData("6f9619ff-8b86-d011-b42d-00c04fc964ffHall Layout.exp")]
    [InlineData("models.dat")]
    [InlineData("Pump (rev. 2).bin")]
    public void Plain_names_stay_as_they_are(string name)
    {
        Assert.True(CachePaths.IsSafeFileName(name));
        Assert.Equal(name, CachePaths.SafeFileName(name));
    }

    /// <summary>
    /// Device names get a leading underscore even with an extension. Trailing dots and spaces are
    /// cut, and a name with nothing left, such as ".." or a lone U+202E, becomes "_".
    /// </summary>
    [Theory]
    [InlineData("Manual\u202Efdp.exe", "Manualfdp.exe")]
    [InlineData("\u2066Hall\u2069 Layout.exp", "Hall Layout.exp")]
    [InlineData("CON", "_CON")]
    [InlineData("aux.pdf", "_aux.pdf")]
    [InlineData("Datasheet. .", "Datasheet")]
    [InlineData("..", "_")]
    [InlineData("\u202E", "_")]
    public void Bidirectional_controls_device_names_and_trailing_dots_do_not_survive(string name, string expected)
    {
        string safe = CachePaths.SafeFileName(name);
        Assert.Equal(expected, safe);
        Assert.True(CachePaths.IsSafeFileName(safe), safe);
    }

    /// <summary>Names whose bytes, not characters, pass the bound: CJK and emoji take three and four bytes each.</summary>
    public static TheoryData<string> LongNames() => new()
    {
        new string('設', 100) + ".exp",
        string.Concat(Enumerable.Repeat("\U0001F527", 60)),
        new string('x', 400),
        new string('é', 140) + ".a-very-long-extension-of-many-bytes",
    };

    [Theory]
    [MemberData(nameof(LongNames))]
    public void Long_names_are_bounded_in_bytes_with_a_stable_hash(string name)
    {
        // In UTF-8 the names take 304, 240, 400 and 316 bytes. The 60 emoji are already refused at
        // 240 bytes, though they are only 120 UTF-16 units.
        Assert.False(CachePaths.IsSafeFileName(name));
        string fitted = CachePaths.FitLength(name);
        Assert.InRange(System.Text.Encoding.UTF8.GetByteCount(fitted), 1, CachePaths.MAX_NAME_BYTES);
        Assert.True(CachePaths.IsSafeFileName(fitted), fitted);
        Assert.Equal(fitted, CachePaths.FitLength(name));
        // One character added at the far end must change the result, so the hash has to cover the
        // whole name and not just the part that is kept.
        Assert.NotEqual(fitted, CachePaths.FitLength(name + "2"));
        if (name.EndsWith(".exp", StringComparison.Ordinal)) Assert.EndsWith(".exp", fitted);
        Assert.Equal(fitted, CachePaths.SafeFileName(name));

        // The file can be written where the bound of the file system (255 bytes) would refuse the name itself.
        using var folder = new TempFolder();
        string path = CachePaths.CombineInside(folder.Path, fitted)!;
        // This suffix adds 14 bytes, which the name bound has to leave free.
        File.WriteAllText(path + ".12345678.part", "x");
        Assert.True(File.Exists(path + ".12345678.part"));
    }

    [Fact]
    public void Inside_means_strictly_below_the_folder()
    {
        using var folder = new TempFolder();
        Assert.True(CachePaths.IsInsideFolder(folder.Path, folder.Combine("a", "b")));
        Assert.False(CachePaths.IsInsideFolder(folder.Path, folder.Path));
        Assert.False(CachePaths.IsInsideFolder(folder.Path, folder.Combine("..", "other")));
        // The sibling's path starts with the folder's own text, so a bare prefix comparison would
        // wrongly accept it.
        Assert.False(CachePaths.IsInsideFolder(folder.Path, folder.Path + "-sibling"));
        Assert.False(CachePaths.IsInsideFolder(folder.Path, null));
    }
}
