/*
 * Checks the two rules that decide whether a cached file is current, first on a table of date
 * pairs and then on a real file, so that the exact rule is also shown to survive a round trip
 * through the file system.
 */
using XR.External;

namespace App.Tests.Content.Cache;

/// <summary>When a cached file counts as current: models to the second, experience packages and outputs exactly.</summary>
public class CurrencyRuleTests
{
    private static readonly DateTime Noon = new(2024, 3, 5, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// In the first row 12:00:00.7 and 12:00:00.2 share a second, so only the model rule accepts
    /// them. The local-time row names the same instant as Noon, so both rules must compare
    /// instants, not clock readings.
    /// </summary>
    public static IEnumerable<object[]> Cases => new[]
    {
        // file time, service date, model current, package or output current
        new object[] { Noon.AddMilliseconds(700), Noon.AddMilliseconds(200), true, false },
        new object[] { Noon.AddMilliseconds(200), Noon.AddMilliseconds(1200), false, false },
        new object[] { Noon.AddTicks(1), Noon, true, false },
        new object[] { Noon, Noon, true, true },
        new object[] { Noon, Noon.ToLocalTime(), true, true },
        new object[] { Noon.AddSeconds(-1), Noon, false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Currency_of_cached_files(DateTime fileTimeUtc, DateTime serviceDate, bool modelCurrent, bool exactCurrent)
    {
        Assert.Equal(modelCurrent, FileCacheManager.ModelFileIsCurrent(fileTimeUtc, serviceDate));
        Assert.Equal(exactCurrent, FileCacheManager.ContentFileIsCurrent(fileTimeUtc, serviceDate));
    }

    [Fact]
    public void File_times_keep_their_ticks_so_the_exact_rule_holds()
    {
        using var folder = new TempFolder();
        string path = folder.Combine("file");
        File.WriteAllText(path, "x");
        // 1234567 ticks are 0.1234567 seconds, a fraction that a file system with coarser times
        // would round, failing the test.
        var stamp = Noon.AddTicks(1234567);
        File.SetLastWriteTimeUtc(path, stamp);
        Assert.True(FileCacheManager.ContentFileIsCurrent(File.GetLastWriteTimeUtc(path), stamp));
        Assert.False(FileCacheManager.ContentFileIsCurrent(File.GetLastWriteTimeUtc(path), stamp.AddTicks(1)));
    }
}
