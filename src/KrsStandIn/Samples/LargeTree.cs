namespace Brimvale.KrsStandIn.Samples;

/// <summary>
/// A product structure of many nodes and no geometry, for tests and benchmarks of the tree view: a root with
/// groups, each group placing the same part many times.
/// </summary>
public static class LargeTree
{
    public static ModelDocument Build(int groups = 10, int partsPerGroup = 10_000)
    {
        var d = new ModelDocument { Version = 3, RootName = "LARGE-TREE" };
        var groupKeys = Enumerable.Range(1, groups).Select(i => $"GROUP_{i:00}").ToArray();
        d.AddObject("LARGE-TREE", groupKeys);
        var partKeys = Enumerable.Range(1, partsPerGroup).Select(i => $"PART_{i:00000}").ToArray();
        d.AddObject("GROUP", partKeys);
        d.AddObject("PART");
        foreach (var key in groupKeys) d.AddInstance(key, new InstanceRecord("GROUP"));
        foreach (var key in partKeys) d.AddInstance(key, new InstanceRecord("PART"));
        return d;
    }
}
