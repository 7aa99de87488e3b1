using System.Diagnostics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using XR;
using XR.CADLoad;
using XR.Inspect;
using XR.Web;

namespace Brimvale.Bench;

/// <summary>
/// The product-structure tree of a generated model of 100,011 nodes on the AR screen (headless, real clock):
/// the time to the first rows shown, to expand a node of 10,000 children, to search all nodes, and the row
/// objects alive. Targets: each under 50 ms; rows no more than fit the view plus a small margin.
/// </summary>
public static class ProductStructureBenchmark
{
    private const double TARGET_MS = 50;

    public static int Run(string[] args)
    {
        Log.WriteToConsole = false;
        using var host = new HeadlessHost(clock: new StopwatchClock());
        WebClientManager.DefaultKRSURL = "http://127.0.0.1:9";
        AppScenes.RegisterAll(host.Engine);
        SceneManager.LoadScene(AppScenes.Bootstrap);
        host.Step();
        var hub = ARCommonManager.Instance!;
        ApplicationManager.Instance.CurrentARMode = ARMode.ARFModelViewer;
        hub.Interface!.SetInterfaceActive(true);
        hub.InitialiseInteractionModes();
        var info = hub.InteractionModes.OfType<InteractionModelInfo>().Single();
        info.ToggleProductStructurePanel();
        var panel = info.ProductStructure!;
        var tree = panel.Overlay!;
        var assembly = ModelFile.Read(new ModelFileWriter().Write(LargeTree.Build()), Guid.NewGuid()).Assembly.Assembly;
        Console.WriteLine($"tree: {assembly.Nodes.Count:N0} nodes");
        host.Step();

        var results = new List<(string Name, double Ms)>();
        for (int run = 0; run < 3; run++)
        {
            if (run > 0) panel.ShowInfoForAssembly(new CADAssembly(assembly.AssemblyDefinition)); // another model in between
            var watch = Stopwatch.StartNew();
            panel.ShowInfoForAssembly(assembly);
            host.Step();
            double first = watch.Elapsed.TotalMilliseconds;

            var group = assembly.TopNode.Children[5];
            watch.Restart();
            tree.ExpandNode(group);
            host.Step();
            double expand = watch.Elapsed.TotalMilliseconds;

            watch.Restart();
            tree.SearchNodes("part");
            host.Step();
            double search = watch.Elapsed.TotalMilliseconds;
            int found = tree.Entries.Count;
            tree.ClearSearch();
            host.Step();
            if (run == 0) continue; // warm-up
            results.Add(("first rows shown", first));
            results.Add(("expand of 10,000 children", expand));
            results.Add(($"search of every node ({found} found)", search));
        }
        foreach (var g in results.GroupBy(r => r.Name))
        {
            double worst = g.Max(r => r.Ms);
            Console.WriteLine($"{g.Key}: {worst:F2} ms (target under {TARGET_MS:F0}) {(worst < TARGET_MS ? "ok" : "OVER")}");
        }
        float viewport = ((Brimvale.Platform.UI.RectTransform)tree.Transform.Find("Viewport")!).Rect.Height;
        int fit = (int)MathF.Ceiling(viewport / tree.RowHeight);
        Console.WriteLine($"row objects alive: {tree.Rows.Count} for {fit} rows in view (+{ProductStructureOverlay.SPARE_ROWS} spare)");
        return 0;
    }
}
